/*
 * Checks two spike hazards: one that travels between waypoints and one that drops on a player
 * below it. Their scenes are built by hand, with the fields set inside the load callback so that
 * they are in place before the first step. The tests then run steps of 0.05 seconds, switch the
 * world's mode or move the player, and compare positions with speed multiplied by time. Tests of
 * the falling spike share Build, which returns the scene's objects in a Stage after one step has
 * run.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class SpikeTests
{
    private const float Frame = 0.05f;

    [Fact]
    public void A_waypoint_spike_holds_in_reverse_and_resumes_the_same_leg()
    {
        using var host = StageFixture.Host(Frame);
        ChangePlayType world = null!;
        SpineType spike = null!;
        host.LoadScene("Spike", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            spike = StageFixture.Object("Spine", Vector2.Zero).AddComponent<SpineType>();
            // One leg of two units at one unit a second takes two seconds, so the half second run
            // below leaves the spike about 0.5 up, well inside the leg.
            spike.channel = [Vector2.Zero, new Vector2(0, 2)];
            spike.MoveSpeed = [1, 1];
            spike.Delay = [0, 0];
            spike.SingleAction = true;
        });
        host.Step(10);
        var y = spike.Transform.Position.Y;
        Assert.InRange(y, 0.4f, 0.6f);

        world.type = ChangePlayType.GameType.reverse;
        host.Step(10);
        Assert.Equal(y, spike.Transform.Position.Y, 4);

        world.type = ChangePlayType.GameType.normal;
        host.Step(2);
        // Two steps add 0.1 at this speed, so the spike neither waits nor jumps ahead to make up
        // for the time it was held. MoveCount at 1 shows that it is still on the first leg.
        Assert.Equal(y + 2 * Frame, spike.Transform.Position.Y, 3);
        Assert.Equal(1, spike.MoveCount);
    }

    /// <summary>
    /// The rows give a third waypoint with no speed or delay for it, then a path that lacks one
    /// delay, then a complete path with a code of only two characters.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2, "")]
    [InlineData(2, 2, 1, "")]
    [InlineData(2, 2, 2, "12")]
    public void A_spike_with_a_broken_path_or_code_stays_safe(int waypoints, int speeds, int delays, string code)
    {
        using var host = StageFixture.Host(Frame);
        SpineType spike = null!;
        host.LoadScene("Spike", _ =>
        {
            spike = StageFixture.Object("Spine", Vector2.Zero).AddComponent<SpineType>();
            spike.channel = Enumerable.Range(0, waypoints).Select(i => new Vector2(0, i)).ToArray();
            spike.MoveSpeed = Enumerable.Repeat(1f, speeds).ToArray();
            spike.Delay = new float[delays];
            spike.SingleAction = true;
        });
        if (code.Length > 0)
            spike.SetType(true, code);
        host.Step(100);

        // A short code drops the puzzle mode; a short path keeps the spike at rest.
        Assert.False(spike.PuzzleType);
        // Skipped for the last row: its path is complete, so that spike is free to move.
        if (waypoints > speeds || waypoints > delays)
            Assert.Equal(Vector3.Zero, spike.Transform.Position);
    }
}

public class FallSpineTests
{
    private const float Frame = 0.05f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public FallSpineType Spine = null!;
        public Transform Killer = null!;
        public SceneObject Damage = null!;
        public CheckPoint CheckPoint = null!;
        public SceneObject Player = null!;
    }

    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("Fall", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.CheckPoint = StageFixture.Object("CheckPoint", new Vector2(-10, 0)).AddComponent<CheckPoint>();
            var obj = StageFixture.Object("FallSpine", new Vector2(0, 1));
            // Centred on y = 1 and four high, the trigger reaches from -1 to 3, which covers the
            // spot at y = 0.2 where the tests put the player.
            StageFixture.Box(obj, new Vector2(1, 4), trigger: true);
            s.Spine = obj.AddComponent<FallSpineType>();
            // Makes the spike idle while the world is in reverse; the mode test below depends on
            // this choice.
            s.Spine.reverseType = FallSpineType.ReverseType.Inactivity;
            s.Spine.Speed = 10;
            s.Spine.Delay = 0.2f;
            s.Spine.CanBehavior = true;
            s.Spine._CheckPoint = s.CheckPoint;
            // Placed before it is parented, and the tests expect it still at world height 3
            // afterwards. StopPos at height 0 is where it has to land.
            var killer = StageFixture.Object("Killer", new Vector2(0, 3));
            killer.Transform.SetParent(obj.Transform);
            s.Killer = killer.Transform;
            s.Damage = StageFixture.Object("Damage", new Vector2(0, 3));
            s.Damage.Transform.SetParent(killer.Transform);
            StageFixture.Object("StopPos", new Vector2(0, 0)).Transform.SetParent(obj.Transform);
            s.Player = StageFixture.Player(new Vector2(20, 0));
        });
        host.Step();
        return s;
    }

    [Fact]
    public void It_falls_on_a_player_underneath_and_lands_harmless()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Player.Transform.Position = new Vector3(0, 0.2f, 0);
        // The 0.2 second delay and a drop of 3 units at speed 10 take about 0.5 seconds, so the
        // fall is over well within this one second.
        host.Step(20);

        Assert.True(s.Spine.EndActivity);
        Assert.Equal(0f, s.Killer.Position.Y, 4);
        Assert.False(s.Damage.ActiveSelf);
    }

    [Fact]
    public void In_an_inactive_mode_it_ignores_the_player_until_the_mode_changes()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.World.type = ChangePlayType.GameType.reverse;
        s.Player.Transform.Position = new Vector3(0, 0.2f, 0);
        host.Step(20);
        Assert.False(s.Spine.AttackOn);
        Assert.Equal(3f, s.Killer.Position.Y, 4);

        // The player has been inside the trigger since before the switch, so the spike has to
        // react to someone already there and not only to a fresh entry.
        s.World.type = ChangePlayType.GameType.normal;
        host.Step(2);
        Assert.True(s.Spine.AttackOn);
    }

    [Theory]
    [InlineData(false, 3f, true)]
    [InlineData(true, 0f, false)]
    public void The_respawn_reset_puts_it_back_unless_its_checkpoint_was_reached(bool reached, float y, bool damage)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Player.Transform.Position = new Vector3(0, 0.2f, 0);
        host.Step(20);
        // The player goes away first, so that nobody underneath can set the spike off again once
        // it is reset.
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        host.Step();
        s.CheckPoint.CheckPointPlayer = reached;

        s.Spine.Initialization();
        host.Step();

        Assert.Equal(y, s.Killer.Position.Y, 4);
        Assert.Equal(damage, s.Damage.ActiveSelf);
        Assert.Equal(reached, s.Spine.EndActivity);
    }
}
