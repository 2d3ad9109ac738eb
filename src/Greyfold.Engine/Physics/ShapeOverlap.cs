/*
 * Decides whether two convex shapes interpenetrate, working on plain world-space copies of their
 * geometry. A caller builds each WorldShape with Circle, Box or Of, then passes the pair to
 * ShapeOverlap.Test. Test compares centre distances for two circles, measures edge distances when
 * one is a circle, and looks for a separating axis otherwise. A WorldShape is a snapshot, so it
 * must be built again once its body has moved.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Greyfold.Engine;

/// <summary>
/// Holds the elements inline, so a WorldShape needs no heap arrays and copying one copies its
/// vertices too.
/// </summary>
[InlineArray(ShapeOverlap.MaxVertices)]
internal struct VertexBuffer
{
    private Vector2 element;
}

/// <summary>A convex piece in world space: a circle, a segment (two vertices) or a polygon.</summary>
internal struct WorldShape
{
    public VertexBuffer Vertices;
    /// <summary>
    /// Normals[i] is the unit outward normal of the edge from Vertices[i] to the next vertex; a
    /// segment fills only slot 0.
    /// </summary>
    public VertexBuffer Normals;
    /// <summary>
    /// Stays 0 for a circle, which uses Center and Radius instead.
    /// </summary>
    public int Count;
    public Vector2 Center;
    public float Radius;
    public bool IsCircle;

    public static WorldShape Circle(Vector2 center, float radius) => new() { IsCircle = true, Center = center, Radius = radius };

    /// <summary>
    /// Corners run counter-clockwise from the local lower left, and each normal matches the edge
    /// that starts at its corner. Size (2, 1) at angle 0 around the origin gives (-1, -0.5), (1,
    /// -0.5), (1, 0.5), (-1, 0.5), the first normal being (0, -1).
    /// </summary>
    public static WorldShape Box(Vector2 center, Vector2 size, float radians)
    {
        var s = new WorldShape { Count = 4, Center = center };
        var h = size * 0.5f;
        var (sin, cos) = MathF.SinCos(radians);
        var ax = new Vector2(cos, sin);
        var ay = new Vector2(-sin, cos);
        s.Vertices[0] = center - ax * h.X - ay * h.Y;
        s.Vertices[1] = center + ax * h.X - ay * h.Y;
        s.Vertices[2] = center + ax * h.X + ay * h.Y;
        s.Vertices[3] = center - ax * h.X + ay * h.Y;
        s.Normals[0] = -ay;
        s.Normals[1] = ax;
        s.Normals[2] = ay;
        s.Normals[3] = -ax;
        return s;
    }

    /// <summary>The core geometry of a fixture (without the library's contact skin).</summary>
    public static WorldShape Of(Fixture f)
    {
        f.Body.GetTransform(out AXf xf);
        var s = new WorldShape();
        switch (f.Shape)
        {
            case CircleShape c:
                s.IsCircle = true;
                s.Center = AetherMath.Apply(xf, c.Position);
                s.Radius = c.Radius;
                break;
            case PolygonShape p:
            {
                var v = p.Vertices;
                var n = p.Normals;
                // The cap keeps the indices inside the fixed buffers.
                s.Count = Math.Min(v.Count, ShapeOverlap.MaxVertices);
                var sum = Vector2.Zero;
                for (var i = 0; i < s.Count; i++)
                {
                    s.Vertices[i] = AetherMath.Apply(xf, v[i]);
                    // Normals are only rotated; adding the body's position would spoil the
                    // direction.
                    s.Normals[i] = AetherMath.Rotate(xf, n[i]);
                    sum += s.Vertices[i];
                }
                s.Center = sum / Math.Max(1, s.Count);
                break;
            }
            case EdgeShape e:
            {
                s.Count = 2;
                s.Vertices[0] = AetherMath.Apply(xf, e.Vertex1);
                s.Vertices[1] = AetherMath.Apply(xf, e.Vertex2);
                var d = s.Vertices[1] - s.Vertices[0];
                var len = d.Length();
                // A zero-length edge has no direction, so a fixed unit axis avoids dividing by
                // zero.
                s.Normals[0] = len > 0 ? new Vector2(d.Y, -d.X) / len : Vector2.UnitY;
                s.Center = (s.Vertices[0] + s.Vertices[1]) * 0.5f;
                break;
            }
        }
        return s;
    }

    public readonly void GetBounds(out Vector2 min, out Vector2 max)
    {
        if (IsCircle)
        {
            min = Center - new Vector2(Radius);
            max = Center + new Vector2(Radius);
            return;
        }
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (var i = 0; i < Count; i++)
        {
            min = Vector2.Min(min, Vertices[i]);
            max = Vector2.Max(max, Vertices[i]);
        }
    }

    /// <summary>
    /// Points on the border count as inside. A segment has no interior, so it contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p)
    {
        if (IsCircle)
            return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        if (Count < 3)
            return false;
        for (var i = 0; i < Count; i++)
        {
            if (Vector2.Dot(Normals[i], p - Vertices[i]) > 0)
                return false;
        }
        return true;
    }
}

/// <summary>
/// Overlap of two convex pieces, by separating axes. Touching is not overlapping: shapes must interpenetrate by more
/// than <see cref="Slop"/>, so a grid of zones that share edges does not report its neighbours.
/// </summary>
internal static class ShapeOverlap
{
    public const int MaxVertices = 8;
    public const float Slop = 1e-4f;

    public static bool Test(in WorldShape a, in WorldShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            // Two circles of radius 1 with centres 2 apart give r = 1.9999, and 4 is not below r *
            // r, so touching is rejected. The r > 0 check matters because squaring would hide a
            // negative r.
            var r = a.Radius + b.Radius - Slop;
            return r > 0 && Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle)
            return PolygonCircle(b, a);
        if (b.IsCircle)
            return PolygonCircle(a, b);
        // Each call tries only its first argument's normals, so both orders are needed.
        return !Separated(a, b) && !Separated(b, a);
    }

    private static bool Separated(in WorldShape a, in WorldShape b)
    {
        var axes = a.Count >= 3 ? a.Count : 1;
        for (var i = 0; i < axes; i++)
        {
            var n = a.Normals[i];
            Project(a, n, out var minA, out var maxA);
            Project(b, n, out var minB, out var maxB);
            // The smaller of the two penetration depths decides, which covers both directions
            // along the axis. Spans 0..1 and 1..2 give a depth of 0 and count as separated.
            if (MathF.Min(maxA - minB, maxB - minA) <= Slop)
                return true;
        }
        return false;
    }

    private static void Project(in WorldShape s, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        for (var i = 0; i < s.Count; i++)
        {
            var d = Vector2.Dot(axis, s.Vertices[i]);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    private static bool PolygonCircle(in WorldShape p, in WorldShape c)
    {
        // Catches a small circle deep inside a large polygon, whose edges are all farther away
        // than its radius.
        if (p.Count >= 3 && p.Contains(c.Center))
            return true;
        var best = float.MaxValue;
        var edges = p.Count >= 3 ? p.Count : 1;
        for (var i = 0; i < edges; i++)
        {
            var a = p.Vertices[i];
            // The modulo closes the outline from the last vertex to the first.
            var b = p.Vertices[(i + 1) % p.Count];
            best = MathF.Min(best, SegmentDistanceSquared(c.Center, a, b));
        }
        var r = c.Radius - Slop;
        return r > 0 && best < r * r;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment. For a = (0, 0), b = (4, 0), p = (6, 3),
        // t falls from 1.5 to 1 and the result is 4 + 9 = 13. A zero-length segment measures to a.
        var t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
