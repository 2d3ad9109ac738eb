namespace Greyfold.Engine;

/// <summary>
/// Loads scenes by name (from scene files or from scenes registered in code), keeps the objects marked to survive
/// scene changes, and answers global lookups across the active scene and the kept objects.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime runtime;
    private readonly Dictionary<string, Action<Scene>> codeScenes = new(StringComparer.Ordinal);
    private readonly List<(SceneObject obj, double at)> delayedDestroys = [];
    private string? pendingLoad;
    private Scene? pendingReplacement;
    private SceneLoadOperation? pendingAsync;
    private int seedCounter;

    internal SceneManager(GameRuntime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(runtime, "KeptAcrossScenes", -1, 0);
        ActiveScene = new Scene(runtime, "Empty", -1, runtime.Seed);
    }

    /// <summary>The scene order of the build: index by name and back.</summary>
    public IReadOnlyList<string> BuildOrder { get; set; } = [];

    /// <summary>Reads a scene by name into an empty scene; set by the content layer.</summary>
    public ISceneSource? Source { get; set; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects kept across scene changes live here.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a new scene became active (after the creation steps of its objects).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised when a scene change during play could not build its scene (a broken file): the scene name and the
    /// message. The active scene stays; the error is in the log.
    /// </summary>
    public event Action<string, string>? SceneLoadFailed;

    public int BuildIndexOf(string name)
    {
        for (var i = 0; i < BuildOrder.Count; i++)
        {
            if (BuildOrder[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>A scene built by code instead of a file (tests, fixtures, tools).</summary>
    public void Register(string name, Action<Scene> build) => codeScenes[name] = build;

    public bool Exists(string name) => codeScenes.ContainsKey(name) || (Source?.Exists(name) ?? false);

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!Exists(name))
            throw new SceneLoadException($"There is no scene named \"{name}\".");
        pendingLoad = name;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildOrder.Count)
            throw new SceneLoadException($"There is no scene with build index {buildIndex}.");
        LoadScene(BuildOrder[buildIndex]);
    }

    /// <summary>Reads the scene over the next frames; it becomes active once <see cref="SceneLoadOperation.AllowSceneActivation"/> is set.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!Exists(name))
            throw new SceneLoadException($"There is no scene named \"{name}\".");
        pendingAsync = new SceneLoadOperation(name);
        return pendingAsync;
    }

    /// <summary>Loads at once, outside the frame loop (start-up, tests); the runtime becomes this thread's current one.</summary>
    public Scene LoadNow(string name)
    {
        // Objects made while building join the current runtime's scene: make sure that is this one.
        runtime.MakeCurrent();
        pendingLoad = null;
        var scene = Build(name);
        SwapTo(scene);
        return scene;
    }

    /// <summary>
    /// Builds the active scene again from its file now (its file or a template changed): when it builds, it
    /// replaces the active scene at the end of this frame and the result is null; else nothing changes and the
    /// result is what is wrong, with the files and places.
    /// </summary>
    public string? Rebuild()
    {
        try
        {
            pendingReplacement = Build(ActiveScene.Name);
            return null;
        }
        catch (Exception e) when (e is ContentFileException or SceneLoadException)
        {
            return e.Message;
        }
    }

    internal void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
            root = root.Parent;
        if (root.SceneObject.Scene != Persistent)
        {
            Persistent.AddRoot(root.SceneObject);
            // An object kept while its scene was still being built has had no creation step yet.
            root.SceneObject.PropagateActivation(root.SceneObject.ActiveInHierarchy);
        }
    }

    internal void DestroyLater(SceneObject obj, float delay) => delayedDestroys.Add((obj, runtime.Clock.Now + delay));

    /// <summary>End of frame: due destroys, then any scene change.</summary>
    internal void EndOfFrame()
    {
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (runtime.Clock.Now >= delayedDestroys[i].at)
            {
                Scene.MarkDestroyed(delayedDestroys[i].obj);
                delayedDestroys.RemoveAt(i);
            }
        }
        Persistent.FlushDestroys();
        ActiveScene.FlushDestroys();

        if (pendingAsync is { } op)
        {
            if (op.Prepared is null)
            {
                if (TryBuild(op.SceneName) is not { } prepared)
                {
                    pendingAsync = null;
                    op.Failed = true;
                    op.IsDone = true;
                    return;
                }
                op.Prepared = prepared;
                op.Progress = 0.9f;
            }
            if (op.AllowSceneActivation)
            {
                pendingAsync = null;
                SwapTo(op.Prepared);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (pendingReplacement is { } rebuilt)
        {
            pendingReplacement = null;
            SwapTo(rebuilt);
        }
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            if (TryBuild(name) is { } scene)
                SwapTo(scene);
        }
    }

    /// <summary>A scene change during play: a scene that does not build leaves the active one in place.</summary>
    private Scene? TryBuild(string name)
    {
        try
        {
            return Build(name);
        }
        catch (Exception e) when (e is ContentFileException or SceneLoadException)
        {
            Log.Error($"Scene \"{name}\" could not be loaded; staying in \"{ActiveScene.Name}\".{Environment.NewLine}{e.Message}");
            SceneLoadFailed?.Invoke(name, e.Message);
            return null;
        }
    }

    private Scene Build(string name)
    {
        var scene = new Scene(runtime, name, BuildIndexOf(name), runtime.Seed + seedCounter++) { IsLoading = true };
        var previous = runtime.BuildingScene;
        runtime.BuildingScene = scene;
        try
        {
            if (codeScenes.TryGetValue(name, out var build))
                build(scene);
            else if (Source is not null && Source.Exists(name))
                Source.Populate(scene, name);
            else
                throw new SceneLoadException($"There is no scene named \"{name}\".");
        }
        finally
        {
            runtime.BuildingScene = previous;
        }
        return scene;
    }

    private void SwapTo(Scene scene)
    {
        var old = ActiveScene;
        ActiveScene = scene;
        old.Unload();
        delayedDestroys.RemoveAll(d => d.obj.Scene == old || d.obj.IsDestroyed);
        scene.Activate();
        Log.Info($"Scene \"{scene.Name}\" loaded.");
        SceneLoaded?.Invoke(scene);
    }

    public SceneObject? FindObject(string name) => ActiveScene.FindObject(name) ?? Persistent.FindObject(name);

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in ActiveScene.Roots)
            ActiveScene.CollectWithTag(r, tag, list);
        foreach (var r in Persistent.Roots)
            Persistent.CollectWithTag(r, tag, list);
        return [.. list];
    }

    public T? FindObjectOfType<T>() where T : class => ActiveScene.FindObjectOfType<T>() ?? Persistent.FindObjectOfType<T>();

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        ActiveScene.CollectObjectsOfType(list);
        Persistent.CollectObjectsOfType(list);
        return [.. list];
    }

    /// <summary>Allocation-free variant for per-frame callers: fills and returns the given list.</summary>
    public List<T> FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        ActiveScene.CollectObjectsOfType(into);
        Persistent.CollectObjectsOfType(into);
        return into;
    }
}

/// <summary>Fills an empty scene with the objects of a named scene.</summary>
public interface ISceneSource
{
    bool Exists(string name);
    void Populate(Scene scene, string name);
}

public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>The scene could not be built (see <see cref="SceneManager.SceneLoadFailed"/>); it will not activate.</summary>
    public bool Failed { get; internal set; }

    internal Scene? Prepared { get; set; }
}

public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
