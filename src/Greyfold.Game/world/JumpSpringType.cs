using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A spring that bounces the player up the moment they touch it, then recoils: its "Top" springs up to
/// "TopSpringPos" and settles back, and only once it is back down does it bounce again. In a mode set to
/// <see cref="NormalType.Inactivity"/> it lets the player stand on it.
/// </summary>
public class JumpSpringType : ObjectAbillity
{
    /// <summary>Seconds the top waits at the top before settling back.</summary>
    public const float TopWait = 0.5f;

    public enum NormalType
    {
        Activity = 0,
        Inactivity = 1,
    }

    public enum ReverseType
    {
        Activity = 0,
        Inactivity = 1,
    }

    public NormalType normalType;
    public ReverseType reverseType;

    /// <summary>The launch: the player leaves at sqrt(JumpPower × |gravity|), so rises JumpPower / 2.</summary>
    public float JumpPower = 4f;

    [NonSerialized] public CharacterController2D? controller;
    [NonSerialized] public SceneObject? Spring;
    [NonSerialized] public SceneObject? Top;
    [NonSerialized] public Vector2 TopBasePos;
    [NonSerialized] public Vector2 TopSpringPos;
    [NonSerialized] public bool CanJump = true;
    [NonSerialized] public bool Jumping;
    [NonSerialized] public bool DoAnimationUp;
    [NonSerialized] public float SpringScaily;
    [NonSerialized] public float UpWaitDelay;

    protected override void OnStart()
    {
        base.OnStart();
        Spring = Transform.Find("Spring")?.SceneObject;
        Top = Transform.Find("Top")?.SceneObject;
        SetSpringScale();
        if (Top is not null)
            TopBasePos = Top.Transform.Position.XY();
        TopSpringPos = Transform.Find("TopSpringPos")?.Position.XY() ?? TopBasePos;
    }

    /// <summary>The respawn reset: the spring at rest and ready to bounce.</summary>
    public override void Initialization()
    {
        CanJump = true;
        Jumping = false;
        DoAnimationUp = false;
        UpWaitDelay = 0;
        SpringScaily = 0;
        SetSpringScale();
        if (Top is not null)
            Top.Transform.Position = TopBasePos.WithZ(Top.Transform.Position.Z);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Inactive || !other.CompareTag("Player"))
            return;
        controller = other.GetComponentInParent<CharacterController2D>();
        if (!CanJump)
            return;
        CanJump = false;
        Jumping = true;
    }

    private bool Inactive => Mode == ChangePlayType.GameType.reverse
        ? reverseType == ReverseType.Inactivity
        : normalType == NormalType.Inactivity;

    protected override void ProcessAbility()
    {
        var dt = Time.Delta;
        if (Jumping)
        {
            if (controller is not null)
            {
                controller.DetachFromGround();
                controller.SetVerticalForce(MathF.Sqrt(JumpPower * -controller.Parameters.Gravity));
            }
            Jumping = false;
            DoAnimationUp = true;
        }
        if (CanJump || Top is null)
            return;

        var top = Top.Transform;
        if (DoAnimationUp)
        {
            SpringScaily = MathF.Min(1f, SpringScaily + 16f * dt);
            top.Position += new Vector3(0, 2f * dt, 0);
            SetSpringScale();
            if (top.Position.Y > TopSpringPos.Y)
            {
                top.Position = TopSpringPos.WithZ(top.Position.Z);
                DoAnimationUp = false;
            }
            return;
        }
        UpWaitDelay += dt;
        if (UpWaitDelay < TopWait)
            return;
        SpringScaily = MathF.Max(0f, SpringScaily - 5f * dt);
        top.Position -= new Vector3(0, 0.6f * dt, 0);
        SetSpringScale();
        if (top.Position.Y < TopBasePos.Y)
        {
            top.Position = TopBasePos.WithZ(top.Position.Z);
            CanJump = true;
            UpWaitDelay = 0;
        }
    }

    private void SetSpringScale()
    {
        if (Spring is not null)
            Spring.Transform.LocalScale = new Vector3(1, SpringScaily, 0);
    }
}
