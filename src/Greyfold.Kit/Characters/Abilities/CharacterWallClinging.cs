using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Sliding slowly down a wall while pushing against it in the air; a jump from there pushes away from the wall.
/// Objects with a <see cref="WallClingingOverride"/> that forbids it cannot be clung to.
/// </summary>
public class CharacterWallClinging : CharacterAbility
{
    /// <summary>Falling speed factor while clinging (0 sticks, 1 falls freely).</summary>
    public float WallClingingSlowFactor = 0.4f;

    public float InputThreshold = 0.3f;

    /// <summary>Horizontal and vertical launch of a wall jump.</summary>
    public float WallJumpHorizontalSpeed = 3f;
    public float WallJumpHeight = 1f;

    /// <summary>How long the wall jump owns the movement before the walk takes over again.</summary>
    public float WallJumpDuration = 0.2f;

    private double wallJumpStart = double.NegativeInfinity;
    private int wallSide;

    public bool IsClinging => MovementState.CurrentState == CharacterStates.MovementStates.WallClinging;

    protected override void Initialization()
    {
        base.Initialization();
        RegisterAnimatorParameter("WallClinging", AnimatorParameterType.Bool);
    }

    protected override void HandleInput()
    {
        if (IsClinging && InputManager?.JumpButton.IsDown == true)
            WallJump();
    }

    public override void ProcessAbility()
    {
        var c = _controller;
        if (c is null)
            return;
        if (MovementState.CurrentState == CharacterStates.MovementStates.WallJumping)
        {
            if (Time.Now - wallJumpStart >= WallJumpDuration || c.State.IsGrounded)
                MovementState.ChangeState(CharacterStates.MovementStates.Falling);
            return;
        }
        if (!CanAct || c.State.IsGrounded)
        {
            StopClinging();
            return;
        }
        var pushRight = _horizontalInput > InputThreshold && c.State.IsCollidingRight && Clingable(c.State.RightCollider);
        var pushLeft = _horizontalInput < -InputThreshold && c.State.IsCollidingLeft && Clingable(c.State.LeftCollider);
        if ((pushRight || pushLeft) && c.ForcesApplied.Y < 0)
        {
            wallSide = pushRight ? 1 : -1;
            if (!IsClinging)
                MovementState.ChangeState(CharacterStates.MovementStates.WallClinging);
            c.SetVerticalForce(c.ForcesApplied.Y * WallClingingSlowFactor);
        }
        else
        {
            StopClinging();
        }
    }

    private static bool Clingable(Engine.Collider? wall) =>
        wall is null || wall.GetComponent<WallClingingOverride>() is not { CanWallClingToObject: false };

    protected virtual void WallJump()
    {
        var c = _controller!;
        var v = MathF.Sqrt(2f * WallJumpHeight * MathF.Abs(c.Parameters.Gravity));
        c.SetForce(new System.Numerics.Vector2(-wallSide * WallJumpHorizontalSpeed, v));
        _character.Face(wallSide < 0);
        wallJumpStart = Time.Now;
        MovementState.ChangeState(CharacterStates.MovementStates.WallJumping);
        PlayAbilityStartSfx();
    }

    private void StopClinging()
    {
        if (IsClinging)
            MovementState.ChangeState(CharacterStates.MovementStates.Falling);
    }

    public override void UpdateAnimator() => _character.SetAnimatorParameter("WallClinging", IsClinging);
}
