using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// When a scene cannot be opened (a broken scene file), says so on screen for a few seconds, above everything,
/// and takes the player back: the scene they were in stays, and a loading screen that has nothing to open gives
/// way to the main menu. The full message is in the log.
/// </summary>
public sealed class SceneLoadNotice : Behaviour, IScreenDrawable
{
    /// <summary>Real seconds the notice stays up.</summary>
    public const float ShowSeconds = 6f;

    private readonly ScreenLabels _labels = new(new Color(1f, 0.92f, 0.88f), "notice text");
    private GameRuntime? _runtime;
    private float _left;

    /// <summary>The two lines shown, or null when nothing is shown.</summary>
    public (string Title, string Detail)? Shown { get; private set; }

    public int ScreenOrder => 1100;

    /// <summary>The notice of this run, made once.</summary>
    public static void Install()
    {
        if (FindObjectOfType<SceneLoadNotice>() is not null)
            return;
        var obj = new SceneObject("SceneLoadNotice");
        obj.AddComponent<SceneLoadNotice>();
        KeepAcrossScenes(obj);
    }

    protected override void OnCreate()
    {
        _runtime = GameRuntime.Current;
        _runtime.Scenes.SceneLoadFailed += OnSceneLoadFailed;
    }

    protected override void OnDestroy()
    {
        if (_runtime is not null)
            _runtime.Scenes.SceneLoadFailed -= OnSceneLoadFailed;
    }

    protected override void OnEnable() => RenderSystem.Current.AddScreenDrawable(this);

    protected override void OnDisable() => RenderSystem.Current.RemoveScreenDrawable(this);

    protected override void OnUpdate()
    {
        // Unscaled: the notice may come up over the pause screen, where game time stands still.
        _left -= Time.UnscaledDelta;
        if (Shown is not null && _left <= 0)
            Shown = null;
    }

    private void OnSceneLoadFailed(string scene, string message)
    {
        var firstProblem = message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? message;
        Shown = ($"\"{scene}\" could not be opened", firstProblem);
        _left = ShowSeconds;

        var scenes = GameRuntime.Current.Scenes;
        var onCover = scenes.ActiveScene.Name == LoadingSceneManager.LoadingScreenSceneName;
        var fallback = LoadingSceneManager.FallbackSceneName;
        if ((onCover || scene == LoadingSceneManager.LoadingScreenSceneName) && scene != fallback && scenes.Exists(fallback))
            scenes.LoadScene(fallback);
    }

    public void AddScreenQuads(RenderList list)
    {
        if (Shown is not { } shown)
            return;
        // A band along the window's top edge, whatever the window's shape.
        var window = GameRuntime.Current.Render.VisibleCanvas;
        var top = window.YMax;
        list.AddScreenQuad(null, new Rect(window.X, top - 180, window.Width, 180), new Color(0.12f, 0.04f, 0.04f, 0.9f));
        _labels.Draw(list, shown.Title, 48, top - 60);
        _labels.Draw(list, shown.Detail.Length > 110 ? shown.Detail[..107] + "..." : shown.Detail, 28, top - 130);
    }
}
