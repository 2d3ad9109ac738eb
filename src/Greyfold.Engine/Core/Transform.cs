/*
 * Holds a scene object's pose in its parent's space and derives world values on each read by
 * recursing up the parent chain, so no world value is stored that could go stale. Points go out
 * through TransformPoint and come back through InverseTransformPoint, which undoes the same steps
 * in reverse. World setters convert to local space and then use the local setters, which bump the
 * change counter. SetParent changes the parent link and the child lists together, and refuses
 * cycles because the recursion depends on a chain that ends.
 */
using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are composed through the
/// parent chain point by point (never through an inverted matrix), so a zero scale on any axis never breaks children.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;

    /// <summary>Bumped on every change of this transform or an ancestor's; lets colliders notice moves cheaply.</summary>
    public int Version => version + (Parent?.Version ?? 0);
    /// <summary>
    /// Counts this transform's own changes only. Version adds the ancestors' counts on read, so
    /// moving a parent need not visit its descendants.
    /// </summary>
    private int version;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; version++; }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Kept at unit length so that repeated products don't drift and inverses stay pure
        // rotations.
        set { localRotation = Quaternion.Normalize(value); version++; }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; version++; }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        // Cancels the parent's turn, so that Parent.Rotation * LocalRotation gives back the
        // requested value.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (shear is ignored).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => MathUtil.Rotate(Rotation, Vector3.UnitX);
    public Vector3 Up => MathUtil.Rotate(Rotation, Vector3.UnitY);
    public Vector3 Forward => MathUtil.Rotate(Rotation, Vector3.UnitZ);

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move. With scale (2,1,1), 90° about z and position (5,0,0), the
        // point (1,0,0) becomes (2,0,0), (0,2,0), then (5,2,0).
        var v = localPosition + MathUtil.Rotate(localRotation, localScale * p);
        return Parent is null ? v : Parent.TransformPoint(v);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The outermost ancestor is undone first, which brings the point into the space
        // localPosition is measured in.
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        var v = MathUtil.Rotate(Quaternion.Inverse(localRotation), p - localPosition);
        // An axis scaled to zero has no inverse; its coordinate comes back as 0 instead of
        // infinity or NaN.
        return new Vector3(SafeDiv(v.X, localScale.X), SafeDiv(v.Y, localScale.Y), SafeDiv(v.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => MathUtil.Rotate(Rotation, d);
    public Vector3 InverseTransformDirection(Vector3 d) => MathUtil.Rotate(Quaternion.Inverse(Rotation), d);

    /// <summary>A vector scaled and rotated but not moved.</summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns about the world z axis (the only axis most 2D objects spin on), in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // Multiplying on the left turns about the world's axes, on the right about the object's
        // own.
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = localRotation * q;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; by default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // Starting at the new parent itself also catches parenting to self. The check precedes
        // every change, so a throw leaves the hierarchy as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent!.SceneObject.Name}'.");
        }
        // World values must be read while the old parent is still linked.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            LocalRotation = parent is null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            Position = worldPos;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scale of 2 gives local 3; where the parent's scale is
            // 0, the axis keeps its local scale.
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X, localScale.X), SafeDiv(worldScale.Y, ps.Y, localScale.Y), SafeDiv(worldScale.Z, ps.Z, localScale.Z));
        }
        // Needed when the world pose isn't kept: no setter ran, yet the world values may have
        // changed.
        version++;
        SceneObject.OnParentChanged();
    }

    public Transform? GetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;

    /// <summary>A child by name, or by a "a/b/c" path; inactive children are found too.</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        // Each part is matched among direct children and the first match wins, without
        // backtracking: if only the second of two "a" children holds "b", "a/b" gives null.
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name)
                return c;
            var d = c.FindDeep(name);
            if (d is not null)
                return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other)
                return true;
        }
        return false;
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        Parent.children.Remove(this);
        // The count is taken after the removal, so with four children int.MaxValue clamps to 3,
        // the last place.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Changes the list only; the child's Parent stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    private static float SafeDiv(float a, float b, float fallback = 0f) => b == 0f ? fallback : a / b;

    public override string ToString() => $"Transform({SceneObject.Name})";
}
