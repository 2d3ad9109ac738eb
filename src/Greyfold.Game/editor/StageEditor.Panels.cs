/*
 * Draws the editor's screen overlay and answers which panel row lies under a canvas point. Each
 * frame AddScreenQuads draws the view's markers and outline first, then the palette, the fields
 * and the status bar over them; in play it draws one strip along the top instead. Drawing, hit
 * tests and the methods that return a row's centre share the same rectangles, row heights and
 * scroll offsets, so a change to the layout has to reach them all. Templates and Rows are filled
 * again on reading when their key has changed, which also adjusts the scroll. Text goes through
 * EditorText, which keeps a texture for each text, size and colour.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The editor's panels, drawn over the stage in canvas units (1920 × 1080, origin bottom-left): the template
/// palette on the left, the selected object's fields on the right, the status and the check's problems along the
/// bottom, the selection's outline in the view.
/// </summary>
public sealed partial class StageEditor
{
    public const float PaletteWidth = 380;
    public const float FieldsWidth = 520;
    public const float StatusHeight = 180;
    public const float RowHeight = 30;
    private const float HeaderHeight = 56;
    private const int TextSize = 22;

    private static readonly Color PanelColour = new(0.09f, 0.1f, 0.13f, 0.95f);
    private static readonly Color RowHover = new(0.25f, 0.32f, 0.45f, 0.9f);
    private static readonly Color ArmedColour = new(0.55f, 0.42f, 0.12f, 0.95f);
    private static readonly Color Ink = new(0.93f, 0.94f, 0.96f);
    private static readonly Color Dim = new(0.62f, 0.66f, 0.72f);
    private static readonly Color Heading = new(1f, 0.82f, 0.45f);
    private static readonly Color Trouble = new(1f, 0.55f, 0.5f);
    private static readonly Color Outline = new(1f, 0.78f, 0.2f);
    private static readonly Color Marker = new(0.4f, 0.85f, 1f, 0.8f);

    private enum Area
    {
        View,
        Palette,
        Fields,
        Status,
    }

    [NonSerialized] private IReadOnlyList<string> _templates = [];
    [NonSerialized] private string _filter = "";
    [NonSerialized] private List<string> _shown = [];
    /// <summary>
    /// Null until the first read of Templates; as the filter is never null, that first read always
    /// fills the list.
    /// </summary>
    [NonSerialized] private string? _shownFor;
    [NonSerialized] private int _paletteScroll;
    [NonSerialized] private int _fieldScroll;
    [NonSerialized] private readonly EditorText _text = new();
    [NonSerialized] private List<FieldRow> _rows = [];
    /// <summary>
    /// Starts as a pair of nulls, which equals "nothing selected", so the empty _rows stands until
    /// something is selected.
    /// </summary>
    [NonSerialized] private (ObjectPath?, SceneObject?) _rowsFor;

    /// <summary>The templates the palette lists, in its order: those whose path holds what was typed over it.</summary>
    public IReadOnlyList<string> Templates
    {
        get
        {
            // The filter text is the only key: the list is kept until _filter differs from the
            // text it was made for, so changing _templates alone does not refill it. An empty
            // filter is contained in every path and lists them all.
            if (_shownFor != _filter)
            {
                _shownFor = _filter;
                _shown = [.. _templates.Where(t => t.Contains(_filter, StringComparison.OrdinalIgnoreCase))];
                // An old offset could lie past the end of a shorter list, so a new filter starts
                // at the top.
                _paletteScroll = 0;
            }
            return _shown;
        }
    }

    /// <summary>What was typed with the mouse over the palette.</summary>
    public string PaletteFilter
    {
        get => _filter;
        // Null becomes the empty filter, since Contains would throw on it.
        set => _filter = value ?? "";
    }

    /// <summary>The selected object's field rows, as the panel lists them.</summary>
    public IReadOnlyList<FieldRow> Rows
    {
        get
        {
            var live = Selection is { } s ? ObjectAt(s) : null;
            // The pair differs when the selection moves and also when a build maps the same path
            // to another object, so the rows follow an edit that leaves the selection alone.
            // Between those changes the same row instances are handed out, which DrawFields relies
            // on to find the row being typed in.
            if (_rowsFor != (Selection, live))
            {
                _rowsFor = (Selection, live);
                _rows = Selection is { } path && Document.Find(path) is { } node ? EditorFields.For(node, live) : [];
                // The scroll survives a refill and is only pulled back to the last row: at offset
                // 15, a new list of 10 rows gives 9, and an empty list gives 0.
                _fieldScroll = Math.Min(_fieldScroll, Math.Max(0, _rows.Count - 1));
            }
            return _rows;
        }
    }

    /// <summary>
    /// Read afresh on each use, so the panels stay at the edges of whatever part of the canvas is
    /// visible.
    /// </summary>
    private static Rect Visible => RenderSystem.Current.VisibleCanvas;

    private static Rect PaletteRect => new(Visible.X, Visible.Y + StatusHeight, PaletteWidth, Visible.Height - StatusHeight);

    private static Rect FieldsRect => new(Visible.XMax - FieldsWidth, Visible.Y + StatusHeight, FieldsWidth, Visible.Height - StatusHeight);

    private static Rect StatusRect => new(Visible.X, Visible.Y, Visible.Width, StatusHeight);

    /// <summary>A screen point (pixels, y up) in canvas units.</summary>
    public static Vector2 CanvasAt(Vector2 screen)
    {
        var view = CanvasView.Fit(Screen.Width, Screen.Height);
        // A scale of zero would divide by zero, so the point is then returned unchanged. Otherwise
        // this undoes ScreenAtCanvas: with scale 0.5 and offset (0, 60), screen (100, 160) is
        // canvas (200, 200).
        return view.Scale <= 0 ? screen : (screen - view.Offset) / view.Scale;
    }

    /// <summary>A canvas point in screen pixels (y up): where to put the mouse over a panel's row.</summary>
    public static Vector2 ScreenAtCanvas(Vector2 canvas)
    {
        var view = CanvasView.Fit(Screen.Width, Screen.Height);
        return canvas * view.Scale + view.Offset;
    }

    /// <summary>Whether the panels are put away (Tab), to see the whole stage.</summary>
    public bool PanelsHidden { get; private set; }

    /// <summary>
    /// The first match wins: with the panels hidden every point belongs to the view, and an edge
    /// shared by the status bar and a side panel goes to the status bar.
    /// </summary>
    private Area AreaAt(Vector2 canvas) =>
        PanelsHidden ? Area.View
        : StatusRect.Contains(canvas) ? Area.Status
        : PaletteRect.Contains(canvas) ? Area.Palette
        : FieldsRect.Contains(canvas) ? Area.Fields
        : Area.View;

    /// <summary>The canvas point in the middle of the palette's row for <paramref name="template"/>, scrolling it into sight.</summary>
    public Vector2 PaletteRowCentre(string template)
    {
        // Reading Templates comes before any use of _paletteScroll, because a changed filter
        // resets the scroll during that read.
        var index = Templates.ToList().IndexOf(template);
        if (index < 0)
            throw new ArgumentException($"The palette lists no template \"{template}\".", nameof(template));
        var fits = PaletteRows;
        // Scrolls only when the row is out of sight, and then puts it near the middle: with 28
        // rows fitting, index 40 gives offset 26 and the row is drawn 14 rows below the first.
        if (index < _paletteScroll || index >= _paletteScroll + fits)
            _paletteScroll = Math.Max(0, index - fits / 2);
        return new Vector2(PaletteRect.X + PaletteWidth / 2, RowTop(PaletteRect, index - _paletteScroll) - RowHeight / 2);
    }

    /// <summary>The canvas point in the middle of the field panel's row labelled <paramref name="label"/> (the first after <paramref name="heading"/>).</summary>
    public Vector2 FieldRowCentre(string label, string? heading = null)
    {
        var rows = Rows;
        // The search starts on the heading itself, which the IsHeading test then passes over. A
        // heading that is not found gives -1 and ends in the same exception as a missing label.
        var start = heading is null ? 0 : rows.ToList().FindIndex(r => r.IsHeading && r.Label == heading);
        var index = start < 0 ? -1 : rows.ToList().FindIndex(start, r => r.Label == label && !r.IsHeading);
        if (index < 0)
            throw new ArgumentException($"The field panel has no row \"{label}\".", nameof(label));
        var fits = FieldRows;
        if (index < _fieldScroll || index >= _fieldScroll + fits)
            _fieldScroll = Math.Max(0, index - fits / 2);
        return new Vector2(FieldsRect.X + FieldsWidth / 2, RowTop(FieldsRect, index - _fieldScroll) - RowHeight / 2);
    }

    /// <summary>
    /// The cast drops a row that would fit only in part: a panel 900 high leaves 844 under its
    /// heading, which is 28 rows.
    /// </summary>
    private static int PaletteRows => (int)((PaletteRect.Height - HeaderHeight) / RowHeight);

    private static int FieldRows => (int)((FieldsRect.Height - HeaderHeight) / RowHeight);

    /// <summary>
    /// The top edge of a row, counted downwards from the heading because y points up; callers
    /// subtract RowHeight to get the bottom edge a Rect starts from. With the panel's top at 1080,
    /// row 0 spans 994 to 1024.
    /// </summary>
    private static float RowTop(Rect panel, int shown) => panel.YMax - HeaderHeight - shown * RowHeight;

    /// <summary>
    /// Tests the height only, so the caller must already know that the point is over the palette.
    /// </summary>
    private static bool OnPaletteHeading(Vector2 canvas) => canvas.Y > PaletteRect.YMax - HeaderHeight;

    /// <summary>The canvas point on the palette's heading, where a click starts a search.</summary>
    public static Vector2 PaletteHeadingCentre => new(PaletteRect.X + PaletteWidth / 2, PaletteRect.YMax - HeaderHeight / 2);

    private string? PaletteRowAt(Vector2 canvas)
    {
        // Floor rather than a plain cast: a point 10 units up in the heading gives -0.33, which a
        // cast would turn into row 0, while Floor gives -1 and no row is hit.
        var shown = (int)MathF.Floor((PaletteRect.YMax - HeaderHeight - canvas.Y) / RowHeight);
        var index = _paletteScroll + shown;
        return shown >= 0 && shown < PaletteRows && index < Templates.Count ? Templates[index] : null;
    }

    private FieldRow? FieldRowAt(Vector2 canvas)
    {
        var shown = (int)MathF.Floor((FieldsRect.YMax - HeaderHeight - canvas.Y) / RowHeight);
        var index = _fieldScroll + shown;
        return shown >= 0 && shown < FieldRows && index < Rows.Count ? Rows[index] : null;
    }

    /// <summary>
    /// Stops where the last template sits on the last row: 100 templates with 28 rows fitting give
    /// at most 72. The inner Max keeps the upper bound from going negative on a short list, where
    /// Clamp would throw.
    /// </summary>
    private void ScrollPalette(int rows) => _paletteScroll = Math.Clamp(_paletteScroll + rows, 0, Math.Max(0, Templates.Count - PaletteRows));

    /// <summary>
    /// Registers for screen drawing; OnDisable has to take the same object out again.
    /// </summary>
    protected override void OnEnable() => RenderSystem.Current.AddScreenDrawable(this);

    protected override void OnDisable() => RenderSystem.Current.RemoveScreenDrawable(this);

    public void AddScreenQuads(RenderList list)
    {
        // Open adds the component before it sets _document, so the editor can be registered while
        // it has none. Open sets _runtime earlier than _document, so past this test _runtime is
        // there too.
        if (_document is null)
            return;
        var vis = Visible;
        if (Mode == EditorMode.Playing)
        {
            list.AddScreenQuad(null, new Rect(vis.X, vis.YMax - 44, vis.Width, 44), PanelColour);
            _text.Draw(list, "Playing from the cursor  -  Escape: back to the editor", TextSize, vis.X + 16, vis.YMax - 22, Ink);
            return;
        }
        var mouse = CanvasAt(_runtime!.Input.MousePosition);
        DrawView(list);
        if (PanelsHidden)
            return;
        DrawPalette(list, mouse);
        DrawFields(list, mouse);
        DrawStatus(list);
    }

    private void DrawView(RenderList list)
    {
        foreach (var (path, obj) in _objects)
        {
            // The selected object is left out because it gets the outline below; inactive ones
            // include the roots with a canvas that BuildScene switches off in the held view.
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || path.Equals(Selection) || PickBox(obj, out var marker, out _) is not { } spot || !marker)
                continue;
            // Objects that draw nothing (spawn points, triggers, the stage's systems) get a marker to find and pick them by.
            var a = CanvasOfWorld(new Vector2(spot.X, spot.Y));
            var b = CanvasOfWorld(new Vector2(spot.XMax, spot.YMax));
            var c = (a + b) / 2;
            Frame(list, new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), 2, Marker);
            list.AddScreenQuad(null, new Rect(c.X - 4, c.Y - 4, 8, 8), Marker);
        }
        if (Selection is { } s && ObjectAt(s) is { IsDestroyed: false } selected && PickBox(selected) is { } box)
        {
            var a = CanvasOfWorld(new Vector2(box.X, box.Y));
            var b = CanvasOfWorld(new Vector2(box.XMax, box.YMax));
            Frame(list, new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), 3, Outline);
            _text.Draw(list, selected.Name, TextSize, a.X, b.Y + 16, Outline);
        }
    }

    /// <summary>
    /// Goes by way of screen pixels, so both the camera's view and the fit of the canvas to the
    /// window are taken in.
    /// </summary>
    private Vector2 CanvasOfWorld(Vector2 world) => CanvasAt(ScreenAt(world));

    private void DrawPalette(RenderList list, Vector2 mouse)
    {
        var panel = PaletteRect;
        list.AddScreenQuad(null, panel, PanelColour);
        var templates = Templates;
        var header = Searching ? $"Find: {_filter}" : _filter.Length > 0 ? $"Templates with \"{_filter}\" ({templates.Count})" : $"Templates ({templates.Count}): click to find";
        if (Searching)
            list.AddScreenQuad(null, new Rect(panel.X, panel.YMax - HeaderHeight, panel.Width, HeaderHeight), RowHover);
        _text.Draw(list, header, TextSize, panel.X + 14, panel.YMax - HeaderHeight / 2, Heading);
        for (var shown = 0; shown < PaletteRows && _paletteScroll + shown < templates.Count; shown++)
        {
            var template = templates[_paletteScroll + shown];
            var row = new Rect(panel.X, RowTop(panel, shown) - RowHeight, panel.Width, RowHeight);
            // The armed template keeps its colour even under the mouse.
            if (template == ArmedTemplate)
                list.AddScreenQuad(null, row, ArmedColour);
            else if (row.Contains(mouse))
                list.AddScreenQuad(null, row, RowHover);
            _text.Draw(list, template, TextSize, panel.X + 14, row.Center.Y, Ink);
        }
    }

    private void DrawFields(RenderList list, Vector2 mouse)
    {
        var panel = FieldsRect;
        list.AddScreenQuad(null, panel, PanelColour);
        var title = Selection is { } s && ObjectAt(s) is { } obj ? $"{obj.Name}   ({Describe(s)})" : "Nothing selected";
        _text.Draw(list, title, TextSize, panel.X + 14, panel.YMax - HeaderHeight / 2, Heading);
        var rows = Rows;
        for (var shown = 0; shown < FieldRows && _fieldScroll + shown < rows.Count; shown++)
        {
            var r = rows[_fieldScroll + shown];
            var rect = new Rect(panel.X, RowTop(panel, shown) - RowHeight, panel.Width, RowHeight);
            // Only rows with Keys light up under the mouse; headings and rows without them do not.
            if (r.Keys is not null && rect.Contains(mouse))
                list.AddScreenQuad(null, rect, RowHover);
            if (r.IsHeading)
            {
                _text.Draw(list, r.Label, TextSize, panel.X + 14, rect.Center.Y, Heading);
                continue;
            }
            // Matched by reference, so this holds only while Rows returns the instance that typing
            // began on.
            var typing = ReferenceEquals(_typing, r);
            _text.Draw(list, r.Label, TextSize, panel.X + 28, rect.Center.Y, r.Current is null ? Dim : Ink);
            // Typed text is drawn without Clip, and the width Draw returns places the caret after
            // it; empty text gives 0, so the caret stands at the start of the value column.
            var width = _text.Draw(list, typing ? _typed : Clip(r.Value), TextSize, panel.X + 280, rect.Center.Y, typing ? Heading : r.Kind == FieldKind.ReadOnly ? Dim : Ink);
            if (typing)
                list.AddScreenQuad(null, new Rect(panel.X + 282 + width, rect.Y + 4, 3, RowHeight - 8), Heading);
        }
    }

    private void DrawStatus(RenderList list)
    {
        var bar = StatusRect;
        list.AddScreenQuad(null, bar, PanelColour);
        var changed = Document.Changed ? "  (changed)" : "";
        var state = $"{_display}{changed}   grid {Grid.ToString("0.###", CultureInfo.InvariantCulture)}   {(GreySide ? "grey side" : "colour side")}";
        _text.Draw(list, state, TextSize, bar.X + 14, bar.YMax - 20, Heading);
        _text.Draw(list, Checking ? "Checking..." : Plain(Status), TextSize, bar.X + 14, bar.YMax - 50, Ink);
        _text.Draw(list, "drag: move (Shift: free)   G: grab   Ctrl+D: copy   Del: delete   Ctrl+Z / Y: undo / redo   Ctrl+S: save   C: flip   "
            + "F5: play   wheel, middle drag, F, Home: view   brackets: grid   Tab: panels", 20, bar.X + 14, bar.YMax - 78, Dim);
        // Three lines are what the bar holds: they sit 106, 130 and 154 below its top, and a
        // fourth at 178 would run over the bottom edge at 180.
        for (var i = 0; i < Math.Min(3, _problems.Count); i++)
            _text.Draw(list, Plain(_problems[i]), 20, bar.X + 14, bar.YMax - 106 - i * 24, Trouble);
    }

    /// <summary>A value as long as the panel's column holds.</summary>
    private static string Clip(string value) => value.Length > 26 ? value[..23] + "..." : value;

    /// <summary>Where an object is in its file, in words the panels' font can show ("object 4, child 1").</summary>
    private static string Describe(ObjectPath path) =>
        "object " + path.Steps[0].ToString(CultureInfo.InvariantCulture) + string.Concat(path.Steps.Skip(1).Select(i => ", child " + i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The panels' font has no "$", "[" or "]": a JSON path reads "objects 3 children 0 position".</summary>
    private static string Plain(string text) => text.Replace("$.", "", StringComparison.Ordinal).Replace("$", "", StringComparison.Ordinal)
        .Replace("[", " ", StringComparison.Ordinal).Replace("].", " ", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);

    /// <summary>
    /// The four bars lie inside the rectangle, so a thicker line grows inwards and never past the
    /// box.
    /// </summary>
    private static void Frame(RenderList list, Rect r, float w, Color c)
    {
        list.AddScreenQuad(null, new Rect(r.X, r.Y, r.Width, w), c);
        list.AddScreenQuad(null, new Rect(r.X, r.YMax - w, r.Width, w), c);
        list.AddScreenQuad(null, new Rect(r.X, r.Y, w, r.Height), c);
        list.AddScreenQuad(null, new Rect(r.XMax - w, r.Y, w, r.Height), c);
    }
}

/// <summary>Left-aligned lines of text for the editor's panels, each rendered once and kept (a few hundred at most are live).</summary>
internal sealed class EditorText
{
    private const int Keep = 600;
    /// <summary>
    /// The colour is part of the key because it is rendered into the image; Draw therefore passes
    /// white for the quad.
    /// </summary>
    private readonly Dictionary<(string, int, Color), Texture> _texts = [];

    /// <summary>Draws <paramref name="text"/> from <paramref name="x"/>, centred on height <paramref name="y"/>.</summary>
    public float Draw(RenderList list, string text, int size, float x, float y, Color color)
    {
        if (text.Length == 0)
            return 0;
        // Cut before the lookup, so the key is the text as drawn, at most 200 characters, and
        // longer texts with the same first 197 share one texture.
        if (text.Length > 200)
            text = text[..197] + "...";
        if (!_texts.TryGetValue((text, size, color), out var texture))
        {
            // A text that yields no image is not remembered: it takes no width and is asked for
            // again on the next call.
            if (GameRuntime.Current.Ui.GetTextImage(text, size, color) is not { } image)
                return 0;
            // At 600 entries the whole cache is emptied and refills as texts are drawn. Text that
            // keeps changing, such as a field being typed in, adds an entry for each new state.
            if (_texts.Count >= Keep)
                _texts.Clear();
            texture = new Texture(image.Width, image.Height, image.Pixels, "editor text");
            _texts[(text, size, color)] = texture;
        }
        list.AddScreenQuad(texture, new Rect(x, y - texture.Height / 2f, texture.Width, texture.Height), Color.White);
        return texture.Width;
    }
}
