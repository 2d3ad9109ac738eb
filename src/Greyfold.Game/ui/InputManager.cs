using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The stage's input manager: the kit's one with the change button, the puzzle signals, the game's own axis
/// names and pad thresholds, the pause button by game mode and pad navigation of the pause panel and the
/// results board. Reads the control type from the kit's game manager every frame.
/// </summary>
public partial class InputManager : Kit.InputManager
{
    /// <summary>A pad push counts once it goes beyond this.</summary>
    public const float PadThreshold = 0.9f;

    /// <summary>Speed factor of walking and swimming input while in water.</summary>
    public const float InWaterFactor = 0.7f;

    public string Player1_PsPadX = "Player1_PsPadX";
    public string Player1_PsPadY = "Player1_PsPadY";
    public string Player1_XboxPadX = "Player1_XboxPadX";
    public string Player1_XboxPadY = "Player1_XboxPadY";

    /// <summary>Hint closed by the pause button in the <c>Hint</c> mode.</summary>
    public Hint? _Hint;

    [NonSerialized] public CGame? _CGame;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private Character? _character;
    private bool _cancelPressed;

    public InputButton ChangeButton { get; private set; } = null!;

    /// <summary>The control type the kit's game manager names (none without one).</summary>
    public static GameManager.PcControlType ControlType =>
        GameManager.Instance is { IsDestroyed: false } gm ? gm._PcControlType : GameManager.PcControlType.None;

    /// <summary>True with an Xbox or PlayStation pad.</summary>
    public static bool UsesPad => ControlType is GameManager.PcControlType.Xbox or GameManager.PcControlType.Ps;

    /// <summary>The device name of the change button for the current control type.</summary>
    public static string ChangeButtonName => ControlType switch
    {
        GameManager.PcControlType.Xbox => "XboxChange",
        GameManager.PcControlType.Ps => "PsChange",
        _ => "Change",
    };

    /// <summary>The game mode; a scene without the holder plays.</summary>
    public CGame.GameMode Mode => _CGame is { IsDestroyed: false } g ? g.mode : CGame.GameMode.Play;

    protected override void OnCreate()
    {
        base.OnCreate();
        JumpButton.Changed += (_, state) =>
        {
            if (state == ButtonStates.ButtonUp)
                Deliver("2");
        };
        ActionButton.Changed += (_, state) =>
        {
            if (state == ButtonStates.ButtonUp)
                Deliver("1");
        };
    }

    protected override void OnStart()
    {
        base.OnStart();
        _CGame = SceneObject.Find("Cgame")?.GetComponent<CGame>();
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _PuzzleInputSignal = FindObjectOfType<PuzzleInputSignal>();
        Get_PuzzleInputSignal = _PuzzleInputSignal is not null;
        FindMenuButtons();
    }

    protected override void InitializeButtons()
    {
        base.InitializeButtons();
        ChangeButton = AddButton("Change");
    }

    protected override void InitializeAxis()
    {
        _axisHorizontal = "Player1_Horizontal";
        _axisVertical = "Player1_Vertical";
        _axisSecondaryHorizontal = "Player1_SecondaryHorizontal";
        _axisSecondaryVertical = "Player1_SecondaryVertical";
    }

    /// <summary>
    /// Desktop or touch, from the save record: the movement control follows <c>JoystickOn</c>; with automatic
    /// mobile detection the touch controls are shown (except in the scene with build index 2).
    /// </summary>
    public override void ControlsModeDetection()
    {
        var gui = GUIManagerBase.Instance is { IsDestroyed: false } g ? g : null;
        if (gui is not null)
        {
            gui.SetMobileControlsActive(false);
            IsMobile = false;
            var joystick = MultiplayManager.Instance is { IsDestroyed: false } progress ? progress.Data.JoystickOn : true;
            MovementControl = joystick ? MovementControls.Joystick : MovementControls.Arrows;
        }
        if (AutoMobileDetection)
        {
            if (GameRuntime.Current.Scenes.ActiveScene.BuildIndex != 2)
                gui?.SetMobileControlsActive(true, MovementControl);
            ForcedMode = InputForcedMode.Mobile;
            IsMobile = true;
        }
    }

    public void ChangeArrow() => MovementControl = MovementControls.Arrows;

    public void ChangeJoyStick() => MovementControl = MovementControls.Joystick;

    /// <summary>The player character this manager feeds, found again when it is gone.</summary>
    public Character? PlayerCharacter
    {
        get
        {
            if (_character is { IsDestroyed: false })
                return _character;
            _character = null;
            if (LevelManagerBase.Instance is { IsDestroyed: false } level)
            {
                foreach (var c in level.Players)
                {
                    if (c is { IsDestroyed: false } && c.PlayerID == PlayerID)
                        return _character = c;
                }
            }
            foreach (var c in FindObjectsOfType<Character>())
            {
                if (c.IsPlayer && c.PlayerID == PlayerID)
                    return _character = c;
            }
            return null;
        }
    }

    private CharacterStates.MovementStates MovementStateNow =>
        PlayerCharacter?.MovementState.CurrentState ?? CharacterStates.MovementStates.Null;

    private bool InWater => MovementStateNow == CharacterStates.MovementStates.InWater;

    // ---- buttons ----

    protected override void GetInputButtons()
    {
        // On the panels Return presses the selected button, as it does in the main menu, so the pause panel, the
        // continue screen and the results board can be used without a mouse; jump and action click there too.
        // An ad on the screen takes the presses; releases still come through, so nothing stays held.
        var adTook = HouseAdOverlay.TookInput;
        var onPanel = Mode is CGame.GameMode.Pause or CGame.GameMode.Clear;
        if (onPanel && !adTook && ControlType != GameManager.PcControlType.None
            && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            ClickNowOBJ();
        // Index loop: a foreach over the read-only list would box its enumerator every frame.
        var buttons = ButtonList;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var name = b == ChangeButton ? ChangeButtonName : b.Name;
            if (Reader.GetButtonDown(name) && !adTook)
                DeviceButtonDown(b);
            if (Reader.GetButtonUp(name))
                b.TriggerButtonUp();
            else if (b.CurrentState == ButtonStates.Off && Reader.GetButton(name) && !IsGated(b))
                // Held through a reset: it counts as held again, but it is no new press (no toggle, no click).
                b.TriggerButtonDown();
        }
        _cancelPressed = !adTook && Reader.GetButtonDown(CancelButtonName);
    }

    private void DeviceButtonDown(InputButton b)
    {
        if (b == JumpButton)
            JumpButtonDown();
        else if (b == ActionButton)
            ActionButtonDown();
        else if (b == ChangeButton)
            ChangeButtonDown();
        else
            b.TriggerButtonDown();
    }

    /// <summary>
    /// Jump and action only go down while playing (in the menus they click instead); a pause key held through a
    /// panel or an ad is never a new press.
    /// </summary>
    private bool IsGated(InputButton b) => b == PauseButton || ((b == JumpButton || b == ActionButton) && Mode != CGame.GameMode.Play);

    public override void JumpButtonDown()
    {
        if (MenuPress())
            base.JumpButtonDown();
    }

    public override void ActionButtonDown()
    {
        if (MenuPress())
            base.ActionButtonDown();
    }

    /// <summary>True when the press is the kit's; otherwise it clicked the selected menu button or did nothing.</summary>
    private bool MenuPress()
    {
        switch (Mode)
        {
            case CGame.GameMode.Play:
                return true;
            case CGame.GameMode.Pause:
            case CGame.GameMode.Clear:
                // Keyboard and pads click the selection; touch controls never do.
                if (ControlType != GameManager.PcControlType.None)
                    ClickNowOBJ();
                return false;
            default:
                return false;
        }
    }

    /// <summary>The change button: down, then the world mode toggles.</summary>
    public virtual void ChangeButtonDown()
    {
        ChangeButton.TriggerButtonDown();
        if (_ChangePlayType is { IsDestroyed: false } change)
            change.ChangeType();
    }

    public virtual void ChangeButtonUp() => ChangeButton.TriggerButtonUp();

    /// <summary>The pause button acts by game mode here; the character's own pause ability must not toggle too.</summary>
    public override bool HandlesPauseButton => true;

    protected override void ProcessButtonStates()
    {
        var acted = PauseButton.IsDown && PauseButtonAction();
        // Cancel backs out of a panel, unless the pause button (Escape is both) already acted this frame.
        if (_cancelPressed && !acted && Mode == CGame.GameMode.Pause && ADManager.Instance is not { NoticeHoldsBack: true })
            CancelPanel();
        _cancelPressed = false;
    }

    /// <summary>What the pause button does in the current game mode; false when it did nothing.</summary>
    protected virtual bool PauseButtonAction()
    {
        // The no-network notice takes the back press: it counts as used.
        if (ADManager.Instance is { NoticeHoldsBack: true })
            return true;
        var gui = GUIManagerBase.Instance is { IsDestroyed: false } g ? g : null;
        switch (Mode)
        {
            case CGame.GameMode.Play:
                return RequestPause(gui, true);
            case CGame.GameMode.Pause:
                if (gui is GUIManager { DeathPlayer: true })
                    return false;
                return RequestPause(gui, false);
            case CGame.GameMode.Hint:
                return CloseHint();
            case CGame.GameMode.Clear:
            case CGame.GameMode.Ads:
                (gui as GUIManager)?.LoadLevel("MainMenu");
                return true;
        }
        return false;
    }

    /// <summary>
    /// Pauses or resumes through the GUI. The game's GUI decides, and changes the game mode only when it really
    /// pauses (it refuses during the start delay or a death); a plain one only shows the screen, so the mode and the
    /// default selection are set here.
    /// </summary>
    private bool RequestPause(GUIManagerBase? gui, bool state)
    {
        if (gui is GUIManager game)
            return game.RequestPause(state);
        if (gui is null)
            return false;
        gui.SetPause(state);
        _CGame?.ChangeGameMode(state ? CGame.GameMode.Pause : CGame.GameMode.Play);
        if (state)
            SetNowOBJForPause();
        return true;
    }

    private bool CloseHint()
    {
        if (_Hint is not { IsDestroyed: false } hint)
            return false;
        hint.OffHint();
        return true;
    }

    // ---- movement ----

    public override void SetMovement()
    {
        TickMenuSelection();

        var character = PlayerCharacter;
        if (character?.MovementState.CurrentState == CharacterStates.MovementStates.WallJumping)
        {
            if (character.Controller is { } controller)
            {
                if (controller.State.IsCollidingRight)
                    _primaryMovement.X = -1f;
                else if (controller.State.IsCollidingLeft)
                    _primaryMovement.X = 1f;
            }
            return;
        }

        if (IsMobile || !InputDetectionActive)
            return;
        if (!SmoothMovement)
        {
            _primaryMovement.X = Reader.GetAxisRaw(_axisHorizontal);
            _primaryMovement.Y = Reader.GetAxisRaw(_axisVertical);
            return;
        }

        var inWater = InWater;
        switch (Mode)
        {
            case CGame.GameMode.Clear:
                ClearNavigation();
                break;
            case CGame.GameMode.Pause:
                PauseNavigation();
                break;
            case CGame.GameMode.Play:
                if (ReadPlayMovement(inWater))
                    DetectDirection(_primaryMovement, DirectionRule.Desktop);
                break;
        }

        if (inWater)
            _primaryMovement *= InWaterFactor;
    }

    /// <summary>Reads the movement for the control type; false when nothing was read (no control type).</summary>
    private bool ReadPlayMovement(bool inWater)
    {
        float x, y;
        switch (ControlType)
        {
            case GameManager.PcControlType.Keyboard:
                x = Reader.GetAxis(_axisHorizontal);
                y = Reader.GetAxis(_axisVertical);
                break;
            case GameManager.PcControlType.Xbox:
                x = PadValue(_axisSecondaryHorizontal, Player1_XboxPadX);
                y = -PadValue(_axisSecondaryVertical, Player1_XboxPadY);
                break;
            case GameManager.PcControlType.Ps:
                x = PadValue(_axisSecondaryHorizontal, Player1_PsPadX);
                y = PadValue(_axisSecondaryVertical, Player1_PsPadY);
                break;
            default:
                return false;
        }
        _primaryMovement = new Vector2(x, inWater ? 0f : y);
        return true;
    }

    /// <summary>The stick when pushed beyond the threshold, else the d-pad when it is, else 0.</summary>
    private float PadValue(string stick, string pad)
    {
        var s = Reader.GetAxis(stick);
        if (Beyond(s))
            return s;
        var p = Reader.GetAxis(pad);
        return Beyond(p) ? p : 0f;
    }

    private static bool Beyond(float v) => v > PadThreshold || v < -PadThreshold;

    public override void SetMovement(Vector2 movement)
    {
        base.SetMovement(movement);
        DetectDirection(_primaryMovement, DirectionRule.Joystick);
    }

    public override void SetHorizontalMovement(float horizontalInput)
    {
        base.SetHorizontalMovement(horizontalInput);
        if (MovementStateNow != CharacterStates.MovementStates.WallJumping)
            DetectDirection(_primaryMovement, DirectionRule.ArrowHorizontal);
    }

    public override void SetVerticalMovement(float verticalInput)
    {
        base.SetVerticalMovement(verticalInput);
        if (MovementStateNow != CharacterStates.MovementStates.WallJumping)
            DetectDirection(_primaryMovement, DirectionRule.ArrowVertical);
    }
}
