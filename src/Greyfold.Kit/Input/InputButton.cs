namespace Greyfold.Kit;

/// <summary>The life of a button across frames.</summary>
public enum ButtonStates
{
    Off = 0,

    /// <summary>The frame it went down.</summary>
    ButtonDown = 1,

    /// <summary>Held, from the frame after it went down.</summary>
    ButtonPressed = 2,

    /// <summary>The frame it was released.</summary>
    ButtonUp = 3,
}

/// <summary>
/// One named button of the input manager. Devices and touch buttons set it; the state moves on by itself once the
/// frame that set it has been seen (down becomes pressed, up becomes off).
/// </summary>
public sealed class InputButton
{
    private readonly InputManager owner;
    private long setAtUpdate;

    internal InputButton(InputManager owner, string playerId, string buttonId)
    {
        this.owner = owner;
        ButtonID = buttonId;
        Name = playerId + "_" + buttonId;
        State = new StateMachine<ButtonStates>(ButtonStates.Off);
    }

    /// <summary>The short id ("Jump").</summary>
    public string ButtonID { get; }

    /// <summary>The input name read from the devices ("Player1_Jump").</summary>
    public string Name { get; internal set; }

    public StateMachine<ButtonStates> State { get; }

    public ButtonStates CurrentState => State.CurrentState;
    public bool IsDown => State.CurrentState == ButtonStates.ButtonDown;
    public bool IsPressed => State.CurrentState == ButtonStates.ButtonPressed;
    public bool IsUp => State.CurrentState == ButtonStates.ButtonUp;

    /// <summary>Down or held.</summary>
    public bool IsHeld => State.CurrentState is ButtonStates.ButtonDown or ButtonStates.ButtonPressed;

    /// <summary>Raised with the new state each time it changes.</summary>
    public event Action<InputButton, ButtonStates>? Changed;

    public void TriggerButtonDown() => Set(ButtonStates.ButtonDown);

    public void TriggerButtonPressed() => Set(ButtonStates.ButtonPressed);

    public void TriggerButtonUp()
    {
        if (State.CurrentState is ButtonStates.Off or ButtonStates.ButtonUp)
            return;
        Set(ButtonStates.ButtonUp);
    }

    private void Set(ButtonStates state)
    {
        if (state == State.CurrentState)
            return;
        // A state set outside the manager's own reading (a touch button after the characters ran) must survive
        // the next update so the characters see it once.
        setAtUpdate = owner.ReadingButtons ? owner.UpdateCount : owner.UpdateCount + 1;
        State.ChangeState(state);
        Changed?.Invoke(this, state);
    }

    /// <summary>Moves a state that has been seen for a frame on to the next one.</summary>
    internal void Advance(long update)
    {
        if (setAtUpdate >= update)
            return;
        if (State.CurrentState == ButtonStates.ButtonDown)
            Set(ButtonStates.ButtonPressed);
        else if (State.CurrentState == ButtonStates.ButtonUp)
            Set(ButtonStates.Off);
    }

    /// <summary>Back to Off at once (a reset, a lost focus).</summary>
    public void Reset()
    {
        if (State.CurrentState == ButtonStates.Off)
            return;
        State.ChangeState(ButtonStates.Off);
        Changed?.Invoke(this, ButtonStates.Off);
    }

    public override string ToString() => $"{Name}: {State.CurrentState}";
}
