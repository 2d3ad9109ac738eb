using System.Numerics;

namespace Greyfold.Engine;

/// <summary>What a ray met; <see cref="Collider"/> is null (and the hit false) when it met nothing.</summary>
public struct RaycastHit
{
    public Collider? Collider;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;

    /// <summary>Distance as a share of the ray's length (0 at the origin, 1 at the end).</summary>
    public float Fraction;

    public readonly bool Hit => Collider is not null;

    /// <summary>The hit collider's body transform, or the collider's own when it has no body.</summary>
    public readonly Transform? Transform => Collider is null ? null : (Collider.AttachedRigidBody?.Transform ?? Collider.Transform);

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public static implicit operator bool(RaycastHit hit) => hit.Collider is not null;

    public override readonly string ToString() => Collider is null ? "RaycastHit(none)" : $"RaycastHit({Collider}, {Point}, d={Distance})";
}
