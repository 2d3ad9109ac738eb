using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A physics pendulum hinged in the scene, kept swinging by a push near the bottom of each swing. Its "Killer" is
/// lethal; set to become a platform in the reverse mode, it fades into its nearly level "Platform" instead. In a
/// mode set to <see cref="NormalType.Stop"/> it freezes where it is. The sibling "Effect" follows the blade while
/// it swings.
/// </summary>
public class PendulumType : ObjectAbillity
{
    /// <summary>How far the platform follows the pendulum's turn (the rest is cancelled, so it stays nearly level).</summary>
    public const float PlatformTurn = 0.1f;

    public enum NormalType
    {
        Move = 0,
        Stop = 1,
    }

    public enum ReverseType
    {
        Move = 0,
        Stop = 1,
    }

    public enum ReverseColliderType
    {
        Killer = 0,
        Platform = 1,
    }

    public NormalType normalType;
    public ReverseType reverseType;
    public ReverseColliderType reverseColliderType;

    [NonSerialized] public RigidBody? Body2D;

    /// <summary>Lower bound of the push on the left of the rest position, on the rotation quaternion's z (negative).</summary>
    public float LeftPushRange;

    /// <summary>Upper bound of the push on the right of the rest position, on the rotation quaternion's z.</summary>
    public float RightPushRange;

    /// <summary>Degrees per second the push brings a slow swing up to.</summary>
    public float VelocityThreshold;

    [NonSerialized] public float KillerAlpha = 1f;
    [NonSerialized] public float PlatformAlpha;
    [NonSerialized] public float SouneVolume = 1f;
    [NonSerialized] public SceneObject? Killer;
    [NonSerialized] public SceneObject? Platform;
    [NonSerialized] public SceneObject? Effect;

    [NonSerialized] private Collider? _killerCollider;
    [NonSerialized] private Collider? _platformCollider;
    [NonSerialized] private SpriteRenderer? _killerRenderer;
    [NonSerialized] private SpriteRenderer? _platformRenderer;

    protected override void OnStart()
    {
        base.OnStart();
        Body2D = GetComponent<RigidBody>();
        if (Body2D is not null)
            Body2D.AngularVelocity = VelocityThreshold;
        KillerAlpha = 1f;
        PlatformAlpha = 0f;
        Killer = Transform.Find("Killer")?.SceneObject;
        Platform = Transform.Find("Platform")?.SceneObject;
        _killerCollider = Killer?.GetComponent<Collider>();
        _platformCollider = Platform?.GetComponent<Collider>();
        _killerRenderer = Killer?.GetComponent<SpriteRenderer>();
        _platformRenderer = Platform?.GetComponent<SpriteRenderer>();
        Effect = Transform.Parent?.Find("Effect")?.SceneObject;
        Effect?.SetActive(false);
        SetColliders(killer: true);
        ApplyAlpha();
    }

    protected override void ProcessAbility()
    {
        var reverse = Mode == ChangePlayType.GameType.reverse;
        var stop = reverse ? reverseType == ReverseType.Stop : normalType == NormalType.Stop;
        if (stop)
        {
            SetBodyType(RigidBodyType.Static);
            Effect?.SetActive(false);
        }
        else
        {
            SetBodyType(RigidBodyType.Dynamic);
            Push();
            if (Effect is not null)
            {
                Effect.SetActive(true);
                if (Killer is not null)
                    Effect.Transform.Position = Killer.Transform.Position;
            }
        }

        var step = Time.Delta * (_ChangePlayType?.ChangeSpeed ?? 1f);
        if (reverse && reverseColliderType == ReverseColliderType.Platform)
        {
            if (PlatformAlpha > 0.5f)
                SetColliders(killer: false);
            if (PlatformAlpha < 1f)
            {
                KillerAlpha -= step;
                PlatformAlpha += step;
            }
            else
            {
                KillerAlpha = 0f;
                PlatformAlpha = 1f;
            }
        }
        else
        {
            if (KillerAlpha > 0.5f)
                SetColliders(killer: true);
            if (KillerAlpha < 1f)
            {
                KillerAlpha += step;
                PlatformAlpha -= step;
            }
            else
            {
                KillerAlpha = 1f;
                PlatformAlpha = 0f;
            }
        }
        ApplyAlpha();
        KeepPlatformLevel();
    }

    protected override void UnProcessAbility() => SetBodyType(RigidBodyType.Static);

    // A swing that has slowed near the bottom is brought back up to the threshold speed, in its own direction.
    private void Push()
    {
        if (Body2D is null)
            return;
        var q = Transform.Rotation.Z;
        var w = Body2D.AngularVelocity;
        if (q > 0 && q < RightPushRange && w > 0 && w < VelocityThreshold)
            Body2D.AngularVelocity = VelocityThreshold;
        else if (q > LeftPushRange && q < 0 && w < 0 && w > -VelocityThreshold)
            Body2D.AngularVelocity = -VelocityThreshold;
    }

    private void KeepPlatformLevel()
    {
        if (Platform is null)
            return;
        var z = Transform.EulerAngles.Z;
        var level = z < 180 ? z * PlatformTurn : 360 - (360 - z) * PlatformTurn;
        Platform.Transform.EulerAngles = new Vector3(0, 0, level);
    }

    private void SetBodyType(RigidBodyType type)
    {
        if (Body2D is not null && Body2D.BodyType != type)
            Body2D.BodyType = type;
    }

    private void SetColliders(bool killer)
    {
        if (_killerCollider is not null)
            _killerCollider.Enabled = killer;
        if (_platformCollider is not null)
            _platformCollider.Enabled = !killer;
    }

    private void ApplyAlpha()
    {
        if (_killerRenderer is not null)
            _killerRenderer.Color = _killerRenderer.Color with { A = KillerAlpha };
        if (_platformRenderer is not null)
            _platformRenderer.Color = _platformRenderer.Color with { A = PlatformAlpha };
    }
}
