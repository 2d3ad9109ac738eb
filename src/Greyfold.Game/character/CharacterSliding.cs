using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Riding a slide: the slide carries the character (its own forces are held at zero); a jump off it drifts
/// 0.8 units per second the way the slide runs until the character lands.
/// </summary>
public class CharacterSliding : CharacterAbility
{
    public const float JumpDrift = 0.8f;

    /// <summary>A slide may take the character.</summary>
    public bool CanSliding = true;

    public bool Sliding => MovementState.CurrentState == CharacterStates.MovementStates.Sliding;

    private bool OnSlide => ConditionState.CurrentState is CharacterStates.CharacterConditions.SlidingRight
        or CharacterStates.CharacterConditions.SlidingLeft;

    /// <summary>Enters (true) or leaves (false) the sliding state; false when a slide may not take her now.</summary>
    public bool SlidingSate(bool state, bool right)
    {
        if (state)
        {
            var condition = ConditionState.CurrentState;
            if (!CanSliding || !(condition == CharacterStates.CharacterConditions.Normal || OnSlide))
                return false;
            ConditionState.ChangeState(right ? CharacterStates.CharacterConditions.SlidingRight : CharacterStates.CharacterConditions.SlidingLeft);
            MovementState.ChangeState(CharacterStates.MovementStates.Sliding);
            // The slide holds her on its line; gravity would pull her under it a little every frame.
            _controller?.GravityActive(false);
            return true;
        }
        if (!OnSlide)
            return true;
        _controller?.GravityActive(true);
        ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
        MovementState.ChangeState(CharacterStates.MovementStates.Idle);
        return true;
    }

    public override void ProcessAbility()
    {
        if (_controller is not { } c || !OnSlide)
            return;
        var jumping = MovementState.CurrentState is CharacterStates.MovementStates.Jumping
            or CharacterStates.MovementStates.DoubleJumping;
        if (!Sliding)
            c.GravityActive(true);
        if (jumping)
            c.SetHorizontalForce(ConditionState.CurrentState == CharacterStates.CharacterConditions.SlidingRight ? JumpDrift : -JumpDrift);
        else if (Sliding)
            c.SetForce(System.Numerics.Vector2.Zero);
        else if (c.State.IsGrounded)
            // Landed after jumping off: the slide's condition ends with the jump.
            ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
    }

    public override void ResetAbility()
    {
        base.ResetAbility();
        SlidingSate(false, true);
    }
}
