/*
 * Runs the menu scene: OnStart binds objects by name and applies the save data, then OnUpdate
 * drives everything frame by frame. While the intro is unplayed or the epilogue is playing,
 * OnUpdate handles just that story and returns, so page turns, settings and the back key stand
 * still. Public methods such as SettingOn and SetLanguage mostly set flags, and the update methods
 * turn those into fades. Choices go into the shared record behind Data, and SaveProgress is called
 * when settings close and when the intro ends.
 */
using System.Collections;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The hub between stages: chapter pages, settings (language, sound, on-screen controls), the exit panel, the
/// intro and epilogue stories and the menu music.
/// </summary>
public partial class MainMenu : Behaviour, ILocalizedLabels
{
    public Image? ImageControl;
    public Image? ImageLanguage;
    public Image? ImageSetting;
    public Image? ImageSound;
    public Image? ImageWord;
    public Image? ImageLink;
    /// <summary>
    /// Takes its pictures from the "Localrize/Stage" list, its partner by position in LabelLists.
    /// </summary>
    public Image? ImageText;
    public Image? ImageQuit;
    public Image? ImageYes;
    public Image? ImageNo;
    public Image? ImageIntro0;
    public Image? ImageIntro1;
    public Image? ImageIntro2;
    public Image? ImageIntro3;
    public Image? ImageIntro4;
    public Image? ImageIntro5;

    /// <summary>
    /// SetSoundOn keeps exactly one of this pair active; SetController does the same for JoystickOn
    /// and ArrowOn.
    /// </summary>
    public SceneObject? SoundOn;
    public SceneObject? SoundOff;
    public SceneObject? JoystickOn;
    public SceneObject? ArrowOn;

    public List<SceneObject> IOS_BT = [];
    public List<SceneObject> Pc_BT = [];
    public List<SceneObject> ANDROID_BT = [];
    public List<SceneObject> Mobile_BT = [];

    public SceneObject? IntroImage;
    public SceneObject? EpilogueImage;

    /// <summary>Hidden when ads are off.</summary>
    public SceneObject? Back;

    /// <summary>
    /// Runs from 0 to 15. SetLanguage changes it at once, but the record gets it only when settings
    /// close.
    /// </summary>
    [NonSerialized]
    public int LanguageType;

    /// <summary>The picture list of each label image, in <see cref="LabelLists"/> order.</summary>
    [NonSerialized]
    public ISpriteAsset?[][] _Sprites = [];

    [NonSerialized]
    public SceneObject? _IntroSkip;

    [NonSerialized]
    public SceneObject? _EpilogueSkip;

    /// <summary>
    /// Children "0" to "2" of the skip object; SetController hides them all in either control mode.
    /// </summary>
    [NonSerialized]
    public SceneObject?[] _IntroSkipHints = new SceneObject?[3];

    [NonSerialized]
    public SceneObject?[] _EpilogueSkipHints = new SceneObject?[3];

    [NonSerialized]
    public SceneObject? _Setting;

    [NonSerialized]
    public CanvasGroup? _SettingGroup;

    [NonSerialized]
    public SceneObject? _ButtonPanel;

    [NonSerialized]
    public SceneObject? _ExitPanel;

    [NonSerialized]
    public SceneObject? _DontTouch;

    /// <summary>
    /// Left, Right and Back, in that order. They take no input while a language change is fading.
    /// </summary>
    [NonSerialized]
    public TouchButton?[] _SettingButtons = new TouchButton?[3];

    /// <summary>The settings panel's own pages (controls, saves folder, accessibility).</summary>
    [NonSerialized]
    public SettingsPages? _SettingPages;

    /// <summary>
    /// Shared by both stories, not just the intro: true while a skip is held.
    /// </summary>
    [NonSerialized]
    public bool _IntroSpeedUp;

    /// <summary>
    /// Direction of the skip object's pulse, which swings between scale 1.2 and 1.6.
    /// </summary>
    [NonSerialized]
    public bool _SkipGrowing = true;

    /// <summary>
    /// True from the request to open until the request to close, so it is already false while the
    /// closing fade still runs.
    /// </summary>
    [NonSerialized]
    public bool _SettingMode;

    [NonSerialized]
    public bool _SettingOpening;

    [NonSerialized]
    public bool _SettingClosing;

    [NonSerialized]
    public bool _LanguageChanging;

    /// <summary>
    /// True while the labels fade out, false while they fade back in with the new pictures.
    /// </summary>
    [NonSerialized]
    public bool _LanguageDown = true;

    [NonSerialized]
    public bool _ExitPanelOn;

    [NonSerialized]
    public bool _PageButtonsVisible = true;

    [NonSerialized]
    public float _SettingAlpha;

    /// <summary>
    /// Moves opposite to _SettingAlpha; it is 1 only when the menu is fully back.
    /// </summary>
    [NonSerialized]
    public float _MenuAlpha = 1f;

    [NonSerialized]
    public float _LanguageAlpha = 1f;

    /// <summary>
    /// Drops below -1 during a page turn, so it is a timer as well as an alpha.
    /// </summary>
    [NonSerialized]
    public float _PageButtonAlpha = 1f;

    [NonSerialized]
    public float _SkipScale = 1.2f;

    [NonSerialized]
    public AudioSource? _BGMSource;

    [NonSerialized]
    public PadManager? _PadManager;

    /// <summary>The resource list of every label image.</summary>
    public static readonly string[] LabelLists =
    [
        "Localrize/Control", "Localrize/Language", "Localrize/Setting", "Localrize/Sound", "Localrize/Word",
        "Localrize/Link", "Localrize/Stage", "Localrize/Quit", "Localrize/Yes", "Localrize/No",
        "Localrize/Intro0", "Localrize/Intro1", "Localrize/Intro2", "Localrize/Intro3", "Localrize/Intro4", "Localrize/Intro5",
    ];

    /// <summary>
    /// Position ties each image to the same index in LabelLists and _Sprites. A label added or
    /// moved here needs the same change in LabelLists, or images will show another label's
    /// pictures.
    /// </summary>
    private Image?[] Labels =>
    [
        ImageControl, ImageLanguage, ImageSetting, ImageSound, ImageWord, ImageLink, ImageText, ImageQuit, ImageYes, ImageNo,
        ImageIntro0, ImageIntro1, ImageIntro2, ImageIntro3, ImageIntro4, ImageIntro5,
    ];

    private static SaveData Data => MenuProgress.Data;

    /// <summary>Every label image with the "Localrize/…" list it shows.</summary>
    public IEnumerable<LocalizedLabel> LocalizedLabels()
    {
        var labels = Labels;
        for (var i = 0; i < labels.Length && i < LabelLists.Length; i++)
        {
            if (labels[i] is { } image)
                yield return new LocalizedLabel(image, LabelLists[i]);
        }
    }

    /// <summary>
    /// The order matters: the language is needed by LoadLabels, the panels by HideSettings, the
    /// pages by PlacePages, SetUpStages and ChooseBackground, and the skip hints by the
    /// SetController call inside StartPadNavigation.
    /// </summary>
    protected override void OnStart()
    {
        var data = Data;
        ChooseLanguage(data);
        FindPanels();
        FindPages();
        Page = StartPage(data);
        PlacePages();
        LoadLabels();
        SetUpStages(data);
        ChooseBackground();
        FindStories();
        HideSettings();
        ShowPageButtons();
        StartMusic(data);
        // IntroPlay is false until the intro has been seen to its end; OnUpdate then sets it.
        if (!data.IntroPlay)
            ShowStory(IntroImage);
        HideAdsWhenOff(data);
        StartPadNavigation(data);
    }

    /// <summary>At the first start the system's language is taken; a damaged record's number falls back to English.</summary>
    private void ChooseLanguage(SaveData data)
    {
        // CheckLanguage marks that the system language was taken once, so later starts keep the
        // player's own choice.
        if (!data.CheckLanguage)
        {
            data.LanguageCount = LocalizedImages.FromSystemLanguage(Application.SystemLanguage);
            data.CheckLanguage = true;
        }
        // A damaged or hand-edited record may hold any number; the lists have 16 entries.
        LanguageType = LocalizedImages.ValidLanguage(data.LanguageCount);
    }

    private void FindPanels()
    {
        _Setting = Transform.Find("Setting")?.SceneObject;
        _SettingGroup = _Setting?.GetComponent<CanvasGroup>();
        _ButtonPanel = Transform.Find("Button")?.SceneObject;
        _ExitPanel = Transform.Find("ExitPanel")?.SceneObject;
        _DontTouch = Transform.Find("DontTouch")?.SceneObject;
        // A SettingsPages already on the panel is reused; otherwise one is added. Without a
        // settings panel there is none.
        _SettingPages = _Setting is null ? null : _Setting.GetComponent<SettingsPages>() ?? _Setting.AddComponent<SettingsPages>();
        _SettingButtons[0] = Transform.Find("Setting/Left")?.SceneObject.GetComponent<TouchButton>();
        _SettingButtons[1] = Transform.Find("Setting/Right")?.SceneObject.GetComponent<TouchButton>();
        _SettingButtons[2] = Transform.Find("Setting/Back")?.SceneObject.GetComponent<TouchButton>();
        _DontTouch?.SetActive(false);
        _ExitPanel?.SetActive(false);
    }

    /// <summary>Every label's picture list, and each label set for the language.</summary>
    private void LoadLabels()
    {
        // All lists are loaded once here, so a later language change only picks other entries from
        // them.
        _Sprites = new ISpriteAsset?[LabelLists.Length][];
        for (var i = 0; i < LabelLists.Length; i++)
            _Sprites[i] = LocalizedImages.Load(LabelLists[i]);
        ApplyLabels();
    }

    /// <summary>One of the four backgrounds, at random, fully shown; the others hidden.</summary>
    private void ChooseBackground()
    {
        if (!_Backgrounds.Any(b => b is not null))
            return;
        _BackCount = SceneObject.Scene?.Random.Range(0, 4) ?? 0;
        // Equal indexes mean no background is fading out before the first page turn.
        _BackPrev = _BackCount;
        for (var i = 0; i < 4; i++)
        {
            if (_Backgrounds[i] is { } b)
                b.Color = new Color(1, 1, 1, i == _BackCount ? 1 : 0);
        }
    }

    private void FindStories()
    {
        _SkipScale = 1.2f;
        _SkipGrowing = true;
        // The skip object is looked for under the menu's own "Prologue" first, then under the
        // story image; the epilogue follows the same pattern.
        _IntroSkip = Transform.Find("Prologue/Skip")?.SceneObject ?? IntroImage?.Transform.Find("Skip")?.SceneObject;
        _EpilogueSkip = Transform.Find("Epilogue/Skip")?.SceneObject ?? EpilogueImage?.Transform.Find("Skip")?.SceneObject;
        for (var k = 0; k < 3; k++)
        {
            var name = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _IntroSkipHints[k] = _IntroSkip?.Transform.Find(name)?.SceneObject;
            _EpilogueSkipHints[k] = _EpilogueSkip?.Transform.Find(name)?.SceneObject;
        }
    }

    private void HideSettings()
    {
        // Runs after FindPanels. The alpha starts at 0 so that the first opening fades in from
        // nothing.
        _SettingAlpha = 0;
        if (_SettingGroup is not null)
            _SettingGroup.Alpha = 0;
        _Setting?.SetActive(false);
    }

    private void StartMusic(SaveData data)
    {
        _BGMSource = SceneObject.AddComponent<AudioSource>();
        _BGMSource.Clip = Resources.Load<AudioClip>("BGM/BGM2");
        _BGMSource.Loop = true;
        _BGMSource.Bus = AudioBus.Music;
        _BGMSource.Volume = 0.6f;
        _BGMSource.Play();
        // Must follow the creation of the source, since SetSound mutes only a source that exists.
        // Sound off mutes the music rather than stopping it.
        SetSoundOn(data.SoundOn);
    }

    private void HideAdsWhenOff(SaveData data)
    {
        // Objects are only hidden here; with ads on they keep the state the scene gives them.
        if (!data.bNoAds)
            return;
        ImageLink?.SceneObject.SetActive(false);
        ImageText?.SceneObject.SetActive(false);
        Back?.SetActive(false);
    }

    /// <summary>Keyboard and pad navigation from the opening page's first stage; the platform buttons hidden.</summary>
    private void StartPadNavigation(SaveData data)
    {
        // Without a "UICamera" object or its PadManager this stays null, and calls to it are
        // skipped throughout the class.
        _PadManager = SceneObject.Find("UICamera")?.GetComponent<PadManager>();
        _PadManager?.SetOptionPanel(false);
        foreach (var o in IOS_BT)
            o?.SetActive(false);
        foreach (var o in Pc_BT)
            o?.SetActive(false);
        // Writes the same value back to the record; the call is made for its side effects, setting
        // the control icons and hiding the skip hints.
        SetController(data.JoystickOn);
        _PadManager?.SwitchOnForControlType();
    }

    /// <summary>Every label takes the picture of <see cref="LanguageType"/>, at its own size shrunk to fit its plate.</summary>
    private void ApplyLabels()
    {
        var labels = Labels;
        for (var i = 0; i < labels.Length; i++)
        {
            // A label without a picture for the language keeps the one it has. Before LoadLabels
            // has run, _Sprites is empty and nothing changes.
            if (labels[i] is { } image && i < _Sprites.Length && LocalizedImages.Pick(_Sprites[i], LanguageType) is { } sprite)
                LabelFit.Set(image, sprite);
        }
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        var data = Data;
        // The intro is checked before the epilogue, so it wins if both are due. The callback runs
        // once the animation has ended; from the next frame the menu works.
        if (!data.IntroPlay)
        {
            UpdateStory(IntroImage, _IntroSkip, dt, () =>
            {
                data.IntroPlay = true;
                MenuProgress.Current.SaveProgress();
            });
            return;
        }
        if (data.EndingPlay)
        {
            UpdateStory(EpilogueImage, _EpilogueSkip, dt, () => data.EndingPlay = false);
            return;
        }

        // With the no-network notice up, the back key closes the notice and nothing else; a settings page takes
        // its own back key.
        if (BackPressed() && ADManager.Instance is not { NoticeHoldsBack: true } && _SettingPages is not { HoldsInput: true })
        {
            // One press closes one layer: the achievements panel first, then settings, and with
            // neither open it toggles the exit panel.
            if (AchievementsOpen)
                AchievementsPanel?.Close();
            // Closed as its Home button closes it: the pad navigation goes back to the stage page too.
            else if (_SettingMode)
                SettingOn(false);
            else
                SetExitPanel(!_ExitPanelOn);
        }

        // These run after the back key, so a fade it starts begins in the same frame.
        UpdatePageTurn(dt);
        UpdatePageAlphas(dt);
        UpdatePageButtons(dt);
        UpdateSettingsPanel(dt);
        UpdateLanguageChange(dt);
    }

    private void UpdateStory(SceneObject? image, SceneObject? skip, float dt, Action ended)
    {
        if (StoryEnded(image))
        {
            ended();
            // The story may end while skip is still held at speed 3. Without this reset, the next
            // showing would start at triple speed.
            if (image?.GetComponent<Animator>() is { } anim)
                anim.Speed = 1;
            _IntroSpeedUp = false;
            _SkipScale = 1.2f;
            _SkipGrowing = true;
            if (skip is not null)
                skip.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
            image?.SetActive(false);
            return;
        }
        if (!_IntroSpeedUp)
            return;
        // The scale changes by one per second, so each swing from 1.2 to 1.6 or back takes about
        // 0.4 seconds.
        if (_SkipGrowing)
        {
            _SkipScale += dt;
            if (_SkipScale > 1.6f)
                _SkipGrowing = false;
        }
        else
        {
            _SkipScale -= dt;
            if (_SkipScale < 1.2f)
                _SkipGrowing = true;
        }
        if (skip is not null)
            skip.Transform.LocalScale = new Vector3(_SkipScale, _SkipScale, 1);
    }

    private static bool StoryEnded(SceneObject? image) => StoryAnimation.Ended(image);

    private static void ShowStory(SceneObject? image)
    {
        if (image is null)
            return;
        // A problem is only logged; the story is still started.
        if (StoryAnimation.Problem(image) is { } problem)
            Log.Error($"MainMenu: the story cannot play: {problem}.");
        // Played again from the start, not from where the last showing ended.
        StoryAnimation.Play(image);
    }

    private void UpdateSettingsPanel(float dt)
    {
        // Opening is tested first, so a close asked for halfway through lets the opening finish
        // and then fades out. Reopening during a close clears the closing flag and goes on from
        // the current alphas.
        if (_SettingOpening)
        {
            _Setting?.SetActive(true);
            _SettingAlpha += 2 * dt;
            _MenuAlpha = MathF.Max(0, _MenuAlpha - 2 * dt);
            // At 2 per second the fade lasts half a second. The exact end values are set because a
            // step rarely lands on them, and ApplyMenuAlpha compares the menu alpha with 1.
            if (_SettingAlpha > 1)
            {
                _SettingAlpha = 1;
                _MenuAlpha = 0;
                _SettingOpening = false;
            }
            ApplyMenuAlpha();
        }
        else if (_SettingClosing)
        {
            _SettingAlpha -= 2 * dt;
            _MenuAlpha = MathF.Min(1, _MenuAlpha + 2 * dt);
            if (_SettingAlpha < 0)
            {
                _SettingAlpha = 0;
                _MenuAlpha = 1;
                // The panel is switched off only after the fade, or it would vanish at once.
                _Setting?.SetActive(false);
                _SettingClosing = false;
            }
            ApplyMenuAlpha();
        }
    }

    /// <summary>
    /// The settings panel over the menu: the button panel fades with the menu alpha and takes no touches while it is
    /// not fully back. The chapter page in view stays as the panel's background (its scenery is the screen's
    /// backdrop) and its stage buttons, behind the panel, take no touches; the other pages stay hidden off screen.
    /// </summary>
    private void ApplyMenuAlpha()
    {
        if (_SettingGroup is not null)
            _SettingGroup.Alpha = _SettingAlpha;
        var back = _MenuAlpha >= 1;
        if (_ButtonPanel?.GetComponent<CanvasGroup>() is { } buttons)
        {
            buttons.Alpha = _MenuAlpha;
            buttons.Interactable = buttons.BlocksRaycasts = back;
        }
        for (var p = 0; p < _PageGroups.Length; p++)
        {
            if (_PageGroups[p] is not { } g)
                continue;
            // Written outright, so opening settings during a page turn ends the page fade
            // immediately.
            g.Alpha = p == Page ? 1 : 0;
            g.Interactable = back;
        }
    }

    private void UpdateLanguageChange(float dt)
    {
        if (!_LanguageChanging)
            return;
        // Half a second out, half a second in. The pictures are swapped when the alpha reaches 0,
        // so the change itself is not seen.
        if (_LanguageDown)
        {
            _LanguageAlpha -= 2 * dt;
            if (_LanguageAlpha < 0)
            {
                _LanguageAlpha = 0;
                _LanguageDown = false;
                ApplyLabels();
                // Pictures outside the Labels list follow the language through their own
                // component.
                foreach (var caption in FindObjectsOfType<LocalizedPicture>())
                    caption.Show(LanguageType);
            }
        }
        else
        {
            _LanguageAlpha += 2 * dt;
            if (_LanguageAlpha > 1)
            {
                _LanguageAlpha = 1;
                // Made ready for the next change, which must again begin by fading out.
                _LanguageDown = true;
                _LanguageChanging = false;
                foreach (var b in _SettingButtons)
                {
                    if (b is not null)
                        b.Interactable = true;
                }
            }
        }
        // Only these five labels fade; the other labels switch at the moment the alpha reaches 0.
        foreach (var image in new[] { ImageControl, ImageLanguage, ImageSetting, ImageSound, ImageWord })
        {
            if (image is not null)
                image.Color = new Color(1, 1, 1, _LanguageAlpha);
        }
    }

    public void SettingOn(bool state)
    {
        // The pad navigation changes over at once, without waiting for the panel's fade.
        _PadManager?.SetOptionPanel(state);
        if (state)
        {
            _SettingMode = true;
            _SettingOpening = true;
            _SettingClosing = false;
        }
        else
        {
            CloseSettings();
        }
    }

    private void CloseSettings()
    {
        _SettingPages?.Close();
        _SettingMode = false;
        _SettingClosing = true;
        // The language enters the record here, before SaveProgress. Sound and control choices were
        // already put there when they were made.
        Data.LanguageCount = LanguageType;
        MenuProgress.Current.SaveProgress();
    }

    public void SetLanguage(bool up)
    {
        // Wraps at both ends: 15 goes up to 0, and 0 goes down to 15.
        if (up)
            LanguageType = LanguageType >= 15 ? 0 : LanguageType + 1;
        else
            LanguageType = LanguageType <= 0 ? 15 : LanguageType - 1;
        _LanguageChanging = true;
        _LanguageDown = true;
        // Held off until UpdateLanguageChange completes the fade, so these buttons cannot start
        // another change midway.
        foreach (var b in _SettingButtons)
        {
            if (b is not null)
                b.Interactable = false;
        }
    }

    public void SetSoundOn(bool state)
    {
        SetSound(state);
        SoundOn?.SetActive(state);
        SoundOff?.SetActive(!state);
    }

    /// <summary>
    /// Sets the record and the music without touching the on and off icons, which SetSoundOn adds.
    /// </summary>
    public void SetSound(bool state)
    {
        Data.SoundOn = state;
        if (_BGMSource is not null)
            _BGMSource.Mute = !state;
    }

    /// <summary>
    /// True selects the joystick, false the arrows.
    /// </summary>
    public void SetController(bool state)
    {
        JoystickOn?.SetActive(state);
        ArrowOn?.SetActive(!state);
        Data.JoystickOn = state;
        foreach (var hint in _IntroSkipHints.Concat(_EpilogueSkipHints))
            hint?.SetActive(false);
    }

    public void SetApplicationQuit(bool state)
    {
        // False is the answer that stays in the game and merely closes the panel.
        if (state)
        {
            Application.Quit();
            return;
        }
        SetExitPanel(false);
    }

    /// <summary>
    /// The flag, the panel and the pad navigation change together here; OnUpdate reads the flag to
    /// decide which way the back key toggles.
    /// </summary>
    private void SetExitPanel(bool on)
    {
        _ExitPanelOn = on;
        _ExitPanel?.SetActive(on);
        _PadManager?.SetExitPanel(on);
    }

    /// <summary>The back key: Escape, and the cancel of keyboards and pads (Backspace, the pad's East).</summary>
    private static bool BackPressed() =>
        Input.GetKeyDown(KeyCode.Escape) || (Input.State.HasButton(CancelButton) && Input.GetButtonDown(CancelButton) && !HouseAdOverlay.TookInput);

    /// <summary>
    /// Asked about only when Input.State has a button of this name; Escape works without it.
    /// </summary>
    private const string CancelButton = "Cancel";

    /// <summary>The achievements panel is open over the menu.</summary>
    public bool AchievementsOpen => AchievementsPanel is { IsOpen: true };

    /// <summary>
    /// The panel found is kept, and searched for again once it has been destroyed. While the scene
    /// has none, each access repeats the search.
    /// </summary>
    private AchievementsView? AchievementsPanel => _Achievements is { IsDestroyed: false } view ? view : _Achievements = FindObjectOfType<AchievementsView>();

    private AchievementsView? _Achievements;

    public void IntroStart()
    {
        ShowStory(IntroImage);
        // Puts OnUpdate back into story mode, so the menu stands still until the intro ends and is
        // marked as played again.
        Data.IntroPlay = false;
        StartRoutine(HideWhenPlayed(IntroImage));
    }

    public void EpilogueStart()
    {
        ShowStory(EpilogueImage);
        // Holds the menu in story mode until OnUpdate sees the epilogue's end and clears it.
        Data.EndingPlay = true;
        StartRoutine(HideWhenPlayed(EpilogueImage));
    }

    /// <summary>
    /// UpdateStory also hides the image at the end; whichever comes second sets the same state
    /// again.
    /// </summary>
    private static IEnumerator HideWhenPlayed(SceneObject? image)
    {
        yield return Wait.Until(() => StoryEnded(image));
        image?.SetActive(false);
    }

    public void IntroSkip(bool held) => Skip(IntroImage, _IntroSkip, held);

    public void EpilogueSkip(bool held)
    {
        Log.Debug(held.ToString());
        Skip(EpilogueImage, _EpilogueSkip, held);
    }

    /// <summary>
    /// Called with true when the hold begins and false when it ends. Holding plays the animation
    /// three times as fast and starts the pulse in UpdateStory; letting go restores normal speed
    /// and the resting scale of 1.2.
    /// </summary>
    private void Skip(SceneObject? image, SceneObject? skip, bool held)
    {
        var anim = image?.GetComponent<Animator>();
        if (held)
        {
            _IntroSpeedUp = true;
            if (anim is not null)
                anim.Speed = 3;
            return;
        }
        if (anim is not null)
            anim.Speed = 1;
        _IntroSpeedUp = false;
        _SkipScale = 1.2f;
        _SkipGrowing = true;
        if (skip is not null)
            skip.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
    }

    public void PaidVersionVantelo() => MenuProgress.Current.PaidVersionVantelo();

    public void PRIVACY_POLICY() => MenuProgress.Current.PRIVACY_POLICY();

    public void SignIn()
    {
    }

    public void SignOut()
    {
    }

    public void CloseAchievements() => AchievementsPanel?.Close();

    /// <summary>Opens the achievements panel of the menu, when the scene has one.</summary>
    public void ShowAchievements()
    {
        // A scene without the panel leaves a warning in the log and nothing opens.
        if (AchievementsPanel is { } view)
            view.Open();
        else
            Log.Warning("MainMenu: this scene has no achievements panel.");
    }

    /// <summary>True when the stage (1–35) may be started from the menu.</summary>
    public static bool StageIsOpen(SaveData data, int stage) => stage == 1 || At(data.StageOpen, stage - 1);
}
