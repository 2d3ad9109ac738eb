using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Greyfold.Engine;

/// <summary>The affine map from a collider's local plane into its host body's frame.</summary>
internal struct ShapeMapping
{
    public Vector2 Origin;
    public Vector2 Ex;
    public Vector2 Ey;

    public readonly bool IsDegenerate => MathF.Abs(AetherMath.Cross(Ex, Ey)) < 1e-10f;

    public readonly Vector2 Map(Vector2 p) => Origin + Ex * p.X + Ey * p.Y;

    public readonly bool NearlyEquals(in ShapeMapping o) =>
        Vector2.DistanceSquared(Origin, o.Origin) < 1e-12f && Vector2.DistanceSquared(Ex, o.Ex) < 1e-12f && Vector2.DistanceSquared(Ey, o.Ey) < 1e-12f;
}

/// <summary>Turns a collider's pieces into fixtures on its host body.</summary>
internal ref struct ShapeSink
{
    private readonly Collider collider;
    private readonly Body body;
    private readonly ShapeMapping map;
    private readonly Vector2 offset;

    public ShapeSink(Collider collider, Body body, in ShapeMapping map)
    {
        this.collider = collider;
        this.body = body;
        this.map = map;
        offset = collider.Offset;
    }

    private readonly Vector2 Map(Vector2 p) => map.Map(p + offset);

    public readonly void AddBox(Vector2 center, Vector2 size)
    {
        var h = size * 0.5f;
        Span<Vector2> pts = [center + new Vector2(-h.X, -h.Y), center + new Vector2(h.X, -h.Y), center + new Vector2(h.X, h.Y), center + new Vector2(-h.X, h.Y)];
        AddPolygon(pts);
    }

    public readonly void AddPolygon(ReadOnlySpan<Vector2> local)
    {
        if (local.Length < 3)
            return;
        var verts = new Vertices(local.Length);
        foreach (var p in local)
            verts.Add(Map(p).ToA());
        if (verts.GetArea() < 1e-9f)
            return;
        verts.ForceCounterClockWise();
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex())
        {
            Attach(new PolygonShape(verts, 1f));
            return;
        }
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Earclip, true, 0.001f, false);
        }
        catch (Exception e)
        {
            Log.Warning($"Polygon of '{collider.SceneObject.Path}' could not be split into convex pieces: {e.Message}");
            return;
        }
        foreach (var part in parts)
        {
            if (part.Count >= 3 && part.GetArea() >= 1e-9f)
                Attach(new PolygonShape(part, 1f));
        }
    }

    public readonly void AddCircle(Vector2 center, float radius)
    {
        var r = radius * MathF.Max(map.Ex.Length(), map.Ey.Length());
        if (r <= 1e-6f)
            return;
        Attach(new CircleShape(r, 1f) { Position = Map(center).ToA() });
    }

    public readonly void AddEdge(Vector2 a, Vector2 b)
    {
        var wa = Map(a);
        var wb = Map(b);
        if (Vector2.DistanceSquared(wa, wb) < 1e-12f)
            return;
        Attach(new EdgeShape(wa.ToA(), wb.ToA()));
    }

    /// <summary>
    /// Moves the corners of a box's one polygon to where the box maps now, in place: a box that changes size or
    /// folds every frame keeps its fixture instead of getting a new one (and its garbage) each time. False when
    /// the box is not one plain polygon, would vanish, or sits on a body the library moves by its mass.
    /// </summary>
    public static bool TryReshapeBox(BoxCollider box, Body host, in ShapeMapping map)
    {
        if (box.Fixtures.Count != 1 || host.BodyType == BodyType.Dynamic || map.IsDegenerate)
            return false;
        if (box.Fixtures[0].Shape is not PolygonShape { Vertices.Count: 4, Normals.Count: 4 } shape)
            return false;
        var size = box.Size;
        if (!(size.X > 0 && size.Y > 0))
            return false;
        var h = size * 0.5f;
        var o = box.Offset;
        Span<Vector2> p = [map.Map(o + new Vector2(-h.X, -h.Y)), map.Map(o + new Vector2(h.X, -h.Y)), map.Map(o + new Vector2(h.X, h.Y)), map.Map(o + new Vector2(-h.X, h.Y))];
        var twiceArea = 0f;
        for (var i = 0; i < 4; i++)
            twiceArea += AetherMath.Cross(p[i], p[(i + 1) % 4]);
        if (MathF.Abs(twiceArea) * 0.5f < 1e-9f)
            return false;
        // As a new polygon is made: counter-clockwise, with outward edge normals.
        if (twiceArea < 0)
            p.Reverse();
        for (var i = 0; i < 4; i++)
        {
            var edge = p[(i + 1) % 4] - p[i];
            shape.Vertices[i] = p[i].ToA();
            shape.Normals[i] = Vector2.Normalize(new Vector2(edge.Y, -edge.X)).ToA();
        }
        return true;
    }

    private readonly void Attach(Shape shape)
    {
        var f = body.CreateFixture(shape);
        f.Tag = collider;
        collider.Fixtures.Add(f);
    }
}
