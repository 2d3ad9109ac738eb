using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Jumping to a set height. The launch speed is sqrt(2·h·|g|), so a jump peaks at <see cref="JumpHeight"/> whatever
/// the gravity. A press shortly before landing is kept (buffer), a jump shortly after walking off an edge still
/// counts (coyote time), and letting go early makes a lower jump, though never lower than a set share of the full
/// one, so a quick tap is still a real jump.
/// </summary>
public class CharacterJump : CharacterAbility
{
    public float JumpHeight = 1f;
    public int NumberOfJumps = 1;

    /// <summary>Releasing the button early cuts the rise.</summary>
    public bool JumpProportionalToPress = true;

    /// <summary>Speed factor applied once when the button is released while rising.</summary>
    public float JumpReleaseSpeedFactor = 0.5f;

    /// <summary>
    /// Share of <see cref="JumpHeight"/> risen before an early release cuts the jump (0 cuts at once). A release
    /// before that point is kept and cuts the rise once the character gets there.
    /// </summary>
    public float JumpMinimumHeightFraction = 0.5f;

    public float JumpBufferTime = 0.12f;
    public float CoyoteTime = 0.08f;

    [NonSerialized]
    public int NumberOfJumpsLeft;

    private double lastPressTime = double.NegativeInfinity;
    private double lastGroundedTime = double.NegativeInfinity;
    private bool rising;
    private bool releasePending;
    private bool held;

    protected override void Initialization()
    {
        base.Initialization();
        NumberOfJumpsLeft = NumberOfJumps;
        RegisterAnimatorParameter("Jumping", AnimatorParameterType.Bool);
        RegisterAnimatorParameter("DoubleJumping", AnimatorParameterType.Bool);
    }

    protected override void HandleInput()
    {
        var im = InputManager;
        if (im is null)
            return;
        if (im.JumpButton.IsDown)
            JumpStart();
        if (im.JumpButton.IsUp)
            JumpStop();
    }

    /// <summary>Asks for a jump; it happens now or as soon as the character can jump within the buffer time.</summary>
    public virtual void JumpStart()
    {
        held = true;
        lastPressTime = Time.Now;
        TryJump();
    }

    public virtual void JumpStop()
    {
        // A tap just before landing stays buffered; it becomes the short jump once it happens.
        held = false;
        if (!JumpProportionalToPress || !rising || _controller is null)
            return;
        releasePending = true;
        CutRiseOnRelease();
    }

    // Rising speed falls as sqrt(v0² − 2·|g|·h): the minimum height is passed once the speed is below this.
    private float CutSpeed => JumpSpeed * MathF.Sqrt(1f - Math.Clamp(JumpMinimumHeightFraction, 0f, 1f));

    private void CutRiseOnRelease()
    {
        if (!releasePending || _controller is null)
            return;
        var vy = _controller.ForcesApplied.Y;
        if (!rising || vy <= 0)
        {
            releasePending = false;
            return;
        }
        if (vy > CutSpeed + 1e-4f)
            return;
        releasePending = false;
        rising = false;
        _controller.SetVerticalForce(vy * JumpReleaseSpeedFactor);
    }

    /// <summary>The launch speed for the current gravity.</summary>
    public float JumpSpeed => _controller is null ? 0f : MathF.Sqrt(2f * MathF.Max(0f, JumpHeight) * MathF.Abs(_controller.Parameters.Gravity));

    /// <summary>A slide carries the character: it may jump off as if from the ground.</summary>
    private bool RidingSlide =>
        MovementState.CurrentState == CharacterStates.MovementStates.Sliding
        && _character.ConditionState.CurrentState is CharacterStates.CharacterConditions.SlidingRight
            or CharacterStates.CharacterConditions.SlidingLeft;

    protected virtual bool JumpAuthorized()
    {
        if (!(CanAct || (AbilityPermitted && RidingSlide)) || _controller is null || JumpHeight <= 0)
            return false;
        if (MovementState.CurrentState is CharacterStates.MovementStates.LadderClimbing
                or CharacterStates.MovementStates.Gripping or CharacterStates.MovementStates.WallClinging)
            return false;
        return NumberOfJumpsLeft > 0;
    }

    private void TryJump()
    {
        if (!JumpAuthorized())
            return;
        var c = _controller!;
        var onGroundOrCoyote = c.State.IsGrounded || Time.Now - lastGroundedTime <= CoyoteTime;
        // The first jump needs the ground (or just left it); the extra ones happen in the air.
        if (NumberOfJumpsLeft == NumberOfJumps && !onGroundOrCoyote)
        {
            if (NumberOfJumps <= 1)
                return;
            NumberOfJumpsLeft--;
        }
        var isDouble = NumberOfJumpsLeft < NumberOfJumps;
        NumberOfJumpsLeft--;
        lastPressTime = double.NegativeInfinity;
        lastGroundedTime = double.NegativeInfinity;
        c.DetachFromGround();
        c.SetVerticalForce(JumpSpeed);
        rising = true;
        releasePending = JumpProportionalToPress && !held;
        MovementState.ChangeState(isDouble ? CharacterStates.MovementStates.DoubleJumping : CharacterStates.MovementStates.Jumping);
        PlayAbilityStartSfx();
    }

    public override void ProcessAbility()
    {
        if (_controller is null)
            return;
        if ((_controller.State.IsGrounded && _controller.ForcesApplied.Y <= 0) || RidingSlide)
        {
            lastGroundedTime = Time.Now;
            NumberOfJumpsLeft = NumberOfJumps;
            rising = false;
            if (MovementState.CurrentState is CharacterStates.MovementStates.Jumping or CharacterStates.MovementStates.DoubleJumping)
                MovementState.ChangeState(CharacterStates.MovementStates.Idle);
        }
        CutRiseOnRelease();
        if (_controller.ForcesApplied.Y <= 0)
            rising = false;
        if (Time.Now - lastPressTime <= JumpBufferTime)
            TryJump();
    }

    public override void UpdateAnimator()
    {
        _character.SetAnimatorParameter("Jumping", MovementState.CurrentState == CharacterStates.MovementStates.Jumping);
        _character.SetAnimatorParameter("DoubleJumping", MovementState.CurrentState == CharacterStates.MovementStates.DoubleJumping);
    }

    public void ResetNumberOfJumps() => NumberOfJumpsLeft = NumberOfJumps;

    public override void ResetAbility()
    {
        base.ResetAbility();
        NumberOfJumpsLeft = NumberOfJumps;
        lastPressTime = double.NegativeInfinity;
        lastGroundedTime = double.NegativeInfinity;
        rising = false;
        releasePending = false;
        held = false;
    }
}
