using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>Where a replay left the path its proof recorded.</summary>
public sealed record PathDeparture(double Time, int Frame, Vector2? Position, PathMark Expected, string Reason)
{
    /// <summary>How far the player was from the recorded place; null when she was nowhere.</summary>
    public float? Distance => Position is { } p && Expected.HasPosition ? Vector2.Distance(p, Expected.Position) : null;
}

/// <summary>
/// Compares a replay, frame by frame, with the path marks of its proof: at each mark's time the player must be
/// within <see cref="Tolerance"/> of the recorded place, and deaths, checkpoints and the clear must come as
/// recorded. The first difference is the departure; the run goes on so its end can still be reported.
/// </summary>
public sealed class ProofCheck
{
    /// <summary>A replay is deterministic; this only forgives rounding of the marks (two decimals).</summary>
    public const float Tolerance = 0.05f;

    /// <summary>An unrecorded death this close to a recorded one is the same death a frame early or late.</summary>
    private const double DeathSlack = 0.25;

    private readonly List<PathMark> expected;
    private readonly ProofWatch watch;
    private int next;
    private int deathsSeen;

    /// <param name="marks">The proof's path marks.</param>
    /// <param name="watch">The watch of the run being checked, looking before this check each frame.</param>
    /// <param name="from">Marks before this run time are not checked (a run started at a checkpoint).</param>
    public ProofCheck(IEnumerable<PathMark> marks, ProofWatch watch, double from = 0)
    {
        expected = [.. marks.Where(m => m.Time >= from - 1e-9).OrderBy(m => m.Time)];
        this.watch = watch;
        deathsSeen = watch.Deaths;
    }

    public int MarksChecked { get; private set; }

    public int MarkCount => expected.Count;

    public PathDeparture? Departure { get; private set; }

    /// <summary>Checks the marks due at the start of this frame, after the watch has looked.</summary>
    public void Frame(int frame, double time)
    {
        if (Departure is not null)
            return;
        var now = watch.Current?.Position;
        if (watch.Deaths > deathsSeen)
        {
            deathsSeen = watch.Deaths;
            if (!expected.Exists(m => m.Kind == PathMarkKind.Death && Math.Abs(m.Time - time) <= DeathSlack))
            {
                // Shown beside the recording's next place, where she would have been instead.
                var beside = next < expected.Count ? expected[next] : expected.Count > 0 ? expected[^1] : new PathMark(time, PathMarkKind.Death, default, HasPosition: false);
                Depart(frame, time, now, beside, $"the player died (death {watch.Deaths}), the recording did not");
                return;
            }
        }
        while (next < expected.Count && expected[next].Time <= time + 1e-9)
        {
            var mark = expected[next++];
            MarksChecked++;
            if (Compare(mark, now, time) is { } reason)
            {
                Depart(frame, time, now, mark, reason);
                return;
            }
        }
    }

    /// <summary>At the end of the run: recorded moments that never came are a departure too.</summary>
    public void Finish(int frame, double time)
    {
        if (Departure is not null || next >= expected.Count)
            return;
        var mark = expected[next];
        Depart(frame, time, watch.Current?.Position, mark, mark.Kind == PathMarkKind.Cleared
            ? $"the recording cleared the stage at {InputScript.FormatTime(mark.Time)} s; the replay ended first"
            : $"the replay ended before the mark at {InputScript.FormatTime(mark.Time)} s");
    }

    private string? Compare(PathMark mark, Vector2? now, double time)
    {
        if (now is not { } p)
            return "there is no player";
        switch (mark.Kind)
        {
            case PathMarkKind.Cleared when watch.ClearedAt is null:
                return "the recording cleared the stage here; the replay did not";
            case PathMarkKind.Death when watch.Deaths < mark.Number:
                return $"the recording died here (death {mark.Number}); the replay did not";
            case PathMarkKind.Checkpoint when watch.CheckpointNumber != mark.Number:
                return $"the recording reached checkpoint {mark.Number} here; the replay is at checkpoint {watch.CheckpointNumber}";
        }
        if (mark.HasPosition && Vector2.Distance(p, mark.Position) > Tolerance)
            return $"{Vector2.Distance(p, mark.Position).ToString("0.00", CultureInfo.InvariantCulture)} away from the recorded place";
        return null;
    }

    private void Depart(int frame, double time, Vector2? now, PathMark mark, string reason) =>
        Departure = new PathDeparture(time, frame, now, mark, reason);
}
