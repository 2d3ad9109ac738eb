using System.Diagnostics;
using System.Globalization;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>What a replay of a proof does besides playing it.</summary>
public sealed class ProofReplayOptions
{
    /// <summary>Start the proof at this checkpoint (its number in the level's order, or its object's name).</summary>
    public string? FromCheckpoint { get; init; }

    /// <summary>Print the trace, a state line every this many frames; null for none.</summary>
    public int? TraceEvery { get; init; }

    /// <summary>Compare the run with the proof's path marks.</summary>
    public bool Check { get; init; }

    /// <summary>A headless run stops once the stage is cleared (the window plays the script to its end).</summary>
    public bool StopAtClear { get; init; } = true;
}

/// <summary>
/// Replays a proof in a loaded stage through the one frame loop, watching the player: it can start at a
/// checkpoint, print a trace, check the run against the path the proof recorded and report how it ended. The
/// window and the headless run use it alike; the window's host runs the frames, the headless run calls
/// <see cref="RunHeadless"/>.
/// </summary>
public sealed class ProofReplay
{
    private readonly GameRuntime runtime;
    private readonly string sceneName;
    private readonly InputScript script;
    private readonly string[] scriptLines;
    private readonly ProofReplayOptions options;
    private readonly TextWriter output;
    private readonly Stopwatch clock = new();
    private ProofWatch watch = new();
    private ReplayRunner runner = null!;
    private ProofCheck? check;
    private ProofTrace? trace;
    private bool shown;
    private int lastObserved = -1;
    private InputScriptEvent? lastInput;
    private string? inputBeforeDeparture;
    private ProofReport? report;

    /// <param name="scriptText">The script's text, to quote its lines; read from <see cref="InputScript.Source"/> when null.</param>
    public ProofReplay(GameRuntime runtime, string sceneName, InputScript script, TextWriter output, ProofReplayOptions? options = null, string? scriptText = null)
    {
        this.runtime = runtime;
        this.sceneName = sceneName;
        this.script = script;
        this.output = output;
        this.options = options ?? new ProofReplayOptions();
        scriptText ??= File.Exists(script.Source) ? File.ReadAllText(script.Source) : "";
        scriptLines = scriptText.Split('\n');
    }

    /// <summary>The run's watch: its marks are the path of this run.</summary>
    public ProofWatch Watch => watch;

    /// <summary>Run time at which the shown part of the replay began (0, or the checkpoint's time).</summary>
    public double StartTime { get; private set; }

    /// <summary>
    /// Starts the replay in the scene that is loaded (its first frame not run yet). With a start checkpoint, the
    /// proof first plays unseen up to it; false, with the reason printed, when it cannot start there.
    /// </summary>
    public bool Begin()
    {
        clock.Start();
        StartRunner(0);
        if (options.FromCheckpoint is not { } from)
        {
            Show();
            return true;
        }
        return BeginAtCheckpoint(from);
    }

    private void StartRunner(double at)
    {
        runner = ReplayRunner.Start(runtime, script);
        if (at > 0)
            runner.SkipTo(at);
        runner.FrameStarting = OnFrame;
        runner.EventPlayed = e =>
        {
            lastInput = e;
            if (shown)
                trace?.Input(runner.FramesFed, runner.Elapsed, e);
        };
    }

    private void Show()
    {
        shown = true;
        StartTime = runner.Elapsed;
        if (options.Check)
            check = new ProofCheck(script.Marks, watch, StartTime + (StartTime > 0 ? 1e-6 : 0));
        if (options.TraceEvery is { } every)
        {
            trace = new ProofTrace(output, every);
            trace.Header();
        }
        watch.Marked = m =>
        {
            if (shown)
                trace?.Mark((int)Math.Round(m.Time / runner.FrameTime), m);
        };
    }

    private void OnFrame(int frame, double time)
    {
        lastObserved = frame;
        watch.Observe(time);
        if (!shown)
            return;
        trace?.Frame(frame, time, watch.Current);
        if (check is { Departure: null } c)
        {
            c.Frame(frame, time);
            if (c.Departure is not null)
                inputBeforeDeparture = Quote(lastInput);
        }
    }

    private bool BeginAtCheckpoint(string from)
    {
        var number = int.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : (int?)null;
        bool Matches(int num, string? name) => number is { } x ? num == x : string.Equals(name, from, StringComparison.Ordinal);
        PathMark? mark = script.Marks.Where(m => m.Kind == PathMarkKind.Checkpoint && Matches(m.Number, m.Label)).Select(m => (PathMark?)m).FirstOrDefault();

        // The proof plays unseen up to the checkpoint: to the time it was reached on the recorded path, or, with
        // no mark for it, until it is reached.
        var loop = runtime.Loop;
        var draws = loop.BuildsDrawList;
        loop.BuildsDrawList = false;
        try
        {
            while (!runtime.QuitRequested && !runner.IsFinished
                && (mark is { } m ? runner.Elapsed < m.Time - 1e-9 : !Matches(watch.CheckpointNumber, watch.CheckpointName)))
            {
                if (!loop.RunFrame(runner.FrameTime))
                    break;
            }
            watch.Observe(runner.Elapsed);
            var at = runner.Elapsed;
            if (Matches(watch.CheckpointNumber, watch.CheckpointName))
            {
                output.WriteLine($"Starting at checkpoint {watch.CheckpointNumber} \"{watch.CheckpointName}\", {InputScript.FormatTime(at)} s in: the proof before it played unseen and reached it.");
                Show();
                return true;
            }
            if (LevelManagerBase.Instance is { } level && !level.Checkpoints.Select((c, i) => (c, i)).Any(p => Matches(p.i, p.c.SceneObject.Name)))
            {
                output.WriteLine($"\"{sceneName}\" has no checkpoint {from}; its checkpoints are "
                    + string.Join(", ", level.Checkpoints.Select((c, i) => $"{i} \"{c.SceneObject.Name}\"")) + ".");
                return false;
            }
            var where = watch.CheckpointNumber >= 0 ? $"checkpoint {watch.CheckpointNumber} \"{watch.CheckpointName}\"" : "no checkpoint";
            if (mark is not { } start)
            {
                output.WriteLine($"The proof never reaches checkpoint {from} (by {InputScript.FormatTime(at)} s it was at {where}). "
                    + $"To work on that section first, mark where it starts with a line \"#@ TIME checkpoint {from}\" in the proof.");
                return false;
            }
            // The section before does not reach the checkpoint on time: the stage starts again, the world runs to
            // that time with the player standing at the start, and she is put at the checkpoint as a respawn does.
            runtime.Scenes.LoadNow(sceneName);
            watch = new ProofWatch();
            runtime.Input.Backend = new ScriptedInput();
            var idle = ReplayRunner.Start(runtime, InputScript.Parse(InputScript.FormatTime(start.Time) + " end"));
            while (!runtime.QuitRequested && loop.RunFrame(idle.FrameTime))
            {
            }
            runtime.Input.Backend = new ScriptedInput();
            StartRunner(start.Time);
            if (!PutAtCheckpoint(number, from, start.World))
            {
                output.WriteLine($"The stage has no checkpoint {from}.");
                return false;
            }
            output.WriteLine($"Starting at checkpoint {from}, {InputScript.FormatTime(start.Time)} s in: the proof before it does not get there "
                + $"(at that time it was at {where}), so the world ran to that time and the player was put at the checkpoint as after a death.");
            Show();
            return true;
        }
        finally
        {
            loop.BuildsDrawList = draws;
        }
    }

    /// <summary>
    /// Makes the checkpoint current and respawns the player there with the stage's respawn reset, in the world
    /// mode the recording had there.
    /// </summary>
    private static bool PutAtCheckpoint(int? number, string name, string? world)
    {
        if (LevelManagerBase.Instance is not { Players.Count: > 0 } lm)
            return false;
        var list = lm.Checkpoints;
        var index = number ?? list.FindIndex(c => c.SceneObject.Name == name);
        if (index < 0 || index >= list.Count)
            return false;
        StagePlacement.SkipStageStart(lm);
        StagePlacement.MakeCurrent(lm, index);
        lm.LevelCameraController?.StartFollowing();
        if (lm is LevelManager stage)
        {
            foreach (var pass in LevelManager.RespawnPasses)
                pass.Run(stage);
        }
        else
        {
            list[index].SpawnPlayer(lm.Players[0]);
        }
        StagePlacement.SetWorld(world);
        return true;
    }

    /// <summary>Runs the replay to its end (or, as asked, to the clear) without a window, and reports.</summary>
    public ProofReport RunHeadless()
    {
        var loop = runtime.Loop;
        while (!runtime.QuitRequested && loop.RunFrame(runner.FrameTime))
        {
            if (options.StopAtClear && watch.ClearedAt is not null)
                break;
        }
        return Finish();
    }

    /// <summary>Takes the last look, ends the check and reports; once (later calls return the same report).</summary>
    public ProofReport Finish()
    {
        if (report is not null)
            return report;
        if (runner.FramesFed > lastObserved)
            OnFrame(runner.FramesFed, runner.Elapsed);
        if (check is { } c && watch.ClearedAt is null)
        {
            c.Finish(runner.FramesFed, runner.Elapsed);
            if (c.Departure is not null)
                inputBeforeDeparture ??= Quote(lastInput);
        }
        clock.Stop();
        var hasExit = Component.FindObjectOfType<FinishLevel>() is not null || watch.ClearedAt is not null;
        report = new ProofReport(sceneName, hasExit, watch.ClearedAt, runner.FramesFed - (int)Math.Round(StartTime / runner.FrameTime),
            runner.Elapsed, watch.Current, watch.Deaths, watch.CheckpointNumber, watch.CheckpointName, clock.Elapsed)
        {
            Check = check is null ? null : new PathCheckResult(check.MarkCount, check.MarksChecked, check.Departure, inputBeforeDeparture),
        };
        return report;
    }

    /// <summary>
    /// Writes this run's path into the proof file at <paramref name="path"/>: its old marks go, every other line
    /// stays. Returns the number of marks written.
    /// </summary>
    public int SavePath(string path)
    {
        var text = File.ReadAllText(path);
        var marks = watch.Marks;
        ProofFiles.WriteAtomically(path, InputScript.WithMarks(text, marks));
        return marks.Count;
    }

    private string? Quote(InputScriptEvent? e)
    {
        if (e is not { Line: > 0 } ev || ev.Line > scriptLines.Length)
            return null;
        return $"line {ev.Line}: {scriptLines[ev.Line - 1].Trim()}";
    }
}
