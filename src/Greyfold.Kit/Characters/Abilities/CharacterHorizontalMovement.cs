using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Walking: turns the horizontal input into a horizontal force, with the controller's acceleration.</summary>
public class CharacterHorizontalMovement : CharacterAbility
{
    /// <summary>Top walking speed in units per second.</summary>
    public float MovementSpeed = 3f;

    /// <summary>Scales the speed: 1 normal, 0 no walking (riding a log).</summary>
    public float MovementSpeedMultiplier = 1f;

    /// <summary>Input below this counts as none.</summary>
    public float InputThreshold = 0.1f;

    public bool FlipCharacterToFaceDirection = true;

    [NonSerialized]
    public bool ReadInput = true;

    private float horizontalMovementForce;

    protected override void Initialization()
    {
        base.Initialization();
        RegisterAnimatorParameter("Speed", AnimatorParameterType.Float);
        RegisterAnimatorParameter("Walking", AnimatorParameterType.Bool);
    }

    /// <summary>Sets the input as a script would (the walk-in and walk-out use ±1).</summary>
    public void SetHorizontalMove(float value) => HorizontalInput = value;

    /// <summary>The stage exit takes over: input no longer moves the character.</summary>
    public virtual void Finishlevel() => FinishLevel = true;

    public override void EarlyProcessAbility()
    {
        if (!ReadInput)
            return;
        base.EarlyProcessAbility();
    }

    public override void ProcessAbility()
    {
        if (_controller is null)
            return;
        var condition = ConditionState.CurrentState;
        // In a bubble the ride steers.
        if (!AbilityPermitted || condition is CharacterStates.CharacterConditions.Dead
                or CharacterStates.CharacterConditions.Frozen or CharacterStates.CharacterConditions.Paused
                or CharacterStates.CharacterConditions.InBubble)
            return;
        // Other movement (ladders, grips, wall jumps) owns the horizontal force in those states.
        if (MovementState.CurrentState is CharacterStates.MovementStates.LadderClimbing
                or CharacterStates.MovementStates.Gripping or CharacterStates.MovementStates.WallJumping)
            return;
        HandleHorizontalMovement();
    }

    protected virtual void HandleHorizontalMovement()
    {
        var input = MathF.Abs(_horizontalInput) > InputThreshold ? _horizontalInput : 0f;
        if (FlipCharacterToFaceDirection && input != 0)
            _character.Face(input > 0);

        var c = _controller!;
        var grounded = c.State.IsGrounded;
        var target = input * MovementSpeed * MovementSpeedMultiplier;
        var acceleration = grounded ? c.Parameters.SpeedAccelerationOnGround : c.Parameters.SpeedAccelerationInAir;
        // The ground's surface: ice is slow to start and to stop on, and may push the character along.
        if (grounded && c.StandingOn?.GetComponent<SurfaceModifier>() is { } surface)
        {
            acceleration *= MathF.Max(0f, surface.Friction);
            target += surface.AddedForce.X;
        }
        // Exponential approach: quick to start and stop, never overshooting.
        var t = 1f - MathF.Exp(-acceleration * Time.Delta);
        horizontalMovementForce = MathUtil.LerpUnclamped(c.ForcesApplied.X, target, t);
        if (MathF.Abs(horizontalMovementForce - target) < 0.01f)
            horizontalMovementForce = target;
        c.SetHorizontalForce(horizontalMovementForce);

        if (grounded && MovementState.CurrentState is CharacterStates.MovementStates.Idle or CharacterStates.MovementStates.Walking
                or CharacterStates.MovementStates.Falling or CharacterStates.MovementStates.Jumping)
        {
            if (c.JustGotGrounded || MovementState.CurrentState != CharacterStates.MovementStates.Jumping || c.Speed.Y <= 0)
                MovementState.ChangeState(input != 0 ? CharacterStates.MovementStates.Walking : CharacterStates.MovementStates.Idle);
        }
        else if (!grounded && c.Speed.Y < 0 && MovementState.CurrentState is CharacterStates.MovementStates.Idle
                     or CharacterStates.MovementStates.Walking or CharacterStates.MovementStates.Jumping)
        {
            MovementState.ChangeState(CharacterStates.MovementStates.Falling);
        }
    }

    public override void UpdateAnimator()
    {
        _character.SetAnimatorParameter("Speed", MathF.Abs(_controller?.Speed.X ?? 0f));
        _character.SetAnimatorParameter("Walking", MovementState.CurrentState == CharacterStates.MovementStates.Walking);
    }

    public override void ResetAbility()
    {
        base.ResetAbility();
        _horizontalInput = 0;
        horizontalMovementForce = 0;
        FinishLevel = false;
    }
}
