using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Tells the grey world by more than its colour: while the stage's world is reversed a small emblem shows in the
/// top-left corner, under the stage's number, and the flip into it plays a sound of its own. On by default; the
/// settings' <see cref="GameSettings.WorldCue"/> switches it off. Kept for the whole run, like the other overlays.
/// </summary>
public sealed class WorldModeCue : Behaviour, IScreenDrawable
{
    public const string EmblemPath = "art/ui/icon_grey_world";
    public const string SoundPath = "SFX/World_Grey";
    public const float EmblemSize = 84f;

    private ChangePlayType? _world;
    private Scene? _scene;
    private ChangePlayType.GameType _last = ChangePlayType.GameType.normal;
    private Sprite? _emblem;
    private AudioClip? _sound;

    public int ScreenOrder => 900;

    /// <summary>The emblem is on the screen now.</summary>
    public bool EmblemShown { get; private set; }

    /// <summary>Times the flip into the grey world was sounded.</summary>
    public int Sounded { get; private set; }

    public static void Install()
    {
        if (FindObjectOfType<WorldModeCue>() is not null)
            return;
        var obj = new SceneObject("WorldModeCue");
        obj.AddComponent<WorldModeCue>();
        KeepAcrossScenes(obj);
    }

    private static bool On => GameRuntime.Current.Platform.Settings.WorldCue;

    protected override void OnEnable() => GameRuntime.Current.Render.AddScreenDrawable(this);

    protected override void OnDisable() => GameRuntime.Current.Render.RemoveScreenDrawable(this);

    protected override void OnUpdate()
    {
        var scene = GameRuntime.Current.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene) || _world is { IsDestroyed: true })
        {
            _scene = scene;
            _world = FindObjectOfType<ChangePlayType>();
            _last = _world?.type ?? ChangePlayType.GameType.normal;
        }
        var now = _world?.type ?? ChangePlayType.GameType.normal;
        if (now != _last && now == ChangePlayType.GameType.reverse && On)
        {
            _sound ??= Resources.Load<AudioClip>(SoundPath);
            if (_sound is not null && AudioController.Instance is { IsDestroyed: false } audio)
                audio.SetOneSourcePlay(_sound, SceneObject);
            Sounded++;
        }
        _last = now;
        EmblemShown = On && now == ChangePlayType.GameType.reverse;
    }

    public void AddScreenQuads(RenderList list)
    {
        if (!EmblemShown)
            return;
        _emblem ??= Resources.Load<Sprite>(EmblemPath);
        if (_emblem is not { } e)
            return;
        // Under the stage's number, in the window's own top-left corner whatever its shape.
        var view = GameRuntime.Current.Render.VisibleCanvas;
        var rect = new Rect(view.X + 258 - EmblemSize / 2, view.YMax - 170 - EmblemSize / 2, EmblemSize, EmblemSize);
        list.AddScreenQuad(e.Texture, rect, new Rect(e.U0, e.V0, e.U1 - e.U0, e.V1 - e.V0), Color.White);
    }
}
