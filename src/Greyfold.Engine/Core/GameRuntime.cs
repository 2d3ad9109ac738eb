namespace Greyfold.Engine;

/// <summary>
/// One running game: clocks, scenes, content, input and the back ends. Its <see cref="Loop"/> runs the frames.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic]
    private static GameRuntime? current;

    public GameRuntime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Seed = Options.Seed;
        Clock = new Clock { FixedDelta = Options.FixedDelta };
        Scenes = new SceneManager(this);
        Loop = new FrameLoop(this);
        current = this;
    }

    /// <summary>The runtime of this thread.</summary>
    public static GameRuntime Current => current ?? throw new InvalidOperationException("No game is running on this thread.");

    public static GameRuntime? TryCurrent => current;

    public RuntimeOptions Options { get; }
    public int Seed { get; }
    public Clock Clock { get; }
    public SceneManager Scenes { get; }

    /// <summary>The frame: what runs in which order.</summary>
    public FrameLoop Loop { get; }

    /// <summary>Hooks run each frame by subsystems that live outside the scene (input polling, audio, drawing).</summary>
    public IFrameHooks? Hooks { get; set; }

    /// <summary>True once quitting was asked for; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    internal Scene? BuildingScene { get; set; }

    internal Scene SceneForNewObjects => BuildingScene ?? Scenes.ActiveScene;

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds; see <see cref="FrameLoop"/> for its order.</summary>
    public void Tick(float realDelta) => Loop.RunFrame(realDelta);

    /// <summary>Asks the game to quit: the quitting handlers run once, then the host ends the loop.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Scenes.ActiveScene.Broadcast(static b => b.OnApplicationQuit());
        Scenes.Persistent.Broadcast(static b => b.OnApplicationQuit());
        Quitting?.Invoke();
    }

    internal static void ReportException(Component? where, string step, Exception e)
    {
        var place = where is null ? "a routine" : $"{where.GetType().Name} on '{where.SceneObject?.Path}'";
        Log.Error($"{step} of {place} failed: {e}");
        if (current?.Options.RethrowExceptions == true)
            throw new ComponentException($"{step} of {place} failed: {e.Message}", e);
    }

    public void Dispose()
    {
        Scenes.ActiveScene.Unload();
        Scenes.Persistent.Unload();
        if (current == this)
            current = null;
    }
}

public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 12345;
    public float FixedDelta { get; init; } = Clock.DefaultFixedDelta;

    /// <summary>Tests want a failing component to fail the test; the game logs and carries on.</summary>
    public bool RethrowExceptions { get; init; }
}

/// <summary>Per-frame work of systems outside the scene graph.</summary>
public interface IFrameHooks
{
    void BeginFrame(GameRuntime runtime);
    void AfterUpdate(GameRuntime runtime);
    void EndFrame(GameRuntime runtime);
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
