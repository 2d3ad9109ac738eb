/*
 * Checks the shapes that renderers build: triangulated polygons, terrain fills and edges, sprite
 * bounds and texture regions, lines and wavy strips. Most tests load a small scene in a headless
 * host, change a transform or a point, and read bounds or vertices back without a step, so the
 * geometry must refresh when it is read. Where the drawn result matters, a RenderList renders into
 * a headless backend and the recorded mesh calls are compared by material. Expected numbers follow
 * from the sizes and scales set in each test.
 */
using System.Numerics;
using Greyfold.Engine;
using static Greyfold.Engine.Tests.Rendering.RenderFixtures;

namespace Greyfold.Engine.Tests.Rendering;

public class GeometryTests
{
    /// <summary>
    /// Shapes that strain a triangulator: clockwise winding, inward corners, points in a straight
    /// line, and repeated points, including a last one equal to the first.
    /// </summary>
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square", [new(0, 0), new(2, 0), new(2, 2), new(0, 2)] },
        { "clockwise L", [new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(3, 1), new(3, 0)] },
        { "star", Star(5, 3f, 1f) },
        { "collinear run", [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 1), new(0, 1)] },
        { "repeated points", [new(0, 0), new(0, 0), new(4, 0), new(4, 2), new(4, 2), new(0, 2), new(0, 0)] },
        { "comb", [new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)] },
    };

    private static Vector2[] Star(int points, float outer, float inner)
    {
        // Outer and inner corners alternate, so n points need 2n corners, set pi / n apart. Five
        // points give ten corners 36 degrees apart, counter-clockwise from (outer, 0).
        var p = new Vector2[points * 2];
        for (var i = 0; i < p.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = i * MathF.PI / points;
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangulation_covers_the_polygon_exactly(string name, Vector2[] polygon)
    {
        // Receives indices into the polygon, three per triangle, not new points.
        var idx = new List<int>();
        Triangulator.Triangulate(polygon, idx);
        Assert.True(idx.Count % 3 == 0, name);
        var sum = 0f;
        for (var i = 0; i < idx.Count; i += 3)
        {
            var a = polygon[idx[i]];
            var b = polygon[idx[i + 1]];
            var c = polygon[idx[i + 2]];
            // Half the cross product of two edges, which is positive just for counter-clockwise
            // corners. The clockwise L must therefore come out turned round, with a sum of 3 + 2 =
            // 5.
            var area = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
            Assert.True(area > 0, $"{name}: triangle {i / 3} is flat or turned over");
            sum += area;
        }
        // Counter-clockwise triangles whose areas add up to the polygon's cannot overlap or leave gaps.
        Assert.Equal(MathF.Abs(Triangulator.SignedArea(polygon)), sum, 3);
    }

    [Fact]
    public void Terrain_rebuilds_its_fill_after_the_path_changes()
    {
        using var host = new HeadlessHost();
        TerrainShape t = null!;
        host.LoadScene("s", _ =>
        {
            t = new SceneObject("ground").AddComponent<TerrainShape>();
            t.SetPath([new(0, 0), new(4, 0), new(4, 1), new(0, 1)]);
            t.Transform.Position = new Vector3(10, 0, 0);
        });
        // Four corners make two triangles, so six indices. The vertices are in world space: the
        // path starts at x 0 and the object stands at 10.
        Assert.Equal(6, t.FillTriangles.Count);
        Assert.Equal(10f, t.FillVertices[0].Position.X, 4);
        // Goes in between (4, 1) and (0, 1) as a peak. Five corners make three triangles, so nine
        // indices.
        t.InsertPoint(3, new Vector2(2, 3));
        Assert.Equal(9, t.FillTriangles.Count);
        Assert.InRange(t.Bounds.Max.Y, 3f, 3.5f); // the edge strip reaches past the path
        // The path is unchanged here, so the move alone must refresh the world-space vertices.
        t.Transform.Position = new Vector3(-10, 0, 0);
        Assert.Equal(-10f, t.FillVertices[0].Position.X, 4);

        new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(-8, 0, -10);
        var backend = new HeadlessRenderBackend();
        new RenderList().Render(host.Runtime, backend, 100, 100);
        // The order counts: the fill is drawn first, so that the edge strip lies over it.
        Assert.Equal([t.FillMaterial, t.EdgeMaterial], backend.Calls.Where(c => c.Kind == DrawKind.Mesh).Select(c => c.Material));
    }

    [Fact]
    public void An_open_terrain_path_is_an_edge_strip_with_no_fill()
    {
        using var host = new HeadlessHost();
        TerrainShape t = null!;
        host.LoadScene("s", _ =>
        {
            t = new SceneObject("grass").AddComponent<TerrainShape>();
            t.Closed = false;
            t.SetPath([new(0, 0), new(2, 0.8f), new(4, 1f), new(6, 0.4f)]);
        });
        new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(3, 0, -10);

        Assert.Empty(t.FillTriangles);
        var backend = new HeadlessRenderBackend();
        new RenderList().Render(host.Runtime, backend, 100, 100);
        Assert.Equal([t.EdgeMaterial], backend.Calls.Where(c => c.Kind == DrawKind.Mesh).Select(c => c.Material));
    }

    /// <summary>
    /// A turn by angle a about one axis scales the size across it by the cosine of a: 60 degrees
    /// halves it, 90 leaves 0, and 180 gives the full size back.
    /// </summary>
    [Theory]
    // axis, angle, expected width, expected height of the 1 x 0.5 sprite
    [InlineData('z', 0f, 1f, 0.5f)]
    [InlineData('y', 60f, 0.5f, 0.5f)]
    [InlineData('y', 90f, 0f, 0.5f)]
    [InlineData('x', 60f, 1f, 0.25f)]
    [InlineData('y', 180f, 1f, 0.5f)]
    public void Turning_a_flat_sprite_in_3d_foreshortens_it(char axis, float angle, float width, float height)
    {
        using var host = new HeadlessHost();
        SpriteRenderer r = null!;
        host.LoadScene("s", _ =>
        {
            r = AddSprite("s", new Vector3(3, 4, 0));
            r.Transform.EulerAngles = axis switch
            {
                'x' => new Vector3(angle, 0, 0),
                'y' => new Vector3(0, angle, 0),
                _ => new Vector3(0, 0, angle),
            };
        });
        var b = r.Bounds;
        Assert.Equal(width, b.Size.X, 3);
        Assert.Equal(height, b.Size.Y, 3);
        Assert.Equal(3f, b.Center.X, 3);
        Assert.Equal(4f, b.Center.Y, 3);

        // Half a turn about y mirrors the texture like a flip.
        if (axis == 'y' && angle == 180f)
        {
            // The bounds look the same after half a turn, so the mirroring shows just in the order
            // of the quad's corners.
            var q = r.GetWorldQuad();
            Assert.True(q.P0.X > q.P1.X);
        }
    }

    [Fact]
    public void Bounds_follow_sprite_size_times_lossy_scale_and_pivot()
    {
        using var host = new HeadlessHost();
        SpriteRenderer r = null!;
        host.LoadScene("s", _ =>
        {
            var parent = new SceneObject("parent");
            parent.Transform.LocalScale = new Vector3(2, 3, 0);
            var child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform);
            child.Transform.LocalScale = new Vector3(-1.5f, 1, 1);
            // The parent's scale applies to this position, so the pivot lands at world (2, 3).
            // From there the sprite runs 3 units left to x -1 and 1.5 up.
            child.Transform.LocalPosition = new Vector3(1, 1, 0);
            r = child.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(Tex, new Rect(0, 0, 100, 50), Vector2.Zero);
        });
        var b = r.Bounds;
        Assert.Equal(3f, b.Size.X, 4);   // 1 unit x 2 x |-1.5|
        Assert.Equal(1.5f, b.Size.Y, 4); // 0.5 unit x 3
        // Pivot at the bottom-left; the negative x scale makes the sprite extend to the left.
        Assert.Equal(-1f, b.Min.X, 4);
        Assert.Equal(2f, b.Max.X, 4);
        Assert.Equal(3f, b.Min.Y, 4);

        // Changing the parent's z scale from 0 to 1 must leave the height as it was, since z plays
        // no part in a flat sprite's size.
        r.SceneObject.Transform.Parent!.LocalScale = new Vector3(2, 3, 1);
        Assert.Equal(1.5f, r.Bounds.Size.Y, 4);
    }

    [Fact]
    public void Sprite_regions_must_lie_inside_the_texture()
    {
        // The region would end at x 110, past the texture's width of 100.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(Tex, new Rect(50, 0, 60, 50), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(Tex, 0f));
        // At 50 pixels per unit, 50 by 25 pixels make 1 by 0.5 units. The region is the upper
        // right quarter, so u and v both run from 0.5 to 1.
        var s = Sprite.Create(Tex, new Rect(50, 25, 50, 25), Vector2.Zero, 50);
        Assert.Equal(new Vector2(1, 0.5f), s.Size);
        Assert.Equal((0.5f, 1f, 0.5f, 1f), (s.U0, s.U1, s.V0, s.V1));
    }

    [Fact]
    public void Line_and_wavy_strip_follow_their_points_and_time()
    {
        using var host = new HeadlessHost();
        LineRenderer line = null!;
        WavySprite wave = null!;
        host.LoadScene("s", _ =>
        {
            line = new SceneObject("line").AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 3, 0)]);
            line.Width = 0.5f;
            wave = new SceneObject("water").AddComponent<WavySprite>();
            wave.Sprite = Box;
            wave.Amplitude = 0.2f;
            wave.PinBottom = true;
        });
        // The corner is at x 4 and half the width is 0.25, so 4.25 is the least the bounds may
        // reach.
        Assert.InRange(line.Bounds.Max.X, 4.25f, 4.8f); // padded for mitred corners
        line.SetPosition(2, new Vector3(4, -3, 0));
        Assert.InRange(line.Bounds.Min.Y, -3.8f, -3.25f);
        // Three points were set, so 2 is the last valid index; SetPosition does not lengthen the
        // line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));

        // ToArray takes a copy, so the step below cannot change the values being compared.
        var before = wave.Vertices.ToArray();
        host.StepSeconds(0.3f);
        var after = wave.Vertices.ToArray();
        // Tops sway, the pinned bottom row stays where it was.
        Assert.NotEqual(before[1].Position.Y, after[1].Position.Y);
        // Even indices are the bottom row and odd ones the top. The tops rest at y 0.25 and sway
        // by at most the amplitude of 0.2, so they stay between 0.05 and 0.45.
        Assert.Equal(before[0].Position, after[0].Position);
        Assert.All(after.Where((_, i) => i % 2 == 1), v => Assert.InRange(v.Position.Y, 0.25f - 0.2f - 1e-4f, 0.25f + 0.2f + 1e-4f));
    }
}
