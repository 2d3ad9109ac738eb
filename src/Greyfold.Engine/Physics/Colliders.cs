using System.Numerics;

namespace Greyfold.Engine;

/// <summary>An axis-aligned box in the object's local plane.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            // Writing the same value every frame must not rebuild the shape.
            if (size == value)
                return;
            size = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShape(ref ShapeSink sink)
    {
        if (size.X > 0 && size.Y > 0)
            sink.AddBox(Vector2.Zero, size);
    }
}

public sealed class CircleCollider : Collider
{
    [SerializeField] private float radius = 0.5f;

    /// <summary>Local radius; the larger of the x and y scales applies.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            // Writing the same value every frame must not rebuild the shape.
            if (radius == value)
                return;
            radius = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShape(ref ShapeSink sink) => sink.AddCircle(Vector2.Zero, radius);
}

/// <summary>A closed outline; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider : Collider
{
    [SerializeField] private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            points = value is null ? [] : (Vector2[])value.Clone();
            MarkShapeDirty();
        }
    }

    internal override void BuildShape(ref ShapeSink sink) => sink.AddPolygon(points);
}

/// <summary>An open line of segments (a thin ledge or slope); it has no inside.</summary>
public sealed class EdgeCollider : Collider
{
    [SerializeField] private Vector2[] points = [new(-0.5f, 0), new(0.5f, 0)];

    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            points = value is null ? [] : (Vector2[])value.Clone();
            MarkShapeDirty();
        }
    }

    internal override void BuildShape(ref ShapeSink sink)
    {
        for (var i = 0; i + 1 < points.Length; i++)
            sink.AddEdge(points[i], points[i + 1]);
    }
}

public enum CapsuleDirection
{
    Vertical,
    Horizontal,
}

/// <summary>A box with round ends, sized by its full width and height.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector2 size = new(0.5f, 1f);
    [SerializeField] private CapsuleDirection direction;

    public Vector2 Size
    {
        get => size;
        set
        {
            // Writing the same value every frame must not rebuild the shape.
            if (size == value)
                return;
            size = value;
            MarkShapeDirty();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            // Writing the same value every frame must not rebuild the shape.
            if (direction == value)
                return;
            direction = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShape(ref ShapeSink sink)
    {
        if (size.X <= 0 || size.Y <= 0)
            return;
        var vertical = direction == CapsuleDirection.Vertical;
        var length = vertical ? size.Y : size.X;
        var thickness = vertical ? size.X : size.Y;
        var r = thickness * 0.5f;
        var half = MathF.Max(0, length * 0.5f - r);
        if (half <= 1e-6f)
        {
            // The round ends meet: the capsule is a circle.
            sink.AddCircle(Vector2.Zero, length * 0.5f);
            return;
        }
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        sink.AddBox(Vector2.Zero, vertical ? new Vector2(thickness, half * 2) : new Vector2(half * 2, thickness));
        sink.AddCircle(axis * half, r);
        sink.AddCircle(-axis * half, r);
    }
}
