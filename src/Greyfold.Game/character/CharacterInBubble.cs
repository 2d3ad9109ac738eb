using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Riding a bubble: while caught the player steers the character slowly in any direction (gravity is off); when
/// the bubble pops the character is free again and falls. A death in a bubble pops it.
/// </summary>
public class CharacterInBubble : CharacterAbility
{
    /// <summary>Share of the movement input that steers the bubble, in units per second.</summary>
    public const float SteerSpeed = 0.5f;

    [NonSerialized] public Bubble? _Bubble;

    /// <summary>Died in a bubble: the ability rests until the respawn clears it.</summary>
    [NonSerialized] public bool _Death;

    /// <summary>A bubble may catch the character now: alive, not resting after a death, not in one already.</summary>
    public bool CanRide =>
        !_Death && _Bubble is null
        && ConditionState.CurrentState is not (CharacterStates.CharacterConditions.Dead or CharacterStates.CharacterConditions.Paused);

    protected override void Initialization()
    {
        base.Initialization();
        RegisterAnimatorParameter("Jetpacking", AnimatorParameterType.Bool);
    }

    public override void ProcessAbility()
    {
        if (_Death || _controller is null || ConditionState.CurrentState != CharacterStates.CharacterConditions.InBubble)
            return;
        if (_Bubble is null)
        {
            ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
            MovementState.ChangeState(CharacterStates.MovementStates.Idle);
            return;
        }
        _controller.SetForce(new Vector2(_horizontalInput, _verticalInput) * SteerSpeed);
    }

    /// <summary>The character died: the bubble it rides pops, and the ability rests until the respawn.</summary>
    public void Death()
    {
        if (_Bubble is not { } bubble)
            return;
        bubble.DestroyBubble();
        _Death = true;
    }

    /// <summary>The respawn: free of any bubble still held, ready to ride again.</summary>
    public void Revive()
    {
        if (_Bubble is { } bubble)
            bubble.DestroyBubble();
        _Death = false;
    }

    public override void UpdateAnimator() =>
        _character.SetAnimatorParameter("Jetpacking", MovementState.CurrentState == CharacterStates.MovementStates.InBubble);
}
