using System.Numerics;

namespace Greyfold.Engine;

/// <summary>A solid contact reported to both parties.</summary>
public sealed class Collision
{
    public Collider Collider = null!;
    public Collider OtherCollider = null!;
    public Vector2 Point;
    public Vector2 Normal;
    public Vector2 RelativeVelocity;
    public SceneObject GameObject => Collider.GameObject;
}
