using System.Globalization;
using System.Text;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>How a replayed proof ended: cleared or not, where the player was, and where it left its path.</summary>
public sealed record ProofReport(
    string Scene,
    bool HasExit,
    double? ClearedAt,
    int Frames,
    double EndTime,
    PlayerView? Player,
    int Deaths,
    int Checkpoint,
    string? CheckpointName,
    TimeSpan RunTime)
{
    /// <summary>The check against the proof's path marks; null when none was asked for.</summary>
    public PathCheckResult? Check { get; init; }

    /// <summary>Cleared (or, in a scene without an exit, played to its end) and on its path where it was checked.</summary>
    public bool Passed => (!HasExit || ClearedAt is not null) && Check?.Departure is null && Check?.MarkCount != 0;

    public static string Place(System.Numerics.Vector2 p) => $"({PathMark.Coordinate(p.X)}, {PathMark.Coordinate(p.Y)})";

    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"\"{Scene}\": ");
        if (ClearedAt is { } c)
            sb.Append(inv, $"cleared at {InputScript.FormatTime(c)} s of play");
        else if (HasExit)
            sb.Append(inv, $"NOT cleared; the run stopped at {InputScript.FormatTime(EndTime)} s");
        else
            sb.Append(inv, $"played to {InputScript.FormatTime(EndTime)} s (the scene has no exit)");
        sb.Append(inv, $" ({Frames} frames, run in {RunTime.TotalSeconds:0.0} s).");
        if (Player is { } p)
        {
            sb.Append(inv, $" The player ended at {Place(p.Position)}");
            if (p.Condition == Kit.CharacterStates.CharacterConditions.Dead)
                sb.Append(", dead");
        }
        else
        {
            sb.Append(" There was no player at the end");
        }
        sb.Append(inv, $"; {Deaths} death{(Deaths == 1 ? "" : "s")}");
        if (Checkpoint >= 0)
            sb.Append(inv, $"; last checkpoint {Checkpoint} \"{CheckpointName}\"");
        sb.Append('.');
        if (Check is { } check)
            sb.Append('\n').Append(check.Describe());
        return sb.ToString();
    }
}

/// <summary>The path check of a replay: how many marks were compared, and the departure, if any.</summary>
public sealed record PathCheckResult(int MarkCount, int MarksChecked, PathDeparture? Departure, string? InputBefore)
{
    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        if (MarkCount == 0)
            return "Path check: the proof has no path marks (\"#@\" lines) to check against; write them with --save-path.";
        if (Departure is not { } d)
            return $"Path check: on the recorded path at all {MarksChecked} marks checked.";
        var sb = new StringBuilder();
        sb.Append(inv, $"Path check: LEFT THE PATH at {InputScript.FormatTime(d.Time)} s (frame {d.Frame}): {d.Reason}.");
        sb.Append(d.Position is { } p ? $"\n  the player is at {ProofReport.Place(p)}" : "\n  there is no player");
        if (d.Expected.HasPosition)
            sb.Append(inv, $"\n  the recording had the player at {ProofReport.Place(d.Expected.Position)} at {InputScript.FormatTime(d.Expected.Time)} s");
        if (d.Expected.Line > 0)
            sb.Append(inv, $" (line {d.Expected.Line}: {d.Expected.ToLine()})");
        if (InputBefore is not null)
            sb.Append("\n  the last input before it: ").Append(InputBefore);
        return sb.ToString();
    }
}
