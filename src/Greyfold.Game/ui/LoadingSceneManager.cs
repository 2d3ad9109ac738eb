using System.Collections;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The scene every scene change passes through: the cover fades in, the target loads in the background with
/// its activation held back, and replaces this scene once the cover is up and its art is drawn. Art drawn for the
/// first time (the first start, a stage never played) takes a moment: a bar on the cover shows how far it is.
/// </summary>
public class LoadingSceneManager : Behaviour
{
    public const string LoadingScreenSceneName = "Loading";

    /// <summary>The scene to open after the loading screen; kept by the running game, so it survives the scene change it asks for.</summary>
    public static string _sceneToLoad
    {
        get => GameServices.Current.LoadingTarget;
        set => GameServices.Current.LoadingTarget = value ?? "";
    }

    /// <summary>Where a target that does not exist sends the player instead of leaving them on the cover.</summary>
    public const string FallbackSceneName = "MainMenu";

    /// <summary>Seconds the cover waits for the art at most; past that the scene opens and draws the rest itself.</summary>
    public const float MaxArtWait = 30f;

    public CanvasGroup? _CanvasGroup;

    /// <summary>The bar that shows the target's art being drawn; hidden while there is nothing to wait for.</summary>
    public Slider? _Progress;

    /// <summary>The art of the target scene still being drawn when it was built: (drawn, of).</summary>
    [NonSerialized]
    public (int Done, int Total) ArtProgress;

    [NonSerialized]
    public float _Alpha;

    [NonSerialized]
    public bool _Start;

    [NonSerialized]
    public int SettingCount;

    public static void LoadScene(string sceneToLoad) => Open(sceneToLoad, LoadingScreenSceneName);

    public static void LoadScene(string sceneToLoad, string loadingSceneName)
    {
        Log.Debug(loadingSceneName);
        Open(sceneToLoad, loadingSceneName);
    }

    private static void Open(string sceneToLoad, string loadingSceneName)
    {
        _sceneToLoad = sceneToLoad;
        // Background loading priority: the engine reads scenes at one speed, so there is nothing to raise.
        var scenes = GameRuntime.Current.Scenes;
        if (scenes.Exists(loadingSceneName))
        {
            scenes.LoadScene(loadingSceneName);
            return;
        }
        Log.Warning($"Loading screen \"{loadingSceneName}\" does not exist; opening \"{sceneToLoad}\" directly.");
        _sceneToLoad = "";
        scenes.LoadScene(ExistingOrFallback(sceneToLoad));
    }

    private static string ExistingOrFallback(string sceneName)
    {
        if (GameRuntime.Current.Scenes.Exists(sceneName))
            return sceneName;
        Log.Warning($"Scene \"{sceneName}\" does not exist; opening \"{FallbackSceneName}\" instead.");
        return FallbackSceneName;
    }

    protected override void OnStart()
    {
        _Progress?.SceneObject.SetActive(false);
        if (!string.IsNullOrEmpty(_sceneToLoad))
            _Start = true;
    }

    protected override void OnUpdate()
    {
        if (!_Start)
            return;
        // Real time: a scene may be left from the pause screen, where game time stands still.
        var dt = Time.UnscaledDelta;
        if (SettingCount == 0)
        {
            _Alpha += dt;
            if (_Alpha > 1)
            {
                _Alpha = 1;
                SettingCount = 1;
                StartRoutine(BackgroundLoad());
            }
        }
        else
        {
            _Alpha -= dt;
            if (_Alpha < 0)
            {
                _Alpha = 0;
                _Start = false;
            }
        }
        if (_CanvasGroup is not null)
            _CanvasGroup.Alpha = _Alpha;
    }

    private IEnumerator BackgroundLoad()
    {
        var target = ExistingOrFallback(_sceneToLoad);
        var work = GameServices.Current.LoadingWork;
        var (started, finished) = work();
        var op = GameRuntime.Current.Scenes.LoadSceneAsync(target);
        op.AllowSceneActivation = false;
        yield return Wait.RealSeconds(0.1f);
        // The target is built; its art draws on the pool. Opening it now would freeze its first frame until the
        // drawing is done, so the cover waits, with the bar.
        var giveUp = Time.RealNow + MaxArtWait;
        while (!op.Failed && Time.RealNow < giveUp && work() is var (s, f) && f < s)
        {
            ShowArtProgress(f - finished, s - started);
            yield return null;
        }
        _sceneToLoad = "";
        op.AllowSceneActivation = true;
    }

    private void ShowArtProgress(int done, int total)
    {
        ArtProgress = (Math.Clamp(done, 0, Math.Max(0, total)), Math.Max(0, total));
        if (_Progress is not { } bar || ArtProgress.Total == 0)
            return;
        bar.SceneObject.SetActive(true);
        bar.SetValueWithoutNotify(ArtProgress.Done / (float)ArtProgress.Total);
    }
}
