/*
 * Checks a swimmer's life in a pool: diving, drowning, floating, climbing out at the edge and
 * being thrown out by a spring. `Build` loads the pool and a player at a chosen height and returns
 * a `Stage` with the parts that the tests use. A test then steps the host, often putting the
 * player back under water at each step, and reads `CharacterInWater`, the character's states and
 * the position. Expected values follow from the time step and the surface at y = 5, so changing
 * the frame length, the pool or `divingTime` means working out the ranges again.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class SwimTests
{
    /// <summary>
    /// Twenty steps make a second. A timer can run past its limit by up to one step, which is why
    /// times are asserted as ranges.
    /// </summary>
    private const float Frame = 0.05f;

    private sealed class Stage
    {
        public Character Player = null!;
        public CharacterInWater Swim = null!;
        public InputManager Input = null!;
        public Material Meter = null!;
    }

    /// <summary>A deep pool with its surface at y = 5; the player (scaled like the stage character) starts at <paramref name="at"/>.</summary>
    private static Stage Build(HeadlessHost host, Vector2 at, bool edgeZone = false, Action? extra = null)
    {
        var s = new Stage();
        host.LoadScene("Pool", _ =>
        {
            s.Input = new SceneObject("InputManager").AddComponent<InputManager>();
            s.Input.InputDetectionActive = false;
            var water = StageFixture.Object("Water", new Vector2(0, 0));
            // Spans x from -10 to 10 and y from -5 to 5, so the surface line below lies on the top
            // edge of the trigger. The water sits at the origin, so parenting the line to it
            // leaves it at y = 5.
            StageFixture.Box(water, new Vector2(20, 10), trigger: true);
            water.AddComponent<Water>();
            StageFixture.Object("WaterDifferenceLine", new Vector2(0, 5)).Transform.SetParent(water.Transform);
            if (edgeZone)
            {
                // Covers x from -2 to 2 and y from 4 to 6, so a swimmer at the surface in the
                // middle of the pool is inside it.
                var edge = StageFixture.Object("Edge", new Vector2(0, 5));
                StageFixture.Box(edge, new Vector2(4, 2), trigger: true);
                edge.AddComponent<WaterState>();
            }
            // Runs before the player is created, so whatever it adds is already in the scene by
            // then.
            extra?.Invoke();
            var player = new SceneObject("Pomme") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
            player.Transform.Position = at.WithZ(0);
            // The collider sizes are in local units, so in the world the box is a tenth of the
            // `Upright` constants.
            player.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1);
            KitColliders.AddBox(player, new Vector2(CharacterInWater.UprightSizeX, CharacterInWater.UprightSizeY), trigger: true);
            player.AddComponent<CharacterController2D>();
            s.Player = player.AddComponent<Character>();
            player.AddComponent<Health>();
            player.AddComponent<CharacterJump>();
            s.Swim = player.AddComponent<CharacterInWater>();
            s.Meter = new Material(Material.BreathShader);
            s.Swim._Material = s.Meter;
            // Seconds of breath after the grace period; the drowning times asserted in the tests
            // depend on this 3.
            s.Swim.divingTime = 3;
        });
        return s;
    }

    /// <summary>
    /// Puts the player back 4 below the surface. Repeated at each step, it cancels any rise or
    /// drift, so the dive cannot end early.
    /// </summary>
    private static void StayDown(Stage s) => s.Player.Transform.Position = new Vector3(0, 1, 0);

    [Fact]
    public void Leaving_the_water_over_a_bank_without_the_jump_out_brings_the_upright_box_back()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 1));
        host.Step(60, _ => StayDown(s));
        Assert.True(s.Swim.Swim);
        Assert.False(s.Swim.NormalColliderOn);

        // Drifted out sideways, well clear of the pool.
        s.Player.Transform.Position = new Vector3(40, 1, 0);
        // The pool ends at x = 10, so 40 is far outside; three seconds leave time for the box to
        // grow back.
        host.Step(60);

        Assert.False(s.Swim.Swim);
        Assert.True(s.Swim.NormalColliderOn);
        // Both sides are multiplied by the scale of 0.1, so the two decimals of precision apply to
        // the height in the world, not to the ten times larger local size.
        Assert.Equal(CharacterInWater.UprightSizeY * 0.1f, s.Player.GetComponent<BoxCollider>()!.Size.Y * 0.1f, 2);
    }

    [Fact]
    public void The_flattened_swimming_box_keeps_its_bottom_at_her_feet()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 1));
        var box = s.Player.GetComponent<BoxCollider>()!;
        // Taken before the dive, while the box is still upright, as the reference for the
        // flattened box.
        var bottom = box.Offset.Y - box.Size.Y / 2;
        host.Step(60, _ => StayDown(s));

        Assert.True(s.Swim.Swim);
        Assert.Equal(CharacterInWater.SwimSizeY, box.Size.Y, 2);
        // Shrunk about its middle it would rise by half the height it lost, out of shallow water.
        Assert.Equal(bottom, box.Offset.Y - box.Size.Y / 2, 3);
    }

    [Fact]
    public void A_diver_who_stays_down_drowns_after_the_grace_period_and_the_breath_time()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 1));
        var t = 0f;
        // The cap of 20 seconds ends the loop even if she never drowns, and the range check then
        // fails instead of the test hanging.
        while (!s.Swim.DieInWater && t < 20f)
        {
            host.Step(1, StayDownEach);
            t += Frame;
        }

        // About 8 seconds of grace and 3 of breath make 11. The meter starts to grow only after
        // the grace, so it stands near 3 at death.
        Assert.InRange(t, 10.8f, 11.3f);
        Assert.InRange(s.Swim.ShaderSize, 2.8f, 3.2f);
        Assert.Equal(s.Swim.ShaderSize, s.Meter.GetFloat(Material.SizeParameter), 3);
        Assert.False(s.Swim.OnLive);

        void StayDownEach(int _) => StayDown(s);
    }

    [Fact]
    public void Surfacing_briefly_does_not_give_a_fresh_grace_period()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 1));
        // Ten seconds down: about 8 go to the grace period, and the other 2 show on the meter.
        host.Step(200, _ => StayDown(s));
        Assert.InRange(s.Swim.ShaderSize, 1.8f, 2.2f);

        // Half a second just above the surface brings the meter from about 2 to about 1, so it
        // recovers twice as fast as it fills.
        host.Step(10, _ => s.Player.Transform.Position = new Vector3(0, 5.02f, 0));
        Assert.InRange(s.Swim.ShaderSize, 0.8f, 1.2f);
        Assert.Equal(0f, s.Swim._divingTime);

        var t = 0f;
        while (!s.Swim.DieInWater && t < 10f)
        {
            host.Step(1, _ => StayDown(s));
            t += Frame;
        }
        // Only the 3 seconds of breath are left to her; with a new grace period this would be
        // about 11.
        Assert.InRange(t, 2.9f, 3.3f);
    }

    [Fact]
    public void Above_the_surface_line_the_swimmer_sinks_back_at_one_unit_per_second()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 4.5f));
        host.Step(2);
        Assert.Equal(CharacterStates.MovementStates.InWater, s.Player.MovementState.CurrentState);

        s.Player.Transform.Position = new Vector3(0, 5.5f, 0);
        host.Step(1);
        // One step of 0.05 seconds at one unit per second: 5.5 - 0.05 = 5.45.
        Assert.InRange(s.Player.Transform.Position.Y, 5.43f, 5.47f);
        host.Step(10);
        // Sinking through all eleven steps would end at 4.95, which gives the lower bound; the
        // upper bound shows that she is back at the line.
        Assert.InRange(s.Player.Transform.Position.Y, 4.95f, 5.001f);
    }

    [Fact]
    public void Jumping_at_the_pool_edge_lifts_the_swimmer_out_for_0_4_seconds()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 4.95f), edgeZone: true);
        host.Step(3);
        Assert.True(s.Swim.GroundUp);

        s.Input.JumpButtonDown();
        host.Step(2);
        Assert.True(s.Swim.Jumping);
        var y = s.Player.Transform.Position.Y;
        // Six steps after the press make 0.3 seconds, still within the 0.4 of the jump out, so she
        // must be rising.
        host.Step(4);
        Assert.True(s.Player.Transform.Position.Y > y);

        // Now 0.8 seconds after the press the jump is over, and its timer is back at the full
        // time.
        host.StepSeconds(0.5f);
        Assert.False(s.Swim.Jumping);
        Assert.Equal(CharacterInWater.JumpOutTime, s.Swim.JumpingTime, 4);
    }

    [Fact]
    public void A_body_drifting_out_of_the_water_stays_dead()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, new Vector2(0, 1));
        host.Step(2);
        // Death is set by hand, so that leaving the water is the only thing tested: the exit must
        // not replace `Dead` with another condition.
        s.Player.ConditionState.ChangeState(CharacterStates.CharacterConditions.Dead);
        s.Player.Transform.Position = new Vector3(50, 50, 0);
        host.Step(2);

        Assert.Equal(CharacterStates.CharacterConditions.Dead, s.Player.ConditionState.CurrentState);
    }

    [Theory]
    [InlineData(0.02f)] // the game's physics step
    [InlineData(0.05f)]
    public void Floating_at_the_surface_with_no_key_held_she_stays_there_and_breathes(float frame)
    {
        using var host = StageFixture.Host(frame);
        var s = Build(host, new Vector2(0, 5f));
        host.StepSeconds(1f);
        Assert.Equal(CharacterStates.MovementStates.InWater, s.Player.MovementState.CurrentState);

        // Well past the grace period and the breath time: at the surface she never counts as diving.
        host.StepSeconds(30f);

        Assert.InRange(s.Player.Transform.Position.Y, 4.96f, 5.001f);
        Assert.False(s.Swim.Swim);
        Assert.False(s.Swim.DieInWater);
        Assert.Equal(CharacterStates.CharacterConditions.InWater, s.Player.ConditionState.CurrentState);
        Assert.Equal(0f, s.Swim.ShaderSize);
    }

    [Fact]
    public void A_jump_spring_under_water_throws_her_out_and_gravity_returns_once_she_is_out()
    {
        using var host = StageFixture.Host(Frame);
        JumpSpringType spring = null!;
        var s = Build(host, new Vector2(0, 0.9f), extra: () =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            spring = SwingBuilders.Spring(new Vector2(0, 0.6f));
            spring.JumpPower = 16f;
        });
        var top = float.MinValue;
        var floatedInTheAir = false;
        // The height is sampled at each step because she has fallen back into the pool by the end
        // of the 4 seconds. `floatedInTheAir` stays true once set, so a single step out of the
        // water without gravity fails the test.
        host.Step(80, _ =>
        {
            top = MathF.Max(top, s.Player.Transform.Position.Y);
            floatedInTheAir |= s.Player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Normal
                && !s.Player.Controller!.IsGravityActive;
        });

        // Thrown from 4 below the surface by a spring that lifts 8: well out of the water, not held at 0.5 a second.
        Assert.True(top > 7f, $"she rose only to {top}");
        Assert.False(floatedInTheAir);
        // Back in the pool she swims again.
        Assert.Equal(CharacterStates.MovementStates.InWater, s.Player.MovementState.CurrentState);
        Assert.InRange(s.Player.Transform.Position.Y, 4f, 5.001f);
    }
}
