using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Hanging from grip points. A grip touched while ready holds the character until it lets go.</summary>
public class CharacterGrip : CharacterAbility
{
    /// <summary>After letting go, grips are ignored for this long.</summary>
    public float BufferDurationBeforeRegrip = 0.3f;

    [NonSerialized]
    public Grip? CurrentGrip;

    private double lastLetGoTime = double.NegativeInfinity;

    public bool IsGripping => MovementState.CurrentState == CharacterStates.MovementStates.Gripping && CurrentGrip is not null;

    /// <summary>When the character last let go (the re-grip delay starts there).</summary>
    public double LastLetGoTime => lastLetGoTime;

    protected override void Initialization()
    {
        base.Initialization();
        RegisterAnimatorParameter("Gripping", AnimatorParameterType.Bool);
    }

    public bool CanGrip => CanAct && !IsGripping && Time.Now - lastLetGoTime >= BufferDurationBeforeRegrip;

    /// <summary>Holds on to the grip (called by the grip point).</summary>
    public virtual bool StartGripping(Grip grip)
    {
        if (!CanGrip || _controller is null)
            return false;
        CurrentGrip = grip;
        _controller.GravityActive(false);
        _controller.SetForce(Vector2.Zero);
        _controller.DetachFromGround();
        MovementState.ChangeState(CharacterStates.MovementStates.Gripping);
        PlayAbilityStartSfx();
        FollowGrip();
        return true;
    }

    protected override void HandleInput()
    {
        if (!IsGripping)
            return;
        var im = InputManager;
        if (im is null)
            return;
        if (im.JumpButton.IsDown || _verticalInput < -0.5f)
            LetGo();
    }

    public override void ProcessAbility()
    {
        if (!IsGripping)
            return;
        if (CurrentGrip is not { IsDestroyed: false } || !CurrentGrip.IsActiveAndEnabled)
        {
            LetGo();
            return;
        }
        FollowGrip();
    }

    private void FollowGrip()
    {
        if (CurrentGrip is null || _controller is null)
            return;
        var p = CurrentGrip.Transform.Position + new Vector3(CurrentGrip.GripOffset, 0);
        _controller.Teleport(new Vector3(p.X, p.Y, Transform.Position.Z));
        _controller.SetForce(Vector2.Zero);
    }

    /// <summary>Lets go: rotation back to zero, gravity on, the re-grip delay starts.</summary>
    public virtual void LetGo()
    {
        var grip = CurrentGrip;
        CurrentGrip = null;
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        _controller?.GravityActive(true);
        lastLetGoTime = Time.Now;
        if (MovementState.CurrentState == CharacterStates.MovementStates.Gripping)
            MovementState.ChangeState(CharacterStates.MovementStates.Falling);
        grip?.Released(this);
    }

    public override void UpdateAnimator() => _character.SetAnimatorParameter("Gripping", IsGripping);

    public override void ResetAbility()
    {
        base.ResetAbility();
        if (CurrentGrip is not null)
            LetGo();
    }
}
