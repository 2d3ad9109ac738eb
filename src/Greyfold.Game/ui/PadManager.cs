using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Keyboard and pad navigation of the main menu: one selected button, moved by a fixed neighbour map, pulsed
/// and clicked.
/// </summary>
public class PadManager : Behaviour
{
    public enum PcControlType
    {
        None = 0,
        Keyboard = 1,
        Xbox = 2,
        Ps = 3,
    }

    [NonSerialized]
    public PcControlType _PcControlType = PcControlType.None;

    [NonSerialized]
    public MainMenu? _MainMenu;

    [NonSerialized] public SceneObject?[] Page0_Button = [];
    [NonSerialized] public SceneObject?[] Page1_Button = [];
    [NonSerialized] public SceneObject?[] Page2_Button = [];
    [NonSerialized] public SceneObject?[] Page3_Button = [];
    [NonSerialized] public SceneObject?[] Page4_Button = [];
    [NonSerialized] public SceneObject?[] Page5_Button = [];
    [NonSerialized] public SceneObject?[] Page6_Button = [];
    [NonSerialized] public SceneObject?[] Page7_Button = [];

    [NonSerialized] public SceneObject? LeftButton;
    [NonSerialized] public SceneObject? RightButton;
    [NonSerialized] public SceneObject? OptionButton;
    [NonSerialized] public SceneObject? BackButton;
    [NonSerialized] public SceneObject? SecurityButton;
    [NonSerialized] public SceneObject? LeftLanguageButton;
    [NonSerialized] public SceneObject? RightLanguageButton;
    [NonSerialized] public SceneObject? SoundOnButton;
    [NonSerialized] public SceneObject? SoundOffButton;
    [NonSerialized] public SceneObject? KeyBoardButton;
    [NonSerialized] public SceneObject? PadButton;

    /// <summary>The settings panel's volume sliders and display toggles (<see cref="SoundDisplaySettings"/>).</summary>
    [NonSerialized] public SceneObject? MasterSlider;
    [NonSerialized] public SceneObject? MusicSlider;
    [NonSerialized] public SceneObject? EffectsSlider;
    [NonSerialized] public SceneObject? FullscreenButton;
    [NonSerialized] public SceneObject? VSyncButton;

    /// <summary>The buttons that open the settings pages (<see cref="SettingsPages"/>).</summary>
    [NonSerialized] public SceneObject? ControlsPageButton;
    [NonSerialized] public SceneObject? SavesPageButton;
    [NonSerialized] public SceneObject? AccessPageButton;

    private SettingsPages? _pages;

    /// <summary>The achievements star beside the settings button, and "More games" at the bottom.</summary>
    [NonSerialized] public SceneObject? AchievementsButton;
    [NonSerialized] public SceneObject? LinkButton;

    /// <summary>The exit panel's "Yes" and "No".</summary>
    [NonSerialized] public SceneObject? ExitYesButton;
    [NonSerialized] public SceneObject? ExitNoButton;

    /// <summary>The exit panel has the selection (it is open).</summary>
    [NonSerialized] public bool ExitPanelOn;

    [NonSerialized]
    public SceneObject? NowObj;

    [NonSerialized] public float _BaseScale = 1f;
    [NonSerialized] public float _NowScale = 1f;
    [NonSerialized] public bool _Growing = true;

    [NonSerialized] public float _RepeatTimer;
    [NonSerialized] public bool CanButtonClick = true;

    [NonSerialized] public bool OptionPanelOn;
    [NonSerialized] public bool CanUsePad;
    [NonSerialized] public bool UsePad;

    [NonSerialized] public string _axisHorizontal = "";
    [NonSerialized] public string _axisVertical = "";
    [NonSerialized] public string _axisSecondaryHorizontal = "";
    [NonSerialized] public string _axisSecondaryVertical = "";
    [NonSerialized] public string _jumpButton = "";
    [NonSerialized] public string _actionButton = "";
    [NonSerialized] public string _pauseButton = "";
    [NonSerialized] public string _axisPsPadX = "";
    [NonSerialized] public string _axisPsPadY = "";
    [NonSerialized] public string _psJumpButton = "";
    [NonSerialized] public string _psActionButton = "";
    [NonSerialized] public string _psPauseButton = "";
    [NonSerialized] public string _axisXboxPadX = "";
    [NonSerialized] public string _axisXboxPadY = "";
    [NonSerialized] public string _xboxJumpButton = "";
    [NonSerialized] public string _xboxActionButton = "";
    [NonSerialized] public string _xboxPauseButton = "";

    [NonSerialized] public SceneObject?[] _PrologueSkipHints = new SceneObject?[3];
    [NonSerialized] public SceneObject?[] _EpilogueSkipHints = new SceneObject?[3];

    private bool _found;
    private bool _padSeen;
    private Vector2? _lastMouse;
    private SelectionMarker? _marker;

    /// <summary>A key or a pad has moved or pressed in this visit: the selection ring shows (a mouse hides it again).</summary>
    private bool _showSelection;

    private SceneObject?[][] Pages => [Page0_Button, Page1_Button, Page2_Button, Page3_Button, Page4_Button, Page5_Button, Page6_Button, Page7_Button];

    private int Page => _MainMenu?.Page ?? 0;

    protected override void OnCreate()
    {
        // Runs only once something switches it on (the menu does, for keyboard and pad control).
        Enabled = false;
        // The pointer stays hidden until the mouse is used.
        Input.CursorVisible = false;
        NowObj = null;
        CanButtonClick = true;
        _Growing = true;
        OptionPanelOn = false;
        _axisHorizontal = "Player1_Horizontal";
        _axisVertical = "Player1_Vertical";
        _axisSecondaryHorizontal = "Player1_SecondaryHorizontal";
        _axisSecondaryVertical = "Player1_SecondaryVertical";
        _jumpButton = "Player1_Jump";
        _actionButton = "Player1_Action";
        _pauseButton = "Player1_Pause";
        _axisPsPadX = "Player1_PsPadX";
        _axisPsPadY = "Player1_PsPadY";
        _psJumpButton = "Player1_PsJump";
        _psActionButton = "Player1_PsAction";
        _psPauseButton = "Player1_PsPause";
        _axisXboxPadX = "Player1_XboxPadX";
        _axisXboxPadY = "Player1_XboxPadY";
        _xboxJumpButton = "Player1_XboxJump";
        _xboxActionButton = "Player1_XboxAction";
        _xboxPauseButton = "Player1_XboxPause";
    }

    // The scene's objects are looked up on first use, when the whole tree is there.
    private void EnsureFound()
    {
        if (_found)
            return;
        _found = true;
        var panel = Transform.Find("Canvas/Panel");
        _MainMenu = panel?.SceneObject.GetComponent<MainMenu>();
        SceneObject? At(string path) => panel?.Find(path)?.SceneObject;
        SceneObject?[] PageButtons(int page, params string[] names) =>
            [.. names.Select(n => At($"{page}/{n}"))];
        Page0_Button = PageButtons(0, "01", "02", "03", "04");
        Page1_Button = PageButtons(1, "05", "06", "07", "08", "31");
        Page2_Button = PageButtons(2, "09", "10", "11", "12", "32");
        Page3_Button = PageButtons(3, "13", "14", "15", "16", "33");
        Page4_Button = PageButtons(4, "17", "18", "19", "20", "34");
        Page5_Button = PageButtons(5, "21", "22", "23", "24");
        Page6_Button = PageButtons(6, "25", "26", "27", "28", "35");
        Page7_Button = PageButtons(7, "29", "30", "Prologue", "Epilogue");
        LeftButton = At("Button/Left/Left (1)");
        RightButton = At("Button/Right/Right (1)");
        OptionButton = At("Button/Option");
        BackButton = At("Setting/Back");
        SecurityButton = At("Setting/Security");
        LeftLanguageButton = At("Setting/Left");
        RightLanguageButton = At("Setting/Right");
        SoundOnButton = At("Setting/Sound/SoundOn");
        SoundOffButton = At("Setting/Sound/SoundOff");
        KeyBoardButton = At("Setting/Control/KeyBoard");
        PadButton = At("Setting/Control/Pad");
        MasterSlider = At("Setting/" + SoundDisplaySettings.MasterPath);
        MusicSlider = At("Setting/" + SoundDisplaySettings.MusicPath);
        EffectsSlider = At("Setting/" + SoundDisplaySettings.EffectsPath);
        FullscreenButton = At("Setting/" + SoundDisplaySettings.FullscreenPath);
        VSyncButton = At("Setting/" + SoundDisplaySettings.VSyncPath);
        _pages = At("Setting") is { } setting ? setting.GetComponent<SettingsPages>() ?? setting.AddComponent<SettingsPages>() : null;
        _pages?.Build();
        ControlsPageButton = At("Setting/" + SettingsPages.ControlsEntry);
        SavesPageButton = At("Setting/" + SettingsPages.SavesEntry);
        AccessPageButton = At("Setting/" + SettingsPages.AccessEntry);
        AchievementsButton = At("Button/Achievements");
        LinkButton = At("Button/Link") ?? At("Link");
        // The frames are the buttons as drawn; the labels on them are fitted to their text.
        ExitYesButton = At("ExitPanel/YesFrame") ?? At("ExitPanel/Yes");
        ExitNoButton = At("ExitPanel/NoFrame") ?? At("ExitPanel/No");
        _marker = panel?.SceneObject.GetComponentInChildren<SelectionMarker>();
        for (var k = 0; k < 3; k++)
        {
            _PrologueSkipHints[k] = At($"Prologue/Skip/{k}");
            _EpilogueSkipHints[k] = At($"Epilogue/Skip/{k}");
        }
    }

    /// <summary>
    /// Switches keyboard and pad navigation on. A control type the player chose is kept; until the player chooses,
    /// the menu drives itself with whatever is there: a connected pad, else the keyboard.
    /// </summary>
    public void SwitchOnForControlType()
    {
        EnsureFound();
        _padSeen = FirstPadName() is not null;
        var kit = GameManager.Instance is { IsDestroyed: false } gm ? gm._PcControlType : GameManager.PcControlType.None;
        var choice = GameServices.Current.PadChosen;
        if (choice is null || kit == GameManager.PcControlType.None)
        {
            ApplyPad(choice ?? _padSeen);
            if (choice == true && !_padSeen)
                ApplyPad(false); // the chosen pad is not here; the keyboard drives until it comes back
            return;
        }
        _PcControlType = (PcControlType)(int)kit;
        UsePad = CanUsePad = kit != GameManager.PcControlType.Keyboard && _padSeen;
        Enabled = true;
        ShowControlChoice();
    }

    /// <summary>
    /// Follows the device in use: a pad that is plugged in or pressed takes the menu over unless the player chose
    /// the keyboard; a menu key takes it back unless the player chose the pad; a pad that leaves hands the menu to
    /// the keyboard.
    /// </summary>
    private void FollowDevices(bool padThere)
    {
        var pad = _PcControlType is PcControlType.Xbox or PcControlType.Ps;
        var choice = GameServices.Current.PadChosen;
        var arrived = padThere && !_padSeen;
        _padSeen = padThere;
        if (!padThere)
        {
            if (pad)
                ApplyPad(false);
            return;
        }
        if (!pad && choice != false && (arrived || PadPressed()))
            ApplyPad(true);
        else if (pad && choice is null && KeyPressed())
            ApplyPad(false);
    }

    private bool PadPressed() =>
        Input.GetButtonDown(_xboxJumpButton) || Input.GetButtonDown(_xboxActionButton) || Input.GetButtonDown(_xboxPauseButton)
        || Sign(Input.GetAxis(_axisSecondaryHorizontal)) != 0 || Sign(Input.GetAxis(_axisSecondaryVertical)) != 0
        || Sign(Input.GetAxis(_axisXboxPadX)) != 0 || Sign(Input.GetAxis(_axisXboxPadY)) != 0;

    private static bool KeyPressed() =>
        Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.UpArrow)
        || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return);

    protected override void OnUpdate()
    {
        EnsureFound();
        var dt = Time.Delta;

        if (NowObj is not null)
        {
            if (_Growing)
            {
                _NowScale += 0.2f * dt;
                if (_NowScale > 1.1f * _BaseScale)
                    _Growing = false;
            }
            else
            {
                _NowScale -= 0.2f * dt;
                if (_NowScale < _BaseScale)
                    _Growing = true;
            }
            NowObj.Transform.LocalScale = new Vector3(_NowScale, _NowScale, 1);
        }

        if (!CanButtonClick)
        {
            _RepeatTimer += dt;
            if (_RepeatTimer > 0.2f)
            {
                CanButtonClick = true;
                _RepeatTimer = 0;
            }
        }

        // An ad on the screen takes the presses (a stage start from the menu plays one); an open settings page
        // reads its own.
        if (!HouseAdOverlay.TookInput && _pages is not { HoldsInput: true })
            ReadInput();
        if (Input.GetMouseButtonDown(0))
            _showSelection = false;
        ShowSelection();

        var padThere = FirstPadName() is not null;
        if (padThere)
        {
            CanUsePad = true;
        }
        else
        {
            CanUsePad = false;
            if (UsePad)
            {
                UsePad = false;
                if (NowObj == PadButton && KeyBoardButton is not null)
                    Select(KeyBoardButton);
                _MainMenu?.SetController(false);
            }
        }
        FollowDevices(padThere);
        FollowPointer();
    }

    /// <summary>The pointer shows while the mouse is used and hides again when keys or a pad drive the menu.</summary>
    private void FollowPointer()
    {
        var mouse = Input.MousePosition;
        var moved = _lastMouse is { } last && last != mouse;
        _lastMouse = mouse;
        if (moved || Input.GetMouseButtonDown(0))
            Input.CursorVisible = true;
        else if (KeyPressed() || PadPressed())
            Input.CursorVisible = false;
    }

    // The stages are played with the pointer there for their touch buttons.
    protected override void OnDestroy()
    {
        if (GameRuntime.TryCurrent is { } run)
            run.Input.CursorVisible = true;
    }

    private void ReadInput()
    {
        if (_PcControlType == PcControlType.None)
            return;
        var ps = _PcControlType == PcControlType.Ps;
        var padType = _PcControlType is PcControlType.Ps or PcControlType.Xbox;
        // The arrow keys, Space and Return drive the menu whatever the control type: a player who chose the pad
        // and picks up the keyboard is never left without a way through it. Until the player chooses, a key
        // under a pad only hands the menu to the keyboard.
        var keys = !padType || GameServices.Current.PadChosen == true;
        var h = keys && Input.GetKeyDown(KeyCode.RightArrow) ? 1 : keys && Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : 0;
        var v = keys && Input.GetKeyDown(KeyCode.UpArrow) ? 1 : keys && Input.GetKeyDown(KeyCode.DownArrow) ? -1 : 0;
        var press = keys && (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return));
        var release = keys && (Input.GetKeyUp(KeyCode.Space) || Input.GetKeyUp(KeyCode.Return));
        // The action key hurries a story as it does in a stage.
        if (keys && StoryPlaying)
        {
            press |= Input.GetKeyDown(KeyCode.X);
            release |= Input.GetKeyUp(KeyCode.X);
        }
        if (padType && CanButtonClick && h == 0 && v == 0)
        {
            h = Sign(Input.GetAxis(_axisSecondaryHorizontal));
            if (h == 0)
                h = Sign(Input.GetAxis(ps ? _axisPsPadX : _axisXboxPadX));
            // The right stick reads down as positive; the PlayStation d-pad reads up as positive.
            v = -Sign(Input.GetAxis(_axisSecondaryVertical));
            if (v == 0)
                v = ps ? Sign(Input.GetAxis(_axisPsPadY)) : -Sign(Input.GetAxis(_axisXboxPadY));
        }
        if (padType)
        {
            var jump = ps ? _psJumpButton : _xboxJumpButton;
            var action = ps ? _psActionButton : _xboxActionButton;
            press |= CanButtonClick && (Input.GetButtonDown(jump) || Input.GetButtonDown(action));
            release |= Input.GetButtonUp(jump) || Input.GetButtonUp(action);
        }

        if (h != 0 || v != 0 || press)
            _showSelection = true;
        // Left and right move a selected slider instead of the selection.
        if (h != 0 && SelectedSlider is { } slider)
        {
            slider.Step(h);
            CanButtonClick = false;
        }
        else if (h != 0)
        {
            Move(h > 0 ? MoveDirection.Right : MoveDirection.Left);
        }
        if (v != 0)
            Move(v > 0 ? MoveDirection.Up : MoveDirection.Down);

        var data = MenuProgress.Data;
        if (press)
        {
            if (!data.IntroPlay)
                _MainMenu?.IntroSkip(true);
            else if (data.EndingPlay)
                _MainMenu?.EpilogueSkip(true);
            else
                ClickSelection();
        }
        if (release)
        {
            if (!data.IntroPlay)
                _MainMenu?.IntroSkip(false);
            else if (data.EndingPlay)
                _MainMenu?.EpilogueSkip(false);
        }
    }

    private static bool StoryPlaying => !MenuProgress.Data.IntroPlay || MenuProgress.Data.EndingPlay;

    private static int Sign(float axis) => axis > 0.9f ? 1 : axis < -0.9f ? -1 : 0;

    /// <summary>Moves the selection one step; where the map has no neighbour it stays.</summary>
    public void Move(MoveDirection direction)
    {
        EnsureFound();
        CanButtonClick = false;
        if (NowObj is not null)
            NowObj.Transform.LocalScale = new Vector3(_BaseScale, _BaseScale, 1);
        var next = ExitPanelOn ? ExitNeighbour(direction)
            : AchievementsOpen ? null
            : OptionPanelOn ? SettingsNeighbour(direction)
            : StageNeighbour(direction);
        if (next is not null)
            Select(next);
        else
            RestartPulse();
    }

    private SceneObject? PageEntry(int page, int slot)
    {
        var pages = Pages;
        if (page < 0 || page >= pages.Length)
            return null;
        var list = pages[page];
        return slot < list.Length ? list[slot] : null;
    }

    private SceneObject? StageNeighbour(MoveDirection d)
    {
        var p = Page;
        if (NowObj is null)
            return null;
        if (NowObj == OptionButton)
            return d switch { MoveDirection.Down => PageEntry(p, 3), MoveDirection.Left => Usable(AchievementsButton), _ => null };
        if (NowObj == AchievementsButton)
            return d switch { MoveDirection.Down => PageEntry(p, 3), MoveDirection.Right => OptionButton, _ => null };
        if (NowObj == LinkButton)
            return d == MoveDirection.Up ? PageEntry(p, 0) : null;
        var slot = Array.IndexOf(Pages[Math.Clamp(p, 0, 7)], NowObj);
        var hidden = p is >= 1 and <= 4 || p == 6;
        switch (slot, d)
        {
            case (0, MoveDirection.Right): return PageEntry(p, 1);
            case (0, MoveDirection.Left):
                if (p == 0)
                    return null;
                LeftButton?.GetComponent<TouchButton>()?.ClickPc();
                return PageEntry(p - 1, 3);
            case (1, MoveDirection.Right): return PageEntry(p, 2);
            case (1, MoveDirection.Left): return PageEntry(p, 0);
            case (1, MoveDirection.Down): return p == 6 ? PageEntry(p, 4) : Usable(LinkButton);
            case (2, MoveDirection.Right): return PageEntry(p, 3);
            case (2, MoveDirection.Left): return PageEntry(p, 1);
            case (2, MoveDirection.Down): return p is >= 1 and <= 4 ? PageEntry(p, 4) : Usable(LinkButton);
            case (3, MoveDirection.Right):
                if (p == 7)
                    return null;
                RightButton?.GetComponent<TouchButton>()?.ClickPc();
                return PageEntry(p + 1, 0);
            case (3, MoveDirection.Left): return PageEntry(p, 2);
            case (0 or 3, MoveDirection.Down): return Usable(LinkButton);
            case ( >= 0 and <= 3, MoveDirection.Up): return OptionButton;
            case (4, _) when hidden && p == 6:
                return d switch { MoveDirection.Right => PageEntry(p, 2), MoveDirection.Left => PageEntry(p, 0), MoveDirection.Up => PageEntry(p, 1), MoveDirection.Down => Usable(LinkButton), _ => null };
            case (4, _) when hidden:
                return d switch { MoveDirection.Right => PageEntry(p, 3), MoveDirection.Left => PageEntry(p, 1), MoveDirection.Up => PageEntry(p, 2), MoveDirection.Down => Usable(LinkButton), _ => null };
            default: return null;
        }
    }

    /// <summary>The button when it is there to be used (shown, not hidden with the ads), else none.</summary>
    private static SceneObject? Usable(SceneObject? button) => button is { ActiveInHierarchy: true } ? button : null;

    private SceneObject? ExitNeighbour(MoveDirection d) => d switch
    {
        MoveDirection.Left when NowObj == ExitNoButton => ExitYesButton,
        MoveDirection.Right when NowObj == ExitYesButton => ExitNoButton,
        _ => null,
    };

    private bool AchievementsOpen => _MainMenu?.AchievementsOpen ?? false;

    private SceneObject? SoundEntry => MenuProgress.Data.SoundOn ? SoundOnButton : SoundOffButton;

    private SceneObject? ControlEntry => UsePad && CanUsePad ? PadButton : KeyBoardButton;

    /// <summary>The volume slider that has the selection, when the settings panel is open.</summary>
    private Slider? SelectedSlider => OptionPanelOn && !ExitPanelOn ? NowObj?.GetComponent<Slider>() : null;

    private SceneObject? SettingsNeighbour(MoveDirection d)
    {
        var now = NowObj;
        if (now is null)
            return null;
        if (SoundAndDisplayNeighbour(now, d, out var next) || PageButtonNeighbour(now, d, out next))
            return next;
        if (now == BackButton)
            return d switch { MoveDirection.Right => ControlsPageButton ?? SecurityButton, MoveDirection.Down => LeftLanguageButton, _ => null };
        if (now == SecurityButton)
            return d switch { MoveDirection.Left => AccessPageButton ?? BackButton, MoveDirection.Down => RightLanguageButton, _ => null };
        if (now == LeftLanguageButton)
            return d switch { MoveDirection.Right => RightLanguageButton, MoveDirection.Left => BackButton, MoveDirection.Up => BackButton, _ => SoundEntry };
        if (now == RightLanguageButton)
            return d switch { MoveDirection.Right => SecurityButton, MoveDirection.Left => LeftLanguageButton, MoveDirection.Up => SecurityButton, _ => ControlEntry };
        if (now == SoundOnButton || now == SoundOffButton)
            return d switch { MoveDirection.Right => ControlEntry, MoveDirection.Up => LeftLanguageButton, MoveDirection.Down => MasterSlider, _ => null };
        if (now == KeyBoardButton || now == PadButton)
            return d switch { MoveDirection.Left => SoundEntry, MoveDirection.Up => RightLanguageButton, MoveDirection.Right => FullscreenButton, _ => null };
        return null;
    }

    /// <summary>The page buttons at the panel's top: two left of the title, one right of it.</summary>
    private bool PageButtonNeighbour(SceneObject now, MoveDirection d, out SceneObject? next)
    {
        next = null;
        if (now == ControlsPageButton)
            next = d switch { MoveDirection.Left => BackButton, MoveDirection.Right => AccessPageButton, MoveDirection.Down => SavesPageButton, _ => null };
        else if (now == SavesPageButton)
            next = d switch { MoveDirection.Left => BackButton, MoveDirection.Right => LeftLanguageButton, MoveDirection.Up => ControlsPageButton, MoveDirection.Down => LeftLanguageButton, _ => null };
        else if (now == AccessPageButton)
            next = d switch { MoveDirection.Left => ControlsPageButton, MoveDirection.Right => SecurityButton, MoveDirection.Down => RightLanguageButton, _ => null };
        else
            return false;
        return true;
    }

    /// <summary>
    /// The volume column under the sound switch (up and down walk it; left and right move the slider, see
    /// <see cref="ReadInput"/>) and the display column right of the controls.
    /// </summary>
    private bool SoundAndDisplayNeighbour(SceneObject now, MoveDirection d, out SceneObject? next)
    {
        next = null;
        if (now == MasterSlider)
            next = d switch { MoveDirection.Up => SoundEntry, MoveDirection.Down => MusicSlider, _ => null };
        else if (now == MusicSlider)
            next = d switch { MoveDirection.Up => MasterSlider, MoveDirection.Down => EffectsSlider, _ => null };
        else if (now == EffectsSlider)
            next = d == MoveDirection.Up ? MusicSlider : null;
        else if (now == FullscreenButton)
            next = d switch { MoveDirection.Left => ControlEntry, MoveDirection.Up => RightLanguageButton, MoveDirection.Down => VSyncButton, _ => null };
        else if (now == VSyncButton)
            next = d switch { MoveDirection.Left => ControlEntry, MoveDirection.Up => FullscreenButton, _ => null };
        else
            return false;
        return true;
    }

    /// <summary>Clicks the selected button unless it is locked (or the keyboard button with no pad to switch to).</summary>
    public void ClickSelection()
    {
        EnsureFound();
        if (AchievementsOpen)
        {
            // The achievements panel has one way out.
            _MainMenu?.CloseAchievements();
            return;
        }
        var now = NowObj;
        if (now is null || (now == KeyBoardButton && !CanUsePad))
            return;
        var data = MenuProgress.Data;
        if (now.Name == "Epilogue" && !MainMenu.At(data.StageClear, 29))
            return;
        if (IsStageButton(now, out var stage) && !MainMenu.StageIsOpen(data, stage))
            return;
        // The control buttons toggle: one press on the device in use hands the menu to the other one.
        if (now == KeyBoardButton || now == PadButton)
        {
            SwitchControl(toPad: now == KeyBoardButton);
            return;
        }
        // A blocked or disabled button refuses the click; then nothing else changes either.
        if (now.GetComponent<TouchButton>()?.ClickPc() != true)
            return;
        if (now == SoundOnButton && SoundOffButton is not null)
            Select(SoundOffButton);
        else if (now == SoundOffButton && SoundOnButton is not null)
            Select(SoundOnButton);
    }

    private void SwitchControl(bool toPad)
    {
        var target = toPad ? PadButton : KeyBoardButton;
        if (target is null || (toPad && FirstPadName() is null))
            return;
        SetPad(toPad);
        Select(target);
        Log.Debug(toPad ? "PadButton" : "KeyBoardButton");
    }

    /// <summary>The exit panel opened (true) or closed: its "No" takes the selection, then the stage page again.</summary>
    public void SetExitPanel(bool on)
    {
        EnsureFound();
        if (ExitPanelOn == on)
            return;
        if (NowObj is not null)
            NowObj.Transform.LocalScale = new Vector3(_BaseScale, _BaseScale, 1);
        ExitPanelOn = on;
        // Only a key or a pad opens the exit panel: its selection is shown at once.
        _showSelection |= on;
        NowObj = on ? ExitNoButton : OptionPanelOn ? LeftLanguageButton : PageEntry(Page, 0);
        RestartPulse();
    }

    /// <summary>The ring marks the selection once a key or a pad drives the menu; the open panel's button otherwise.</summary>
    private void ShowSelection()
    {
        if (_marker is not { IsDestroyed: false } marker)
            return;
        // Over a story (the intro, the epilogue) or the achievements panel nothing is selected to be seen.
        var data = MenuProgress.Data;
        var target = AchievementsOpen || !data.IntroPlay || data.EndingPlay ? null : NowObj;
        // An open settings page shows its own row as selected.
        if (_pages?.Open is { } page)
            target = page.SelectedRow;
        marker.Target = _showSelection || _PcControlType is PcControlType.Xbox or PcControlType.Ps ? target : null;
    }

    /// <summary>The star under the keyboard or the pad button shows which one drives the menu.</summary>
    private void ShowControlChoice()
    {
        var pad = _PcControlType is PcControlType.Xbox or PcControlType.Ps;
        KeyBoardButton?.Transform.Find("Check")?.SceneObject.SetActive(!pad);
        PadButton?.Transform.Find("Check")?.SceneObject.SetActive(pad);
    }

    private bool IsStageButton(SceneObject obj, out int stage)
    {
        stage = 0;
        return Pages.Any(p => Array.IndexOf(p, obj) >= 0)
            && int.TryParse(obj.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out stage)
            && stage is >= 1 and <= MainMenu.StageCount;
    }

    private void Select(SceneObject next)
    {
        if (NowObj is not null && NowObj != next)
            NowObj.Transform.LocalScale = new Vector3(_BaseScale, _BaseScale, 1);
        NowObj = next;
        RestartPulse();
    }

    private void RestartPulse()
    {
        if (NowObj is null)
            return;
        _BaseScale = NowObj.Transform.LocalScale.X;
        _NowScale = _BaseScale;
        _Growing = true;
    }

    public void SetOptionPanel(bool on)
    {
        EnsureFound();
        if (NowObj is not null)
            NowObj.Transform.LocalScale = new Vector3(_BaseScale, _BaseScale, 1);
        OptionPanelOn = on;
        NowObj = on ? LeftLanguageButton : PageEntry(Page, 0);
        RestartPulse();
    }

    public void MouseClickSignal(bool right)
    {
        EnsureFound();
        if (NowObj is not null)
            NowObj.Transform.LocalScale = new Vector3(_BaseScale, _BaseScale, 1);
        NowObj = PageEntry(Page, right ? 0 : 3);
        RestartPulse();
    }

    /// <summary>The player's choice of the keyboard (false) or the connected pad (true); kept for the run.</summary>
    public void SetPad(bool pad)
    {
        if (ApplyPad(pad))
            GameServices.Current.PadChosen = pad;
    }

    /// <summary>Switches to the keyboard or the first connected pad's family; false when no pad is there.</summary>
    private bool ApplyPad(bool pad)
    {
        EnsureFound();
        if (!pad)
        {
            SetType(PcControlType.Keyboard);
            CanUsePad = false;
            UsePad = false;
            ShowHint(0);
            Enabled = true;
            return true;
        }
        if (Input.FirstPadFamily() is not { } family)
            return false;
        // The Nintendo-style pad is driven like an Xbox one; only its labels differ.
        var ps = family == PadFamily.PlayStation;
        SetType(ps ? PcControlType.Ps : PcControlType.Xbox);
        ShowHint(ps ? 1 : 2);
        CanUsePad = true;
        UsePad = true;
        Enabled = true;
        return true;
    }

    private void SetType(PcControlType type)
    {
        _PcControlType = type;
        ShowControlChoice();
        if (GameManager.Instance is { IsDestroyed: false } gm)
            gm._PcControlType = (GameManager.PcControlType)(int)type;
    }

    private void ShowHint(int shown)
    {
        for (var k = 0; k < 3; k++)
        {
            _PrologueSkipHints[k]?.SetActive(k == shown);
            _EpilogueSkipHints[k]?.SetActive(k == shown);
        }
    }

    /// <summary>The first connected pad's name; free slots report empty names and are passed over.</summary>
    private static string? FirstPadName()
    {
        foreach (var n in Input.GetJoystickNames())
        {
            if (!string.IsNullOrWhiteSpace(n))
                return n;
        }
        return null;
    }

    public void StoryPlayType(bool held) => _MainMenu?.IntroSkip(held);

    public void EndingStoryPlayType(bool held) => _MainMenu?.EpilogueSkip(held);
}
