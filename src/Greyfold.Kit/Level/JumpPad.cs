using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Throws a character that touches it upwards so that it rises <see cref="JumpPlatformBoost"/> units.</summary>
public class JumpPad : Behaviour
{
    public float JumpPlatformBoost = 3f;

    protected override void OnTriggerEnter(Collider other) => Launch(other);

    protected override void OnTriggerStay(Collider other) => Launch(other);

    protected virtual void Launch(Collider other)
    {
        var controller = other.GetComponentInParent<CharacterController2D>();
        // Only what comes down onto the pad, so a launched character is not launched again on its way up.
        if (controller is null || controller.ForcesApplied.Y > 0.01f)
            return;
        var character = controller.GetComponent<Character>();
        if (character?.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead)
            return;
        controller.DetachFromGround();
        controller.SetVerticalForce(MathF.Sqrt(2f * JumpPlatformBoost * MathF.Abs(controller.Parameters.Gravity)));
        character?.FindAbility<CharacterJump>()?.ResetNumberOfJumps();
        if (character is not null)
            character.MovementState.ChangeState(CharacterStates.MovementStates.Jumping);
    }
}
