using System.Collections;
using System.Numerics;
using System.Reflection;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The in-game GUI of a stage: on-screen controls, pause screen, continue screen, the hint-ad prompt, the stage
/// name and points, localized label images and the links to other products. Its panels fade on real time, so they
/// move while the game stands still, and it switches the game mode as panels open and close.
/// </summary>
public class GUIManager : GUIManagerBase, IHintAdPrompt
{
    /// <summary>How long the on-screen controls wait before they fade in.</summary>
    public const float ControlsStartDelay = 2f;

    /// <summary>Panels fade by this much alpha per second of real time (0.5 s for a full fade).</summary>
    public const float PanelFadeSpeed = 2f;

    public const float PlayScaleMin = 1.2f;
    public const float PlayScaleMax = 1.4f;

    /// <summary>Scale change of the pulsing continue buttons per second of real time.</summary>
    public const float PlayPulseSpeed = 0.3f;

    /// <summary>Continue screen: children "Play" and "Noads"/"Play".</summary>
    public SceneObject? GameOverScrean;

    /// <summary>Prompt offering a rewarded ad for a hint.</summary>
    public SceneObject? AdsScreen;

    /// <summary>Shown only while ads are on.</summary>
    public SceneObject? NoAdsButton;

    public SceneObject? NoAdsButton2;

    /// <summary>Kept only when the record says ads are off.</summary>
    public SceneObject?[] NoAdsGamelLink = new SceneObject?[3];

    /// <summary>Kept only while ads are on.</summary>
    public SceneObject?[] AdsGamelLink = new SceneObject?[6];

    public Image? ImagePause;
    public Image? ImageHiddenInfo;
    public Image? ImageHintInfo;
    public Image? ImageYes;
    public Image? ImageNo;
    public Image? ImageContinueInfo;
    public Image? ImageInfoStage;

    /// <summary>Link labels for the maker's other product.</summary>
    public Image?[] ImageDunmora = new Image?[7];

    /// <summary>Link labels for this product's paid edition.</summary>
    public Image?[] ImageVantelo = new Image?[4];

    /// <summary>Store page of the maker's other product (https or store address).</summary>
    public string OtherGameStoreUrl = "";

    /// <summary>The promotion link of the maker's other product.</summary>
    public string OtherGamePromotionUrl = "";

    /// <summary>Store page of this game's paid edition.</summary>
    public string PaidEditionStoreUrl = "";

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
    public float PlayScale = PlayScaleMax;

    [NonSerialized]
    public bool PlayScaleDown = true;

    /// <summary>Index into the localized picture lists, always 0 to 15.</summary>
    [NonSerialized]
    public int LanguageCount;

    [NonSerialized]
    public bool PauseOn;

    [NonSerialized]
    public bool PauseFading;

    [NonSerialized]
    public bool GameOverOn;

    [NonSerialized]
    public bool GameOverFading;

    [NonSerialized]
    public bool AdsClick;

    [NonSerialized]
    public bool AdsFading;

    /// <summary>The hint waiting for its ad while the prompt is open.</summary>
    [NonSerialized]
    public Behaviour? _Hint;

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
    private SceneObject? _pausePanel;
    private CanvasGroup? _pausePanelGroup;
    private CanvasGroup? _gameOverGroup;
    private CanvasGroup? _adsGroup;
    private Transform? _playButton;
    private Transform? _noadsPlayButton;
    private double _lastRealTime;
    private bool _controlsDetected;

    public static new GUIManager? Instance => GUIManagerBase.Instance is GUIManager { IsDestroyed: false } gui ? gui : null;

    private static SaveData? Record => MultiplayManager.Instance is { IsDestroyed: false } m ? m.Data : null;

    private static bool NoAds => Record?.bNoAds ?? false;

    private static bool SoundOn => Record?.SoundOn ?? false;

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

        _pausePanel = PauseScreen.Transform.Find("Panel")?.SceneObject;
        _pausePanelGroup = GroupOf(_pausePanel);
        _pausePanel?.SetActive(false);
        if (GameOverScrean is not null)
        {
            _gameOverGroup = GroupOf(GameOverScrean);
            GameOverScrean.SetActive(false);
            _playButton = GameOverScrean.Transform.Find("Play");
            _noadsPlayButton = GameOverScrean.Transform.Find("Noads/Play");
        }
        if (AdsScreen is not null)
        {
            _adsGroup = GroupOf(AdsScreen);
            AdsScreen.SetActive(false);
        }

        LanguageCount = LocalizedImages.ValidLanguage(Record?.LanguageCount ?? 0);
        SetLocalizedImages();

        foreach (var link in NoAds ? AdsGamelLink : NoAdsGamelLink)
            link?.SetActive(false);
    }

    /// <summary>Sets every label image from its "Localrize/…" list for <see cref="LanguageCount"/>.</summary>
    private void SetLocalizedImages()
    {
        SetImages("Localrize/Pause", ImagePause);
        SetImages("Localrize/Hidden", ImageHiddenInfo);
        SetImages("Localrize/Hint", ImageHintInfo);
        SetImages("Localrize/Yes", ImageYes);
        SetImages("Localrize/No", ImageNo);
        SetImages("Localrize/Stage", ImageContinueInfo, ImageInfoStage);
        SetImages("Localrize/Dunmora", ImageDunmora);
        SetImages("Localrize/Vantelo", ImageVantelo);
    }

    private void SetImages(string listName, params Image?[] images)
    {
        if (!images.Any(i => i is not null))
            return;
        var sprite = LocalizedImages.Pick(LocalizedImages.Load(listName), LanguageCount);
        if (sprite is null)
            return;
        foreach (var image in images)
        {
            if (image is null)
                continue;
            image.Sprite = sprite;
            image.SetNativeSize();
        }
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

        if (PauseFading)
            StepPanel(PauseOn, ref PauseFading, _pausePanel, _pausePanelGroup, realStep);
        if (GameOverFading)
        {
            StepPanel(GameOverOn, ref GameOverFading, GameOverScrean, _gameOverGroup, realStep);
            if (GameOverOn)
                PulsePlayButtons(realStep);
        }
        if (AdsFading)
            StepPanel(AdsClick, ref AdsFading, AdsScreen, _adsGroup, realStep);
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
                GameManager.Instance?.ResetTimeScale();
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

    private void PulsePlayButtons(float realStep)
    {
        var s = Math.Clamp(PlayScale, PlayScaleMin, PlayScaleMax);
        if (PlayScaleDown)
        {
            s -= PlayPulseSpeed * realStep;
            if (s <= PlayScaleMin)
            {
                s = PlayScaleMin;
                PlayScaleDown = false;
            }
        }
        else
        {
            s += PlayPulseSpeed * realStep;
            if (s >= PlayScaleMax)
            {
                s = PlayScaleMax;
                PlayScaleDown = true;
            }
        }
        PlayScale = s;
        var scale = new Vector3(s, s, 1f);
        if (_playButton is not null)
            _playButton.LocalScale = scale;
        if (_noadsPlayButton is not null)
            _noadsPlayButton.LocalScale = scale;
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

    /// <summary>Opens (true) or closes the pause screen; ignored while it cannot open (see <see cref="RequestPause"/>).</summary>
    public override void SetPause(bool state) => RequestPause(state);

    /// <summary>
    /// Opens or closes the pause screen and says whether the request was taken. Refused during the first seconds
    /// of a stage, while a death is handled, while the hint-ad prompt is open, without a pause screen, and (for
    /// opening) while the continue screen is up. The game mode changes here; callers change nothing on a refusal.
    /// </summary>
    public virtual bool RequestPause(bool state)
    {
        if (StartFade || DeathPlayer || AdsClick || PauseScreen is null)
            return false;
        PauseOn = state;
        if (!state)
        {
            _CGame?.ChangeGameMode(CGame.GameMode.Play);
            UnPauseKit();
            if (SoundOn)
                MuteAudio(false);
            return true;
        }
        if (GameOverOn)
            return false;
        _pausePanel?.SetActive(true);
        PauseFading = true;
        _CGame?.ChangeGameMode(CGame.GameMode.Pause);
        PauseKit();
        if (SoundOn)
            MuteAudio(true);
        FindObjectOfType<InputManager>()?.SetNowOBJForPause();
        return true;
    }

    /// <summary>Shows (true) the continue screen after a counted death, pausing the game.</summary>
    public virtual void SetGameOver(bool state)
    {
        if (GameOverScrean is null)
            return;
        GameOverOn = state;
        if (state)
        {
            GameOverFading = true;
            GameOverScrean.SetActive(true);
            _CGame?.ChangeGameMode(CGame.GameMode.Pause);
            PauseKit();
        }
        // Pad and keyboard move between the screen's buttons.
        if (EventSystem.Current is { } events)
            events.sendNavigationEvents = true;
    }

    /// <summary>The continue screen's "Play": asks for the rewarded ad that pays for a continue.</summary>
    public virtual void ShowRewardContine()
    {
        if (ADManager.Instance is { } ads)
        {
            // The screen goes with the request: a request whose screen is gone is dropped.
            ads.ShowRewardedAdForContinue(GameOverScrean);
            return;
        }
        // Without an ad manager nothing could ever close the screen; the continue is given instead. The scene is at
        // fault (the check reports it), not the player.
        Log.Error("GUIManager: the scene has no ad manager; the continue is granted without an ad.");
        LevelManager.Instance?.ADWatchCompleted();
    }

    /// <summary>The continue was granted: the continue screen goes at once and the controls come back.</summary>
    public virtual void CompalteReward()
    {
        GameOverOn = false;
        GameOverFading = false;
        PauseAlpha = 1f;
        PanelAlpha = 0f;
        GameOverScrean?.SetActive(false);
        GameManager.Instance?.ResetTimeScale();
        if (_gameOverGroup is not null)
            _gameOverGroup.Alpha = 0f;
        ApplyControlsAlpha(1f);
    }

    /// <summary>A hint that costs an ad opens the prompt and pauses the game.</summary>
    public void SetAdsClick(Hint hint) => SetAdsClick((Behaviour)hint);

    private static void RequestHintAd(Behaviour hint)
    {
        if (hint is Hint h)
            ADManager.Instance?.ShowRewardedAdForGetHint(h);
    }

    /// <summary>A hint that costs an ad opens the prompt and pauses the game.</summary>
    public virtual void SetAdsClick(Behaviour hint)
    {
        if (AdsScreen is null)
        {
            // No prompt to ask with: the ad is requested straight away, paused as the prompt would be.
            _CGame?.ChangeGameMode(CGame.GameMode.Pause);
            RequestHintAd(hint);
            return;
        }
        AdsClick = true;
        AdsFading = true;
        _Hint = hint;
        _CGame?.ChangeGameMode(CGame.GameMode.Pause);
        PauseKit();
        AdsScreen.SetActive(true);
    }

    /// <summary>The prompt's "Yes" (true): the ad for the remembered hint. False lets the prompt fade out.</summary>
    public virtual void AdsWatch(bool state)
    {
        if (state)
        {
            if (_Hint is { IsDestroyed: false } hint)
                RequestHintAd(hint);
            AdsFading = false;
            PauseAlpha = 1f;
            PanelAlpha = 0f;
            AdsScreen?.SetActive(false);
            GameManager.Instance?.ResetTimeScale();
            if (_adsGroup is not null)
                _adsGroup.Alpha = 0f;
            ApplyControlsAlpha(1f);
        }
        AdsClick = false;
    }

    /// <summary>The prompt's "No": back to play without the hint.</summary>
    public virtual void StopRewardAds()
    {
        _CGame?.ChangeGameMode(CGame.GameMode.Play);
        UnPauseKit();
        AdsClick = false;
        AdsFading = false;
        PauseAlpha = 1f;
        PanelAlpha = 0f;
        AdsScreen?.SetActive(false);
        GameManager.Instance?.ResetTimeScale();
        if (_adsGroup is not null)
            _adsGroup.Alpha = 0f;
        ApplyControlsAlpha(1f);
    }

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
    public virtual void LoadLevel(string sceneName) => StartRoutine(LoadLevelRoutine(sceneName));

    protected virtual IEnumerator LoadLevelRoutine(string sceneName)
    {
        GameOverOn = false;
        // Real time: a paused game's clock stands still, and the pause and continue screens must still leave.
        yield return Wait.RealSeconds(0.1f);
        if (LevelManager.Instance is not { } flow)
            yield break;
        EndPauseForLeaving();
        flow.GotoLevel(sceneName);
    }

    /// <summary>The game manager outlives the stage: the next scene must not arrive paused or standing still.</summary>
    private static void EndPauseForLeaving()
    {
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

    /// <summary>The other product's store page.</summary>
    public void DunmoraEscapeLink() => OpenLink(OtherGameStoreUrl, "other game");

    /// <summary>The other product through its promotion link.</summary>
    public void DunmoraPromotionLink() => OpenLink(OtherGamePromotionUrl, "promotion");

    /// <summary>The store page of this game's paid edition.</summary>
    public void PaidVersionVantelo() => OpenLink(PaidEditionStoreUrl, "paid edition");

    /// <summary>Opens a configured link; the platform refuses (and logs) anything but https and store addresses.</summary>
    private static void OpenLink(string url, string what)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning($"GUIManager: no {what} link is configured.");
            return;
        }
        Application.OpenUrl(url);
    }

    private static void PauseKit()
    {
        if (GameManager.Instance is not { } gm)
            return;
        if (!gm.Paused)
            gm.Pause(withPauseMenu: true);
        else if (Time.Scale > 0f)
            gm.SetTimeScale(0f); // paused without the menu: still stand still, and the panel's close restores it
    }

    private static void UnPauseKit()
    {
        if (GameManager.Instance is { Paused: true } gm)
            gm.Pause(withPauseMenu: false);
    }

    private static void MuteAudio(bool mute)
    {
        foreach (var source in FindObjectsOfType<AudioSource>())
            source.Mute = mute;
    }
}
