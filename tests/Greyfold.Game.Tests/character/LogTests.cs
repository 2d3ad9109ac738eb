/*
 * Checks a log that holds the rider on top of it and turns their walking input into rolling
 * between two limits. Build stands the log at its left limit with the rider already on it. The
 * tests then set the input, step, and compare the log's position with the rider's and with the
 * rider's speed multiplier, which is 0 while they are held and 1 when they can walk.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class LogTests
{
    private const float Frame = 1f / 60f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public AudioController Audio = null!;
        public LogType Log = null!;
        public Rider Rider = null!;
    }

    /// <summary>A log standing at its left limit (x = 0; the right limit at 3) with the rider on top.</summary>
    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("Log", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Audio = SwingBuilders.Audio(host);
            s.Log = SwingBuilders.Log(Vector2.Zero, left: 0f, right: 3f);
            s.Rider = Rider.At(new Vector2(0, 0.6f));
        });
        // Lets the rider settle, so that the log has noticed and held them before a test begins.
        host.Step(3);
        return s;
    }

    /// <summary>
    /// Rolling is judged by ear: the log counts as rolling while its sound loops on the audio
    /// controller.
    /// </summary>
    private static bool Rolling(Stage s) => SwingBuilders.LoopOn(s.Audio, LogType.SoundPath);

    [Fact]
    public void The_rider_is_held_and_the_input_rolls_the_log_against_it_between_its_limits()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Assert.True(s.Log.PlayerOn);
        // The multiplier keeps the rider from walking, but their input is still there for the log
        // to read.
        Assert.Equal(0f, s.Rider.Walk.MovementSpeedMultiplier);

        // At the left limit, pushing right does nothing.
        s.Rider.Input.SetHorizontalMovement(1);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, s.Log.Transform.Position.X);
        Assert.Equal(0f, s.Rider.Feet.X, 2);
        Assert.False(Rolling(s));

        // Pushing left rolls it right, at 0.3 a second, the picture turning; the rider goes with it.
        s.Rider.Input.SetHorizontalMovement(-1);
        host.StepSeconds(1f);
        Assert.Equal(0.3f, s.Log.Transform.Position.X, 2);
        Assert.Equal(s.Log.Transform.Position.X, s.Rider.Feet.X, 2);
        Assert.NotEqual(0f, s.Log.Log!.Transform.EulerAngles.Z, 0);
        Assert.True(Rolling(s));

        // It passes its right limit by at most one frame's roll.
        host.StepSeconds(12f);
        Assert.InRange(s.Log.Transform.Position.X, 3f, 3f + LogType.RollSpeed * Frame + 1e-4f);
        Assert.False(Rolling(s));
    }

    [Fact]
    public void In_a_stop_mode_the_rider_walks_off_and_flipping_back_holds_them_again()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Log.reverseType = LogType.ReverseType.Stop;
        s.World.type = ChangePlayType.GameType.reverse;
        host.Step();
        // The log has let go, so the input that would have rolled it right now walks the rider
        // left.
        Assert.Equal(1f, s.Rider.Walk.MovementSpeedMultiplier);
        s.Rider.Input.SetHorizontalMovement(-1);
        host.Step(6);
        Assert.Equal(0f, s.Log.Transform.Position.X);
        Assert.True(s.Rider.Feet.X < -0.1f);

        s.World.type = ChangePlayType.GameType.normal;
        // The rider has walked for only six frames and is still on the log, so one frame is enough
        // to hold them again.
        host.Step();
        Assert.Equal(0f, s.Rider.Walk.MovementSpeedMultiplier);
    }

    [Fact]
    public void Switched_off_it_neither_rolls_nor_drags_and_the_rider_stays_as_they_were_until_they_leave()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Log.SetBehavior(false);
        // Put off centre on purpose: a working log would pull the rider along with itself, while a
        // switched-off one must leave them at 0.3.
        s.Rider.Controller.Teleport(new Vector3(0.3f, 0.6f, 0));
        s.Rider.Input.SetHorizontalMovement(-1);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, s.Log.Transform.Position.X);
        Assert.Equal(0.3f, s.Rider.Feet.X, 3);
        // Switching off does not release the rider, who cannot walk away and has to be teleported.
        Assert.Equal(0f, s.Rider.Walk.MovementSpeedMultiplier);

        s.Rider.Controller.Teleport(new Vector3(-5, 0.6f, 0));
        // Leaving is still noticed while the log is off, and gives the walking speed back.
        host.Step(2);
        Assert.False(s.Log.PlayerOn);
        Assert.Equal(1f, s.Rider.Walk.MovementSpeedMultiplier);
    }

    [Fact]
    public void The_reset_puts_it_back_level_where_it_started_and_gives_a_rider_it_still_held_their_walking_back()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Rider.Input.SetHorizontalMovement(-1);
        host.StepSeconds(2f);
        // Depth and tilt are spoiled by hand, since rolling moves the log only along x; the reset
        // must restore these as well.
        s.Log.Transform.Position = s.Log.Transform.Position with { Z = 0.5f };
        s.Log.Transform.EulerAngles = new Vector3(0, 0, 30);

        // No frame follows this call, so the reset itself has to let go of the rider, who has not
        // left the log.
        s.Log.Initialization();

        Assert.Equal(Vector3.Zero, s.Log.Transform.Position);
        Assert.Equal(Quaternion.Identity, s.Log.Transform.Rotation);
        Assert.False(s.Log.PlayerOn);
        Assert.Equal(1f, s.Rider.Walk.MovementSpeedMultiplier);
    }
}
