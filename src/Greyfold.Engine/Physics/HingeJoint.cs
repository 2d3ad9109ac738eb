using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Greyfold.Engine;

/// <summary>Angle limits of a hinge, in degrees relative to the angle the joint was made at.</summary>
public struct JointAngleLimits
{
    public float Min;
    public float Max;

    public JointAngleLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }
}

/// <summary>A hinge motor: target speed in degrees per second and the torque it may use.</summary>
public struct JointMotor
{
    public float Speed;
    public float MaxTorque;

    public JointMotor(float speed, float maxTorque)
    {
        Speed = speed;
        MaxTorque = maxTorque;
    }
}

/// <summary>
/// Pins this object's <see cref="RigidBody"/> to a point of another body, or of the world when no body is
/// connected, leaving it free to turn. The joint is (re)made at the next step after a change of body or anchors.
/// </summary>
public sealed class HingeJoint : Component
{
    [SerializeField] private RigidBody? connectedBody;
    [SerializeField] private Vector2 anchor;
    [SerializeField] private Vector2 connectedAnchor;
    [SerializeField] private bool autoConfigureConnectedAnchor = true;
    [SerializeField] private bool enableCollision;
    [SerializeField] private bool useLimits;
    [SerializeField] private JointAngleLimits limits;
    [SerializeField] private bool useMotor;
    [SerializeField] private JointMotor motor;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal RevoluteJoint? Joint;
    [NonSerialized] internal Body? BuiltA;
    [NonSerialized] internal Body? BuiltB;
    [NonSerialized] internal bool Dirty = true;
    [NonSerialized] internal bool ParamsDirty = true;

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value)
                return;
            connectedBody = value;
            Dirty = true;
        }
    }

    /// <summary>Pivot in this object's local space.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Dirty = true;
        }
    }

    /// <summary>Pivot in the connected body's local space, or in world space without a connected body.</summary>
    public Vector2 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            autoConfigureConnectedAnchor = false;
            Dirty = true;
        }
    }

    /// <summary>On: the connected anchor is placed under <see cref="Anchor"/> whenever the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set
        {
            autoConfigureConnectedAnchor = value;
            Dirty = true;
        }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            ParamsDirty = true;
        }
    }

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            ParamsDirty = true;
        }
    }

    public JointAngleLimits Limits
    {
        get => limits;
        set
        {
            limits = value;
            ParamsDirty = true;
        }
    }

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ParamsDirty = true;
        }
    }

    public JointMotor Motor
    {
        get => motor;
        set
        {
            motor = value;
            ParamsDirty = true;
        }
    }

    /// <summary>True while the joint holds in the world.</summary>
    public bool IsConnected => Joint is not null;

    /// <summary>Degrees this body has turned relative to the connected body since the joint was made.</summary>
    public float JointAngle => Joint is null ? 0 : Joint.JointAngle * MathUtil.Rad2Deg;

    /// <summary>Degrees per second.</summary>
    public float JointSpeed => Joint is null ? 0 : Joint.JointSpeed * MathUtil.Rad2Deg;

    protected internal override void OnEnable() => SceneObject.Scene?.Physics.AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    /// <summary>Makes, remakes or updates the library joint; called before every step.</summary>
    internal void Sync(PhysicsWorld world, Body ground)
    {
        var own = GetComponent<RigidBody>();
        var bodyB = own is { IsActiveAndEnabled: true } ? own.Body : null;
        var bodyA = connectedBody is null ? ground : connectedBody is { IsActiveAndEnabled: true, IsDestroyed: false } ? connectedBody.Body : null;
        if (Joint is not null && (Dirty || BuiltA != bodyA || BuiltB != bodyB))
            world.DropJoint(this);
        if (Joint is null)
        {
            if (bodyA is null || bodyB is null || bodyA == bodyB)
                return;
            var worldAnchor = Transform.TransformPoint(new Vector3(anchor, 0)).XY();
            if (autoConfigureConnectedAnchor)
            {
                connectedAnchor = connectedBody is null
                    ? worldAnchor
                    : connectedBody.Transform.InverseTransformPoint(new Vector3(worldAnchor, 0)).XY();
            }
            var connectedWorld = connectedBody is null
                ? connectedAnchor
                : connectedBody.Transform.TransformPoint(new Vector3(connectedAnchor, 0)).XY();
            Joint = new RevoluteJoint(bodyA, bodyB, connectedWorld.ToA(), worldAnchor.ToA(), true);
            BuiltA = bodyA;
            BuiltB = bodyB;
            Dirty = false;
            ParamsDirty = true;
            world.Aether.Add(Joint);
            bodyA.Awake = true;
            bodyB.Awake = true;
        }
        if (ParamsDirty && Joint is { } joint)
        {
            joint.CollideConnected = enableCollision;
            joint.LimitEnabled = useLimits;
            joint.SetLimits(MathF.Min(limits.Min, limits.Max) * MathUtil.Deg2Rad, MathF.Max(limits.Min, limits.Max) * MathUtil.Deg2Rad);
            joint.MotorEnabled = useMotor;
            joint.MotorSpeed = motor.Speed * MathUtil.Deg2Rad;
            joint.MaxMotorTorque = motor.MaxTorque;
            ParamsDirty = false;
            joint.BodyB.Awake = true;
        }
    }
}
