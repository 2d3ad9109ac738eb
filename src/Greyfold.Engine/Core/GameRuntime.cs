namespace Greyfold.Engine;

/// <summary>
/// One running game. It owns every service the game uses, made in one place in the order of the constructor:
/// clocks, content (settings, resources, templates), input, audio, drawing, the UI, physics queries, platform
/// services, scenes, the frame loop, and last the services of the layers above the engine
/// (<see cref="RuntimeOptions.Services"/>). Nothing is made behind a lookup, and two runtimes share nothing, so
/// they run side by side (tests do). Its <see cref="Loop"/> runs the frames.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    // The one forward to per-run state: the runtime whose frame runs on this thread. The static accessors
    // component code uses (Time, Input, Physics, Resources, Screen, Camera.Main, FindObjectOfType, X.Instance …)
    // read through it; the frame loop sets it at the start of every frame.
    [ThreadStatic]
    private static GameRuntime? current;

    public GameRuntime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Seed = Options.Seed;
        current = this;
        Clock = new Clock { FixedDelta = Options.FixedDelta };
        Content = new GameContent(ContentRoot.Find(), new ProjectSettings());
        Input = new InputState();
        Audio = new AudioMixer();
        Render = new RenderSystem();
        Ui = new UiSystem(this);
        Render.AddScreenDrawable(new UiScreenBridge(this));
        Physics = new PhysicsSystem(this);
        Platform = new PlatformServices();
        Scenes = new SceneManager(this);
        Loop = new FrameLoop(this);
        Services = Options.Services?.Invoke(this);
    }

    /// <summary>The runtime of this thread.</summary>
    public static GameRuntime Current => current ?? throw new InvalidOperationException("No game is running on this thread.");

    public static GameRuntime? TryCurrent => current;

    public RuntimeOptions Options { get; }
    public int Seed { get; }
    public Clock Clock { get; }

    /// <summary>The content folder with its project settings, resources and templates; see <see cref="GameContent.Attach"/>.</summary>
    public GameContent Content { get; private set; }

    /// <summary>Layers, tags, gravity and which layers collide: the content's project settings.</summary>
    public ProjectSettings Settings => Content.Settings;

    public InputState Input { get; }
    public AudioMixer Audio { get; }
    public RenderSystem Render { get; }
    public UiSystem Ui { get; }
    public PhysicsSystem Physics { get; }
    public PlatformServices Platform { get; }
    public SceneManager Scenes { get; }

    /// <summary>The frame: what runs in which order.</summary>
    public FrameLoop Loop { get; }

    /// <summary>
    /// The services of the layers above the engine (the kit's event bus and managers, the game's online services
    /// and progress), made last by <see cref="RuntimeOptions.Services"/>; null in a bare engine runtime.
    /// </summary>
    public RuntimeServices? Services { get; }

    /// <summary>True once quitting was asked for; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    internal Scene? BuildingScene { get; set; }

    internal Scene SceneForNewObjects => BuildingScene ?? Scenes.ActiveScene;

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Makes <paramref name="content"/> this game's: its scene files become the scene source.</summary>
    internal void UseContent(GameContent content, IReadOnlyList<string>? buildOrder)
    {
        Content = content;
        Scenes.Source = new SceneFileSource(content);
        if (buildOrder is not null)
            Scenes.BuildOrder = buildOrder;
    }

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
        // The destroy steps run as this game's, whichever game this thread ran last.
        var previous = current;
        current = this;
        try
        {
            Scenes.ActiveScene.Unload();
            Scenes.Persistent.Unload();
        }
        finally
        {
            current = previous == this ? null : previous;
        }
    }
}

public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 12345;
    public float FixedDelta { get; init; } = Clock.DefaultFixedDelta;

    /// <summary>Tests want a failing component to fail the test; the game logs and carries on.</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>Makes the services of the layers above the engine for a new runtime (the kit's or the game's).</summary>
    public Func<GameRuntime, RuntimeServices>? Services { get; init; }
}

/// <summary>
/// Base of the services a layer above the engine hangs off a runtime (<see cref="GameRuntime.Services"/>); the
/// engine knows nothing of what they hold. The kit derives its own, the game derives from the kit's.
/// </summary>
public abstract class RuntimeServices
{
    protected RuntimeServices(GameRuntime runtime) => Runtime = runtime;

    public GameRuntime Runtime { get; }
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
