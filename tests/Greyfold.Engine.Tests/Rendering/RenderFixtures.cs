using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Rendering;

internal static class RenderFixtures
{
    public static readonly Texture Tex = Texture.Solid(100, 50, Color.White, "tex");

    /// <summary>A 1 x 0.5 unit sprite at 100 pixels per unit, centred pivot.</summary>
    public static readonly Sprite Box = Sprite.Create(Tex);

    public static SpriteRenderer AddSprite(string name, Vector3 pos, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Box;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    public static string[] DrawOrder(GameRuntime runtime)
    {
        var list = new RenderList();
        list.Build(runtime);
        var names = new string[list.Count];
        for (var i = 0; i < list.Count; i++)
            names[i] = list[i].Name;
        return names;
    }
}

/// <summary>Writes down every call, in order.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> Calls = [];
    public readonly List<(Texture? tex, Material? mat)> Draws = [];

    public void BeginFrame(int surfaceWidth, int surfaceHeight) => Calls.Add("begin");
    public void SetCamera(in CameraView view) => Calls.Add("camera");
    public void DrawQuad(Texture? texture, Material material, in Quad quad)
    {
        Calls.Add("quad");
        Draws.Add((texture, material));
    }

    public void DrawMesh(Texture? texture, Material material, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices)
    {
        Calls.Add("mesh");
        Draws.Add((texture, material));
    }

    public void DrawLines(ReadOnlySpan<Vector2> points, Color color, bool closed) => Calls.Add("lines");
    public void BeginScreen(in CanvasView view) => Calls.Add("screen");
    public void DrawScreenQuad(Texture? texture, Material? material, in Quad quad) => Calls.Add("screenquad");
    public bool EndFrame(string? screenshotPath = null)
    {
        Calls.Add("end");
        return true;
    }
}
