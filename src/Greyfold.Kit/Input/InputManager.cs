using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Reads the devices for one player ("Player1_…" names) into button states and a primary movement, or takes them
/// from the touch controls in mobile mode. Characters with the same player id read it. Once per frame, whoever
/// asks first (the manager itself or a character) runs the update, so the order of objects does not matter.
/// </summary>
public class InputManager : Behaviour
{
    public enum MovementControls
    {
        Joystick = 0,
        Arrows = 1,
    }

    public enum InputForcedMode
    {
        None = 0,
        Mobile = 1,
        Desktop = 2,
    }

    public string PlayerID = "Player1";

    /// <summary>Reads devices at all; off, the movement stays as the touch controls or scripts left it.</summary>
    public bool InputDetectionActive = true;

    public bool AutoMobileDetection = true;
    public InputForcedMode ForcedMode = InputForcedMode.None;

    /// <summary>Raw axes when off; smoothed ones when on.</summary>
    public bool SmoothMovement = true;

    public MovementControls MovementControl = MovementControls.Joystick;

    /// <summary>Below this the movement counts as none.</summary>
    public Vector2 Threshold = new(0.1f, 0.4f);

    [NonSerialized]
    public bool IsMobile;

    [NonSerialized]
    protected Vector2 _primaryMovement;

    [NonSerialized]
    public string _axisHorizontal = "";

    [NonSerialized]
    public string _axisVertical = "";

    [NonSerialized]
    public string _axisSecondaryHorizontal = "";

    [NonSerialized]
    public string _axisSecondaryVertical = "";

    private readonly List<InputButton> buttonList = [];
    private int lastUpdatedFrame = -1;

    public InputButton JumpButton { get; private set; } = null!;
    public InputButton ActionButton { get; private set; } = null!;
    public InputButton PauseButton { get; private set; } = null!;

    /// <summary>
    /// True when this manager acts on the pause button itself; the character's pause ability then leaves the
    /// button alone, so one press is one pause and never a pause and an unpause at once.
    /// </summary>
    public virtual bool HandlesPauseButton => false;
    public IReadOnlyList<InputButton> ButtonList => buttonList;

    public Vector2 PrimaryMovement => _primaryMovement;

    /// <summary>Where device reads go; the engine input by default, replaceable for tools.</summary>
    [NonSerialized]
    public IInputReader Reader = EngineInputReader.Instance;

    internal long UpdateCount { get; private set; }
    internal bool ReadingButtons { get; private set; }

    protected override void OnCreate()
    {
        InitializeButtons();
        InitializeAxis();
    }

    // After every creation step of the scene, so the GUI whose controls it shows or hides exists.
    protected override void OnStart() => ControlsModeDetection();

    /// <summary>Creates the buttons; the game adds its own after the kit's.</summary>
    protected virtual void InitializeButtons()
    {
        buttonList.Clear();
        JumpButton = AddButton("Jump");
        ActionButton = AddButton("Action");
        PauseButton = AddButton("Pause");
    }

    protected InputButton AddButton(string buttonId)
    {
        var b = new InputButton(this, PlayerID, buttonId);
        buttonList.Add(b);
        return b;
    }

    protected virtual void InitializeAxis()
    {
        _axisHorizontal = PlayerID + "_Horizontal";
        _axisVertical = PlayerID + "_Vertical";
        _axisSecondaryHorizontal = PlayerID + "_SecondaryHorizontal";
        _axisSecondaryVertical = PlayerID + "_SecondaryVertical";
    }

    /// <summary>Chooses desktop or mobile mode; the game decides from its save record.</summary>
    public virtual void ControlsModeDetection()
    {
        IsMobile = ForcedMode == InputForcedMode.Mobile;
    }

    protected override void OnUpdate() => EnsureUpdated();

    /// <summary>Runs this frame's update once.</summary>
    public void EnsureUpdated()
    {
        if (lastUpdatedFrame == Time.Frame)
            return;
        lastUpdatedFrame = Time.Frame;
        UpdateCount++;
        ReadingButtons = true;
        try
        {
            foreach (var b in buttonList)
                b.Advance(UpdateCount);
            if (!IsMobile && InputDetectionActive)
                GetInputButtons();
            ProcessButtonStates();
        }
        finally
        {
            ReadingButtons = false;
        }
        SetMovement();
        SetSecondaryMovement();
    }

    /// <summary>Reads every button from the devices.</summary>
    protected virtual void GetInputButtons()
    {
        foreach (var b in buttonList)
        {
            if (Reader.GetButtonDown(b.Name))
                b.TriggerButtonDown();
            if (Reader.GetButtonUp(b.Name))
                b.TriggerButtonUp();
            else if (b.CurrentState == ButtonStates.Off && Reader.GetButton(b.Name))
                b.TriggerButtonDown();
        }
    }

    /// <summary>After the button states moved on and were read: the place for reactions to buttons.</summary>
    protected virtual void ProcessButtonStates()
    {
    }

    /// <summary>Reads the primary movement from the devices (not in mobile mode, where touch controls set it).</summary>
    public virtual void SetMovement()
    {
        if (IsMobile || !InputDetectionActive)
            return;
        if (SmoothMovement)
        {
            _primaryMovement.X = Reader.GetAxis(_axisHorizontal);
            _primaryMovement.Y = Reader.GetAxis(_axisVertical);
        }
        else
        {
            _primaryMovement.X = Reader.GetAxisRaw(_axisHorizontal);
            _primaryMovement.Y = Reader.GetAxisRaw(_axisVertical);
        }
    }

    [NonSerialized]
    protected Vector2 _secondaryMovement;

    public Vector2 SecondaryMovement => _secondaryMovement;

    protected virtual void SetSecondaryMovement()
    {
        if (IsMobile || !InputDetectionActive)
            return;
        _secondaryMovement.X = Reader.GetAxis(_axisSecondaryHorizontal);
        _secondaryMovement.Y = Reader.GetAxis(_axisSecondaryVertical);
    }

    /// <summary>The touch joystick sets the whole vector.</summary>
    public virtual void SetMovement(Vector2 movement) => _primaryMovement = movement;

    /// <summary>The touch arrows set one axis at a time.</summary>
    public virtual void SetHorizontalMovement(float horizontalInput) => _primaryMovement.X = horizontalInput;

    public virtual void SetVerticalMovement(float verticalInput) => _primaryMovement.Y = verticalInput;

    public void ClearMovement() => _primaryMovement = Vector2.Zero;

    /// <summary>Switches between touch controls and devices.</summary>
    public virtual void SetMobileMode(bool mobile) => IsMobile = mobile;

    // Bindings for touch buttons.
    public virtual void JumpButtonDown() => JumpButton.TriggerButtonDown();

    public virtual void JumpButtonPressed() => JumpButton.TriggerButtonPressed();

    public virtual void JumpButtonUp() => JumpButton.TriggerButtonUp();

    public virtual void ActionButtonDown() => ActionButton.TriggerButtonDown();

    public virtual void ActionButtonPressed() => ActionButton.TriggerButtonPressed();

    public virtual void ActionButtonUp() => ActionButton.TriggerButtonUp();

    public virtual void PauseButtonDown() => PauseButton.TriggerButtonDown();

    public virtual void PauseButtonPressed() => PauseButton.TriggerButtonPressed();

    public virtual void PauseButtonUp() => PauseButton.TriggerButtonUp();

    /// <summary>Everything back to rest (after a pause or a scene change).</summary>
    public void ResetAll()
    {
        foreach (var b in buttonList)
            b.Reset();
        _primaryMovement = Vector2.Zero;
        _secondaryMovement = Vector2.Zero;
    }
}

/// <summary>Device reads by input name.</summary>
public interface IInputReader
{
    float GetAxis(string name);

    float GetAxisRaw(string name);

    bool GetButton(string name);

    bool GetButtonDown(string name);

    bool GetButtonUp(string name);
}
