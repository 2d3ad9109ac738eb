using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Greyfold.Engine;

public enum RigidBodyType
{
    Dynamic,
    Kinematic,
    Static,
}

[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A push over time: newtons, applied during the next step.</summary>
    Force,

    /// <summary>A kick: newton-seconds, changes the velocity at once.</summary>
    Impulse,
}

/// <summary>
/// A simulated body: colliders on its object and on children without a body of their own move with it. Dynamic
/// bodies fall and collide; kinematic ones move only by velocity or <see cref="MovePosition"/>; static ones stay put.
/// The object's transform is written back after every step; moving the transform by hand teleports the body.
/// </summary>
public sealed class RigidBody : Component
{
    [SerializeField] private RigidBodyType bodyType;
    [SerializeField] private float mass = 1f;
    [SerializeField] private float gravityScale = 1f;
    [SerializeField] private float linearDrag;
    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private RigidBodyConstraints constraints;
    [SerializeField] private bool simulated = true;
    [SerializeField] private bool continuous;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal Body? Body;
    [NonSerialized] internal int WorldIndex = -1;
    [NonSerialized] internal int SyncedVersion = int.MinValue;
    [NonSerialized] internal float WrittenAngle;
    [NonSerialized] internal readonly List<Collider> Colliders = [];
    [NonSerialized] private Vector2 velocity;
    [NonSerialized] private float angularVelocity;
    [NonSerialized] internal bool HasMoveTarget;
    [NonSerialized] internal Vector2 MoveTarget;
    [NonSerialized] internal bool HasRotationTarget;
    [NonSerialized] internal float RotationTarget;
    [NonSerialized] internal Vector2 FrozenPosition;
    [NonSerialized] internal bool RestoreVelocity;
    [NonSerialized] internal nkast.Aether.Physics2D.Common.Vector2 MoveVelocitySaved;
    [NonSerialized] internal bool RestoreAngular;
    [NonSerialized] internal float MoveAngularSaved;

    public RigidBodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value)
                return;
            bodyType = value;
            if (Body is null)
                return;
            Body.BodyType = ToAether(value);
            if (value != RigidBodyType.Dynamic)
            {
                // A body taken out of the simulation's hands stops where it is.
                Body.LinearVelocity = default;
                Body.AngularVelocity = 0;
                velocity = default;
                angularVelocity = 0;
            }
            ApplyMassAndFlags();
            Body.Awake = true;
        }
    }

    public bool IsDynamic => bodyType == RigidBodyType.Dynamic;
    public bool IsKinematic => bodyType == RigidBodyType.Kinematic;

    /// <summary>Metres per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? velocity : Body.LinearVelocity.ToN();
        set
        {
            velocity = value;
            if (Body is not null && bodyType != RigidBodyType.Static)
            {
                Body.LinearVelocity = value.ToA();
                if (value != Vector2.Zero)
                    Body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body is null ? angularVelocity : Body.AngularVelocity * MathUtil.Rad2Deg;
        set
        {
            angularVelocity = value;
            if (Body is not null && bodyType != RigidBodyType.Static)
            {
                Body.AngularVelocity = value * MathUtil.Deg2Rad;
                if (value != 0)
                    Body.Awake = true;
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0 ? value : 1e-4f;
            ApplyMassAndFlags();
        }
    }

    /// <summary>Multiplies the world gravity for this body; 0 makes it float.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            ApplyMassAndFlags();
        }
    }

    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = value;
            if (Body is not null)
                Body.LinearDamping = value;
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            if (Body is not null)
                Body.AngularDamping = value;
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value)
                return;
            constraints = value;
            if (Body is not null)
            {
                FrozenPosition = Body.Position.ToN();
                if ((value & RigidBodyConstraints.FreezeRotation) != 0)
                    Body.AngularVelocity = 0;
                ApplyMassAndFlags();
            }
        }
    }

    /// <summary>Off: the body and its colliders leave the world (no contacts, triggers or query hits).</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value)
                return;
            simulated = value;
            if (Body is not null)
            {
                if (!value)
                    World?.EndContactsOf(Body, null);
                Body.Enabled = value;
            }
        }
    }

    /// <summary>Sweeps fast bodies against each other too, not only against static geometry.</summary>
    public bool Continuous
    {
        get => continuous;
        set
        {
            continuous = value;
            if (Body is not null)
                Body.IsBullet = value;
        }
    }

    public Vector2 Position => Body?.Position.ToN() ?? Transform.Position.XY();

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation => (Body?.Rotation ?? AetherMath.Angle2D(Transform)) * MathUtil.Rad2Deg;

    public Vector2 WorldCenterOfMass => Body?.WorldCenter.ToN() ?? Position;

    public bool IsSleeping => Body is not null && !Body.Awake;

    public void WakeUp()
    {
        if (Body is not null)
            Body.Awake = true;
    }

    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        World?.Sync();
        if (Body is null || bodyType != RigidBodyType.Dynamic || !simulated)
            return;
        Body.Awake = true;
        if (mode == ForceMode.Impulse)
            Body.ApplyLinearImpulse(force.ToA());
        else
            Body.ApplyForce(force.ToA());
    }

    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode mode = ForceMode.Force)
    {
        World?.Sync();
        if (Body is null || bodyType != RigidBodyType.Dynamic || !simulated)
            return;
        Body.Awake = true;
        if (mode == ForceMode.Impulse)
            Body.ApplyLinearImpulse(force.ToA(), point.ToA());
        else
            Body.ApplyForce(force.ToA(), point.ToA());
    }

    /// <summary>Torque in newton-metres (impulse mode: newton-metre-seconds), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        World?.Sync();
        if (Body is null || bodyType != RigidBodyType.Dynamic || !simulated)
            return;
        Body.Awake = true;
        if (mode == ForceMode.Impulse)
            Body.ApplyAngularImpulse(torque);
        else
            Body.ApplyTorque(torque);
    }

    /// <summary>
    /// Kinematic bodies travel to the point during the next step (pushing what is in the way); other kinds are
    /// placed there at the next step.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Like <see cref="MovePosition"/> for the angle, in degrees.</summary>
    public void MoveRotation(float degrees)
    {
        HasRotationTarget = true;
        RotationTarget = degrees * MathUtil.Deg2Rad;
    }

    protected internal override void OnEnable() => SceneObject.Scene?.Physics.AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    internal static BodyType ToAether(RigidBodyType t) => t switch
    {
        RigidBodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidBodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    /// <summary>Called once the library body exists: copies the configuration onto it.</summary>
    internal void Configure(Body body)
    {
        Body = body;
        body.Tag = this;
        body.LinearDamping = linearDrag;
        body.AngularDamping = angularDrag;
        body.IsBullet = continuous;
        body.Enabled = simulated;
        FrozenPosition = body.Position.ToN();
        if (bodyType != RigidBodyType.Static)
        {
            body.LinearVelocity = velocity.ToA();
            body.AngularVelocity = angularVelocity * MathUtil.Deg2Rad;
        }
        ApplyMassAndFlags();
    }

    /// <summary>Remembers the motion when the body leaves the world, so a re-enabled body carries on.</summary>
    internal void Release()
    {
        if (Body is not null)
        {
            velocity = Body.LinearVelocity.ToN();
            angularVelocity = Body.AngularVelocity * MathUtil.Rad2Deg;
        }
        Body = null;
    }

    /// <summary>Mass, rotation lock and gravity flag; shapes are built with unit density and rescaled to the mass.</summary>
    internal void ApplyMassAndFlags()
    {
        var b = Body;
        if (b is null)
            return;
        b.IgnoreGravity = gravityScale == 0;
        b.FixedRotation = (constraints & RigidBodyConstraints.FreezeRotation) != 0;
        if (bodyType != RigidBodyType.Dynamic)
            return;
        b.ResetMassData();
        var computed = b.Mass;
        var inertia = b.Inertia;
        b.Mass = mass;
        if (computed > 0 && !b.FixedRotation && inertia > 0)
            b.Inertia = inertia * mass / computed;
    }
}
