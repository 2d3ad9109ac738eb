using System.Runtime.CompilerServices;

namespace Greyfold.Engine;

/// <summary>
/// The drawing state of one running game: live renderers, cameras, screen drawables and the size of the window.
/// Kept per runtime so that tests running side by side never see each other's renderers.
/// </summary>
public sealed class RenderSystem
{
    private static readonly ConditionalWeakTable<GameRuntime, RenderSystem> Systems = new();
    private long nextSerial;

    internal readonly List<Renderer> Renderers = [];
    internal readonly List<Camera> Cameras = [];
    internal readonly List<(IScreenDrawable drawable, long serial)> ScreenDrawables = [];

    public static RenderSystem Current => For(GameRuntime.Current);

    public static RenderSystem For(GameRuntime runtime) => Systems.GetValue(runtime, static _ => new RenderSystem());

    /// <summary>Size of the drawing surface in pixels (the window; 1920x1080 when headless).</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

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

/// <summary>
/// Named sorting layers, drawn in list order (first is farthest back). Unknown names sort as "Default".
/// </summary>
public static class SortingLayers
{
    private static string[] names = ["Background", "Default", "Foreground", "UI"];
    private static readonly HashSet<string> Warned = [];

    /// <summary>Bumped when the list changes, so renderers re-resolve their cached index.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<string> Names => names;

    public static void Set(params string[] layerNames)
    {
        if (layerNames.Length == 0 || Array.IndexOf(layerNames, "Default") < 0)
            throw new ArgumentException("The sorting layers must include \"Default\".", nameof(layerNames));
        names = (string[])layerNames.Clone();
        Version++;
    }

    public static int IndexOf(string name)
    {
        var i = Array.IndexOf(names, name);
        if (i >= 0)
            return i;
        lock (Warned)
        {
            if (Warned.Add(name))
                Log.Warning($"Unknown sorting layer \"{name}\"; drawn as \"Default\".");
        }
        return Array.IndexOf(names, "Default");
    }
}
