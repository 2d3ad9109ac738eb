using System.Numerics;

namespace Greyfold.Engine;

public enum PhysicsDebugKind
{
    Static,
    Kinematic,
    Dynamic,
    Sleeping,
    Trigger,
}

/// <summary>Receives the world's outlines, contacts and rays for a debug overlay.</summary>
public interface IPhysicsDebugDraw
{
    /// <summary>A convex outline; two points make a segment.</summary>
    void DrawPolygon(ReadOnlySpan<Vector2> points, PhysicsDebugKind kind);

    void DrawCircle(Vector2 center, float radius, PhysicsDebugKind kind);

    void DrawContact(Vector2 point, Vector2 normal);

    void DrawRay(Vector2 from, Vector2 to, bool hit);
}
