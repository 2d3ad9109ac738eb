using System.Numerics;

namespace Greyfold.Engine;

/// <summary>One rectangle to draw on top of the world, in draw order.</summary>
/// <param name="Screen">Window pixels, origin bottom-left, y up.</param>
/// <param name="Canvas">The same rectangle in canvas space.</param>
/// <param name="Texture">An <see cref="ISpriteAsset"/>, a <see cref="TextImage"/>, or null for a solid colour.</param>
/// <param name="Color">Tint with the canvas groups' alpha applied.</param>
/// <param name="Clip">Screen rectangle to clip to, or null for the whole window.</param>
public readonly record struct UiQuad(Rect Screen, Rect Canvas, object? Texture, Color Color, Rect? Clip, Graphic Source);

/// <summary>The UI of one frame as quads, back to front. The render back end draws it after the world.</summary>
public sealed class UiDrawList
{
    private readonly List<UiQuad> quads = [];

    public IReadOnlyList<UiQuad> Quads => quads;
    public int Count => quads.Count;

    internal void Clear() => quads.Clear();
    internal void Add(in UiQuad q) => quads.Add(q);
}

/// <summary>
/// The canvases, selectables and event systems of a runtime: lays out rect transforms, sends touches to the
/// handler under them, drives keyboard / pad navigation and builds the draw list.
/// </summary>
public sealed class UiSystem
{
    private const int TextCacheLimit = 512;

    private readonly GameRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<Selectable> selectables = [];
    private readonly List<EventSystem> eventSystems = [];
    private readonly Dictionary<int, IPointerHandler> captures = [];
    private readonly List<(Graphic Graphic, Rect Screen, GroupState Group)> graphics = [];
    private readonly Dictionary<(string, int, Color), TextImage> textCache = [];
    private long registrations;

    internal UiSystem(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>The window size in pixels: the drawing surface of the runtime's <see cref="RenderSystem"/>.</summary>
    public Vector2 ScreenSize => new(runtime.Render.ScreenWidth, runtime.Render.ScreenHeight);

    public ITextRenderer? TextRenderer { get; set; }

    public UiDrawList DrawList { get; } = new();

    public IReadOnlyList<Canvas> Canvases => canvases;
    public IReadOnlyList<Selectable> Selectables => selectables;
    public EventSystem? CurrentEventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c))
            return;
        c.RegistrationOrder = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s))
            selectables.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        foreach (var es in eventSystems)
        {
            if (es.CurrentSelected == s)
                es.SetSelected(null);
        }
    }

    internal void Register(EventSystem e)
    {
        if (!eventSystems.Contains(e))
            eventSystems.Add(e);
    }

    internal void Unregister(EventSystem e) => eventSystems.Remove(e);

    /// <summary>The text's picture, rendered once per (text, size, colour).</summary>
    public TextImage? GetTextImage(string text, int fontSize, Color color)
    {
        if (TextRenderer is null || text.Length == 0)
            return null;
        var key = (text, fontSize, color);
        if (textCache.TryGetValue(key, out var image))
            return image;
        if (textCache.Count >= TextCacheLimit)
            textCache.Clear();
        image = TextRenderer.Render(text, fontSize, color);
        textCache[key] = image;
        return image;
    }

    /// <summary>Places every rect transform under the active canvases (takes over Transform moves made by the game).</summary>
    public void Layout()
    {
        foreach (var c in canvases)
            LayoutTree(c.Transform);
    }

    private static void LayoutTree(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return;
        t.SceneObject.GetComponent<RectTransform>()?.Sync();
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
            LayoutTree(kids[i]);
    }

    private void SortCanvases() =>
        canvases.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder));

    private void CollectGraphics()
    {
        graphics.Clear();
        SortCanvases();
        foreach (var c in canvases)
            Collect(c, c.Transform);
    }

    private void Collect(Canvas canvas, Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        // Index loops: a foreach over the read-only list would box its enumerator for every object, every frame.
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && obj.GetComponent<RectTransform>() is { } rt)
                graphics.Add((g, canvas.CanvasToScreen(rt.CanvasRectUnsynced()), CanvasGroup.StateOf(obj)));
        }
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
            Collect(canvas, kids[i]);
    }

    /// <summary>The top-most graphic that catches touches at a screen point (canvas groups may let them through).</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var (g, rect, group) = graphics[i];
            if (g.raycastTarget && group.BlocksRaycasts && !g.IsDestroyed && rect.Contains(screenPoint))
                return g;
        }
        return null;
    }

    private static IPointerHandler? HandlerFor(Graphic? g)
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IPointerHandler h && comps[i].IsActiveAndEnabled)
                    return h;
            }
            if (t.SceneObject.GetComponent<Canvas>() is not null)
                break;
        }
        return null;
    }

    /// <summary>Touches to handlers, then navigation; run once per frame after input is polled.</summary>
    public void ProcessInput()
    {
        var input = runtime.Input;
        if (canvases.Count > 0)
        {
            Layout();
            CollectGraphics();
            var touches = input.Touches;
            for (var i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                var hit = Raycast(touch.Position);
                var over = HandlerFor(hit);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        if (over is null)
                            break;
                        captures[touch.FingerId] = over;
                        over.OnPointerDown(Event(touch, over, true));
                        break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary:
                        if (captures.TryGetValue(touch.FingerId, out var held))
                            held.OnPointerDrag(Event(touch, held, ReferenceEquals(held, over)));
                        break;
                    default:
                        if (captures.Remove(touch.FingerId, out var ended))
                            ended.OnPointerUp(Event(touch, ended, ReferenceEquals(ended, over)));
                        break;
                }
            }
        }
        else
        {
            captures.Clear();
        }
        CurrentEventSystem?.Process(input, runtime.Clock.UnscaledDelta);
    }

    private static PointerEvent Event(Touch t, IPointerHandler handler, bool over)
    {
        var canvas = (handler as Component)?.SceneObject.GetComponentInParent<Canvas>();
        var cp = canvas?.ScreenToCanvas(t.Position) ?? t.Position;
        return new PointerEvent(t.FingerId, t.Position, cp, over);
    }

    /// <summary>Rebuilds <see cref="DrawList"/> from the active canvases.</summary>
    public void BuildDrawList()
    {
        DrawList.Clear();
        if (canvases.Count == 0)
            return;
        Layout();
        CollectGraphics();
        foreach (var (g, screen, group) in graphics)
        {
            var colour = g.color;
            colour.A *= group.Alpha;
            if (colour.A <= 0 || g.SceneObject.GetComponent<RectTransform>() is not { } rt)
                continue;
            var canvasRect = rt.CanvasRectUnsynced();
            switch (g)
            {
                case Image image:
                    DrawList.Add(new UiQuad(screen, canvasRect, image.sprite, colour, null, g));
                    break;
                case Text text:
                    if (GetTextImage(text.text, text.fontSize, g.color.WithAlpha(1)) is not { } img)
                        break;
                    var placed = Align(canvasRect, new Vector2(img.Width, img.Height), text.alignment);
                    var canvas = rt.Canvas;
                    DrawList.Add(new UiQuad(canvas?.CanvasToScreen(placed) ?? placed, placed, img, Color.White.WithAlpha(colour.A), null, g));
                    break;
            }
        }
    }

    private static Rect Align(Rect box, Vector2 size, TextAnchor anchor)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = col switch { 0 => box.X, 1 => box.Center.X - size.X / 2, _ => box.XMax - size.X };
        var y = row switch { 0 => box.YMax - size.Y, 1 => box.Center.Y - size.Y / 2, _ => box.Y };
        return new Rect(x, y, size.X, size.Y);
    }
}
