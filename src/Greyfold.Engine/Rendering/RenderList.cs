using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Each frame: every live renderer of the active scene and the kept objects, sorted by sorting layer, order in
/// layer, depth (farther first) and creation order, then drawn per camera in depth order; afterwards the screen
/// quads of the UI in canvas space. Arrays are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class RenderList
{
    // One 128-bit key per renderer: layer, order in layer, depth (farther first), creation serial. Sorting the
    // keys with the renderers alongside needs no comparer delegate and never allocates.
    private UInt128[] keys = new UInt128[256];
    private Renderer[] items = new Renderer[256];
    private int count;
    private ScreenItem[] screen = new ScreenItem[64];
    private int screenCount;
    private Camera[] cameras = new Camera[4];
    private int cameraCount;
    private (IScreenDrawable drawable, long serial)[] drawables = new (IScreenDrawable, long)[8];
    // Cached delegates: sorting through an IComparer would allocate a delegate on every call.
    private static readonly Comparison<Camera> CameraOrder = CompareCameras;
    private static readonly Comparison<(IScreenDrawable drawable, long serial)> DrawableOrder = CompareDrawables;

    private struct ScreenItem
    {
        public Texture? Texture;
        public Material? Material;
        public Quad Quad;
    }

    /// <summary>Renderers collected this frame.</summary>
    public int Count => count;

    /// <summary>The renderer at a draw position (0 is drawn first).</summary>
    public Renderer this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public int ScreenQuadCount => screenCount;

    public int CameraCount => cameraCount;

    /// <summary>Collects and sorts what the runtime's scenes show this frame, and the UI quads.</summary>
    public void Build(GameRuntime runtime)
    {
        var system = runtime.Render;
        var active = runtime.Scenes.ActiveScene;
        var kept = runtime.Scenes.Persistent;
        // Drop last frame's references so destroyed renderers are not kept alive by the list.
        Array.Clear(items, 0, count);
        count = 0;
        var list = system.Renderers;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var scene = r.SceneObject.Scene;
            if ((scene != active && scene != kept) || !r.IsActiveAndEnabled)
                continue;
            r.Prepare();
            r.IsVisible = false;
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                Array.Resize(ref keys, items.Length);
            }
            keys[count] = SortKey(r.SortingLayerIndex, r.SortingOrder, r.WorldBounds.Center.Z, r.Serial);
            items[count++] = r;
        }
        Array.Sort(keys, items, 0, count);

        cameraCount = 0;
        foreach (var c in system.Cameras)
        {
            var scene = c.SceneObject.Scene;
            if ((scene != active && scene != kept) || !c.IsActiveAndEnabled)
                continue;
            if (cameraCount == cameras.Length)
                Array.Resize(ref cameras, cameras.Length * 2);
            cameras[cameraCount++] = c;
        }
        cameras.AsSpan(0, cameraCount).Sort(CameraOrder);

        screenCount = 0;
        var ds = system.ScreenDrawables;
        if (drawables.Length < ds.Count)
            drawables = new (IScreenDrawable, long)[ds.Count * 2];
        ds.CopyTo(drawables);
        var dn = ds.Count;
        drawables.AsSpan(0, dn).Sort(DrawableOrder);
        for (var i = 0; i < dn; i++)
        {
            drawables[i].drawable.AddScreenQuads(this);
            drawables[i] = default;
        }
    }

    /// <summary>A canvas-space rectangle (1920x1080 reference, origin bottom-left), the whole texture.</summary>
    public void AddScreenQuad(Texture? texture, Rect rect, Color color, Material? material = null) =>
        AddScreenQuad(texture, material, Quad.FromRect(rect, 0, 0, 1, 1, color));

    /// <summary>A canvas-space rectangle showing part of a texture (u left to right, v top to bottom).</summary>
    public void AddScreenQuad(Texture? texture, Rect rect, Rect uv, Color color, Material? material = null) =>
        AddScreenQuad(texture, material, Quad.FromRect(rect, uv.X, uv.Y, uv.XMax, uv.YMax, color));

    /// <summary>Any quad in canvas units (turned or scaled UI).</summary>
    public void AddScreenQuad(Texture? texture, Material? material, in Quad quad)
    {
        if (screenCount == screen.Length)
            Array.Resize(ref screen, screen.Length * 2);
        screen[screenCount++] = new ScreenItem { Texture = texture, Material = material, Quad = quad };
    }

    /// <summary>Draws the world through every camera, in depth order.</summary>
    public void DrawWorld(IRenderBackend backend, int surfaceWidth, int surfaceHeight)
    {
        if (cameraCount == 0)
        {
            backend.SetCamera(new CameraView
            {
                HalfHeight = 5,
                HalfWidth = 5f * surfaceWidth / Math.Max(1, surfaceHeight),
                PixelRect = new Rect(0, 0, surfaceWidth, surfaceHeight),
                Clear = true,
                Background = Color.Black,
            });
            return;
        }
        for (var c = 0; c < cameraCount; c++)
        {
            var cam = cameras[c];
            var view = cam.GetView(surfaceWidth, surfaceHeight);
            backend.SetCamera(view);
            var reach = view.Angle == 0
                ? new Vector2(view.HalfWidth, view.HalfHeight)
                : new Vector2(MathF.Sqrt(view.HalfWidth * view.HalfWidth + view.HalfHeight * view.HalfHeight));
            var viewBox = new Bounds(new Vector3(view.Center, 0), new Vector3(reach * 2, 0));
            for (var i = 0; i < count; i++)
            {
                var r = items[i];
                if (!LayerMask.Contains(cam.CullingMask, r.SceneObject.Layer) || !viewBox.Intersects(r.WorldBounds))
                    continue;
                r.IsVisible = true;
                r.Draw(backend);
            }
        }
    }

    /// <summary>Starts canvas space and draws the UI quads in the order they were added.</summary>
    public void DrawScreen(IRenderBackend backend, int surfaceWidth, int surfaceHeight)
    {
        backend.BeginScreen(CanvasView.Fit(surfaceWidth, surfaceHeight));
        for (var i = 0; i < screenCount; i++)
        {
            ref var s = ref screen[i];
            backend.DrawScreenQuad(s.Texture, s.Material, s.Quad);
            s.Texture = null;
            s.Material = null;
        }
    }

    /// <summary>Builds and draws a whole frame (without the host's overlays).</summary>
    public bool Render(GameRuntime runtime, IRenderBackend backend, int surfaceWidth, int surfaceHeight, string? screenshotPath = null)
    {
        Build(runtime);
        backend.BeginFrame(surfaceWidth, surfaceHeight);
        DrawWorld(backend, surfaceWidth, surfaceHeight);
        DrawScreen(backend, surfaceWidth, surfaceHeight);
        return backend.EndFrame(screenshotPath);
    }

    /// <summary>Layer (8 bits), order (32), depth descending (32), serial (48): ascending keys are draw order.</summary>
    internal static UInt128 SortKey(int layer, int order, float depth, long serial)
    {
        var bits = BitConverter.SingleToUInt32Bits(depth == 0 ? 0f : depth);
        var ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        var farFirst = ~ascending;
        var high = ((ulong)(uint)Math.Clamp(layer, 0, 255) << 56) | ((ulong)((uint)order ^ 0x8000_0000u) << 24) | (farFirst >> 8);
        var low = ((ulong)(farFirst & 0xFF) << 56) | ((ulong)serial & 0x00FF_FFFF_FFFF_FFFFul);
        return new UInt128(high, low);
    }

    private static int CompareCameras(Camera a, Camera b)
    {
        if (a.Depth != b.Depth)
            return a.Depth < b.Depth ? -1 : 1;
        return a.Serial.CompareTo(b.Serial);
    }

    private static int CompareDrawables((IScreenDrawable drawable, long serial) a, (IScreenDrawable drawable, long serial) b)
    {
        var x = a.drawable.ScreenOrder;
        var y = b.drawable.ScreenOrder;
        return x != y ? x.CompareTo(y) : a.serial.CompareTo(b.serial);
    }
}
