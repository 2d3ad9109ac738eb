using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// A solid contact as one party sees it: <see cref="Collider"/> is the other party's collider, <see cref="OtherCollider"/>
/// the receiver's own. The normal points from the other party towards the receiver. A value: reports cost no garbage.
/// </summary>
public struct Collision
{
    public Collider Collider;
    public Collider OtherCollider;
    public Vector2 Point;
    public Vector2 Normal;

    /// <summary>The other party's velocity relative to the receiver's at the first contact point.</summary>
    public Vector2 RelativeVelocity;

    /// <summary>The other party's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
