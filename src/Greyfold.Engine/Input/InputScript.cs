using System.Globalization;

namespace Greyfold.Engine;

/// <summary>
/// A readable, timed list of input events — the proof that a stage can be finished, and any scripted run.
/// <code>
/// # comments start with '#', also after an event
/// 0.5    hold     Player1_Horizontal 1    # force an axis until released
/// +1.2   tap      Player1_Jump            # down for one frame (or: tap NAME 0.3 — held 0.3 s)
/// 3      press    Player1_Jump            # hold a button (or a key: Return, Space, LeftArrow …)
/// +0.25  release  Player1_Jump
/// 9      end                              # the run stops here
/// </code>
/// Times are seconds from the start of the run; "+t" is relative to the line before.
/// </summary>
public sealed class InputScript
{
    private InputScript(string source, IReadOnlyList<InputScriptEvent> events, double end)
    {
        Source = source;
        Events = events;
        EndTime = end;
    }

    public string Source { get; }
    public IReadOnlyList<InputScriptEvent> Events { get; }

    /// <summary>When the run stops: the "end" line, else one second after the last event.</summary>
    public double EndTime { get; }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<InputScriptEvent>();
        double last = 0;
        double? end = null;
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
                line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            string Where() => $"{source}:{n + 1}";
            var timeText = parts[0];
            var relative = timeText.StartsWith('+');
            if (!double.TryParse(relative ? timeText[1..] : timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0)
                throw new FormatException($"{Where()}: expected a time in seconds, got \"{timeText}\".");
            var time = relative ? last + t : t;
            if (time < last - 1e-9)
                throw new FormatException($"{Where()}: time {time:0.###} s goes back before {last:0.###} s.");
            last = time;
            if (parts.Length < 2)
                throw new FormatException($"{Where()}: expected an action after the time.");
            var action = parts[1].ToLowerInvariant();
            if (action == "end")
            {
                end = time;
                continue;
            }
            if (parts.Length < 3)
                throw new FormatException($"{Where()}: \"{action}\" needs an input name.");
            var name = parts[2];
            float value = 0;
            if (parts.Length > 3 && !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                throw new FormatException($"{Where()}: expected a number, got \"{parts[3]}\".");
            switch (action)
            {
                case "hold":
                    if (parts.Length < 4)
                        throw new FormatException($"{Where()}: hold needs a value, e.g. \"hold {name} 1\".");
                    events.Add(new InputScriptEvent(time, InputScriptAction.Hold, name, value));
                    break;
                case "press":
                    events.Add(new InputScriptEvent(time, InputScriptAction.Press, name, 0));
                    break;
                case "release":
                    events.Add(new InputScriptEvent(time, InputScriptAction.Release, name, 0));
                    break;
                case "tap":
                    events.Add(new InputScriptEvent(time, InputScriptAction.Press, name, 0));
                    // A tap with no length lasts one frame: the release waits for the next frame.
                    events.Add(new InputScriptEvent(time + Math.Max(value, 0), InputScriptAction.Release, name, 0, NextFrame: value <= 0));
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown action \"{parts[1]}\" (hold, press, release, tap, end).");
            }
        }
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new InputScript(source, events, end ?? (events.Count > 0 ? events[^1].Time + 1 : 0));
    }
}

public enum InputScriptAction
{
    Hold,
    Press,
    Release,
}

public readonly record struct InputScriptEvent(double Time, InputScriptAction Action, string Name, float Value, bool NextFrame = false);

/// <summary>
/// Plays an <see cref="InputScript"/> into scripted input, one frame at a time on a fixed frame time: the
/// replay driver of the window, the headless run, the tests and the benchmarks. Set it as the frame loop's
/// <see cref="FrameLoop.Replay"/>; the loop asks it for each frame's events and stops when the script ends.
/// </summary>
public sealed class ReplayRunner
{
    /// <summary>The frame time of a replay in the window and the headless run.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    private readonly InputScript script;
    private readonly ScriptedInput input;
    private readonly InputMap map;
    private int next;
    private readonly List<InputScriptEvent> deferred = [];

    public ReplayRunner(InputScript script, ScriptedInput input, InputMap map, float frameTime = DefaultFrameTime)
    {
        if (!(frameTime > 0))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A replay needs a frame time above zero.");
        this.script = script;
        this.input = input;
        this.map = map;
        FrameTime = frameTime;
    }

    public float FrameTime { get; }

    /// <summary>Frames whose events were fed so far.</summary>
    public int FramesFed { get; private set; }

    /// <summary>Script time at the start of the next frame.</summary>
    public double Elapsed => FramesFed * (double)FrameTime;

    /// <summary>True once the script's end time is reached: no frame is left to feed.</summary>
    public bool IsFinished => Elapsed >= script.EndTime - 1e-9;

    /// <summary>
    /// Plays <paramref name="script"/> into the runtime in place of its devices, on the runtime's input map, from
    /// the next frame on.
    /// </summary>
    public static ReplayRunner Start(GameRuntime runtime, InputScript script, float frameTime = DefaultFrameTime)
    {
        var state = runtime.Input;
        if (state.Backend is not ScriptedInput scripted)
            state.Backend = scripted = new ScriptedInput();
        var runner = new ReplayRunner(script, scripted, state.Map, frameTime);
        runtime.Loop.Replay = runner;
        return runner;
    }

    /// <summary>Applies the events due before the next frame; false (and nothing applied) once the script ended.</summary>
    public bool FeedNextFrame()
    {
        if (IsFinished)
            return false;
        var elapsed = Elapsed;
        // Releases of one-frame taps wait for the frame after their press.
        foreach (var e in deferred)
            Apply(e);
        deferred.Clear();
        while (next < script.Events.Count && script.Events[next].Time <= elapsed + 1e-9)
        {
            var e = script.Events[next++];
            if (e.NextFrame)
                deferred.Add(e);
            else
                Apply(e);
        }
        FramesFed++;
        return true;
    }

    private void Apply(InputScriptEvent e)
    {
        var isKey = Enum.TryParse<KeyCode>(e.Name, ignoreCase: false, out var key) && map.FindButton(e.Name) is null && map.FindAxis(e.Name) is null;
        switch (e.Action)
        {
            case InputScriptAction.Hold:
                input.SetAxis(e.Name, e.Value);
                break;
            case InputScriptAction.Press when isKey:
                input.Press(key);
                break;
            case InputScriptAction.Press:
                input.Press(e.Name);
                break;
            case InputScriptAction.Release when isKey:
                input.Release(key);
                break;
            case InputScriptAction.Release:
                input.Release(e.Name);
                input.ClearAxis(e.Name);
                break;
        }
    }

    /// <summary>
    /// Plays a whole script in a headless host at the host's frame time, or until <paramref name="stopWhen"/>
    /// holds; returns the frames run. The host is back on live input afterwards (its scripted input stays).
    /// </summary>
    public static int Run(HeadlessHost host, InputScript script, Func<bool>? stopWhen = null)
    {
        host.UseScriptedInput();
        var runner = Start(host.Runtime, script, host.FrameTime);
        try
        {
            while (!(stopWhen?.Invoke() ?? false) && !host.Runtime.QuitRequested && host.RunFrame())
            {
            }
            return runner.FramesFed;
        }
        finally
        {
            host.Runtime.Loop.Replay = null;
        }
    }
}
