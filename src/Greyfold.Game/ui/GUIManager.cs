using System.Collections;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The in-game GUI of a stage: on-screen controls, pause screen, continue screen, the hint-ad prompt, the stage
/// name and points, localized label images and the links to other products. Its panels fade on real time, so they
/// move while the game stands still, and it switches the game mode as panels open and close. Each panel has its
/// own file (pause, continue, ad prompt, labels and links).
/// </summary>
public partial class GUIManager : GUIManagerBase, IHintAdPrompt
{
    /// <summary>How long the on-screen controls wait before they fade in.</summary>
    public const float ControlsStartDelay = 2f;

    /// <summary>Panels fade by this much alpha per second of real time (0.5 s for a full fade).</summary>
    public const float PanelFadeSpeed = 2f;

    /// <summary>Shown only while ads are on.</summary>
    public SceneObject? NoAdsButton;

    public SceneObject? NoAdsButton2;

    /// <summary>Kept only when the record says ads are off.</summary>
    public SceneObject?[] NoAdsGamelLink = new SceneObject?[3];

    /// <summary>Kept only while ads are on.</summary>
    public SceneObject?[] AdsGamelLink = new SceneObject?[6];

    /// <summary>Alpha of the on-screen controls during the start and clear fades.</summary>
    [NonSerialized]
    public float SetAlpha;

    [NonSerialized]
    public float StartDelay = ControlsStartDelay;

    [NonSerialized]
    public bool StartFade = true;

    [NonSerialized]
    public bool ClearFade;

    /// <summary>Alpha of the on-screen controls while a panel is open or closing.</summary>
    [NonSerialized]
    public float PauseAlpha = 1f;

    /// <summary>Alpha of the open (or closing) panel.</summary>
    [NonSerialized]
    public float PanelAlpha;

    [NonSerialized]
    public bool ClearStageMenuOn;

    /// <summary>Set by the level flow while a death is handled; the pause button is blocked until the respawn starts.</summary>
    [NonSerialized]
    public bool DeathPlayer;

    [NonSerialized]
    public CGame? _CGame;

    private CanvasGroup? _buttonsGroup;
    private CanvasGroup? _arrowsGroup;
    private CanvasGroup? _joystickGroup;
    private double _lastRealTime;
    private bool _controlsDetected;

    /// <summary>This GUI stopped the clock (one push of time scale 0) and gives it back once, when its panel has gone.</summary>
    private bool _holdsTime;

    /// <summary>The stage is being left; the panels' buttons no longer act.</summary>
    private bool _leaving;

    public static new GUIManager? Instance => GUIManagerBase.Instance is GUIManager { IsDestroyed: false } gui ? gui : null;

    private static SaveData? Record => MultiplayManager.Instance is { IsDestroyed: false } m ? m.Data : null;

    private static bool NoAds => Record?.bNoAds ?? false;

    private static bool SoundOn => Record?.SoundOn ?? false;

    /// <summary>Any of the pause screen, the continue screen or the hint-ad prompt is open.</summary>
    public bool PanelOpen => PauseOn || GameOverOn || AdsClick;

    protected override void OnCreate()
    {
        base.OnCreate();
        _buttonsGroup = Buttons?.GetComponent<CanvasGroup>();
        _arrowsGroup = Arrows?.GetComponent<CanvasGroup>();
        _joystickGroup = Joystick?.GetComponent<CanvasGroup>();
        ApplyControlsAlpha(SetAlpha);
        _lastRealTime = Time.RealNow;
    }

    protected override void OnStart()
    {
        RefreshPoints();
        _CGame = SceneObject.Find("Cgame")?.GetComponent<CGame>();
        if (PauseScreen is null)
            return;
        FindPanels();
        LanguageCount = LocalizedImages.ValidLanguage(Record?.LanguageCount ?? 0);
        SetLocalizedImages();
        foreach (var link in NoAds ? AdsGamelLink : NoAdsGamelLink)
            link?.SetActive(false);
    }

    /// <summary>Finds each panel's parts and hides the panels.</summary>
    private void FindPanels()
    {
        FindPausePanel();
        FindContinueScreen();
        FindAdPrompt();
    }

    protected override void OnUpdate()
    {
        var now = Time.RealNow;
        var realStep = (float)Math.Max(0, now - _lastRealTime);
        _lastRealTime = now;

        if (NoAdsButton is not null)
        {
            var show = !NoAds;
            NoAdsButton.SetActive(show);
            NoAdsButton2?.SetActive(show);
        }

        if (StartFade)
            StepStartFade();
        if (ClearFade)
        {
            SetAlpha = Math.Max(0f, SetAlpha - Time.Delta);
            if (SetAlpha <= 0f)
                ClearFade = false;
            ApplyControlsAlpha(SetAlpha);
        }

        StepPausePanel(realStep);
        StepContinueScreen(realStep);
        StepAdPrompt(realStep);
        PauseWhenUnfocused();
    }

    private void StepStartFade()
    {
        StartDelay -= Time.Delta;
        if (StartDelay >= 0f)
            return;
        if (!_controlsDetected)
        {
            _controlsDetected = true;
            var scene = GameRuntime.Current.Scenes.ActiveScene.Name;
            if (scene is not ("01" or "MainMenu"))
                FindObjectOfType<Kit.InputManager>()?.ControlsModeDetection();
        }
        SetAlpha += Time.Delta;
        if (SetAlpha >= 1f)
        {
            SetAlpha = 1f;
            StartFade = false;
        }
        ApplyControlsAlpha(SetAlpha);
    }

    /// <summary>One real-time step of a panel's fade: in while <paramref name="open"/>, else out and then hidden.</summary>
    private void StepPanel(bool open, ref bool fading, SceneObject? panel, CanvasGroup? group, float realStep)
    {
        var step = PanelFadeSpeed * realStep;
        if (!open)
        {
            PauseAlpha += step;
            PanelAlpha -= step;
            if (PauseAlpha > 1f)
            {
                fading = false;
                PauseAlpha = 1f;
                PanelAlpha = 0f;
                panel?.SetActive(false);
                GiveTimeBack();
            }
        }
        else
        {
            PauseAlpha = Math.Max(0f, PauseAlpha - step);
            PanelAlpha = Math.Min(1f, PanelAlpha + step);
        }
        if (group is not null)
            group.Alpha = PanelAlpha;
        ApplyControlsAlpha(PauseAlpha);
    }

    /// <summary>A panel that closes at once (a granted continue, a taken or refused hint ad): gone, controls back.</summary>
    private void ClosePanelNow(ref bool fading, SceneObject? panel, CanvasGroup? group)
    {
        fading = false;
        PauseAlpha = 1f;
        PanelAlpha = 0f;
        panel?.SetActive(false);
        GiveTimeBack();
        if (group is not null)
            group.Alpha = 0f;
        ApplyControlsAlpha(1f);
    }

    private void ApplyControlsAlpha(float alpha)
    {
        if (_joystickGroup is not null)
            _joystickGroup.Alpha = alpha;
        if (_arrowsGroup is not null)
            _arrowsGroup.Alpha = alpha;
        if (_buttonsGroup is not null)
            _buttonsGroup.Alpha = alpha;
    }

    private static CanvasGroup? GroupOf(SceneObject? obj) =>
        obj is null ? null : obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();

    /// <summary>The stage was cleared: mode <c>Clear</c>, on-screen controls fade out.</summary>
    public virtual void Clear()
    {
        // A clear in the first seconds would otherwise fight the controls' fade-in.
        StartFade = false;
        ClearFade = true;
        ClearStageMenuOn = true;
        _CGame?.ChangeGameMode(CGame.GameMode.Clear);
    }

    /// <summary>Leaves for <paramref name="sceneName"/> after a short wait; works while the game is paused.</summary>
    public virtual void LoadLevel(string sceneName)
    {
        // One way out: a second button pressed during the wait (a double click, a held key) changes nothing.
        if (_leaving)
            return;
        _leaving = true;
        StartRoutine(LoadLevelRoutine(sceneName));
    }

    protected virtual IEnumerator LoadLevelRoutine(string sceneName)
    {
        GameOverOn = false;
        // Real time: a paused game's clock stands still, and the pause and continue screens must still leave.
        yield return Wait.RealSeconds(0.1f);
        if (LevelManager.Instance is not { } flow)
        {
            _leaving = false;
            yield break;
        }
        EndPauseForLeaving();
        flow.GotoLevel(sceneName);
    }

    /// <summary>The game manager outlives the stage: the next scene must not arrive paused or standing still.</summary>
    private void EndPauseForLeaving()
    {
        _holdsTime = false;
        if (GameManager.Instance is not { } gm)
            return;
        if (gm.Paused)
            gm.Pause(withPauseMenu: false);
        for (var guard = 0; Time.Scale <= 0f && guard < 16; guard++)
            gm.ResetTimeScale();
    }

    /// <summary>Called at the end of every respawn; the GUI has nothing to restore.</summary>
    public virtual void Initialization()
    {
    }

    /// <summary>Shows the chosen movement control and the buttons (or hides them), fully visible.</summary>
    public override void SetMobileControlsActive(bool state, Kit.InputManager.MovementControls movementControl = Kit.InputManager.MovementControls.Joystick)
    {
        base.SetMobileControlsActive(state, movementControl);
        if (movementControl == Kit.InputManager.MovementControls.Arrows)
        {
            if (_joystickGroup is not null)
                _joystickGroup.Alpha = 0f;
            if (_arrowsGroup is not null)
                _arrowsGroup.Alpha = 1f;
        }
        else
        {
            if (_arrowsGroup is not null)
                _arrowsGroup.Alpha = 0f;
            if (_joystickGroup is not null)
                _joystickGroup.Alpha = 1f;
        }
    }

    /// <summary>
    /// Pauses the kit's game manager (its flag and the characters) and stops the clock once. Opening a panel again
    /// while the last one is still fading out keeps the one stop it already holds, so every stop is given back.
    /// </summary>
    private void PauseKit()
    {
        if (GameManager.Instance is not { } gm)
            return;
        if (!gm.Paused)
            gm.Pause(withPauseMenu: false);
        if (!_holdsTime)
        {
            gm.SetTimeScale(0f);
            _holdsTime = true;
        }
    }

    private static void UnPauseKit()
    {
        if (GameManager.Instance is { Paused: true } gm)
            gm.Pause(withPauseMenu: false);
    }

    /// <summary>The clock runs again as it ran before this GUI stopped it.</summary>
    private void GiveTimeBack()
    {
        if (!_holdsTime)
            return;
        _holdsTime = false;
        GameManager.Instance?.ResetTimeScale();
    }

    private static void MuteAudio(bool mute)
    {
        foreach (var source in FindObjectsOfType<AudioSource>())
            source.Mute = mute;
    }
}
