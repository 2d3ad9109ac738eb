using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Greyfold.Engine;

/// <summary>
/// Base of every 2D collider. The shape lives in the collider's local space (offset, then the object's scale and
/// rotation); a zero x or y scale leaves the collider without a shape, so it touches nothing until the scale returns.
/// Without a <see cref="RigidBody"/> on the object or a parent, the collider gets a static body of its own that follows
/// the transform every step.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool isTrigger;
    [SerializeField] private Vector2 offset;
    [SerializeField] private float friction = 0.4f;
    [SerializeField] private float bounciness;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal readonly List<Fixture> Fixtures = [];
    [NonSerialized] internal Body? Host;
    [NonSerialized] internal bool OwnsHost;
    [NonSerialized] internal RigidBody? Attached;
    [NonSerialized] internal Transform? SeenParent;
    [NonSerialized] internal int Id;
    [NonSerialized] internal int WorldIndex = -1;
    [NonSerialized] internal int SeenVersion = int.MinValue;
    [NonSerialized] internal bool ShapeDirty = true;
    /// <summary>Moved, reshaped, refiltered or new since the last trigger pass: its overlaps must be looked for again.</summary>
    [NonSerialized] internal bool TriggerDirty = true;
    [NonSerialized] internal bool SeenHostEnabled;
    [NonSerialized] internal ShapeMapping Mapping;
    [NonSerialized] internal Vector2 HostPosition;
    [NonSerialized] internal float HostAngle;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            World?.OnColliderFilterChanged(this);
        }
    }

    public Vector2 Offset
    {
        get => offset;
        set
        {
            // Writing the same value every frame must not rebuild the shape.
            if (offset == value)
                return;
            offset = value;
            MarkShapeDirty();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            foreach (var f in Fixtures)
                f.Friction = value;
        }
    }

    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            foreach (var f in Fixtures)
                f.Restitution = value;
        }
    }

    /// <summary>The body the collider moves with: a live <see cref="RigidBody"/> on this object or a parent.</summary>
    public RigidBody? AttachedRigidBody => World is not null ? Attached : FindBody(this);

    /// <summary>False while the collider has no shape in the world (disabled, inactive, or flattened by a zero scale).</summary>
    public bool HasShape => World is not null && Fixtures.Count > 0 && (Host?.Enabled ?? false);

    /// <summary>World-space box around the collider's shape; empty at the object's position while it has no shape.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Sync();
            if (Fixtures.Count == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var f in Fixtures)
            {
                WorldShape.Of(f).GetBounds(out var a, out var b);
                min = Vector2.Min(min, a);
                max = Vector2.Max(max, b);
            }
            var z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    /// <summary>True when the point lies inside the collider's shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.Sync();
        return OverlapPointNoSync(point);
    }

    internal bool OverlapPointNoSync(Vector2 point)
    {
        foreach (var f in Fixtures)
        {
            if (WorldShape.Of(f).Contains(point))
                return true;
        }
        return false;
    }

    /// <summary>Shape parameters changed: rebuilt before the next step or query.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
    }

    /// <summary>Adds the collider's convex pieces, in collider-local coordinates before the offset.</summary>
    internal abstract void BuildShape(ref ShapeSink sink);

    protected internal override void OnEnable() => SceneObject.Scene?.Physics.AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    internal static RigidBody? FindBody(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody { IsActiveAndEnabled: true } rb)
                    return rb;
            }
        }
        return null;
    }
}
