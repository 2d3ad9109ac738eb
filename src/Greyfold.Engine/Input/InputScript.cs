using System.Globalization;
using System.Text;

namespace Greyfold.Engine;

/// <summary>
/// A readable, timed list of input events — the proof that a stage can be finished, and any scripted run.
/// <code>
/// # comments start with '#', also after an event
/// 0.5    hold     Player1_Horizontal 1    # force an axis until released
/// +1.2   tap      Player1_Jump            # down for one frame (or: tap NAME 0.3 — held 0.3 s)
/// 3      press    Player1_Jump            # hold a button (or a key: Return, Space, LeftArrow …)
/// +0.25  release  Player1_Jump
/// 4      connect  Pad0 Xbox Controller    # a pad in slot 0, by the name it reports
/// 4      press    Pad0.South              # its buttons by position; its axes: hold Pad0.LeftX -0.8
/// 9      end                              # the run stops here
/// #@ 5.000 at 3.51 0.00                   # a path mark: where the player was (see PathMark)
/// </code>
/// Times are seconds from the start of the run; "+t" is relative to the event line before. Path marks are
/// comments to anything that only plays the script.
/// </summary>
public sealed class InputScript
{
    private readonly (int Line, double Time)[] timedLines;

    private InputScript(string source, IReadOnlyList<InputScriptEvent> events, double end, IReadOnlyList<PathMark> marks, (int, double)[] timedLines)
    {
        Source = source;
        Events = events;
        EndTime = end;
        Marks = marks;
        this.timedLines = timedLines;
    }

    public string Source { get; }
    public IReadOnlyList<InputScriptEvent> Events { get; }

    /// <summary>When the run stops: the "end" line, else one second after the last event.</summary>
    public double EndTime { get; }

    /// <summary>The path marks ("#@" lines) in time order: where the player was when the path was last saved.</summary>
    public IReadOnlyList<PathMark> Marks { get; }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<InputScriptEvent>();
        var marks = new List<PathMark>();
        var timed = new List<(int, double)>();
        double last = 0;
        double? end = null;
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            if (PathMark.TryParse(line, out var mark))
            {
                marks.Add(mark with { Line = n + 1 });
                continue;
            }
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
            timed.Add((n + 1, time));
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
            if (action == "connect")
            {
                if (PadInput.Slot(name) is null)
                    throw new FormatException($"{Where()}: connect needs a pad slot, Pad0 to Pad{InputCounts.PadSlots - 1}, not \"{name}\".");
                events.Add(new InputScriptEvent(time, InputScriptAction.Connect, name, 0, Line: n + 1, Text: string.Join(' ', parts.Skip(3))));
                continue;
            }
            float value = 0;
            if (parts.Length > 3 && !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                throw new FormatException($"{Where()}: expected a number, got \"{parts[3]}\".");
            if (name.StartsWith("Pad", StringComparison.Ordinal) && name.Contains('.') && !PadInput.TryParse(name, out _))
                throw new FormatException($"{Where()}: \"{name}\" is no pad input; write Pad0.South (a {nameof(PadButton)}) or Pad0.LeftX (a {nameof(PadAxis)}).");
            switch (action)
            {
                case "hold":
                    if (parts.Length < 4)
                        throw new FormatException($"{Where()}: hold needs a value, e.g. \"hold {name} 1\".");
                    events.Add(new InputScriptEvent(time, InputScriptAction.Hold, name, value, Line: n + 1));
                    break;
                case "press":
                    events.Add(new InputScriptEvent(time, InputScriptAction.Press, name, 0, Line: n + 1));
                    break;
                case "release":
                    events.Add(new InputScriptEvent(time, InputScriptAction.Release, name, 0, Line: n + 1));
                    break;
                case "tap":
                    events.Add(new InputScriptEvent(time, InputScriptAction.Press, name, 0, Line: n + 1));
                    // A tap with no length lasts one frame: the release waits for the next frame.
                    events.Add(new InputScriptEvent(time + Math.Max(value, 0), InputScriptAction.Release, name, 0, NextFrame: value <= 0, Line: n + 1));
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown action \"{parts[1]}\" (hold, press, release, tap, connect, end).");
            }
        }
        // Stable: events at one time keep the order they were written in.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        marks.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new InputScript(source, ordered, end ?? (ordered.Count > 0 ? ordered[^1].Time + 1 : 0), marks, [.. timed]);
    }

    /// <summary>
    /// <paramref name="text"/> with its path marks replaced by <paramref name="marks"/>: every other line stays as
    /// written, and each mark goes in before the first timed line at or after its time (a mark is where the player
    /// was before that frame's input).
    /// </summary>
    public static string WithMarks(string text, IEnumerable<PathMark> marks)
    {
        var script = Parse(text);
        var lineTimes = script.timedLines.ToDictionary(t => t.Line, t => t.Time);
        var pending = new Queue<PathMark>(marks.OrderBy(m => m.Time));
        var lines = text.Split('\n');
        var trailingNewline = text.EndsWith('\n');
        var count = trailingNewline ? lines.Length - 1 : lines.Length;
        var sb = new StringBuilder(text.Length + pending.Count * 48);
        for (var n = 0; n < count; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (PathMark.TryParse(line, out _))
                continue;
            if (lineTimes.TryGetValue(n + 1, out var time))
            {
                while (pending.Count > 0 && pending.Peek().Time <= time + 1e-9)
                    sb.Append(pending.Dequeue().ToLine()).Append('\n');
            }
            sb.Append(line).Append('\n');
        }
        while (pending.Count > 0)
            sb.Append(pending.Dequeue().ToLine()).Append('\n');
        return sb.ToString();
    }

    /// <summary>A time as scripts write it: seconds with three decimals, never later than <paramref name="seconds"/>
    /// (a replay plays an event on the first frame that starts at or after its time).</summary>
    public static string FormatTime(double seconds) =>
        (Math.Floor(seconds * 1000 + 1e-6) / 1000).ToString("0.000", CultureInfo.InvariantCulture);
}

public enum InputScriptAction
{
    Hold,
    Press,
    Release,

    /// <summary>A pad joins its slot with the name it reports (the name decides its family).</summary>
    Connect,
}

/// <summary>One event of a script; <see cref="Line"/> is its line in the file, <see cref="Text"/> a connected pad's name.</summary>
public readonly record struct InputScriptEvent(double Time, InputScriptAction Action, string Name, float Value, bool NextFrame = false, int Line = 0, string? Text = null);

/// <summary>Pad inputs as scripts name them: "Pad0.South" (a button) or "Pad1.LeftX" (an axis), slot first.</summary>
public static class PadInput
{
    public static string Name(int slot, PadButton button) => $"Pad{slot}.{button}";

    public static string Name(int slot, PadAxis axis) => $"Pad{slot}.{axis}";

    public static string SlotName(int slot) => $"Pad{slot}";

    /// <summary>The slot of "PadN", or null.</summary>
    public static int? Slot(string name) =>
        name.Length == 4 && name.StartsWith("Pad", StringComparison.Ordinal) && name[3] is >= '0' and <= '9'
        && name[3] - '0' < InputCounts.PadSlots ? name[3] - '0' : null;

    public static bool TryParse(string name, out (int Slot, PadButton? Button, PadAxis? Axis) input)
    {
        input = default;
        var dot = name.IndexOf('.');
        if (dot < 0 || Slot(name[..dot]) is not { } slot)
            return false;
        var what = name[(dot + 1)..];
        if (Enum.TryParse<PadButton>(what, ignoreCase: false, out var b) && Enum.IsDefined(b) && !char.IsDigit(what[0]))
        {
            input = (slot, b, null);
            return true;
        }
        if (Enum.TryParse<PadAxis>(what, ignoreCase: false, out var a) && Enum.IsDefined(a) && !char.IsDigit(what[0]))
        {
            input = (slot, null, a);
            return true;
        }
        return false;
    }
}
