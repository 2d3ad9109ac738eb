/*
 * Checks rigid bodies in a headless simulation: resting contacts, hinges, constraints, forces,
 * changes of body type and copied settings. A test builds its objects inside the LoadScene
 * callback, which has run by the time the call returns, so the variables set there can be used
 * straight afterwards. Tests about contact history attach an EventLog and advance through Run,
 * which closes the log after each frame; the others call host.Step directly. A frame lasts 0.02 s,
 * so 50 steps are one second.
 */
using System.Numerics;
using Greyfold.Engine;
using static Greyfold.Engine.Tests.Physics.PhysicsFixtures;

namespace Greyfold.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void A_box_falls_onto_a_platform_and_rests_with_one_collision_enter_each_side()
    {
        using var host = Host();
        SceneObject crate = null!;
        EventLog crateLog = null!, platformLog = null!;
        host.LoadScene("t", _ =>
        {
            var platform = Box("Platform", Vector2.Zero, new Vector2(10, 1));
            platformLog = platform.AddComponent<EventLog>();
            crate = Box("Crate", new Vector2(0, 3), Vector2.One);
            Body(crate);
            crateLog = crate.AddComponent<EventLog>();
        });

        // Three seconds, enough for the crate to drop two units and come to rest.
        Run(host, 150, null, crateLog, platformLog);

        var rb = crate.GetComponent<RigidBody>()!;
        // The centre rests at half the platform's height plus half the crate's: 0.5 + 0.5 = 1.
        Assert.Equal(1f, crate.Transform.Position.Y, 0.03f);
        Assert.Equal(0f, crate.Transform.Position.X, 0.001f);
        Assert.True(rb.Velocity.Length() < 0.01f, $"still moving at {rb.Velocity}");
        // An upper-case C marks a collision enter and a lower-case c an exit, so the search must
        // stay case-sensitive. One enter and no exit means that the contact did not flicker while
        // the crate settled.
        Assert.Equal(1, crateLog.Steps.Count(s => s.Contains('C')));
        Assert.DoesNotContain(crateLog.Steps, s => s.Contains('c'));
        var hit = Assert.Single(crateLog.Collisions);
        // In the event that the crate receives, Collider is the other party and OtherCollider is
        // its own. The relative velocity is the other body's as seen from the crate: the platform
        // stands still and the crate falls, so Y is positive.
        Assert.Equal("Platform", hit.Collider.Name);
        Assert.Equal("Crate", hit.OtherCollider.Name);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal} should push the crate up");
        Assert.True(hit.RelativeVelocity.Y > 5, $"the platform rushes up at the crate: {hit.RelativeVelocity}");
        // The platform gets its own event for the same contact, with the crate as Collider.
        Assert.Equal("Crate", Assert.Single(platformLog.Collisions).Collider.Name);
    }

    [Fact]
    public void Writing_the_same_size_every_step_keeps_a_resting_contact()
    {
        using var host = Host();
        SceneObject crate = null!;
        EventLog crateLog = null!;
        host.LoadScene("t", _ =>
        {
            Box("Platform", Vector2.Zero, new Vector2(10, 1));
            crate = Box("Crate", new Vector2(0, 3), Vector2.One);
            Body(crate);
            crateLog = crate.AddComponent<EventLog>();
        });
        Run(host, 150, null, crateLog);
        var box = crate.GetComponent<BoxCollider>()!;

        // Assigns an unchanged size before each step. If the setter rebuilt the shape regardless,
        // the contact would end and begin again, leaving a c and a second C in the log.
        Run(host, 30, _ => box.Size = Vector2.One, crateLog);

        Assert.DoesNotContain(crateLog.Steps, s => s.Contains('c'));
        // The log covers both runs, so the single enter is the one from the first landing.
        Assert.Equal(1, crateLog.Steps.Count(s => s.Contains('C')));
    }

    // Just below a power of two, a point one unit further lands in the next float range: rounding there must not read as a changed shape.
    [Theory]
    [InlineData(0f)]
    [InlineData(63.6f)]
    [InlineData(-128.4f)]
    public void A_platform_moved_by_hand_far_from_the_origin_keeps_its_contact(float x)
    {
        using var host = Host();
        SceneObject platform = null!;
        EventLog crateLog = null!;
        host.LoadScene("t", _ =>
        {
            platform = Box("Platform", new Vector2(x, 0), new Vector2(10, 1));
            var crate = Box("Crate", new Vector2(x, 1.2f), Vector2.One);
            Body(crate);
            crateLog = crate.AddComponent<EventLog>();
        });
        Run(host, 60, null, crateLog);
        // Kept for a comparison by reference at the end: moving the transform must not replace the
        // fixture. The slide below adds 0 to 0.0078 per step, about 0.77 in all, so the start at
        // 63.6 passes 64 and the one at -128.4 passes -128. The platform reaches 5 units to each
        // side, so the crate cannot run off its edge.
        var fixture = platform.GetComponent<BoxCollider>()!.Fixtures[0];

        // Slide the platform sideways a little every step, as a scripted mover does.
        Run(host, 200, i => platform.Transform.Position += new Vector3(0.0013f * (i % 7), 0, 0), crateLog);

        Assert.Equal(1, crateLog.Steps.Count(s => s.Contains('C')));
        Assert.DoesNotContain(crateLog.Steps, s => s.Contains('c'));
        Assert.Same(fixture, platform.GetComponent<BoxCollider>()!.Fixtures[0]);
    }

    [Fact]
    public void A_pendulum_on_a_hinge_swings_with_the_period_physics_predicts()
    {
        const float length = 1f, radius = 0.05f, startDegrees = 10f;
        using var host = Host();
        SceneObject bob = null!;
        host.LoadScene("t", _ =>
        {
            var a = startDegrees * MathUtil.Deg2Rad;
            bob = new SceneObject("Bob");
            // Starts the bob 10 degrees to the right of straight down, one unit from the origin.
            bob.Transform.Position = new Vector3(length * MathF.Sin(a), -length * MathF.Cos(a), 0);
            bob.AddComponent<CircleCollider>().Radius = radius;
            var rb = Body(bob);
            // Drag on the rotation would damp the swing and spoil the comparison with the formula.
            rb.AngularDrag = 0;
            var hinge = bob.AddComponent<HingeJoint>();
            // The anchor is relative to the bob, which is not rotated yet, so the negated position
            // puts the pivot at the world origin.
            hinge.Anchor = -bob.Transform.Position.XY();
        });

        var crossings = new List<float>();
        var lastX = bob.Transform.Position.X;
        for (var i = 1; i <= 400; i++)
        {
            host.Step();
            var x = bob.Transform.Position.X;
            // Counts only passes from right to left, which happen once per period. The time within
            // the step comes from a straight line between both positions: with lastX = 0.03, x =
            // -0.01 and i = 10 it is (9 + 0.75) * 0.02 = 0.195 s. Without this, a crossing would
            // be known only to the nearest step.
            if (lastX > 0 && x <= 0)
                crossings.Add((i - 1 + lastX / (lastX - x)) * 0.02f);
            lastX = x;
        }

        var g = -ProjectSettings.Current.Gravity.Y;
        // The amplitude has to be in radians for the correction term: 10 degrees are about 0.1745,
        // which lengthens the period by roughly 0.2 percent.
        var a0 = startDegrees * MathUtil.Deg2Rad;
        // Physical pendulum (disc about the pivot), with the first finite-amplitude correction.
        var expected = 2 * MathF.PI * MathF.Sqrt((length * length + radius * radius / 2) / (g * length)) * (1 + a0 * a0 / 16);
        Assert.True(crossings.Count >= 3, $"only {crossings.Count} swings");
        // n crossings enclose n - 1 full periods, and averaging over them evens out the error of a
        // single crossing.
        var period = (crossings[^1] - crossings[0]) / (crossings.Count - 1);
        Assert.Equal(expected, period, expected * 0.01f);
        // The bob stays on its circle round the pivot.
        Assert.Equal(length, bob.Transform.Position.XY().Length(), 0.01f);
    }

    [Fact]
    public void A_body_switched_from_dynamic_to_kinematic_stops_at_once()
    {
        using var host = Host();
        SceneObject crate = null!;
        host.LoadScene("t", _ =>
        {
            crate = Box("Crate", new Vector2(0, 10), Vector2.One);
            Body(crate).Velocity = new Vector2(3, 0);
        });
        // After half a second gravity has added to the sideways speed of 3, so the total must
        // exceed 3.
        host.Step(25);
        var rb = crate.GetComponent<RigidBody>()!;
        Assert.True(rb.Velocity.Length() > 3);

        rb.BodyType = RigidBodyType.Kinematic;
        // Read without a step in between: the switch itself clears the velocity.
        Assert.Equal(Vector2.Zero, rb.Velocity);
        var at = crate.Transform.Position;
        host.Step(10);
        // Exact equality, since a kinematic body with no velocity must not drift at all, not even
        // under gravity.
        Assert.Equal(at, crate.Transform.Position);

        rb.BodyType = RigidBodyType.Dynamic;
        host.Step(10);
        Assert.True(crate.Transform.Position.Y < at.Y - 0.1f, "falls again once dynamic");
    }

    /// <summary>
    /// The three flags say whether X, Y and rotation must hold. They are compared as equal, so an
    /// axis that is not frozen has to move; the None row proves that the load acts on all three.
    /// </summary>
    [Theory]
    [InlineData(RigidBodyConstraints.FreezePositionX, true, false, false)]
    [InlineData(RigidBodyConstraints.FreezePositionY, false, true, false)]
    [InlineData(RigidBodyConstraints.FreezeRotation, false, false, true)]
    [InlineData(RigidBodyConstraints.FreezeAll, true, true, true)]
    [InlineData(RigidBodyConstraints.None, false, false, false)]
    public void Constraints_hold_the_frozen_axes_against_forces(RigidBodyConstraints frozen, bool xHeld, bool yHeld, bool turnHeld)
    {
        using var host = Host();
        SceneObject crate = null!;
        host.LoadScene("t", _ =>
        {
            crate = Box("Crate", new Vector2(0, 5), Vector2.One);
            Body(crate).Constraints = frozen;
        });
        var rb = crate.GetComponent<RigidBody>()!;
        // The force acts half a unit above the centre, so it pushes along X and also turns the
        // crate, while gravity pulls along Y.
        host.Step(20, _ => rb.AddForceAtPosition(new Vector2(20, 0), rb.Position + new Vector2(0, 0.5f)));

        var p = crate.Transform.Position;
        Assert.Equal(xHeld, MathF.Abs(p.X) < 1e-4f);
        Assert.Equal(yHeld, MathF.Abs(p.Y - 5) < 1e-4f);
        Assert.Equal(turnHeld, MathF.Abs(MathUtil.Angle180(crate.Transform.EulerAngles.Z)) < 1e-3f);
    }

    [Fact]
    public void Forces_and_impulses_change_velocity_by_mass_and_gravity_scale_applies()
    {
        using var host = Host();
        RigidBody pushed = null!, kicked = null!, floating = null!, heavyFall = null!;
        host.LoadScene("t", _ =>
        {
            pushed = Body(Box("Pushed", new Vector2(0, 0), Vector2.One));
            kicked = Body(Box("Kicked", new Vector2(5, 0), Vector2.One));
            floating = Body(Box("Floating", new Vector2(10, 0), Vector2.One));
            heavyFall = Body(Box("Falling", new Vector2(15, 0), Vector2.One));
            // Without gravity the vertical speed stays at zero; Falling is left out because it
            // tests the scale itself.
            foreach (var b in new[] { pushed, kicked, floating })
                b.GravityScale = 0;
            pushed.Mass = 2;
            kicked.Mass = 4;
            heavyFall.GravityScale = 2;
        });
        host.Step(1);
        // An impulse changes the velocity at once by impulse over mass, 8 / 4 = 2, so it is
        // checked before another step runs.
        kicked.AddForce(new Vector2(8, 0), ForceMode.Impulse);
        Assert.Equal(2, kicked.Velocity.X, 3);
        host.Step(50, _ => pushed.AddForce(new Vector2(4, 0)));
        // 2 m/s² for one second.
        Assert.Equal(2, pushed.Velocity.X, 2);
        Assert.Equal(0, floating.Velocity.Y, 4);
        var g = ProjectSettings.Current.Gravity.Y;
        // Falling has been through the first step and the fifty after it, hence 51 steps of 0.02 s
        // at twice normal gravity.
        Assert.Equal(2 * g * 51 * 0.02f, heavyFall.Velocity.Y, 1);
    }

    [Fact]
    public void Kinematic_move_position_arrives_in_one_step_and_pushes_a_dynamic_body()
    {
        using var host = Host();
        RigidBody pusher = null!;
        SceneObject crate = null!;
        host.LoadScene("t", _ =>
        {
            // The pusher's right side starts at -1.5 and the crate's left side at -0.5, so the
            // first move to -1.5 does not touch the crate yet.
            pusher = Body(Box("Pusher", new Vector2(-2, 0.5f), Vector2.One), RigidBodyType.Kinematic);
            Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
            crate = Box("Crate", new Vector2(0, 0.52f), Vector2.One);
            Body(crate);
        });
        host.Step(5);
        pusher.MovePosition(new Vector2(-1.5f, 0.5f));
        host.Step(1);
        Assert.Equal(-1.5f, pusher.Transform.Position.X, 3);
        // The move leaves no speed behind once the target is reached, so the loop below has to set
        // a new target before each step.
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        for (var i = 0; i < 40; i++)
        {
            // Forty moves of 0.05 carry the pusher two units, to about 0.5. The crate is in its
            // way and has to be shoved along to let it pass.
            pusher.MovePosition(pusher.Position + new Vector2(0.05f, 0));
            host.Step(1);
        }
        Assert.True(crate.Transform.Position.X > 0.4f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void Copies_of_a_template_carry_the_physics_configuration()
    {
        using var host = Host();
        SceneObject copy = null!;
        host.LoadScene("t", _ =>
        {
            var template = Box("Template", Vector2.Zero, new Vector2(2, 3), trigger: true);
            template.GetComponent<BoxCollider>()!.Offset = new Vector2(0.5f, 0);
            var rb = Body(template, RigidBodyType.Kinematic);
            rb.Mass = 7;
            rb.Constraints = RigidBodyConstraints.FreezeRotation;
            // The template is switched off before it is copied, and then only the copy is switched
            // on, so the template stays out of the simulation.
            template.SetActive(false);
            copy = Component.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
            copy.SetActive(true);
        });
        host.Step(1);
        var box = copy.GetComponent<BoxCollider>()!;
        var body = copy.GetComponent<RigidBody>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector2(2, 3), box.Size);
        // The copy stands at 10 and its collider offset of 0.5 must come along: 10 + 0.5 = 10.5.
        Assert.Equal(10.5f, box.Bounds.Center.X, 3);
        Assert.Equal(RigidBodyType.Kinematic, body.BodyType);
        Assert.Equal(7, body.Mass);
        // The link has to point to the copy's own body and not to that of the template.
        Assert.Same(body, box.AttachedRigidBody);
        Assert.Equal(RigidBodyConstraints.FreezeRotation, body.Constraints);
    }

    [Fact]
    public void Switching_is_trigger_at_run_time_lets_a_resting_body_fall_through()
    {
        using var host = Host();
        SceneObject floor = null!, crate = null!;
        host.LoadScene("t", _ =>
        {
            floor = Box("Floor", Vector2.Zero, new Vector2(10, 1));
            crate = Box("Crate", new Vector2(0, 1.5f), Vector2.One);
            Body(crate);
        });
        // Gives the crate 0.6 s to settle on the floor, so that the switch hits an existing
        // contact.
        host.Step(30);
        Assert.Equal(1f, crate.Transform.Position.Y, 0.03f);
        // A resting body may be asleep, and then nothing would move it; the change has to wake it
        // as well as end the support. The failure message prints the awake state to tell these two
        // cases apart.
        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.Step(50);
        Assert.True(crate.Transform.Position.Y < -2, $"falls through the trigger: {crate.Transform.Position.Y} awake {!crate.GetComponent<RigidBody>()!.IsSleeping}");
    }
}
