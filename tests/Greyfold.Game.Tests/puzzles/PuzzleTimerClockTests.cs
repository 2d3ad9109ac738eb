/*
 * Checks a clock puzzle whose two hands must each come to rest on a marker. The colour hand turns
 * in the normal world, the grey hand only in the reverse world while its button is held, and
 * neither turns before the camera zone is near. Build sets up the scene, Play runs a short script
 * of mode changes, button steps and waits, and the tests read Claer, with the colour hand at index
 * 0 and the grey one at 1. When both are set, the clock rewards its target once.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>
/// A clock with both hands pointing up and both markers at three o'clock, the colour hand's at its long tip and the
/// grey hand's at its short one: a hand reaches its marker after 2.25 s of turning at 40° a second.
/// </summary>
public class PuzzleTimerClockTests
{
    private sealed class Stage
    {
        public PuzzleTimerClock Clock = null!;
        public TimerPin Colour = null!;
        public TimerPin Grey = null!;
        public ChangePlayType World = null!;
        public SceneObject Camera = null!;
        public SceneObject OuterMarker = null!;
        public CountingReward Reward = null!;
    }

    /// <summary>
    /// Counts the calls, so that a reward given twice shows up as well as one never given.
    /// </summary>
    private sealed class CountingReward : Behaviour, IRewardReceiver
    {
        public int Rewards;

        public void Reward() => Rewards++;
    }

    private static Stage Build(HeadlessHost host, bool cameraNear = true)
    {
        var s = new Stage();
        host.LoadScene("clock", _ =>
        {
            s.World = new SceneObject("World").AddComponent<ChangePlayType>();
            PuzzleFixture.Camera();
            s.Reward = new SceneObject("Gate").AddComponent<CountingReward>();
            // The zone's box is 8 wide, so at x = 40 it is far from the clock and at the origin it
            // covers it.
            s.Camera = StageFixture.Object("CameraZone", cameraNear ? Vector2.Zero : new Vector2(40, 0), "MainCamera");
            StageFixture.Box(s.Camera, new Vector2(8, 8), trigger: true);
            var clock = new SceneObject("Clock");
            PuzzleFixture.LookPoint(clock, new Vector2(0, 3));
            s.Colour = Hand(clock, "Long", 1.5f, true);
            s.Grey = Hand(clock, "Short", 0.9f, false);
            s.OuterMarker = Marker(new Vector2(1.5f, 0));
            Marker(new Vector2(0.9f, 0));
            // Added after the hands and markers, so they are in place when the clock starts.
            s.Clock = clock.AddComponent<PuzzleTimerClock>();
            s.Clock.Target = s.Reward.SceneObject;
        });
        host.Step();
        return s;
    }

    private static TimerPin Hand(SceneObject clock, string name, float length, bool colour)
    {
        var hand = new SceneObject(name);
        hand.Transform.SetParent(clock.Transform);
        // The offset puts the box at the hand's tip, where it swings as the hand rotates. Tips at
        // 1.5 and 0.9 are further apart than the 0.2 boxes, so each hand meets only its own
        // marker.
        StageFixture.Box(hand, new Vector2(0.2f, 0.2f), trigger: true).Offset = new Vector2(0, length);
        var pin = hand.AddComponent<TimerPin>();
        pin.NormalType = colour;
        return pin;
    }

    private static SceneObject Marker(Vector2 at)
    {
        var marker = StageFixture.Object("Marker", at, TimerPin.MarkerTag);
        StageFixture.Box(marker, new Vector2(0.2f, 0.2f), trigger: true);
        return marker;
    }

    /// <summary>
    /// Clockwise turning counts down from 360, so a hand that has turned 130 degrees reads 230.
    /// </summary>
    private static float Angle(TimerPin hand) => hand.Transform.LocalEulerAngles.Z;

    /// <summary>"N" / "R" the world's mode, "M+" / "M-" the girl steps on / off the grey hand's button, a number waits that long.</summary>
    private static void Play(HeadlessHost host, Stage s, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "N":
                case "R":
                    s.World.type = step == "R" ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
                    // One step lets the hands see the new mode. At 60 steps a second this is at
                    // most 0.7 degrees of turning, well within the overlap of tip and marker.
                    host.Step();
                    break;
                case "M+":
                case "M-":
                    s.Grey.SetMoved(step == "M+");
                    host.Step();
                    break;
                default:
                    host.StepSeconds(float.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    /// <summary>
    /// At 40 degrees a second, 2.25 s is the 90 degrees to the marker, while 2.7 s is 108 degrees,
    /// too far past it to touch. In the last row 1 s and 1.25 s on the button add up to the same 90
    /// degrees.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Scripts() => new()
    {
        // what, script, colour hand set, grey hand set (both: solved)
        { "the colour hand passes its marker in colour", "3", false, false },
        { "going grey while the colour hand rests on its marker sets it", "2.25 R 1", true, false },
        { "going grey too late leaves it standing past the marker", "2.7 R 1", false, false },
        { "the grey hand stands still in colour even with the girl on its button", "M+ 2.25 M- 0.8 R", false, false },
        { "both set one after the other solve the clock", "2.25 R M+ 2.25 M- 0.2", true, true },
        { "the grey hand stepped off short of its marker, then on it", "2.25 R M+ 1 M- 0.5 M+ 1.25 M- 0.2", true, true },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_hand_is_set_only_when_it_rests_on_its_marker_at_the_right_time(string what, string script, bool colour, bool grey)
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host);
        Play(host, s, script);
        Assert.True(colour == s.Clock.Claer[0], $"{what}: colour hand");
        Assert.Equal(grey, s.Clock.Claer[1]);
        var solved = colour && grey;
        // CnaAction stays true until both hands are set and is false from then on.
        Assert.Equal(!solved, s.Clock.CnaAction);
        Assert.Equal(solved ? 1 : 0, s.Reward.Rewards);
        // A set hand stops where it is.
        var set = colour ? s.Colour : grey ? s.Grey : null;
        if (set is null)
            return;
        var angle = Angle(set);
        // Gives each hand the conditions it turns under: colour for a second, then grey with the
        // button held. A hand that is set must ignore both.
        Play(host, s, "N M+ 1 R 1");
        Assert.Equal(angle, Angle(set), 2);
        // Still none when only the colour hand was set, since the grey one gets just a second,
        // about 40 degrees, and stays short of its marker.
        Assert.Equal(solved ? 1 : 0, s.Reward.Rewards);
    }

    [Fact]
    public void A_hand_waits_for_the_camera_and_a_set_hand_that_loses_its_marker_turns_on()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, cameraNear: false);
        host.StepSeconds(1f);
        Assert.Equal(0f, Angle(s.Colour), 2);
        s.Camera.Transform.Position = Vector3.Zero;
        Play(host, s, "2.25 R 0.5");
        Assert.True(s.Clock.Claer[0]);

        // Taking the marker away in the grey world leaves the hand standing for the next 0.1 s; it
        // turns on only when colour returns.
        s.OuterMarker.Transform.Position = new Vector3(-20, 0, 0);
        Play(host, s, "0.1 N 1");
        Assert.False(s.Clock.Claer[0]);
        Assert.False(s.Colour.Clear);
        // The 90 degrees to the marker plus one more second at 40 make 130, read as 230, with 5
        // degrees allowed either way.
        Assert.InRange(Angle(s.Colour), 360f - 135f, 360f - 125f);
    }
}
