using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The game's part of a running game (<see cref="GameRuntime.Services"/>), on top of the kit's: the online services,
/// the connections between the progress record and the rest of the game, the menus' record, the scene the loading
/// screen opens next, and the stage's one-per-run objects. The static accessors the game's code uses
/// (<c>OnlineServices</c>, <c>ProgressLink</c>, <c>MenuProgress</c>, the managers' <c>Instance</c> …) read and write
/// here, for the runtime of this thread. Everything is made here, when the runtime is made.
/// </summary>
public sealed class GameServices : KitServices
{
    public GameServices(GameRuntime runtime)
        : base(runtime)
    {
        OnlineSettings = OnlineSettings.Default;
        Network = new LocalNetworkSwitch(OnlineSettings.LocalNetworkOnline);
        // One switch for both services: F9 takes the games service offline with the ads.
        Games = LocalGamesService.FromSettings(OnlineSettings, network: Network);
        Ads = LocalAdService.FromSettings(OnlineSettings, Network);
        MenuProgress = new StoredMenuProgress();
        SceneLoader = name => runtime.Scenes.LoadScene(name);
    }

    /// <summary>For <see cref="RuntimeOptions.Services"/>: a runtime with the game's services.</summary>
    public static new RuntimeServices Create(GameRuntime runtime) => new GameServices(runtime);

    // ---- online ----

    /// <summary>The build's online settings: ad units, games-service ids, links, the local services' behaviour.</summary>
    public OnlineSettings OnlineSettings { get; set; }

    /// <summary>On the desktop the local stand-ins made from the settings; a test or another platform puts its own in.</summary>
    public INetworkReachability Network { get; set; }

    public IGamesService Games { get; set; }

    public IAdService Ads { get; set; }

    // ---- progress ----

    /// <summary>Where the progress manager reads the record at creation; tests point it at their own store.</summary>
    public Func<CSaveGame> LoadRecord { get; set; } = CSaveGame.LoadFromDisk;

    /// <summary>What the online code reaches the record through, unless the progress manager is used (null).</summary>
    public ProgressConnection? Progress { get; set; }

    /// <summary>Saves the record when the game pauses; the progress manager plugs its save in.</summary>
    public Action? SaveProgress { get; set; }

    /// <summary>The record's sound setting; the progress manager plugs it in. Sound is on without one.</summary>
    public Func<bool>? SoundSetting { get; set; }

    /// <summary>Raised after a record was written, with its stored text (the cloud copy follows it).</summary>
    public event Action<CSaveGame, string>? RecordSaved;

    internal Delegate[] RecordSavedListeners() => RecordSaved?.GetInvocationList() ?? [];

    // ---- menus and scenes ----

    /// <summary>What the menus need from the record and the level flow.</summary>
    public IMenuProgress MenuProgress { get; set; }

    /// <summary>How a stage is left; the bootstrap routes it through the loading screen.</summary>
    public Action<string> SceneLoader { get; set; }

    /// <summary>The scene the loading screen opens next ("" for none).</summary>
    public string LoadingTarget { get; set; } = "";

    /// <summary>
    /// The work a loading screen waits for before it opens its scene, as (started, finished) counts so far: the art
    /// drawn on the pool while a scene is built. Tests hand in their own.
    /// </summary>
    public Func<(int Started, int Finished)> LoadingWork { get; set; } = ArtDrawing;

    private static (int Started, int Finished) ArtDrawing() =>
        ContentLoaders.Art?.Cache is { } art ? (art.DrawsStarted, art.DrawsFinished) : (0, 0);

    /// <summary>The menus' control choice on the settings panel, kept for the run: pad, keyboard, or not chosen.</summary>
    public bool? PadChosen { get; set; }

    // ---- one per run or per stage ----

    public MultiplayManager? ProgressManager { get; internal set; }

    public CCloudSaveManager? CloudSave { get; internal set; }

    public ADManager? AdManager { get; internal set; }

    public AudioController? Audio { get; internal set; }

    /// <summary>The game's services of <paramref name="runtime"/>; throws when it was made without them.</summary>
    public static new GameServices Of(GameRuntime runtime) =>
        runtime.Services as GameServices
        ?? throw new InvalidOperationException("This game runs without the game's services: make its runtime with RuntimeOptions.Services = GameServices.Create.");

    /// <summary>The game's services of the game running on this thread.</summary>
    public static new GameServices Current => Of(GameRuntime.Current);

    /// <summary>As <see cref="Current"/>, or null when no game runs on this thread.</summary>
    public static new GameServices? TryCurrent => GameRuntime.TryCurrent is { } runtime ? Of(runtime) : null;
}
