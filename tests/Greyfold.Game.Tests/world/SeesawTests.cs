/*
 * Checks a seesaw that tilts under a player standing on it, levels out when the player leaves, and
 * plays a looping sound while it moves. Build loads the seesaw, the audio, the world mode and a
 * player parked far off to the side, then takes one step. Tests move the player by setting its
 * position directly, step a couple of frames so the seesaw notices, and then read its angle,
 * PlayerOn and the sound loop.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class SeesawTests
{
    private const float Frame = 0.02f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public AudioController Audio = null!;
        public SeesawType Seesaw = null!;
        public SceneObject Player = null!;
    }

    private static Stage Build(HeadlessHost host, Action<SeesawType>? setup = null)
    {
        var s = new Stage();
        host.LoadScene("Seesaw", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Audio = SwingBuilders.Audio(host);
            s.Seesaw = SwingBuilders.Seesaw(Vector2.Zero);
            setup?.Invoke(s.Seesaw);
            // Starts 20 units away so the plank is level and empty until a test moves the player
            // onto it. The tag, layer and trigger box are set here to make it count as the player.
            s.Player = StageFixture.Object("Pomme", new Vector2(20, 0), "Player");
            s.Player.Layer = LayerMask.NameToLayer("Player");
            StageFixture.Box(s.Player, new Vector2(0.5f, 0.5f), trigger: true);
        });
        host.Step();
        return s;
    }

    /// <summary>
    /// Runs from 0 to 360, so a plank 20 degrees down on the right reads 340. Use Angle180 wherever
    /// a comparison may cross level.
    /// </summary>
    private static float Angle(Stage s) => s.Seesaw.Transform.EulerAngles.Z;

    private static bool Rocking(Stage s) => SwingBuilders.LoopOn(s.Audio, SeesawType.SoundPath);

    [Fact]
    public void A_player_half_a_unit_right_tilts_it_at_fifteen_degrees_a_second_to_its_limit_and_off_it_levels_out()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);

        s.Player.Transform.Position = new Vector3(0.5f, 0.3f, 0);
        host.Step(2);
        Assert.True(s.Seesaw.PlayerOn);
        Assert.Equal(15f, s.Seesaw.AddPower, 3);
        var before = Angle(s);
        host.StepSeconds(0.5f);
        // 15 degrees a second for half a second is 7.5, negative because the right side goes down.
        // The difference is wrapped because the raw angle drops from near 360.
        Assert.Equal(-7.5f, MathUtil.Angle180(Angle(s) - before), 0);
        Assert.True(Rocking(s));

        // It stops at 340 (20 down on the right) and falls silent.
        host.StepSeconds(1.5f);
        // Two seconds at 15 would be 30 degrees, so the limit has to stop it. One frame adds 0.3,
        // and the range leaves room for that much overshoot.
        Assert.InRange(Angle(s), 339.5f, 340f);
        host.Step(5);
        Assert.False(Rocking(s));

        // Off it: back up at 15 degrees a second, snapping level within a degree.
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        host.Step(2);
        Assert.False(s.Seesaw.PlayerOn);
        Assert.Equal(0f, s.Seesaw.AddPower);
        host.StepSeconds(0.5f);
        // Half a second at 15 brings it from about -20 to -12.5.
        Assert.Equal(-12.5f, MathUtil.Angle180(Angle(s)), 0);
        Assert.True(Rocking(s));
        host.StepSeconds(1.5f);
        // The remaining 12.5 degrees take under a second, and the snap makes the result exactly
        // level, so no tolerance is needed.
        Assert.Equal(Quaternion.Identity, s.Seesaw.Transform.Rotation);
        host.Step(3);
        Assert.False(Rocking(s));
    }

    [Fact]
    public void A_player_on_the_left_tilts_it_down_on_the_left_to_its_other_limit()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Player.Transform.Position = new Vector3(-1f, 0.3f, 0);
        host.StepSeconds(2f);
        // The last step may carry it a little past 20, and the range allows 0.7 for that.
        Assert.InRange(Angle(s), 20f, 20.7f);
    }

    [Fact]
    public void In_a_stop_mode_it_holds_its_tilt_and_is_silent_but_still_knows_the_player_is_on()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Player.Transform.Position = new Vector3(1f, 0.3f, 0);
        host.StepSeconds(0.4f);
        var tilt = Angle(s);
        // Between 5 and 20 degrees down on the right: clearly tilted, so that holding the tilt
        // means something.
        Assert.InRange(tilt, 340f, 355f);

        // Reverse is Stop by default: the tilted plank holds as a ramp, with or without the player.
        s.World.type = ChangePlayType.GameType.reverse;
        host.Step(3);
        Assert.False(Rocking(s));
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        host.Step(2);
        // Coming back on the left would push the plank the other way if the stop mode let the
        // player's weight through.
        s.Player.Transform.Position = new Vector3(-1f, 0.3f, 0);
        host.StepSeconds(1f);
        Assert.Equal(tilt, Angle(s), 3);
        Assert.True(s.Seesaw.PlayerOn);
        Assert.False(Rocking(s));

        s.World.type = ChangePlayType.GameType.normal;
        host.StepSeconds(0.5f);
        // The player is now on the left, so the angle must rise. Signed angles keep this true even
        // if the plank swings past level, where the raw value falls from near 360 to near 0.
        Assert.True(MathUtil.Angle180(Angle(s)) > MathUtil.Angle180(tilt));
    }

    [Fact]
    public void A_player_in_the_zone_but_not_on_the_plank_does_not_weigh_it()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // Inside the zone, above the standing ray.
        s.Player.Transform.Position = new Vector3(0.8f, 0.9f, 0);
        host.StepSeconds(0.5f);
        Assert.False(s.Seesaw.PlayerOn);
        Assert.Equal(Quaternion.Identity, s.Seesaw.Transform.Rotation);
    }

    [Fact]
    public void Seats_turn_against_the_plank_and_stay_upright()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, seesaw =>
        {
            // The seats are added during the scene build, before the first step. The test never
            // sets CheckChild, so the seesaw has to turn it on by itself.
            SwingBuilders.Child(seesaw.SceneObject, "RPos", new Vector2(1, 0));
            SwingBuilders.Child(seesaw.SceneObject, "LPos", new Vector2(-1, 0));
        });
        s.Player.Transform.Position = new Vector3(1f, 0.3f, 0);
        host.StepSeconds(0.5f);
        Assert.True(s.Seesaw.CheckChild);
        // The plank must really be tilted, or upright seats would prove nothing. A plank at -20
        // needs its seats turned +20 to read 0.
        Assert.NotEqual(0f, MathUtil.Angle180(Angle(s)), 1);
        Assert.Equal(0f, MathUtil.Angle180(s.Seesaw.RPos!.Transform.EulerAngles.Z), 2);
        Assert.Equal(0f, MathUtil.Angle180(s.Seesaw.LPos!.Transform.EulerAngles.Z), 2);
    }
}
