using System.Numerics;

namespace Greyfold.Engine;

/// <summary>One textured quad, corners counter-clockwise from bottom-left, already in world (or canvas) units.</summary>
public struct Quad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;

    /// <summary>An upright rectangle with the given texture region (u left to right, v top to bottom).</summary>
    public static Quad FromRect(Rect r, float u0, float v0, float u1, float v1, Color color) => new()
    {
        P0 = new Vector2(r.X, r.Y),
        P1 = new Vector2(r.XMax, r.Y),
        P2 = new Vector2(r.XMax, r.YMax),
        P3 = new Vector2(r.X, r.YMax),
        Uv0 = new Vector2(u0, v1),
        Uv1 = new Vector2(u1, v1),
        Uv2 = new Vector2(u1, v0),
        Uv3 = new Vector2(u0, v0),
        Color = color,
    };
}

/// <summary>A mesh vertex in world units.</summary>
public struct MeshVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public MeshVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>What a camera sees: a world rectangle turned by the camera's angle, mapped onto a part of the surface.</summary>
public struct CameraView
{
    public Vector2 Center;
    public float HalfHeight;
    public float HalfWidth;
    /// <summary>Turn of the camera about z, in radians.</summary>
    public float Angle;
    /// <summary>Viewport in pixels of the surface, y down from the top-left.</summary>
    public Rect PixelRect;
    public bool Clear;
    public Color Background;

    /// <summary>World point to surface pixels (y down), the mapping every back end must use.</summary>
    public readonly Vector2 WorldToPixel(Vector2 world)
    {
        var d = world - Center;
        if (Angle != 0)
        {
            var (s, c) = MathF.SinCos(-Angle);
            d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        var x = PixelRect.X + (d.X / HalfWidth * 0.5f + 0.5f) * PixelRect.Width;
        var y = PixelRect.Y + (0.5f - d.Y / HalfHeight * 0.5f) * PixelRect.Height;
        return new Vector2(x, y);
    }
}

/// <summary>
/// Canvas space: a 1920x1080 reference surface (origin bottom-left, y up) scaled uniformly into the window and
/// centred, with bars where the aspect differs.
/// </summary>
public struct CanvasView
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public float Scale;
    public Vector2 Offset;
    public int SurfaceWidth;
    public int SurfaceHeight;

    public static CanvasView Fit(int surfaceWidth, int surfaceHeight)
    {
        var scale = MathF.Min(surfaceWidth / ReferenceWidth, surfaceHeight / ReferenceHeight);
        return new CanvasView
        {
            Scale = scale,
            Offset = new Vector2((surfaceWidth - ReferenceWidth * scale) * 0.5f, (surfaceHeight - ReferenceHeight * scale) * 0.5f),
            SurfaceWidth = surfaceWidth,
            SurfaceHeight = surfaceHeight,
        };
    }

    /// <summary>
    /// The whole surface in canvas units: wider or taller than the reference 1920 × 1080 where the window's shape
    /// differs (a full-screen overlay covers this, not the reference rectangle).
    /// </summary>
    public readonly Rect Visible => Scale <= 0
        ? new Rect(0, 0, ReferenceWidth, ReferenceHeight)
        : new Rect(-Offset.X / Scale, -Offset.Y / Scale, SurfaceWidth / Scale, SurfaceHeight / Scale);

    /// <summary>Canvas point to surface pixels (y down).</summary>
    public readonly Vector2 CanvasToPixel(Vector2 p) =>
        new(Offset.X + p.X * Scale, Offset.Y + (ReferenceHeight - p.Y) * Scale);

    /// <summary>Surface pixel (y down) to canvas point, for pointer input.</summary>
    public readonly Vector2 PixelToCanvas(Vector2 px) =>
        new((px.X - Offset.X) / Scale, ReferenceHeight - (px.Y - Offset.Y) / Scale);
}

/// <summary>
/// What a drawing back end does each frame. Calls come in this order: <see cref="BeginFrame"/>, for each camera
/// <see cref="SetCamera"/> then world draws, <see cref="BeginScreen"/> then canvas draws, <see cref="EndFrame"/>.
/// Draws arrive already sorted; a back end batches consecutive draws that share texture and material and must not
/// reorder them. A null texture means plain white.
/// </summary>
public interface IRenderBackend
{
    void BeginFrame(int surfaceWidth, int surfaceHeight);

    /// <summary>Starts the world pass of one camera (clearing its viewport if asked).</summary>
    void SetCamera(in CameraView view);

    void DrawQuad(Texture? texture, Material material, in Quad quad);

    void DrawMesh(Texture? texture, Material material, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Thin lines (one pixel) in world units; for overlays.</summary>
    void DrawLines(ReadOnlySpan<Vector2> points, Color color, bool closed);

    /// <summary>Ends the world and starts canvas space.</summary>
    void BeginScreen(in CanvasView view);

    /// <summary>A quad in canvas units; text arrives as textures too.</summary>
    void DrawScreenQuad(Texture? texture, Material? material, in Quad quad);

    /// <summary>Presents the frame; with a path, the finished frame is first saved there as PNG.</summary>
    /// <returns>False when a screenshot was asked for and could not be written.</returns>
    bool EndFrame(string? screenshotPath = null);
}

/// <summary>World-space debug shapes (collider overlay).</summary>
public interface IDebugDraw
{
    void Line(Vector2 a, Vector2 b, Color color);
    void Polygon(ReadOnlySpan<Vector2> points, Color color);
    void Circle(Vector2 center, float radius, Color color);
    void Box(Vector2 center, Vector2 size, float angleDegrees, Color color);
}

/// <summary>
/// Something drawn in canvas space after the world, such as a UI canvas. Register with
/// <see cref="RenderSystem.AddScreenDrawable"/>; each frame drawables are asked in <see cref="ScreenOrder"/> order
/// (then registration order) and add their quads with <see cref="RenderList.AddScreenQuad(Texture?, Rect, Color, Material?)"/>.
/// </summary>
public interface IScreenDrawable
{
    int ScreenOrder { get; }

    void AddScreenQuads(RenderList list);
}
