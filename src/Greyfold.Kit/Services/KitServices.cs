using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// The kit's part of a running game (<see cref="GameRuntime.Services"/>): its event bus and the managers of the
/// run. The managers' static <c>Instance</c> accessors read and write here, for the runtime of this thread, so
/// games side by side never see each other's managers or events. The game derives its own services from these.
/// </summary>
public class KitServices : RuntimeServices
{
    public KitServices(GameRuntime runtime)
        : base(runtime)
    {
    }

    /// <summary>For <see cref="RuntimeOptions.Services"/>: a runtime with the kit's services (kit tests, tools).</summary>
    public static RuntimeServices Create(GameRuntime runtime) => new KitServices(runtime);

    /// <summary>The event bus of this game.</summary>
    public EventChannels Events { get; } = new();

    /// <summary>The game manager of the run (it keeps itself across scenes).</summary>
    public GameManager? GameManager { get; internal set; }

    /// <summary>The level flow of the active stage.</summary>
    public LevelManagerBase? Level { get; internal set; }

    /// <summary>The GUI of the active scene.</summary>
    public GUIManagerBase? Gui { get; internal set; }

    /// <summary>Where abilities play their start, loop and stop sounds; none until the game connects a player.</summary>
    public IAbilitySoundPlayer? AbilitySounds { get; set; }

    /// <summary>The kit's services of <paramref name="runtime"/>; throws when it was made without them.</summary>
    public static KitServices Of(GameRuntime runtime) =>
        runtime.Services as KitServices
        ?? throw new InvalidOperationException(
            "This game runs without the kit's services: make its runtime with RuntimeOptions.Services = KitServices.Create (GameServices.Create for the game).");

    /// <summary>The kit's services of the game running on this thread.</summary>
    public static KitServices Current => Of(GameRuntime.Current);

    /// <summary>As <see cref="Current"/>, or null when no game runs on this thread.</summary>
    public static KitServices? TryCurrent => GameRuntime.TryCurrent is { } runtime ? Of(runtime) : null;
}
