using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

// The controller's link to the physics world: its own box and the rays.
public partial class CharacterController2D
{
    /// <summary>Size given to the box collider the controller adds when its object has none.</summary>
    public Vector2 DefaultColliderSize = new(0.5f, 1f);

    [NonSerialized]
    private BoxCollider? boxCollider;

    /// <summary>The character's own box; resize it at will, the rays follow.</summary>
    public BoxCollider BoxCollider => boxCollider ??= EnsureOwnCollider();

    private BoxCollider EnsureOwnCollider()
    {
        if (boxCollider is { IsDestroyed: false })
            return boxCollider;
        boxCollider = GetComponent<BoxCollider>();
        if (boxCollider is null)
        {
            boxCollider = SceneObject.AddComponent<BoxCollider>();
            boxCollider.Size = DefaultColliderSize;
        }
        // A trigger: zones still see the character, and its own rays (and other characters') pass through it.
        boxCollider.IsTrigger = true;
        return boxCollider;
    }

    private Vector2 BoxWorldSize()
    {
        var s = Transform.LossyScale;
        var size = BoxCollider.Size;
        return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
    }

    private Vector2 BoxWorldCenter()
    {
        var s = Transform.LossyScale;
        var o = BoxCollider.Offset;
        return Transform.Position.XY() + new Vector2(o.X * s.X, o.Y * s.Y);
    }

    private bool Cast(Vector2 origin, Vector2 direction, float distance, int mask, out RayContact hit)
    {
        hit = default;
        var world = SceneObject.Scene?.Physics;
        if (world is null || distance <= 0)
            return false;
        var r = world.Raycast(origin, direction, distance, mask, hitTriggers: false, startInColliders: false);
        if (r.Collider is null || r.Collider == boxCollider)
            return false;
        hit = new RayContact { Collider = r.Collider, Point = r.Point, Normal = r.Normal, Distance = r.Distance };
        return true;
    }

    private void Push(Collider? other, float direction, CharacterControllerParameters p)
    {
        if (!p.CanPush || other?.AttachedRigidBody is not { IsDynamic: true } body)
            return;
        var v = body.Velocity;
        body.Velocity = new Vector2(direction * p.PushForce, v.Y);
    }
}
