/*
 * Runs launchers and the player they throw frame by frame in a headless host at 60 frames a
 * second: the timed jumper, the angled flight, and the recoil spring. Each class has a Build
 * helper that loads a small scene and steps it, so that tests begin with running components. The
 * tests then move time on with Step, StepSeconds or StepUntil and read public state in between, so
 * the order of stepping and asserting is part of what they check. Cases that depend on the world's
 * mode write the type of the scene's ChangePlayType directly.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class JumperTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The fields are filled inside the scene callback, hence the null-forgiving defaults; they can
    /// be used once Build returns.
    /// </summary>
    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public AudioController Audio = null!;
        public JumperType Jumper = null!;
        public Rider Rider = null!;
    }

    /// <summary>A jumper on a long floor (top y = 0), its board's top at 0.2; the rider stands on it or beside it.</summary>
    private static Stage Build(HeadlessHost host, JumperType.JumpType kind, bool onIt = true, Action<JumperType>? setup = null)
    {
        var s = new Stage();
        host.LoadScene("Jumper", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Audio = SwingBuilders.Audio(host);
            Rider.Ground("Floor", Vector2.Zero, new Vector2(40, 1));
            s.Jumper = SwingBuilders.Jumper(new Vector2(0, 0.2f), kind);
            // Setup runs before the first step, so a test can change the jumper before it has
            // lived through a frame.
            setup?.Invoke(s.Jumper);
            s.Rider = Rider.At(onIt ? new Vector2(0, 0.2f) : new Vector2(-3, 0));
        });
        // This frame has already passed when a test starts, so the times in the tests count from
        // one frame in.
        host.Step();
        return s;
    }

    /// <summary>
    /// Steps the host itself and samples the feet after each frame, so a call uses up the given
    /// time, and a peak reached before the call is not seen.
    /// </summary>
    private static float Peak(HeadlessHost host, Rider rider, float seconds)
    {
        var peak = float.MinValue;
        // The cast drops the fraction, so a quotient just under a whole number gives one frame
        // fewer.
        for (var i = 0; i < (int)(seconds / Frame); i++)
        {
            host.Step();
            peak = MathF.Max(peak, rider.Feet.Y);
        }
        return peak;
    }

    /// <summary>
    /// The shot has to come between 0.25 s and 0.35 s after Build: the rider is still grounded at
    /// the first check, and the sound is playing by the second.
    /// </summary>
    [Fact]
    public void An_up_jumper_throws_the_player_half_its_angle_high_after_its_delay_and_opens_and_closes()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, JumperType.JumpType.Up);
        var top = s.Jumper.Top!.Transform;
        var rest = top.Position;

        host.StepSeconds(0.25f);
        Assert.True(s.Jumper.Action && s.Jumper.PlayerOn);
        Assert.True(s.Rider.Controller.State.IsGrounded);
        host.StepSeconds(0.1f);
        Assert.True(SwingBuilders.OneShotPlaying(s.Audio, JumperType.SoundPath));
        Assert.True(s.Jumper.CanAnim);

        // The flight is sampled in two windows joined by Max, because the open pose of board and
        // spring is checked between them and the top of the flight could fall in either.
        var peak = Peak(host, s.Rider, 0.25f);
        Assert.Equal(s.Jumper.UpPos, top.Position.XY());
        Assert.Equal(0.9f, s.Jumper.UpSping!.Transform.LocalScale.Y);
        peak = MathF.Max(peak, Peak(host, s.Rider, 1.2f));
        // The board's height of 0.2 is taken off to get the rise itself. An Angle of 8 would have
        // to give a rise between 3.88 and 4.04.
        Assert.InRange(peak - 0.2f, s.Jumper.Angle / 2 * 0.97f, s.Jumper.Angle / 2 * 1.01f);
        // Caught away from the board (else it throws again), the board closes: back down, the spring flat.
        s.Rider.Controller.Teleport(new Vector3(-5, 0, 0));
        host.StepSeconds(2f);
        Assert.False(s.Jumper.CanAnim);
        Assert.Equal(rest, top.Position);
        Assert.Equal(0f, s.Jumper.UpSping.Transform.LocalScale.Y);
    }

    [Fact]
    public void In_a_stop_mode_it_never_fires_but_stays_armed_and_fires_once_the_mode_lets_it()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, JumperType.JumpType.Up, setup: j => j.reverseType = JumperType.ReverseType.Stop);
        // The mode changes after Build's single frame, well before the firing delay is over.
        s.World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(2f);
        Assert.True(s.Jumper.Action);
        Assert.True(s.Rider.Controller.State.IsGrounded);
        Assert.False(s.Jumper.CanAnim);

        s.World.type = ChangePlayType.GameType.normal;
        // Still grounded 0.2 s after the mode returns, so the two seconds spent stopped did not
        // use up the delay; the throw follows within the next second.
        host.StepSeconds(0.2f);
        Assert.True(s.Rider.Controller.State.IsGrounded);
        Assert.True(Peak(host, s.Rider, 1f) > 3f);
    }

    [Fact]
    public void A_player_who_steps_off_before_the_delay_is_not_thrown_but_the_jumper_still_opens()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, JumperType.JumpType.Up);
        host.StepSeconds(0.1f);
        Assert.True(s.Jumper.Action);
        s.Rider.Controller.Teleport(new Vector3(-3, 0, 0));
        // Together with the 0.1 s before the teleport this makes 0.4 s, past the 0.35 s by which a
        // rider who stays on has been fired at.
        host.StepSeconds(0.3f);
        Assert.False(s.Jumper.Action);
        Assert.True(s.Jumper.CanAnim);
        Assert.False(SwingBuilders.OneShotPlaying(s.Audio, JumperType.SoundPath));
        // The rider now stands on the floor at y = 0, so a peak under 0.01 means that nothing
        // lifted it.
        Assert.True(Peak(host, s.Rider, 1f) < 0.01f);
    }

    [Theory]
    [InlineData(JumperType.JumpType.Right, 1f)]
    [InlineData(JumperType.JumpType.Left, -1f)]
    public void An_angled_jumper_throws_the_player_up_and_sideways_and_fans_its_leaves_open(JumperType.JumpType kind, float side)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, kind);
        Assert.True(host.StepUntil(() => s.Rider.AngleJump.JumpOn, 60));
        host.StepSeconds(0.3f);
        // A Right board turns by -45 degrees, which reads as 315 on the 0 to 360 scale.
        var open = kind == JumperType.JumpType.Right ? 315f : 45f;
        Assert.Equal(open, s.Jumper.Top!.Transform.LocalEulerAngles.Z, 1);
        // Leaf k turns ten degrees further than leaf k - 1. Leaf 3 stands at -30 for Right, read
        // as 330, and at 30 for Left.
        for (var k = 1; k <= 4; k++)
            Assert.Equal(MathUtil.Angle360(side * -10f * k), s.Jumper.Spring[k - 1]!.Transform.LocalEulerAngles.Z, 1);

        host.StepUntil(() => !s.Rider.AngleJump.JumpOn, 300);
        Assert.True(s.Rider.Feet.X * side > 3f, $"landed at x {s.Rider.Feet.X:0.##}");
        // Back on its feet, walking is the player's again.
        host.Step(30);
        Assert.Equal(0f, s.Rider.Controller.Speed.X, 1);
        host.StepSeconds(3f);
        Assert.False(s.Jumper.CanAnim);
        // Folding to a signed angle keeps a tiny negative remainder near 0; unfolded it would read
        // as almost 360 and fail.
        Assert.Equal(0f, MathUtil.Angle180(s.Jumper.Top.Transform.LocalEulerAngles.Z), 2);
        Assert.All(s.Jumper.Spring, leaf => Assert.Equal(0f, MathUtil.Angle180(leaf!.Transform.LocalEulerAngles.Z), 2));
    }
}

/// <summary>
/// Tests the flight ability with no jumper in the scene; Throw plays the launcher's part.
/// </summary>
public class AngleJumpTests
{
    private const float Frame = 1f / 60f;

    private static Rider Build(HeadlessHost host)
    {
        Rider rider = null!;
        host.LoadScene("AngleJump", _ =>
        {
            Rider.Ground("Floor", Vector2.Zero, new Vector2(60, 1));
            rider = Rider.At(Vector2.Zero);
        });
        host.Step(2);
        return rider;
    }

    /// <summary>
    /// Permission and power have to be in place before the call, since AngleJump without TriggerOn
    /// leaves the rider on the ground, as the first test shows.
    /// </summary>
    private static void Throw(Rider rider, float angle = -0.5f)
    {
        var jump = rider.AngleJump;
        jump.TriggerOn = true;
        jump.Angle = angle;
        jump.HorizontalPower = 1f;
        jump.AngleJump();
    }

    [Fact]
    public void A_throw_needs_the_launcher_to_allow_it_and_rises_one_unit_at_four_units_a_second_sideways()
    {
        using var host = StageFixture.Host(Frame);
        var rider = Build(host);
        rider.AngleJump.AngleJump();
        host.Step(10);
        Assert.False(rider.AngleJump.JumpOn);
        Assert.True(rider.Controller.State.IsGrounded);

        Throw(rider);
        var peak = 0f;
        // Thirty frames are half a second, within which an angle of -0.5 has to lift the feet by
        // about one unit.
        host.Step(30, _ => peak = MathF.Max(peak, rider.Feet.Y));
        Assert.InRange(peak, 0.95f, 1.01f);
        Assert.Equal(4f, rider.Controller.Speed.X, 2);
        // Walking input does not steer the flight.
        rider.Input.SetHorizontalMovement(-1);
        host.Step(5);
        Assert.Equal(4f, rider.Controller.Speed.X, 2);
    }

    [Fact]
    public void The_flight_ends_on_landing()
    {
        using var host = StageFixture.Host(Frame);
        var rider = Build(host);
        Throw(rider);
        Assert.True(host.StepUntil(() => !rider.AngleJump.JumpOn, 120));
        // The flight may end a little above the floor, hence 0.3, but not while the rider still
        // rises. TriggerOn is cleared too, so a further throw needs permission again.
        Assert.True(rider.Feet.Y < 0.3f);
        Assert.True(rider.Controller.Speed.Y <= 0f);
        Assert.False(rider.AngleJump.TriggerOn);
    }

    [Theory]
    [InlineData("water")]
    [InlineData("death")]
    public void The_flight_ends_in_water_or_at_death(string end)
    {
        using var host = StageFixture.Host(Frame);
        var rider = Build(host);
        Throw(rider);
        host.Step(10);
        Assert.True(rider.AngleJump.JumpOn);
        if (end == "water")
        {
            // Water counts once the throw is past its first 0.3 s.
            host.Step(10);
            rider.Character.MovementState.ChangeState(CharacterStates.MovementStates.InWater);
        }
        else
        {
            // Set ten frames into the throw, about 0.17 s, so death has to end the flight without
            // the 0.3 s wait that water has.
            rider.Character.ConditionState.ChangeState(CharacterStates.CharacterConditions.Dead);
        }
        host.Step(2);
        Assert.False(rider.AngleJump.JumpOn);
    }

    [Fact]
    public void Over_ground_the_landing_ray_does_not_see_the_flight_ends_on_touching_down_once_past_three_tenths_of_a_second()
    {
        using var host = StageFixture.Host(Frame);
        Rider rider = null!;
        host.LoadScene("Unseen", _ =>
        {
            // On this layer the floor still carries the rider but escapes the landing ray, which
            // leaves touching down as the way to end the flight.
            Rider.Ground("Floor", Vector2.Zero, new Vector2(60, 1), LayerMask.NameToLayer("PlatformsPlayerOnly"));
            rider = Rider.At(Vector2.Zero);
        });
        host.Step(2);
        Throw(rider);
        host.StepSeconds(0.25f);
        Assert.True(rider.AngleJump.JumpOn);
        Assert.False(rider.AngleJump.CanGrouned);
        host.StepSeconds(0.1f);
        // CanGrouned turns true between 0.25 s and 0.35 s into the throw, and that alone does not
        // end the flight.
        Assert.True(rider.AngleJump.CanGrouned);
        Assert.True(rider.AngleJump.JumpOn);
        Assert.True(host.StepUntil(() => rider.Controller.State.IsGrounded, 120));
        // The ability gets one more frame to react to the grounded state.
        host.Step();
        Assert.False(rider.AngleJump.JumpOn);
    }
}

public class JumpSpringTests
{
    private const float Frame = 1f / 60f;

    private static (ChangePlayType World, JumpSpringType Spring, Rider Rider) Build(HeadlessHost host)
    {
        ChangePlayType world = null!;
        JumpSpringType spring = null!;
        Rider rider = null!;
        host.LoadScene("Spring", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            Rider.Ground("Floor", Vector2.Zero, new Vector2(40, 1));
            spring = SwingBuilders.Spring(new Vector2(0, 0.6f));
            // The rider starts 0.6 above the spring's board, so a test sees it fall on first.
            rider = Rider.At(new Vector2(0, 1.2f));
        });
        host.Step();
        return (world, spring, rider);
    }

    /// <summary>
    /// Height follows from speed: rising at v = sqrt(JumpPower × 6) against a gravity of 6 gives v²
    /// / 12, which is half of JumpPower. A power of 8 would mean a speed of about 6.93 and a height
    /// of 4.
    /// </summary>
    [Fact]
    public void It_bounces_the_player_half_its_power_high_at_once_and_only_once_per_recoil()
    {
        using var host = StageFixture.Host(Frame);
        var (_, spring, rider) = Build(host);
        var top = spring.Top!.Transform;
        var rest = top.Position;

        // Dropped on it: bounced the moment it touches the zone, at sqrt(JumpPower × 6).
        Assert.True(host.StepUntil(() => rider.Controller.ForcesApplied.Y > 0, 60));
        // (less the one frame of gravity it has already fallen by)
        Assert.InRange(rider.Controller.ForcesApplied.Y, MathF.Sqrt(spring.JumpPower * 6f) - 6f * Frame - 1e-3f, MathF.Sqrt(spring.JumpPower * 6f));
        host.StepSeconds(0.3f);
        Assert.False(spring.CanJump);
        Assert.Equal(spring.TopSpringPos.Y, top.Position.Y, 3);
        Assert.Equal(1f, spring.Spring!.Transform.LocalScale.Y);

        // Back on it while it waits at the top: no second bounce; it lets the player stand.
        rider.Controller.Teleport(top.Position + new Vector3(0, 0.01f, 0));
        // Clears the speed left from the bounce, which could otherwise carry the rider off the
        // board before it counts as grounded.
        rider.Controller.SetForce(Vector2.Zero);
        host.StepSeconds(0.3f);
        Assert.True(rider.Controller.State.IsGrounded);
        Assert.False(spring.CanJump);

        // It settles with the player on it and, once down, throws again.
        Assert.True(host.StepUntil(() => rider.Controller.ForcesApplied.Y > 4f, 120));
        // (its top just starting its next recoil)
        Assert.InRange(top.Position.Y, rest.Y, rest.Y + 2f * Frame + 1e-3f);
    }

    [Fact]
    public void In_a_mode_set_to_inactivity_the_player_stands_on_it()
    {
        using var host = StageFixture.Host(Frame);
        var (world, spring, rider) = Build(host);
        // Set while the rider is still falling, so the first touch already happens in the inactive
        // mode.
        spring.reverseType = JumpSpringType.ReverseType.Inactivity;
        world.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(1f);
        Assert.True(spring.CanJump);
        Assert.True(rider.Controller.State.IsGrounded);
        Assert.Equal(0.6f, rider.Feet.Y, 2);

        world.type = ChangePlayType.GameType.normal;
        // The rider has not left the zone, so the spring has to throw someone already standing on
        // it, not just someone arriving.
        host.Step(3);
        Assert.False(spring.CanJump);
        Assert.True(rider.Controller.Speed.Y > 4f);
    }
}
