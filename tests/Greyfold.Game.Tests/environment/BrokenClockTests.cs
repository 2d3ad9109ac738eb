/*
 * Measures the broken clock by watching its second hand frame by frame. Build sets up a clock with
 * three hands, a world switch and a player standing far away; Approach brings the player near;
 * Watch then runs the host and logs turns and sounds in the Stage. The tests compare those logs
 * with the expected beats, so the logs keep growing over several Watch calls until a test clears
 * them.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.environment;

/// <summary>The broken clock ticks in colour and taps its code with the second hand in the grey world.</summary>
public class BrokenClockTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Steps and Sounds run in parallel: a turn of the second hand adds one entry to both.
    /// </summary>
    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public AudioController Audio = null!;
        public BrokenClorck Clock = null!;
        public SceneObject Player = null!;
        public readonly List<float> Steps = [];
        public readonly List<string> Sounds = [];
    }

    private static Stage Build(HeadlessHost host, string answer)
    {
        // Clips of a tenth of a second have ended long before the next tick, so Watch finds just
        // the one that has started.
        StageFixture.SilentClips(host, 0.1f);
        var s = new Stage();
        host.LoadScene("Clock", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Audio = new SceneObject("AudioController").AddComponent<AudioController>();
            // The clock's trigger box is three units wide, so the player placed at x = -20 starts
            // well out of reach.
            var clock = StageFixture.Object("BrokenClock", Vector2.Zero);
            StageFixture.Box(clock, new Vector2(3, 3), trigger: true);
            var centre = new Vector2(0, 2.5f);
            for (var i = 0; i < 3; i++)
            {
                // Each hand hangs from the clock's centre and points up, its middle half a unit out.
                var hand = StageFixture.Object(i.ToString(System.Globalization.CultureInfo.InvariantCulture), centre + new Vector2(0, 0.5f));
                hand.Transform.SetParent(clock.Transform);
                StageFixture.Object("Pos" + i, centre).Transform.SetParent(clock.Transform);
            }
            // The test does not fill ClockHand or ClockPos itself, so the hands and their pivots
            // are put in place before the component is added.
            s.Clock = clock.AddComponent<BrokenClorck>();
            s.Clock.Answer = answer;
            s.Player = StageFixture.Player(new Vector2(-20, 0));
        });
        host.Step();
        return s;
    }

    /// <summary>How far a hand has turned clockwise from twelve, in degrees (-180 to 180).</summary>
    private static float Clockwise(Stage s, int hand) => -MathUtil.Angle180(s.Clock.ClockHand[hand]!.EulerAngles.Z);

    /// <summary>Runs, noting each change of the second hand and each sound as it starts.</summary>
    private static void Watch(HeadlessHost host, Stage s, float seconds)
    {
        // Rounded up, so a run is never shorter than asked: 1.9 seconds is about 114 frames.
        var frames = (int)MathF.Ceiling(seconds / Frame);
        for (var f = 0; f < frames; f++)
        {
            var before = Clockwise(s, 2);
            host.Step();
            // A plain difference is enough because the hand stays within 18 degrees of twelve in
            // these tests, far from the jump between 180 and -180.
            var turned = Clockwise(s, 2) - before;
            if (MathF.Abs(turned) > 1e-3f)
            {
                // Rounding removes the float noise, so the lists can be compared with exact values
                // such as 6.
                s.Steps.Add(MathF.Round(turned, 3));
                var playing = s.Audio.OneShotSource.Where(src => src.IsPlaying).Select(src => src.clip!.Name).ToList();
                // Several clips at once are joined with a plus sign, which matches no expected
                // name and so fails the comparison.
                s.Sounds.Add(playing.Count == 1 ? playing[0] : string.Join("+", playing));
            }
        }
    }

    private static void Approach(HeadlessHost host, Stage s)
    {
        // The step after the move lets the clock notice the player before any watching begins.
        s.Player.Transform.Position = new Vector3(0, 1, 0);
        host.Step();
    }

    [Fact]
    public void In_colour_it_ticks_every_second_while_the_player_is_near()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, "01");
        Watch(host, s, 2f);
        Assert.Empty(s.Steps);

        Approach(host, s);
        Watch(host, s, 3.05f);

        Assert.Equal([6f, 6f, 6f], s.Steps);
        Assert.Equal([BrokenClorck.TickPath, BrokenClorck.TockPath, BrokenClorck.TickPath], s.Sounds);
        // Three ticks move the minute hand 3 x 0.1 = 0.3 degrees and the hour hand 3 x 0.0017 =
        // 0.0051.
        Assert.Equal(0.3f, Clockwise(s, 1), 3);
        Assert.Equal(3 * (360f - 359.9983f), Clockwise(s, 0), 3);
        var tip = s.Clock.ClockHand[2]!.Position - s.Clock.ClockPos[2]!.Position;
        // The hand's middle is still half a unit from the pivot, so it turned about the clock's
        // centre and not about itself.
        Assert.Equal(0.5f, tip.Length(), 4);
    }

    /// <summary>
    /// A 0 in the answer is a tap clockwise and a 1 a tap back, so "0110" gives 6, -6, -6, 6 and
    /// leaves the hand where it began. The code starts after a pause, which is why the first 1.9
    /// seconds must be still.
    /// </summary>
    [Fact]
    public void In_the_grey_world_the_second_hand_taps_the_code_once_per_visit()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, "0110");
        Approach(host, s);
        s.World.type = ChangePlayType.GameType.reverse;

        Watch(host, s, 1.9f);
        Assert.Empty(s.Steps);
        Watch(host, s, 6f);
        Assert.Equal([6f, -6f, -6f, 6f], s.Steps);
        Assert.False(s.Clock.SignOn);

        // Back to colour and into the grey world again: the code shows again.
        s.World.type = ChangePlayType.GameType.normal;
        // The clock has to live through a frame in colour, or it would not see that the world had
        // changed.
        host.Step();
        s.World.type = ChangePlayType.GameType.reverse;
        s.Steps.Clear();
        Watch(host, s, 6f);
        Assert.Equal([6f, -6f, -6f, 6f], s.Steps);
    }

    /// <summary>
    /// The pause and two taps fit into 3.1 seconds. Two of the four taps are then still to come, so
    /// the silence afterwards is due to the player leaving and not to the code having ended.
    /// </summary>
    [Fact]
    public void Walking_away_stops_the_code_and_the_clock()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, "0000");
        Approach(host, s);
        s.World.type = ChangePlayType.GameType.reverse;
        Watch(host, s, 3.1f);
        Assert.Equal(2, s.Steps.Count);

        s.Player.Transform.Position = new Vector3(-20, 0, 0);
        Watch(host, s, 4f);

        Assert.Equal(2, s.Steps.Count);
    }
}
