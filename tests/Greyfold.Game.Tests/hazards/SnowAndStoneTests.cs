/*
 * Runs the snowball, blizzard, spear launcher, clapping stones and statue in a headless host and
 * checks their timing, movement and resets. Each test loads its scene through Playing, which adds
 * the world-mode and audio components ahead of the hazard and then runs one step, so the checks
 * begin on a stage that has already started. A test then drives its hazard by moving the player or
 * switching World.type, lets a set time pass and reads the hazard's state. Stage time moves only
 * when the host is stepped, so the order of assignments and steps is part of what is checked.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class SnowAndStoneTests
{
    /// <summary>
    /// Twenty steps make a second, so Step(2) is 0.1 seconds and a limit of 200 steps is 10
    /// seconds. The time windows below hold for this value; a longer frame can push an event out of
    /// its window.
    /// </summary>
    private const float Frame = 0.05f;

    private static void Playing(HeadlessHost host, string name, Action build)
    {
        StageFixture.SilentClips(host);
        host.LoadScene(name, _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            new SceneObject("AudioController").AddComponent<AudioController>();
            build();
        });
        // Lets the new components start, so that state such as the blizzard's flakes can be read
        // as soon as this method returns.
        host.Step();
    }

    /// <summary>
    /// Looks only at one-shot sources playing at this moment, so a sound that has already ended
    /// counts as silent. It needs the AudioController that Playing adds, since Instance is used
    /// without a null check.
    /// </summary>
    private static bool Sounding(string path) =>
        AudioController.Instance!.OneShotSource.Any(s => s.IsPlaying && s.clip?.Name == path);

    /// <summary>
    /// Searched for on each read, so it finds the component of the running test's scene; use it
    /// only after Playing.
    /// </summary>
    private static ChangePlayType World => Component.FindObjectOfType<ChangePlayType>()!;

    [Fact]
    public void A_snowball_let_go_by_the_player_rolls_down_growing_sounds_after_two_seconds_and_stops_growing_past_its_marker()
    {
        using var host = StageFixture.Host(Frame);
        SnowBall ball = null!;
        SceneObject player = null!;
        Playing(host, "Snow", () =>
        {
            ball = HazardBuilders.SnowBall(new Vector2(0, 0), stopX: 3f, checkPoint: null);
            player = StageFixture.Player(new Vector2(-20, 0));
        });
        host.StepSeconds(1f);
        Assert.True(ball.SnowBody!.IsKinematic);
        Assert.Equal(Vector3.Zero, ball.Snow!.Position);

        // Two steps with the player beside it are enough to let the ball go. The player then
        // leaves, which shows that a released ball keeps rolling with nobody near.
        player.Transform.Position = Vector3.Zero;
        host.Step(2);
        Assert.True(ball.CanAction);
        Assert.True(ball.SnowBody.IsDynamic);
        player.Transform.Position = new Vector3(-20, 0, 0);
        // This wait ends about 1.6 seconds after the release and the next one about 2.2, so the
        // two sound checks bracket the two-second mark.
        host.StepSeconds(1.5f);
        Assert.False(Sounding(SnowBall.SoundPath));
        host.StepSeconds(0.6f);
        Assert.True(Sounding(SnowBall.SoundPath));
        Assert.True(host.StepUntil(() => ball.Snow.Position.X >= 3f, 200));
        // Read on the first step at or past x = 3, the stopX given above. The comparison a second
        // later is exact, so even one more step of growth would fail it.
        var grown = ball.Scale;
        Assert.True(grown > 1f);
        host.StepSeconds(1f);
        Assert.Equal(grown, ball.Scale);
        Assert.Equal(grown, ball.Snow.LocalScale.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_snowballs_reset_takes_it_back_up_unless_its_checkpoint_was_reached(bool reached)
    {
        using var host = StageFixture.Host(Frame);
        SnowBall ball = null!;
        CheckPoint checkPoint = null!;
        Playing(host, "Snow", () =>
        {
            checkPoint = StageFixture.Object("CheckPoint", new Vector2(-20, 0)).AddComponent<CheckPoint>();
            ball = HazardBuilders.SnowBall(new Vector2(0, 0), stopX: 30f, checkPoint);
            StageFixture.Player(Vector2.Zero);
        });
        host.StepSeconds(1.5f);
        // Set by hand: the checkpoint is 20 units from the player, so the outcome of the reset
        // hangs on this flag alone.
        checkPoint.CheckPointPlayer = reached;
        // Read before the reset, so the reached case can prove that the ball had left its start
        // and was not merely lying there untouched.
        var rolled = ball.Snow!.Position;

        ball.Initialization();
        host.Step();

        Assert.Equal(!reached, ball.SnowBody!.IsKinematic);
        if (reached)
        {
            Assert.NotEqual(Vector3.Zero, rolled);
            return;
        }
        Assert.Equal(Vector3.Zero, ball.Snow.Position);
        Assert.Equal(Vector2.Zero, ball.SnowBody.Velocity);
        Assert.Equal(1f, ball.Snow.LocalScale.X);
        Assert.False(ball.CanAction);
    }

    [Fact]
    public void A_blizzard_launches_flakes_in_turn_while_the_player_is_inside_and_its_flakes_finish_their_flight()
    {
        using var host = StageFixture.Host(Frame);
        Blizzard blizzard = null!;
        SceneObject player = null!;
        Playing(host, "Blizzard", () =>
        {
            blizzard = HazardBuilders.Blizzard(Vector2.Zero, maxSnow: 4);
            player = StageFixture.Player(new Vector2(-20, 0));
        });
        var flakes = blizzard._Snow;
        Assert.Equal(4, flakes.Length);
        var front = flakes[0]!.Transform.Find("Snow")!.SceneObject.GetComponent<SpriteRenderer>()!;
        var back = flakes[1]!.Transform.Find("Snow")!.SceneObject.GetComponent<SpriteRenderer>()!;
        // A flake's place in the array decides its layer: the first is drawn in front at order 0,
        // the second behind it at -5 with a darker tint.
        Assert.Equal(-3f, flakes[0]!.Transform.Position.Z);
        Assert.Equal(0, front.SortingOrder);
        Assert.Equal(-5, back.SortingOrder);
        Assert.InRange(back.Color.R, 0.5f, 0.8f);
        host.StepSeconds(1f);
        Assert.DoesNotContain(flakes, f => f!.CanAction);

        player.Transform.Position = Vector3.Zero;
        host.StepSeconds(1.4f);
        // 1.4 seconds must contain the third launch but not the fourth, so this count also pins
        // the time between launches.
        Assert.Equal(3, flakes.Count(f => f!.CanAction));
        var first = flakes[0]!;
        Assert.InRange(first.Size, 0.1f, 0.3f);
        Assert.Equal(first.Size, first.Snow!.LocalScale.X);
        Assert.InRange(MathF.Abs(first.PositionX), 0f, 1f);

        // Leaving stops new launches but not flights: two seconds later MoveCount is still 3 and
        // the fourth flake has not moved, while the third is in the air.
        player.Transform.Position = new Vector3(-20, 0, 0);
        host.StepSeconds(2f);
        Assert.Equal(3, blizzard.MoveCount);
        Assert.False(flakes[3]!.CanAction);
        Assert.True(flakes[2]!.CanAction);
        // A flake drifts down towards its target (which drifts left) and goes home when it gets there.
        Assert.True(host.StepUntil(() => !first.CanAction, 200));
        // The stored start positions are compared with Z set to 0, because the moving parts are
        // expected back on the zero plane whatever depth was stored.
        Assert.Equal(first.SnowPos with { Z = 0 }, first.Snow.Position);
        Assert.Equal(first.TargetPos with { Z = 0 }, first.Target!.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_blizzard_with_no_flake_does_nothing_and_with_one_relaunches_it_every_turn(int maxSnow)
    {
        using var host = StageFixture.Host(Frame);
        Blizzard blizzard = null!;
        Playing(host, "Blizzard", () =>
        {
            blizzard = HazardBuilders.Blizzard(Vector2.Zero, maxSnow);
            StageFixture.Player(Vector2.Zero);
        });
        host.StepSeconds(0.3f);
        if (maxSnow == 0)
        {
            // Taking the next flake from an empty pool by index or remainder would throw, so the
            // launcher gets over two seconds with the player inside to show that it launches
            // nothing.
            host.StepSeconds(2f);
            Assert.Empty(blizzard._Snow);
            return;
        }
        var flake = blizzard._Snow[0]!;
        Assert.True(flake.CanAction);
        var x = flake.Snow!.Position.X;
        var shift = flake.PositionX;
        host.StepSeconds(0.5f);
        // Launched again mid-flight: shifted sideways once more, still flying.
        Assert.True(flake.CanAction);
        Assert.NotEqual(shift, flake.PositionX);
        Assert.NotEqual(x, flake.Snow.Position.X, 3);
    }

    [Fact]
    public void A_spear_flies_along_the_launchers_facing_ignores_the_ground_for_a_second_and_sticks_for_three()
    {
        using var host = StageFixture.Host(Frame);
        FishSpearMachine machine = null!;
        Playing(host, "Spear", () =>
        {
            // An angle of -90 sends the spear along positive x, where the obstacles stand. At 2 to
            // 3 units a second it crosses the ground at 1.2 after roughly 0.4 to 0.6 seconds,
            // within the second in which ground is ignored. It meets the reeds at about 3 once
            // that second is over, so there only their layer lets it through.
            machine = HazardBuilders.SpearMachine(Vector2.Zero, angle: -90f);
            // A wall on another layer is flown through; the one on "Platforms" stops it.
            StageFixture.Box(StageFixture.Object("Reeds", new Vector2(3.2f, 0)), new Vector2(0.4f, 3));
            HazardBuilders.Ground(new Vector2(0, 0), new Vector2(0.4f, 3)).Transform.Position = new Vector3(6, 0, 0);
            HazardBuilders.Ground(new Vector2(0, 0), new Vector2(0.4f, 3)).Transform.Position = new Vector3(1.2f, 0, 0);
            HazardBuilders.Camera(Vector2.Zero);
        });
        var spears = machine._FishSpear;
        Assert.All(spears, s => Assert.Equal(Vector3.Zero, s!.Transform.Position));
        Assert.True(host.StepUntil(() => spears[0]!.CanAction, 100));
        Assert.Equal(1, spears.Count(s => s!.CanAction));
        var spear = spears[0]!;
        Assert.InRange(spear.Speed, 2f, 3f);
        Assert.True(Sounding(FishSpear.SoundPath));
        Assert.True(host.StepUntil(() => spear.TouchGorund, 100));
        var stuck = spear.Transform.Position;
        // The wall is centred on 6 and 0.4 wide, so its near face is at 5.8 and the spear has to
        // stop no further than that.
        Assert.InRange(stuck.X, 5.4f, 5.8f);
        Assert.Equal(0f, stuck.Y, 3);

        var killer = spear.NormalSpriteRenderer!;
        // After 2.5 seconds the spear still sticks but is fading; after 3.1 it is back at the
        // launcher, opaque again for its next flight.
        host.StepSeconds(2.5f);
        Assert.Equal(stuck, spear.Transform.Position);
        Assert.InRange(killer.MainAlpha, 0.2f, 0.8f);
        host.StepSeconds(0.6f);
        Assert.False(spear.CanAction);
        Assert.Equal(Vector3.Zero, spear.Transform.Position);
        Assert.Equal(1f, killer.MainAlpha);
    }

    [Fact]
    public void With_every_spear_out_a_launch_finds_none_and_waits_for_its_next_turn()
    {
        using var host = StageFixture.Host(Frame);
        FishSpearMachine machine = null!;
        Playing(host, "Spear", () => machine = HazardBuilders.SpearMachine(Vector2.Zero, angle: 0f));
        // Puts the whole pool in flight by hand, so the launcher has no free spear to pick. Its
        // 0.1 second delay then runs out within the three steps below.
        foreach (var spear in machine._FishSpear)
            spear!.SetAction(0f, 0.1f);
        machine.CanAction = true;
        machine.Delay = 0.1f;
        host.Step(3);
        // The used-up delay must be replaced even though nothing was launched; left near zero it
        // would fall outside this range.
        Assert.InRange(machine.Delay, 2.8f, 6f);
        Assert.All(machine._FishSpear, s => Assert.True(s!.CanAction));
    }

    [Fact]
    public void Clapping_stones_shut_at_one_unit_a_second_clap_once_part_at_half_that_and_freeze_when_the_player_leaves()
    {
        using var host = StageFixture.Host(Frame);
        ClapStones stones = null!;
        SceneObject player = null!;
        Playing(host, "Stones", () =>
        {
            stones = HazardBuilders.Stones(Vector2.Zero);
            player = StageFixture.Player(new Vector2(-20, 0));
        });
        var left = stones.LeftStone!;
        var right = stones.RightStone!;
        Assert.Equal(-1.5f, left.Position.X, 4);
        Assert.Equal(1.5f, right.Position.X, 4);

        player.Transform.Position = new Vector3(0, -0.8f, 0);
        // From 1.5 at one unit a second, a stone is at 1.0 after half a second and at 0.5 after a
        // full one. At 1.1 seconds it must stand at 0.5 and not have run past it.
        host.StepSeconds(0.5f);
        Assert.InRange(left.Position.X, -1.1f, -0.95f);
        Assert.False(stones.Effect!.ActiveSelf);
        host.StepSeconds(0.6f);
        Assert.Equal(-0.5f, left.Position.X, 4);
        Assert.Equal(0.5f, right.Position.X, 4);
        Assert.True(stones.Effect.ActiveSelf);
        Assert.True(Sounding(ClapStones.SoundPath));
        Assert.False(stones.SoundOn);

        // Open phase: half speed outward for four seconds, then shut again.
        host.StepSeconds(1.0f);
        Assert.False(stones.AttackOn);
        host.StepSeconds(1f);
        // Parting starts from 0.5 at half a unit a second, so this range stands for 0.2 to 0.7
        // units of travel, or 0.4 to 1.4 seconds.
        var parting = left.Position.X;
        Assert.InRange(parting, -1.2f, -0.7f);

        // The stones stop where they are instead of returning to 1.5, so they are compared with
        // the position read just before the player left.
        player.Transform.Position = new Vector3(-20, 0, 0);
        host.StepSeconds(2f);
        Assert.Equal(parting, left.Position.X, 3);
    }

    [Fact]
    public void The_stones_bodies_are_solid_only_in_the_grey_world_even_with_nobody_near()
    {
        using var host = StageFixture.Host(Frame);
        ClapStones stones = null!;
        Playing(host, "Stones", () => stones = HazardBuilders.Stones(Vector2.Zero));
        Assert.False(stones.LeftStoneColl!.Enabled);
        Assert.False(stones.RightStoneColl!.Enabled);
        // No player exists in this scene, so the colliders have to follow the world's mode by
        // themselves while CanAction stays false.
        World.type = ChangePlayType.GameType.reverse;
        host.Step();
        Assert.True(stones.LeftStoneColl.Enabled);
        Assert.True(stones.RightStoneColl.Enabled);
        Assert.False(stones.CanAction);
    }

    /// <summary>The sides the statue's eye glances to, in order, over <paramref name="seconds"/>.</summary>
    private static string Glances(HeadlessHost host, StoneStatue statue, float seconds)
    {
        var seen = new System.Text.StringBuilder();
        var holding = false;
        // Steps the host itself, so each call uses up that much of the sequence and whatever
        // follows carries on from there.
        for (var t = 0f; t < seconds; t += Frame)
        {
            host.Step();
            var x = statue.Eye!.Position.X;
            // Between the sides the eye reads as a blank, and blanks separate visits: frames read
            // as 1, 1, blank, 1 give "11". A long hold is therefore one glance and a repeated
            // digit two.
            var at = MathF.Abs(x - statue.EyeDirPos[0].X) < 1e-4f ? '0' : MathF.Abs(x - statue.EyeDirPos[1].X) < 1e-4f ? '1' : ' ';
            if (at != ' ' && !holding)
                seen.Append(at);
            holding = at != ' ';
        }
        return seen.ToString();
    }

    [Fact]
    public void The_statue_watches_only_in_the_grey_world_glancing_in_its_answers_order_then_blinks_and_starts_again()
    {
        using var host = StageFixture.Host(Frame);
        StoneStatue statue = null!;
        Playing(host, "Statue", () => statue = HazardBuilders.Statue(Vector2.Zero, "01101001"));
        host.StepSeconds(3f);
        Assert.Equal("", Glances(host, statue, 3f));
        // A lid scale of 1 is shut and 0.1 is open.
        Assert.Equal(1f, statue.Eyelid[0]!.LocalScale.Y);

        World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(0.5f);
        Assert.Equal(0.1f, statue.Eyelid[0]!.LocalScale.Y, 4);
        Assert.True(statue.CanAction);
        // Each glance: half a second out, half a second held, half a second back.
        Assert.Equal("01101001", Glances(host, statue, 8 * 1.6f));
        Assert.False(statue.CanAction);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, statue.Eyelid[1]!.LocalScale.Y);
        // Within a sequence the fourth glance lands after 3 * 1.5 + 0.5 = 5 seconds and the fifth
        // after 6.5. With the lids still to open again, seven seconds hold four, and 0110 shows
        // that they began at the first digit.
        Assert.Equal("0110", Glances(host, statue, 7f));
    }

    [Fact]
    public void Back_in_colour_mid_sequence_the_statue_shuts_its_eyes_and_starts_over_at_the_next_grey_world()
    {
        using var host = StageFixture.Host(Frame);
        StoneStatue statue = null!;
        Playing(host, "Statue", () => statue = HazardBuilders.Statue(Vector2.Zero, "11100000"));
        World.type = ChangePlayType.GameType.reverse;
        // Leaves time for the lids to open and for two glances but not a third, so the switch
        // below falls in mid-sequence.
        Assert.Equal("11", Glances(host, statue, 0.5f + 2 * 1.6f));

        World.type = ChangePlayType.GameType.normal;
        host.StepSeconds(0.5f);
        Assert.Equal(statue.EyePos, statue.Eye!.Position);
        Assert.Equal(0, statue.ActionCount);
        Assert.Equal(1f, statue.Eyelid[0]!.LocalScale.Y);

        World.type = ChangePlayType.GameType.reverse;
        // Carrying on from the third digit would give 1000; 1110 occurs in this answer only at its
        // beginning.
        Assert.Equal("1110", Glances(host, statue, 6.7f));
    }

    /// <summary>
    /// The working answers above have eight digits of 0 or 1. The first row here has four, the
    /// second has eight characters but one of them is an x.
    /// </summary>
    [Theory]
    [InlineData("0110")]
    [InlineData("0110x001")]
    public void A_statue_with_a_short_or_foreign_answer_keeps_its_eyes_shut(string answer)
    {
        using var host = StageFixture.Host(Frame);
        // Opened before the scene loads, so that a warning raised while the statue starts is
        // captured too.
        using var log = new LogCapture();
        StoneStatue statue = null!;
        Playing(host, "Statue", () => statue = HazardBuilders.Statue(Vector2.Zero, answer));
        World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(3f);
        Assert.False(statue.CanAction);
        Assert.Equal(statue.EyePos, statue.Eye!.Position);
        Assert.Contains(log.Warnings, l => l.Contains("StoneStatue", StringComparison.Ordinal));
    }
}
