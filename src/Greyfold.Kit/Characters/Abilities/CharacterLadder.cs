using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Climbing ladders. The ladder's trigger handlers set <see cref="CurrentLadder"/> and
/// <see cref="CollidingWithLadder"/>; pushing up or down on one starts the climb, jumping or stepping off ends it.
/// </summary>
public class CharacterLadder : CharacterAbility
{
    public float LadderClimbingSpeed = 2f;

    /// <summary>Vertical input needed to grab the ladder.</summary>
    public float Threshold = 0.4f;

    [NonSerialized]
    public bool CollidingWithLadder;

    [NonSerialized]
    public Ladder? CurrentLadder;

    [NonSerialized]
    public float CurrentLadderClimbingSpeed;

    public bool IsClimbing => MovementState.CurrentState == CharacterStates.MovementStates.LadderClimbing;

    protected override void Initialization()
    {
        base.Initialization();
        RegisterAnimatorParameter("LadderClimbing", AnimatorParameterType.Bool);
        RegisterAnimatorParameter("LadderClimbingSpeed", AnimatorParameterType.Float);
    }

    protected override void HandleInput()
    {
        if (!CanAct || CurrentLadder is null || !CollidingWithLadder || _controller is null)
            return;
        if (!IsClimbing)
        {
            var up = _verticalInput > Threshold;
            var down = _verticalInput < -Threshold;
            // From the ground only up starts a climb; standing on the ladder's top, down climbs back down.
            if (up && CurrentLadder.CanClimbUpFrom(_controller) || down && CurrentLadder.CanClimbDownFrom(_controller))
                StartClimbing();
            return;
        }
        if (InputManager?.JumpButton.IsDown == true)
            GetOffTheLadder();
    }

    protected virtual void StartClimbing()
    {
        var c = _controller!;
        MovementState.ChangeState(CharacterStates.MovementStates.LadderClimbing);
        c.GravityActive(false);
        c.IgnoreOneWayPlatforms = true;
        c.DetachFromGround();
        c.SetForce(Vector2.Zero);
        if (CurrentLadder!.CenterCharacterOnLadder)
        {
            var p = Transform.Position;
            c.Teleport(new Vector3(CurrentLadder.Transform.Position.X, p.Y, p.Z));
        }
        PlayAbilityInProgressSfx();
    }

    public override void ProcessAbility()
    {
        if (!IsClimbing || _controller is null)
            return;
        if (CurrentLadder is null || !CollidingWithLadder || !CanAct)
        {
            GetOffTheLadder();
            return;
        }
        // Reaching the ground while climbing down ends the climb.
        if (_verticalInput < -Threshold && _controller.State.IsGrounded && !CurrentLadder.IsTopPlatform(_controller.StandingOnCollider))
        {
            GetOffTheLadder();
            return;
        }
        CurrentLadderClimbingSpeed = MathF.Abs(_verticalInput) > Threshold ? MathF.Sign(_verticalInput) * LadderClimbingSpeed : 0f;
        if (CurrentLadder.LadderType == Ladder.LadderTypes.BiDirectional)
            _controller.SetHorizontalForce(MathF.Abs(_horizontalInput) > Threshold ? _horizontalInput * LadderClimbingSpeed : 0f);
        else
            _controller.SetHorizontalForce(0f);
        _controller.SetVerticalForce(CurrentLadderClimbingSpeed);
    }

    /// <summary>Lets go of the ladder: gravity back, state back to idle.</summary>
    public virtual void GetOffTheLadder()
    {
        if (_controller is not null)
        {
            _controller.GravityActive(true);
            _controller.IgnoreOneWayPlatforms = false;
        }
        CurrentLadderClimbingSpeed = 0;
        StopAbilityInProgressSfx();
        if (IsClimbing)
            MovementState.ChangeState(CharacterStates.MovementStates.Idle);
    }

    /// <summary>The character died: it lets go of the ladder and forgets it.</summary>
    public virtual void CharacterDied()
    {
        GetOffTheLadder();
        CollidingWithLadder = false;
        CurrentLadder = null;
    }

    public override void UpdateAnimator()
    {
        _character.SetAnimatorParameter("LadderClimbing", IsClimbing);
        _character.SetAnimatorParameter("LadderClimbingSpeed", CurrentLadderClimbingSpeed);
    }

    public override void ResetAbility()
    {
        base.ResetAbility();
        CharacterDied();
    }
}
