/*
 * Axis-aligned shapes for overlap tests: a box kept as center and full size, whose corners are
 * worked out on each read, and a rectangle kept from its lower-left corner. Box tests compare X
 * and Y only, while merging also covers Z.
 */
using System.Numerics;

namespace Greyfold.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Size;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners 2 and 6 on an axis give center 4 and size 4.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>
    /// Comparisons are inclusive, so boxes that merely touch intersect.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min;
        var a1 = Max;
        var b0 = other.Min;
        var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y;
    }

    /// <summary>
    /// Grows this box in place; a default box is a point at the origin, so starting from one pulls
    /// the origin in.
    /// </summary>
    public void Encapsulate(Bounds b) => this = FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A 2D rectangle (x, y = lower-left corner).</summary>
public struct Rect
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>
    /// Border points count as inside, so adjacent rectangles both contain their shared edge.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}
