using System.Numerics;

namespace Greyfold.Engine;

/// <summary>What a draw call was.</summary>
public enum DrawKind
{
    Camera,
    Quad,
    Mesh,
    Lines,
    Screen,
    ScreenQuad,
}

/// <summary>One recorded call of <see cref="HeadlessRenderBackend"/>.</summary>
public readonly record struct DrawRecord(DrawKind Kind, Texture? Texture, Material? Material, Quad Quad, int Vertices);

/// <summary>
/// A back end without a window: it writes down the calls of the last frame, so tests (and headless tools) can see
/// what would be drawn, in which order, with which texture and material.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly List<DrawRecord> calls = [];

    public IReadOnlyList<DrawRecord> Calls => calls;
    public int Frames { get; private set; }
    public CameraView LastCamera { get; private set; }
    public CanvasView LastCanvas { get; private set; }

    /// <summary>Paths asked for as screenshots (nothing is written).</summary>
    public List<string> Screenshots { get; } = [];

    public void BeginFrame(int surfaceWidth, int surfaceHeight) => calls.Clear();

    public void SetCamera(in CameraView view)
    {
        LastCamera = view;
        calls.Add(new DrawRecord(DrawKind.Camera, null, null, default, 0));
    }

    public void DrawQuad(Texture? texture, Material material, in Quad quad) =>
        calls.Add(new DrawRecord(DrawKind.Quad, texture, material, quad, 4));

    public void DrawMesh(Texture? texture, Material material, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices) =>
        calls.Add(new DrawRecord(DrawKind.Mesh, texture, material, default, vertices.Length));

    public void DrawLines(ReadOnlySpan<Vector2> points, Color color, bool closed) =>
        calls.Add(new DrawRecord(DrawKind.Lines, null, null, default, points.Length));

    public void BeginScreen(in CanvasView view)
    {
        LastCanvas = view;
        calls.Add(new DrawRecord(DrawKind.Screen, null, null, default, 0));
    }

    public void DrawScreenQuad(Texture? texture, Material? material, in Quad quad) =>
        calls.Add(new DrawRecord(DrawKind.ScreenQuad, texture, material, quad, 4));

    public bool EndFrame(string? screenshotPath = null)
    {
        Frames++;
        if (screenshotPath is not null)
            Screenshots.Add(screenshotPath);
        return true;
    }
}
