/*
 * Checks the input script format, its playback through ReplayRunner, and the recording of live
 * input into a script. Parsed events are fed to a headless host frame by frame, and behaviours
 * such as Recorder and Seer note what the game sees through the ordinary input queries. An event
 * takes effect in the frame that begins at its time, so expected frame numbers follow from the
 * script times and the frame length. The last test closes the loop by replaying a recorded script
 * and comparing each frame.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Input;

public sealed class InputScriptTests
{
    /// <summary>
    /// Gives the tests a small map of their own, so they do not depend on the shipped bindings.
    /// </summary>
    private const string Map = """
        {
          "axes": [ { "name": "Player1_Horizontal", "positiveKeys": ["RightArrow"], "negativeKeys": ["LeftArrow"] } ],
          "buttons": [ { "name": "Player1_Jump", "keys": ["Space"] } ]
        }
        """;

    [Fact]
    public void ParsesTimesActionsAndComments()
    {
        // A time with a plus counts from the previous line: 0.5 + 1 = 1.5, then 1.5 + 0.5 = 2.0. A
        // tap becomes a press and a release, so the tap of 0.25 starting at 2.0 ends at 2.25. The
        // end line sets EndTime and adds no event.
        var s = InputScript.Parse("""
            # walk right, hop twice
            0.5   hold    Player1_Horizontal 1   # forced axis
            +1    tap     Player1_Jump
            +0.5  tap     Player1_Jump 0.25
            3     release Player1_Horizontal
            4     end
            """);
        Assert.Equal(4, s.EndTime);
        Assert.Equal(
            [(0.5, InputScriptAction.Hold), (1.5, InputScriptAction.Press), (1.5, InputScriptAction.Release), (2.0, InputScriptAction.Press), (2.25, InputScriptAction.Release), (3.0, InputScriptAction.Release)],
            s.Events.Select(e => (e.Time, e.Action)));
        // A tap without a length has both events at 1.5; this flag puts the release off to the
        // following frame, so the press can be seen.
        Assert.True(s.Events[2].NextFrame);
    }

    [Theory]
    [InlineData("x hold A 1", "expected a time")]
    [InlineData("1 jump A", "unknown action")]
    [InlineData("1 hold A", "hold needs a value")]
    [InlineData("2 press A\n1 release A", "goes back")]
    [InlineData("1 hold A fast", "expected a number")]
    [InlineData("1 press", "needs an input name")]
    [InlineData("1 press Pad0.Jump", "no pad input")]
    [InlineData("1 connect Pad7 Some pad", "needs a pad slot")]
    public void BrokenLinesNameTheLine(string text, string message)
    {
        // The script name is passed in so that the error can point to its source.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "proof.inputs"));
        Assert.Contains("proof.inputs:", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<(int frame, string what)> Seen = [];

        protected internal override void OnUpdate()
        {
            // The Engine prefix is needed because plain Input would mean the enclosing test
            // namespace.
            if (Engine.Input.GetButtonDown("Player1_Jump"))
                Seen.Add((Time.Frame, "jump"));
            if (Engine.Input.GetKeyDown(KeyCode.Return))
                Seen.Add((Time.Frame, "return"));
            // A held axis is true in every frame, so walking is noted only the first time; the key
            // checks above fire just on the frame of the press.
            if (Engine.Input.GetAxisRaw("Player1_Horizontal") > 0.5f && Seen.All(s => s.what != "walk"))
                Seen.Add((Time.Frame, "walk"));
        }
    }

    [Fact]
    public void TheRunnerPlaysEventsOnTheirFramesAndStopsAtTheEnd()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.UseScriptedInput(InputMap.Parse(Map));
        Recorder r = null!;
        host.LoadScene("t", _ => r = new SceneObject("r").AddComponent<Recorder>());
        var frames = ReplayRunner.Run(host, InputScript.Parse("""
            0.2  hold Player1_Horizontal 1
            0.5  tap  Player1_Jump
            0.7  tap  Return
            1.0  end
            """));
        // An end at 1.0 with frames of 0.1 s makes 10 frames.
        Assert.Equal(10, frames);
        // Frame n begins at (n - 1) * 0.1, so the events at 0.2, 0.5 and 0.7 land in frames 3, 6
        // and 8.
        Assert.Equal([(3, "walk"), (6, "jump"), (8, "return")], r.Seen);
    }

    [Fact]
    public void AReplayInTheFrameLoopSetsTheFrameTimeAndEndsTheRun()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.UseScriptedInput(InputMap.Parse(Map));
        Recorder r = null!;
        host.LoadScene("t", _ => r = new SceneObject("r").AddComponent<Recorder>());
        var replay = ReplayRunner.Start(host.Runtime, InputScript.Parse("""
            0.05  tap  Player1_Jump
            0.25  end
            """), frameTime: 0.05f);

        // The window measures its own frame time; a replay plays at its own, so it runs as it does headless.
        var frames = 0;
        // The loop is handed 0.5 s each time, ten times the replay's own frame time, and returns
        // false once the script has ended.
        while (host.Runtime.Loop.RunFrame(0.5f))
            frames++;

        // 0.25 / 0.05 gives 5 frames. Had the measured time been used, the clock would stand at
        // 2.5 and not 0.25.
        Assert.Equal(5, frames);
        Assert.Equal(5, replay.FramesFed);
        Assert.Equal(0.25, host.Clock.Now, 1e-6);
        Assert.Equal([(2, "jump")], r.Seen);
    }

    [Fact]
    public void PathMarksAreCommentsThatSurviveRewritingAndMoveNoEvent()
    {
        const string text = """
            # a proof
            0.5   hold  Player1_Horizontal 1
            #@ 1.000 at 1.00 0.00
            +1    tap   Player1_Jump        # relative to the hold, not to the mark
            3     end
            """;
        var before = InputScript.Parse(text);
        // The tap is 1 s after the hold at 0.5; counted from the mark it would be at 2.0. The time
        // appears twice, for the press and the release.
        Assert.Equal([1.5, 1.5], before.Events.Where(e => e.Name == "Player1_Jump").Select(e => e.Time));
        Assert.Equal(new PathMark(1, PathMarkKind.At, new(1, 0), Line: 3), before.Marks.Single());

        var marks = new[]
        {
            new PathMark(0.5, PathMarkKind.At, new(0.25f, -0.001f)),
            new PathMark(1.2, PathMarkKind.Checkpoint, new(2, 1), 1, "CheckPoint (1)", "reverse"),
            new PathMark(2.9, PathMarkKind.Death, new(3, 0), 1),
            new PathMark(2.95, PathMarkKind.Cleared, new(4, 0)),
        };
        // The old mark at 1.000 is dropped, and each new one goes ahead of the first script line
        // that is not earlier: 0.5 before the hold, 1.2 before the tap at 1.5, and the last two
        // before the end at 3. The height -0.001 is written as 0.00, without a minus sign.
        var rewritten = InputScript.WithMarks(text, marks);

        Assert.Equal("""
            # a proof
            #@ 0.500 at 0.25 0.00
            0.5   hold  Player1_Horizontal 1
            #@ 1.200 checkpoint 1 "CheckPoint (1)" at 2.00 1.00 world reverse
            +1    tap   Player1_Jump        # relative to the hold, not to the mark
            #@ 2.900 death 1 at 3.00 0.00
            #@ 2.950 cleared at 4.00 0.00
            3     end

            """.Replace("\r", "", StringComparison.Ordinal), rewritten);
        var after = InputScript.Parse(rewritten);
        // Line numbers are blanked because the inserted marks shift the script lines, while
        // everything else about the events must be identical.
        Assert.Equal(before.Events.Select(e => e with { Line = 0 }), after.Events.Select(e => e with { Line = 0 }));
        // Positions are left out of the comparison, since writing them with two decimals loses the
        // -0.001.
        Assert.Equal(marks.Select(m => (m.Kind, m.Number, m.Label, m.World)), after.Marks.Select(m => (m.Kind, m.Number, m.Label, m.World)));
        // A mark written by hand may leave out the place.
        Assert.True(PathMark.TryParse("#@ 14.2 checkpoint 2", out var bare));
        Assert.False(bare.HasPosition);
        Assert.False(PathMark.TryParse("# 14.2 checkpoint 2", out _));
    }

    [Fact]
    public void PadsInAScriptDriveTheNamedInputsAsARealPadWould()
    {
        using var host = new HeadlessHost();
        host.UseScriptedInput(InputMap.Parse("""
            {
              "axes": [ { "name": "Player1_Horizontal", "padAxes": [ { "axis": "LeftX" } ] } ],
              "buttons": [ { "name": "Player1_Jump", "padButtons": ["South"] } ]
            }
            """));
        host.LoadScene("t", _ => { });
        var state = host.Input();
        var seen = new List<(float, bool)>();
        var runner = ReplayRunner.Start(host.Runtime, InputScript.Parse("""
            0     connect Pad1 Wireless Controller DualSense
            0.05  hold    Pad1.LeftX 0.6
            0.1   press   Pad1.South
            0.15  release Pad1.South
            0.15  release Pad1.LeftX
            0.2   end
            """));
        // The state is read after each frame, so the first entry shows the input of frame 1.
        while (host.RunFrame())
            seen.Add((state.GetAxis("Player1_Horizontal"), state.GetButton("Player1_Jump")));

        // Twelve frames in 0.2 s are 1/60 s each. The stick at 0.05 shows from the fourth frame,
        // the button at 0.1 from the seventh, and both releases at 0.15 from the tenth.
        Assert.Equal([(0f, false), (0f, false), (0f, false), (0.6f, false), (0.6f, false), (0.6f, false), (0.6f, true), (0.6f, true), (0.6f, true), (0f, false), (0f, false), (0f, false)], seen);
        Assert.Equal(["Wireless Controller DualSense"], state.GetJoystickNames());
        // The family is worked out from the name in the connect line, and Pad1 in the script is
        // index 1 here.
        Assert.Equal(PadFamily.PlayStation, state.Current.Pads[1].Family);
        Assert.Equal(12, runner.FramesFed);
    }

    [Fact]
    public void SkippingAheadHoldsWhatWasHeldThenAndPlaysTheRestOnTime()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.UseScriptedInput(InputMap.Parse(Map));
        Recorder r = null!;
        host.LoadScene("t", _ => r = new SceneObject("r").AddComponent<Recorder>());
        var runner = ReplayRunner.Start(host.Runtime, InputScript.Parse("""
            0.2  hold Player1_Horizontal 1
            0.3  tap  Player1_Jump
            1.2  tap  Player1_Jump
            1.5  end
            """), frameTime: 0.1f);
        // The hold at 0.2 is still in force at 1.0 and is applied at once, while the tap at 0.3 is
        // over and is not replayed.
        runner.SkipTo(1.0);
        while (host.RunFrame())
        {
        }

        // Ten skipped frames count along with the five played from 1.0 to 1.5. The tap at 1.2 is
        // 0.2 s past the skip, hence frame 3 below.
        Assert.Equal(15, runner.FramesFed);
        // Walking from the first frame (the hold came before), the early jump gone, the late one on its frame.
        Assert.Equal([(1, "walk"), (3, "jump")], r.Seen);
    }

    /// <summary>What a component sees of the input each frame, to compare a recording with its replay.</summary>
    private sealed class Seer : Behaviour
    {
        public readonly List<string> Frames = [];

        /// <summary>
        /// One line for each frame, with the parts split by spaces. The pad names come last because
        /// they contain spaces themselves and would shift the parts behind them. The invariant
        /// culture keeps the decimal point the same on every machine.
        /// </summary>
        protected internal override void OnUpdate() =>
            Frames.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{Engine.Input.GetAxis("Player1_Horizontal"):0.####} {Engine.Input.GetButton("Player1_Jump")} {Engine.Input.GetKey(KeyCode.Return)} {Engine.Input.GetMouseButton(0)} {string.Join(',', Engine.Input.GetJoystickNames())}"));
    }

    /// <summary>
    /// Binds both keys and pad to the same axis and button, so one recording can cover switching
    /// between devices.
    /// </summary>
    private const string PadMap = """
        {
          "axes": [ { "name": "Player1_Horizontal", "positiveKeys": ["RightArrow"], "negativeKeys": ["LeftArrow"], "padAxes": [ { "axis": "LeftX" } ] } ],
          "buttons": [ { "name": "Player1_Jump", "keys": ["Space"], "padButtons": ["South"] } ]
        }
        """;

    [Fact]
    public void ARecordingReplaysFrameForFrameWhatTheGameSawWhileRecording()
    {
        // Recording: the devices are a script standing in for a person on keyboard and pad.
        string recorded;
        List<string> live;
        using (var host = new HeadlessHost())
        {
            var devices = host.UseScriptedInput(InputMap.Parse(PadMap));
            Seer seer = null!;
            host.LoadScene("t", _ => seer = new SceneObject("s").AddComponent<Seer>());
            // Started before the first frame, so the recording covers everything that Seer notes.
            var recorder = InputRecorder.Start(host.Runtime);
            for (var f = 0; f < 90; f++)
            {
                // The devices change before the frame is run, so a change in case 3 is seen by
                // frame index 3 in the list.
                switch (f)
                {
                    case 3: devices.Press(KeyCode.RightArrow); break; // smoothed from the keys
                    case 20: devices.Release(KeyCode.RightArrow).Press(KeyCode.Space); break;
                    case 21: devices.Release(KeyCode.Space); break; // a one-frame tap
                    case 30: devices.ConnectPad("Xbox Wireless Controller").SetPadAxis(PadAxis.LeftX, -0.437f); break;
                    case 31: devices.SetPadAxis(PadAxis.LeftX, -0.441f).SetPadButton(PadButton.South, true); break;
                    case 40: devices.SetPadAxis(PadAxis.LeftX, 0).SetPadButton(PadButton.South, false).TouchDown(new(10, 10)); break;
                    case 50: devices.Press(KeyCode.Return); break;
                    case 55: devices.TouchUp().Release(KeyCode.Return); break;
                }
                host.RunFrame();
            }
            recorded = recorder.Write(["test"], [], recorder.Elapsed);
            live = seer.Frames;
        }

        List<string> replayed;
        // A fresh host with the same map and scene, so any agreement has to come from the recorded
        // script alone.
        using (var host = new HeadlessHost())
        {
            host.UseScriptedInput(InputMap.Parse(PadMap));
            Seer seer = null!;
            host.LoadScene("t", _ => seer = new SceneObject("s").AddComponent<Seer>());
            ReplayRunner.Run(host, InputScript.Parse(recorded));
            replayed = seer.Frames;
        }

        // Compares the lists in order and in length, so a replay that ran a frame short or long
        // fails too.
        Assert.Equal(live, replayed);
        // The stick was set to -0.441, yet the game already sees -0.45 while recording. Without
        // that rounding the live run would differ from its replay.
        Assert.Contains("-0.45", live[35], StringComparison.Ordinal); // the stick in steps, as the script says it
        Assert.All(live, l => Assert.Equal("False", l.Split(' ')[3])); // the mouse stays out while recording
        // Frame index 3 at 60 frames a second is 0.05 s; the time is formatted by the script's own
        // method, so the expected text follows its format.
        Assert.Contains("0.000    press    RightArrow".Replace("0.000", InputScript.FormatTime(3 / 60.0), StringComparison.Ordinal), recorded, StringComparison.Ordinal);
        Assert.Contains("connect  Pad0 Xbox Wireless Controller", recorded, StringComparison.Ordinal);
    }
}
