/*
 * Checks physics queries and debug drawing on scenes small enough to work out by hand. QueryTests
 * builds one row of three boxes for each test, then casts rays or overlaps shapes through the
 * static physics class, mostly right after changing an object and without a step in between. The
 * switches for triggers and for starting inside are set on that class, not on the host, so a test
 * that turns them on must turn them off again. DebugDrawTests casts rays into a stepped scene and
 * compares what a recording drawer was told.
 */
using System.Numerics;
using Greyfold.Engine;
using static Greyfold.Engine.Tests.Physics.PhysicsFixtures;
using P = Greyfold.Engine.Physics;

namespace Greyfold.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>Along +x: "Solid" (layer 8) at x 1.5..2.5, "Zone" (trigger, layer 8) at 3.5..4.5, "Far" (layer 9) at 5.5..6.5.</summary>
    private static HeadlessHost Row()
    {
        var host = Host();
        host.LoadScene("rays", _ =>
        {
            // Unit boxes reach half a unit each way, and the two layers let a mask of 1 << 8 leave
            // out Far, or 1 << 9 leave out the other two.
            Box("Solid", new Vector2(2, 0), Vector2.One, layer: 8);
            Box("Zone", new Vector2(4, 0), Vector2.One, trigger: true, layer: 8);
            Box("Far", new Vector2(6, 0), Vector2.One, layer: 9);
        });
        return host;
    }

    /// <summary>
    /// Distances run from the start to the struck face: from x 2 to Far is 5.5 - 2 = 3.5. A reach
    /// of 1.4 stops 0.1 short of Solid, a zero direction hits nothing, and a start inside a box
    /// that may be hit gives distance 0. Mask -1 has all bits set.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f, 1 << 8, false, false, "Solid", 1.5f)]
    [InlineData(0f, 1f, 10f, 1 << 9, false, false, "Far", 5.5f)]
    [InlineData(0f, 1f, 10f, (1 << 8) | (1 << 9), false, false, "Solid", 1.5f)]
    [InlineData(0f, 1f, 1.4f, 1 << 8, false, false, null, 0f)]
    // Starting inside "Solid": skipped by default, so the ray finds what lies beyond.
    [InlineData(2f, 1f, 10f, (1 << 8) | (1 << 9), false, false, "Far", 3.5f)]
    [InlineData(2f, 1f, 10f, 1 << 8, false, true, "Solid", 0f)]
    [InlineData(2f, 1f, 10f, 1 << 8, true, false, "Zone", 1.5f)]
    [InlineData(0f, 0f, 10f, -1, false, false, null, 0f)]
    [InlineData(7f, -1f, 10f, -1, false, false, "Far", 0.5f)]
    public void Raycast_respects_mask_triggers_and_start_inside(float x, float dirX, float distance, int mask, bool triggers, bool startInside, string? expected, float expectedDistance)
    {
        using var host = Row();
        // Reset in the finally block, which also runs on the early return and after a failed
        // assert; other tests here count on both being false.
        P.QueriesHitTriggers = triggers;
        P.QueriesStartInColliders = startInside;
        try
        {
            var hit = P.Raycast(new Vector2(x, 0), new Vector2(dirX, 0), distance, mask);
            Assert.Equal(expected, hit.Collider?.Name);
            Assert.Equal(expected is not null, (bool)hit);
            if (expected is null)
                return;
            Assert.Equal(expectedDistance, hit.Distance, 3);
            Assert.Equal(expectedDistance / distance, hit.Fraction, 3);
            Assert.Equal(x + dirX * expectedDistance, hit.Point.X, 3);
            Assert.Same(hit.Collider!.Transform, hit.Transform);
            // The struck face looks back along the ray, so a ray towards +x gets normal x -1. At
            // distance 0 the ray has crossed no face, so the normal is not checked.
            if (expectedDistance > 0)
                Assert.Equal(-dirX, hit.Normal.X, 3);
        }
        finally
        {
            P.QueriesHitTriggers = false;
            P.QueriesStartInColliders = false;
        }
    }

    [Fact]
    public void RaycastAll_lists_hits_nearest_first_and_the_buffer_variant_stops_at_its_size()
    {
        using var host = Row();
        // Zone lies between the two and the mask lets its layer through, but it is a trigger and
        // trigger hits are off, so it is not listed.
        var all = P.RaycastAll(Vector2.Zero, Vector2.UnitX, 10, -1);
        Assert.Equal(["Solid", "Far"], all.Select(h => h.Collider!.Name));
        var one = new RaycastHit[1];
        Assert.Equal(1, P.RaycastNonAlloc(Vector2.Zero, Vector2.UnitX, one, 10, -1));
        Assert.Equal("Solid", one[0].Collider!.Name);
    }

    [Fact]
    public void Rays_see_objects_moved_by_hand_this_frame_and_a_rotated_box()
    {
        using var host = Row();
        var solid = host.Find("Solid")!;
        // No step follows the move, so the query itself must pick up the new transform: the near
        // face is at 3 - 0.5 = 2.5.
        solid.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(2.5f, P.Raycast(Vector2.Zero, Vector2.UnitX, 10, 1 << 8).Distance, 3);
        // At 45 degrees a corner faces the ray. Half the diagonal of a unit box is sqrt(0.5),
        // about 0.707, so the hit comes at about 2.293.
        solid.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Assert.Equal(3 - MathF.Sqrt(0.5f), P.Raycast(Vector2.Zero, Vector2.UnitX, 10, 1 << 8).Distance, 3);
    }

    [Fact]
    public void A_box_that_grows_mirrors_or_folds_keeps_its_fixture_and_rays_see_its_new_outline()
    {
        using var host = Row();
        var solid = host.Find("Solid")!;
        var box = solid.GetComponent<BoxCollider>()!;
        float Hit() => P.Raycast(Vector2.Zero, Vector2.UnitX, 10, 1 << 8).Distance;
        Assert.Equal(1.5f, Hit(), 3);
        var fixture = box.Fixtures.Single();

        // Around x 2 the box now spans 1 to 3, and the offset below shifts that to 1.5 to 3.5.
        box.Size = new Vector2(2, 1);
        Assert.Equal(1f, Hit(), 3);
        box.Offset = new Vector2(0.5f, 0);
        Assert.Equal(1.5f, Hit(), 3);
        // Mirrored, the corners turn clockwise; the box must still be solid from outside.
        solid.Transform.LocalScale = new Vector3(-1, 1, 1);
        // Scale x -1 turns the offset into -0.5, so the box spans 0.5 to 2.5. From x 10 the far
        // side is 10 - 2.5 = 7.5 away.
        Assert.Equal(0.5f, Hit(), 3);
        Assert.Equal(7.5f, P.Raycast(new Vector2(10, 0), -Vector2.UnitX, 20, 1 << 8).Distance, 3);
        // Folding about y foreshortens it across.
        solid.Transform.LocalScale = Vector3.One;
        solid.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        // The cosine of 60 degrees is 0.5, so the offset shrinks to 0.25 and the half width to
        // 0.5: the near edge is at 2 + 0.25 - 0.5 = 1.75.
        Assert.Equal(2f - 0.5f * 0.5f, Hit(), 3);
        Assert.Same(fixture, box.Fixtures.Single());
    }

    [Fact]
    public void Overlap_queries_find_shapes_that_really_overlap()
    {
        using var host = Row();
        Assert.Equal("Solid", P.OverlapPoint(new Vector2(2.2f, 0.3f))?.Name);
        Assert.Null(P.OverlapPoint(new Vector2(4, 0)));
        P.QueriesHitTriggers = true;
        try
        {
            Assert.Equal("Zone", P.OverlapPoint(new Vector2(4, 0))?.Name);
        }
        finally
        {
            P.QueriesHitTriggers = false;
        }
        Assert.Equal("Solid", P.OverlapCircle(new Vector2(1, 0), 0.6f)?.Name);
        // Touching is not overlapping.
        Assert.Null(P.OverlapCircle(new Vector2(1, 0), 0.5f));
        Assert.Null(P.OverlapBox(new Vector2(1, 0), Vector2.One, 0));
        // The box spans x 1.9 to 6.1, so it cuts into Solid and Far; Zone is inside it but is left
        // out as a trigger. Sorting the names keeps the test free of the result order.
        Assert.Equal(["Far", "Solid"], P.OverlapBoxAll(new Vector2(4, 0), new Vector2(4.2f, 1), 0).Select(c => c.Name).Order());
        Assert.Equal(["Far"], P.OverlapBoxAll(new Vector2(4, 0), new Vector2(4.2f, 1), 0, 1 << 9).Select(c => c.Name));
        // A thin box turned 90 degrees reaches up, not sideways.
        Assert.Null(P.OverlapBox(new Vector2(2, 1.4f), new Vector2(0.1f, 0.6f), 90));
        // Turned, this box is 0.6 wide and 0.1 tall. At y 0.4 it spans 0.35 to 0.45, below Solid's
        // top at 0.5; at y 1.4 it is well clear.
        Assert.NotNull(P.OverlapBox(new Vector2(2, 0.4f), new Vector2(0.1f, 0.6f), 90));
        var buffer = new Collider[4];
        Assert.Equal(2, P.OverlapCircleNonAlloc(new Vector2(4, 0), 2.2f, buffer));
    }

    [Fact]
    public void Collider_bounds_follow_size_offset_scale_and_drop_to_a_point_at_zero_scale()
    {
        using var host = Row();
        var solid = host.Find("Solid")!;
        var box = solid.GetComponent<BoxCollider>()!;
        box.Offset = new Vector2(1, 0);
        // The scale applies to the offset too, so the centre is at 2 + 1 * 2 = 4. A zero z scale
        // does not flatten the box.
        solid.Transform.LocalScale = new Vector3(2, 3, 0);
        var b = box.Bounds;
        Assert.Equal(4, b.Center.X, 3);
        Assert.Equal(2, b.Size.X, 3);
        Assert.Equal(3, b.Size.Y, 3);
        // Zero on x leaves no area, so the bounds lose their height as well, despite the y scale
        // of 3, and rays pass through.
        solid.Transform.LocalScale = new Vector3(0, 3, 1);
        Assert.Equal(Vector3.Zero, box.Bounds.Size);
        Assert.False(P.Raycast(Vector2.Zero, Vector2.UnitX, 10, 1 << 8));
    }
}

public sealed class DebugDrawTests
{
    /// <summary>
    /// Turns each draw call into a short string so that tests can compare kind and order. Polygons
    /// keep just their point count, since a ReadOnlySpan cannot be stored in a list.
    /// </summary>
    private sealed class Recorder : IPhysicsDebugDraw
    {
        public readonly List<string> Calls = [];

        public void DrawPolygon(ReadOnlySpan<Vector2> points, PhysicsDebugKind kind) => Calls.Add($"poly{points.Length}:{kind}");
        public void DrawCircle(Vector2 center, float radius, PhysicsDebugKind kind) => Calls.Add($"circle:{kind}");
        public void DrawContact(Vector2 point, Vector2 normal) => Calls.Add("contact");
        public void DrawRay(Vector2 from, Vector2 to, bool hit) => Calls.Add($"ray:{hit}");
    }

    [Fact]
    public void Debug_draw_reports_outlines_contacts_and_the_rays_cast_since_the_last_call()
    {
        using var host = Host();
        host.LoadScene("t", _ =>
        {
            Box("Floor", Vector2.Zero, new Vector2(10, 1));
            Box("Zone", new Vector2(3, 2), Vector2.One, trigger: true);
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0, 1, 0);
            ball.AddComponent<CircleCollider>();
            Body(ball).AngularDrag = 1;
        });
        host.Step(5);
        // Runs down from y 5 to -5 at x -3, clear of the ball and Zone, so it meets the floor.
        P.Raycast(new Vector2(-3, 5), -Vector2.UnitY, 10, -1);
        var draw = new Recorder();
        host.Scene.Physics.DebugDraw(draw);
        Assert.Contains("poly4:Static", draw.Calls);
        Assert.Contains("poly4:Trigger", draw.Calls);
        Assert.Contains("circle:Dynamic", draw.Calls);
        Assert.Contains("contact", draw.Calls);
        Assert.Equal(["ray:True"], draw.Calls.Where(c => c.StartsWith("ray", StringComparison.Ordinal)));
        // The first draw used up the recorded ray, so a second one with no cast in between must
        // report none.
        draw.Calls.Clear();
        host.Scene.Physics.DebugDraw(draw);
        Assert.DoesNotContain(draw.Calls, c => c.StartsWith("ray", StringComparison.Ordinal));
    }

    [Fact]
    public void Debug_draw_keeps_the_last_512_rays_in_the_order_they_were_cast()
    {
        using var host = Host();
        host.LoadScene("t", _ => Box("Floor", Vector2.Zero, new Vector2(10, 1)));
        host.Step();
        // 700 rays: every seventh hits the floor, so the order shows in the pattern.
        for (var i = 0; i < 700; i++)
            P.Raycast(new Vector2(0, 5), i % 7 == 0 ? -Vector2.UnitY : Vector2.UnitY, 10, -1);
        var draw = new Recorder();
        host.Scene.Physics.DebugDraw(draw);
        var rays = draw.Calls.Where(c => c.StartsWith("ray", StringComparison.Ordinal)).ToList();
        // Rays 0 to 187 are dropped. Ray 188 is a miss (188 % 7 = 6) and ray 189 a hit, so a list
        // shifted by one or reversed would not match.
        Assert.Equal(Enumerable.Range(700 - 512, 512).Select(i => $"ray:{i % 7 == 0}"), rays);
    }
}
