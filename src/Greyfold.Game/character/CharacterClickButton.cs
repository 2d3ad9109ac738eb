using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Pressing wall buttons: when the character stands at a <see cref="ClickButton"/>, a press of the action button
/// marks the button clicked and freezes the character in its pressing pose until the button's press cycle ends.
/// Each physical button has a look per world mode, so one slot is kept per mode and only the current mode's button
/// can be pressed.
/// </summary>
public class CharacterClickButton : CharacterAbility
{
    public const string ButtonTag = "ClickButton";

    /// <summary>A button is in reach: index 0 in normal mode, 1 in reverse.</summary>
    [NonSerialized] public bool[] CanClick = new bool[2];

    /// <summary>A press is pending.</summary>
    [NonSerialized] public bool ClickActionButton;

    /// <summary>The button in reach, per mode.</summary>
    [NonSerialized] public ClickButton?[] _ClickButton = new ClickButton?[2];

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void Initialization()
    {
        base.Initialization();
        RegisterAnimatorParameter("Click", AnimatorParameterType.Bool);
    }

    protected override void OnStart()
    {
        base.OnStart();
        CanClick[0] = CanClick[1] = false;
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
    }

    private int Slot => _ChangePlayType is { IsDestroyed: false, type: ChangePlayType.GameType.reverse } ? 1 : 0;

    private bool Jumping => MovementState.CurrentState == CharacterStates.MovementStates.Jumping;

    protected override void HandleInput()
    {
        var action = InputManager!.ActionButton;
        if (action.IsUp)
            ClickActionButton = false;
        if (action.IsDown && !Jumping)
            ClickActionButton = true;
        if (Jumping)
            ClickActionButton = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(ButtonTag) || _character is null)
            return;
        var slot = Slot;
        if (MovementState.CurrentState == CharacterStates.MovementStates.Falling)
        {
            Empty(slot);
            return;
        }
        // A slot whose flag was cleared by a mode change, or that still holds a button left behind, takes this one.
        var button = other.GetComponent<ClickButton>();
        if (_ClickButton[slot] is null || !CanClick[slot] || _ClickButton[slot] != button)
        {
            _ClickButton[slot] = button;
            CanClick[slot] = button is not null;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(ButtonTag))
            return;
        var button = other.GetComponent<ClickButton>();
        Empty(Slot);
        // The button may sit in the other mode's slot as well; it is out of reach there too.
        for (var i = 0; i < _ClickButton.Length; i++)
        {
            if (_ClickButton[i] == button)
                Empty(i);
        }
    }

    private void Empty(int slot)
    {
        CanClick[slot] = false;
        _ClickButton[slot] = null;
    }

    public override void ProcessAbility()
    {
        base.ProcessAbility();
        var slot = Slot;
        CanClick[1 - slot] = false;
        if (_ClickButton[slot] is not { IsDestroyed: false } button || !CanClick[slot] || !button.CanClickButton)
            return;
        if (!button.clicked && MovementState.CurrentState == CharacterStates.MovementStates.Click)
        {
            // Only a character this ability froze is let go: another condition (dead, holding a block) stays.
            _character.UnFreeze();
            MovementState.ChangeState(CharacterStates.MovementStates.Idle);
        }
        if (ClickActionButton)
        {
            // Taken: holding the button does not press again, a new press needs a new button-down.
            ClickActionButton = false;
            button.clicked = true;
            _character.Freeze();
            MovementState.ChangeState(CharacterStates.MovementStates.Click);
        }
    }

    public override void UpdateAnimator() =>
        _character.SetAnimatorParameter("Click", MovementState.CurrentState == CharacterStates.MovementStates.Click);

    public override void ResetAbility()
    {
        base.ResetAbility();
        ClickActionButton = false;
        Empty(0);
        Empty(1);
    }
}
