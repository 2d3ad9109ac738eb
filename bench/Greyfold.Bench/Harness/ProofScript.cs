using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Bench.Harness;

/// <summary>
/// A stage's recorded input, replayed frame by frame. Stop-gap reader until the stage proofs settle on a format:
/// one command a line, "FRAME press BUTTON", "FRAME release BUTTON", "FRAME axis AXIS VALUE", "FRAME clear AXIS",
/// "FRAME end"; '#' starts a comment. Frames count from 0 after the scene has loaded.
/// </summary>
public sealed class ProofScript
{
    private readonly List<(int Frame, string Verb, string Name, float Value)> commands = [];
    private int next;

    private ProofScript()
    {
    }

    /// <summary>Frames the script runs for (its "end", else one second past its last command).</summary>
    public int Length { get; private set; }

    /// <summary>Reads a proof file; throws <see cref="FormatException"/> naming the line it cannot read.</summary>
    public static ProofScript Load(string path)
    {
        var script = new ProofScript();
        var lines = File.ReadAllLines(path);
        var end = -1;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
                line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw new FormatException($"{Path.GetFileName(path)} line {i + 1}: expected a frame number, found \"{parts[0]}\"");
            var verb = parts.Length > 1 ? parts[1] : "";
            switch (verb)
            {
                case "end" when parts.Length == 2:
                    end = frame;
                    break;
                case "press" or "release" or "clear" when parts.Length == 3:
                    script.commands.Add((frame, verb, parts[2], 0));
                    break;
                case "axis" when parts.Length == 4 && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var v):
                    script.commands.Add((frame, verb, parts[2], v));
                    break;
                default:
                    throw new FormatException($"{Path.GetFileName(path)} line {i + 1}: cannot read \"{lines[i].Trim()}\"");
            }
        }
        script.commands.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        var last = script.commands.Count > 0 ? script.commands[^1].Frame : 0;
        script.Length = end >= 0 ? end : last + 60;
        return script;
    }

    /// <summary>Applies the commands of one frame.</summary>
    public void Apply(int frame, ScriptedInput input)
    {
        if (frame == 0)
            next = 0;
        while (next < commands.Count && commands[next].Frame <= frame)
        {
            var (_, verb, name, value) = commands[next++];
            switch (verb)
            {
                case "press":
                    input.Press(name);
                    break;
                case "release":
                    input.Release(name);
                    break;
                case "axis":
                    input.SetAxis(name, value);
                    break;
                default:
                    input.ClearAxis(name);
                    break;
            }
        }
    }
}
