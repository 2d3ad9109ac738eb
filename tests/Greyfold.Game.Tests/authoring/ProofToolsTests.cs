/*
 * Plays short courses through scripted input devices, saves them as proof text, and replays that
 * text in a newly built host to see whether the run comes out the same. RecordTheCourse and
 * ProofWithPath make the texts, and Replay parses one, begins it and runs it to a report. The
 * recorded text is what passes from the first run to the second, so a match shows that the text
 * alone is enough to rebuild the run. The player and the level manager are looked up without
 * naming a host, so they are read while the host under test is still open. Checkpoint starts are
 * tried with an intact proof, a broken one, and a broken one without marks.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Game.Tests.stages;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.authoring;

/// <summary>
/// The proof tools as a stage builder uses them: play and record, replay and check against the recorded path,
/// trace, start at a checkpoint. Input comes through the input back end, as a person's would.
/// </summary>
public sealed class ProofToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has a folder of its own and
    /// Dispose deletes just that one.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("greyfold-proofs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The kit course with the game's input map, played by hand (no scripted walker).</summary>
    private static HeadlessHost KitCourse(out ScriptedInput devices, Action<Scene>? change = null)
    {
        var host = TestGame.Host();
        devices = host.UseScriptedInput(InputMap.LoadDefault(ContentRoot.Find()));
        host.LoadScene(KitTestScene.Name, s =>
        {
            KitTestScene.Build(s);
            // Runs after the build, so a change can look up objects the course has just created,
            // and before any frame has been run on it.
            change?.Invoke(s);
        });
        return host;
    }

    /// <summary>
    /// Looked up again on each read, so it follows whichever player is live at that moment; with no
    /// player it throws.
    /// </summary>
    private static Vector3 PlayerPosition => ProofWatch.FindPlayer()!.Transform.Position;

    /// <summary>Walks the course on the keyboard, hops, then runs back on a pad's stick and jumps with its button.</summary>
    private static void PlayTheCourse(ScriptedInput devices, HeadlessHost host)
    {
        // 540 frames are nine seconds at 60 frames a second. Input is set before RunFrame, so the
        // press at f = 80 is already there when that frame runs. Space is held once for 20 frames
        // and once for a single frame, which covers a long and a very short press.
        for (var f = 0; f < 540; f++)
        {
            switch (f)
            {
                case 10: devices.Press(KeyCode.RightArrow); break;
                case 80: devices.Press(KeyCode.Space); break;
                case 100: devices.Release(KeyCode.Space); break;
                case 200: devices.Press(KeyCode.Space); break;
                case 201: devices.Release(KeyCode.Space); break;
                // The key is let go before the stick takes over, so the two devices do not pull
                // against each other. The value -0.83 is chosen to fall between the steps the
                // recording writes.
                case 300: devices.Release(KeyCode.RightArrow).ConnectPad("Xbox Wireless Controller").SetPadAxis(PadAxis.LeftX, -0.83f); break;
                case 360: devices.SetPadButton(PadButton.South, true); break;
                case 380: devices.SetPadButton(PadButton.South, false); break;
                case 450: devices.SetPadAxis(PadAxis.LeftX, 0); break;
            }
            host.RunFrame();
        }
    }

    private (string Text, Vector3 End) RecordTheCourse()
    {
        var file = Path.Combine(folder, "course.inputs");
        using var host = KitCourse(out var devices);
        var recording = ProofRecording.Start(host.Runtime, file, TextWriter.Null);
        PlayTheCourse(devices, host);
        // The end position has to be read before Quit, while the player still stands where the
        // last frame left it.
        var end = PlayerPosition;
        // Quitting is what ends this recording, as the course is never cleared; the file is read
        // only once Stopped is confirmed.
        host.Runtime.Quit();
        Assert.True(recording.Stopped);
        return (File.ReadAllText(file), end);
    }

    private static ProofReport Replay(HeadlessHost host, string scene, string text, ProofReplayOptions options, TextWriter? output = null)
    {
        // The text goes in twice: parsed, as the inputs to play, and raw, as the source of the
        // proof. Begin has to succeed before RunHeadless plays the rest.
        var replay = new ProofReplay(host.Runtime, scene, InputScript.Parse(text, "proof"), output ?? TextWriter.Null, options, text);
        Assert.True(replay.Begin());
        return replay.RunHeadless();
    }

    [Fact]
    public void A_course_played_on_keys_and_a_pad_and_recorded_replays_to_the_same_end_on_its_path()
    {
        var (text, end) = RecordTheCourse();
        Assert.Contains("press    RightArrow", text, StringComparison.Ordinal);
        // The stick was set to -0.83 but the text holds -0.85, so the recording is coarser than
        // the device. The replay can still match exactly only if the recorded play itself moved by
        // the value that was written.
        Assert.Contains("hold     Pad0.LeftX -0.85", text, StringComparison.Ordinal);
        Assert.True(end.X < 7.5f, $"the pad's stick should have brought the player back to the step, she is at {end}");

        using var host = KitCourse(out _);
        var report = Replay(host, KitTestScene.Name, text, new ProofReplayOptions { Check = true });

        // Compared without a tolerance: the replay has to land on the very same floats, not just
        // close by.
        Assert.Equal(end, PlayerPosition);
        Assert.Null(report.Check!.Departure);
        // No departure would also be the result if nothing had been compared, so the marks checked
        // must equal the marks present, and there must be at least eight.
        Assert.Equal(report.Check.MarkCount, report.Check.MarksChecked);
        Assert.True(report.Check.MarkCount >= 8, $"{report.Check.MarkCount} marks");
        Assert.True(report.Passed, report.Describe());
    }

    [Fact]
    public void A_changed_course_is_reported_where_the_replay_leaves_the_recorded_path()
    {
        var (text, _) = RecordTheCourse();

        // The step the player hops onto is a little further right now.
        using var host = KitCourse(out _, s => s.FindObject("Step")!.Transform.Position += new Vector3(0.6f, 0, 0));
        var report = Replay(host, KitTestScene.Name, text, new ProofReplayOptions { Check = true });

        var d = report.Check!.Departure;
        Assert.NotNull(d);
        Assert.False(report.Passed);
        // Nine seconds is the length of the played course, and the first second is too early for
        // the player to have reached the moved step.
        Assert.InRange(d.Time, 1, 9);
        Assert.True(d.Distance > ProofCheck.Tolerance, report.Describe());
        // The departure is measured against the mark for the same moment, so the distance is
        // between two places at one time and not a lag along the path.
        Assert.Equal(d.Time, d.Expected.Time, 6);
        Assert.Contains("LEFT THE PATH at", report.Describe(), StringComparison.Ordinal);
        Assert.Contains("the last input before it: line", report.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stage_played_through_and_recorded_stops_after_the_clear_and_its_recording_clears_it_on_its_path()
    {
        var file = Path.Combine(folder, "01.inputs");
        // Puts a file where the recording will write, so that the test can see the old content
        // kept as a .bak beside the new one.
        File.WriteAllText(file, "# an older proof\n");
        string text;
        using (var run = new ProofRun("01"))
        {
            // A person playing: the stage's proof pressed on the devices, frame by frame.
            var devices = (ScriptedInput)run.Host.Runtime.Input.Backend!;
            // The runner presses the proof's inputs on the devices, so the recording sees device
            // input just as it would from a person.
            var person = new ReplayRunner(run.Script, devices, run.Host.Runtime.Input.Map);
            var recording = ProofRecording.Start(run.Host.Runtime, file, TextWriter.Null);
            // The recording is expected to stop by itself after the clear. The cap of 3000 frames,
            // 50 seconds, only keeps a run that never clears from looping for ever.
            for (var f = 0; f < 3000 && !recording.Stopped; f++)
            {
                person.FeedNextFrame();
                run.Host.RunFrame();
            }
            Assert.True(recording.Stopped, "the recording did not end after the clear");
            Assert.NotNull(recording.Watch.ClearedAt);
            text = File.ReadAllText(file);
        }
        Assert.Equal("# an older proof\n", File.ReadAllText(file + ".bak"));
        var script = InputScript.Parse(text);
        Assert.Contains(script.Marks, m => m.Kind == PathMarkKind.Checkpoint && m.Label == "CheckPoint2" && m.World == "reverse");
        var cleared = Assert.Single(script.Marks, m => m.Kind == PathMarkKind.Cleared);
        // The script runs on past the clear by AfterClear seconds, so the clear itself lies inside
        // the recording and not on its edge.
        Assert.Equal(cleared.Time + ProofRecording.AfterClear, script.EndTime, 2);
        Assert.StartsWith("# \"01\", recorded by playing", text, StringComparison.Ordinal);

        using var replay = new ProofRun("01");
        var trace = new StringWriter();
        var report = Replay(replay.Host, "01", text, new ProofReplayOptions { Check = true, TraceEvery = 60 }, trace);

        Assert.True(report.Passed, report.Describe());
        Assert.Equal(cleared.Time, report.ClearedAt!.Value, 2);
        Assert.True(replay.Cleared(1));
        var lines = trace.ToString().Split('\n');
        Assert.Contains(lines, l => l.Contains("* checkpoint 2 \"CheckPoint2\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("> hold Player1_Horizontal 1", StringComparison.Ordinal));
        // With TraceEvery at 60, the line for frame 60 carries the time 1.000, which also pins the
        // rate of 60 frames a second.
        Assert.Contains(lines, l => l.TrimStart().StartsWith("1.000     60", StringComparison.Ordinal) && l.Contains("Walking", StringComparison.Ordinal));
    }

    /// <summary>Stage 01's proof with the path of a replay of it written in.</summary>
    private static string ProofWithPath()
    {
        using var run = new ProofRun("01");
        var text = File.ReadAllText(Path.Combine(ContentRoot.Find(), "proofs", "01.inputs"));
        // Runs the proof with no check, only to let the watch gather marks; WithMarks then writes
        // them into the same text, so inputs and path belong together.
        var replay = new ProofReplay(run.Host.Runtime, "01", InputScript.Parse(text), TextWriter.Null, null, text);
        replay.Begin();
        replay.RunHeadless();
        return InputScript.WithMarks(text, replay.Watch.Marks);
    }

    [Fact]
    public void A_proof_starts_at_a_checkpoint_on_its_path_or_with_the_player_put_there_when_the_section_before_fails()
    {
        var text = ProofWithPath();
        // Single throws unless the path holds exactly one mark for checkpoint 2, so the time
        // compared further down is unambiguous.
        var mark = InputScript.Parse(text).Marks.Single(m => m.Kind == PathMarkKind.Checkpoint && m.Number == 2);

        using (var run = new ProofRun("01"))
        {
            var output = new StringWriter();
            var report = Replay(run.Host, "01", text, new ProofReplayOptions { FromCheckpoint = "CheckPoint2", Check = true }, output);
            Assert.Contains("played unseen and reached it", output.ToString(), StringComparison.Ordinal);
            Assert.True(report.Passed, report.Describe());
            // Starting at checkpoint 2 leaves part of the path unchecked, so fewer marks are
            // compared than the text holds.
            Assert.True(report.Check!.MarksChecked < InputScript.Parse(text).Marks.Count);
        }

        // Without the jump over the first pit, the run never gets to checkpoint 2 on time.
        var broken = string.Join('\n', text.Split('\n').Where(l => !l.Contains("over the first pit", StringComparison.Ordinal)));
        using (var run = new ProofRun("01"))
        {
            var output = new StringWriter();
            // The checkpoint is given by number here and by object name above; both forms have to
            // find the same one. The broken text still has its marks, which tell where and when
            // the checkpoint belongs.
            var replay = new ProofReplay(run.Host.Runtime, "01", InputScript.Parse(broken), output, new ProofReplayOptions { FromCheckpoint = "2" }, broken);
            Assert.True(replay.Begin());
            Assert.Contains("put at the checkpoint as after a death", output.ToString(), StringComparison.Ordinal);
            var lm = LevelManager.Instance!;
            Assert.Equal("CheckPoint2", lm.CurrentCheckPoint!.SceneObject.Name);
            // Being put at the checkpoint must bring back the world as well as the place: the
            // recorded mark for it is in the reverse world.
            Assert.Equal(ChangePlayType.GameType.reverse, Component.FindObjectOfType<ChangePlayType>()!.type);
            // The clock starts at the mark's time and not at zero, so the inputs after the
            // checkpoint still fall on their moments.
            Assert.Equal(mark.Time, replay.StartTime, 2);
            var report = replay.RunHeadless();
            Assert.NotNull(report.ClearedAt);
            // Being put there as after a death must not be counted as one.
            Assert.Equal(0, report.Deaths);
        }

        // With no mark and a section that never gets there, it says how to mark one.
        var unmarked = string.Join('\n', broken.Split('\n').Where(l => !l.StartsWith(PathMark.Prefix, StringComparison.Ordinal)));
        using (var run = new ProofRun("01"))
        {
            var output = new StringWriter();
            var replay = new ProofReplay(run.Host.Runtime, "01", InputScript.Parse(unmarked), output, new ProofReplayOptions { FromCheckpoint = "2" }, unmarked);
            // Begin refuses, so there is no run to follow; the output has to show the mark line
            // that would make the start possible.
            Assert.False(replay.Begin());
            Assert.Contains("#@ TIME checkpoint 2", output.ToString(), StringComparison.Ordinal);
        }
    }
}
