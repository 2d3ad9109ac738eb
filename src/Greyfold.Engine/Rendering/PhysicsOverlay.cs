/*
 * Hands the active scene's physics an adapter to call back with its shapes, contacts and rays,
 * which the adapter forwards to the debug drawer as coloured polygons, circles and lines.
 */
using System.Numerics;

namespace Greyfold.Engine;

/// <summary>Shows the active scene's colliders, contacts and rays on the debug overlay (F1 in the window).</summary>
public static class PhysicsOverlay
{
    public static void Draw(GameRuntime runtime, IDebugDraw draw) =>
        runtime.Scenes.ActiveScene.Physics.DebugDraw(new Adapter(draw));

    private sealed class Adapter(IDebugDraw draw) : IPhysicsDebugDraw
    {
        public void DrawPolygon(ReadOnlySpan<Vector2> points, PhysicsDebugKind kind) => draw.Polygon(points, ColorOf(kind));

        public void DrawCircle(Vector2 center, float radius, PhysicsDebugKind kind) => draw.Circle(center, radius, ColorOf(kind));

        /// <summary>
        /// The stroke's length is 0.3 times the normal's: a contact at (2, 1) with normal (0, 1)
        /// ends at (2, 1.3).
        /// </summary>
        public void DrawContact(Vector2 point, Vector2 normal) => draw.Line(point, point + normal * 0.3f, new Color(1, 0.2f, 0.2f));

        public void DrawRay(Vector2 from, Vector2 to, bool hit) => draw.Line(from, to, hit ? new Color(1, 0.9f, 0.2f) : new Color(0.6f, 0.6f, 0.6f));

        /// <summary>
        /// Kinds without an arm of their own fall through to green, so a newly added kind still
        /// draws instead of throwing.
        /// </summary>
        private static Color ColorOf(PhysicsDebugKind kind) => kind switch
        {
            PhysicsDebugKind.Trigger => new Color(0.3f, 0.9f, 1f),
            PhysicsDebugKind.Dynamic => new Color(1f, 0.6f, 0.2f),
            PhysicsDebugKind.Kinematic => new Color(0.7f, 0.4f, 1f),
            PhysicsDebugKind.Sleeping => new Color(0.5f, 0.5f, 0.5f),
            _ => new Color(0.3f, 1f, 0.4f),
        };
    }
}
