namespace Greyfold.Engine;

/// <summary>
/// The drawing state of one running game (<see cref="GameRuntime.Render"/>): live renderers, cameras, screen
/// drawables, the shared default materials and the size of the window. Games side by side never see each other's.
/// </summary>
public sealed class RenderSystem
{
    private readonly HashSet<string> warnedLayers = new(StringComparer.Ordinal);
    private long nextSerial;

    internal readonly List<Renderer> Renderers = [];
    internal readonly List<Camera> Cameras = [];
    internal readonly List<(IScreenDrawable drawable, long serial)> ScreenDrawables = [];

    internal RenderSystem()
    {
    }

    /// <summary>The running game's drawing state.</summary>
    public static RenderSystem Current => GameRuntime.Current.Render;

    /// <summary>The shared material of sprites that were given none; the world-mode fade may write it.</summary>
    public Material DefaultSprite { get; } = new(Material.SpriteShader, "Sprites-Default");

    /// <summary>The shared material of terrain edges and fills that were given none.</summary>
    public Material DefaultTerrain { get; } = new(Material.TerrainShader, "Terrain-Default");

    /// <summary>Size of the drawing surface in pixels (the window; 1920x1080 when headless).</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    /// <summary>The window in screen-drawable canvas units (see <see cref="CanvasView.Visible"/>).</summary>
    public Rect VisibleCanvas => CanvasView.Fit(ScreenWidth, ScreenHeight).Visible;

    public int RendererCount => Renderers.Count;

    /// <summary>The active camera tagged "MainCamera", else one named "Main Camera".</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? byName = null;
            foreach (var c in Cameras)
            {
                if (c.CompareTag(Camera.MainCameraTag))
                    return c;
                if (byName is null && c.Name == "Main Camera")
                    byName = c;
            }
            return byName;
        }
    }

    internal long NextSerial() => ++nextSerial;

    /// <summary>The draw position of a sorting layer; an unknown name draws as "Default", with one warning per game.</summary>
    internal int SortingLayerIndex(string name)
    {
        var i = SortingLayers.Find(name);
        if (i >= 0)
            return i;
        if (warnedLayers.Add(name))
            Log.Warning($"Unknown sorting layer \"{name}\"; drawn as \"Default\".");
        return SortingLayers.Find("Default");
    }

    internal void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0)
            return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r)
            return;
        var last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    /// <summary>Adds something that draws in canvas space after the world (UI canvases).</summary>
    public void AddScreenDrawable(IScreenDrawable drawable)
    {
        foreach (var (d, _) in ScreenDrawables)
        {
            if (d == drawable)
                return;
        }
        ScreenDrawables.Add((drawable, NextSerial()));
    }

    public void RemoveScreenDrawable(IScreenDrawable drawable)
    {
        for (var i = 0; i < ScreenDrawables.Count; i++)
        {
            if (ScreenDrawables[i].drawable == drawable)
            {
                ScreenDrawables.RemoveAt(i);
                return;
            }
        }
    }
}

/// <summary>The drawing surface of the running game.</summary>
public static class Screen
{
    public static int Width => RenderSystem.Current.ScreenWidth;
    public static int Height => RenderSystem.Current.ScreenHeight;
}

/// <summary>Named sorting layers, drawn in list order (first is farthest back). The same for every game.</summary>
public static class SortingLayers
{
    public static IReadOnlyList<string> Names { get; } = ["Background", "Default", "Foreground", "UI"];

    /// <summary>The position of a layer in <see cref="Names"/>, or -1.</summary>
    public static int Find(string name)
    {
        for (var i = 0; i < Names.Count; i++)
        {
            if (Names[i] == name)
                return i;
        }
        return -1;
    }
}
