/*
 * Carries one scene's figures between processes as a single line: ToLine joins the twelve values
 * behind a marker, and FromLine checks the marker and the count before rebuilding the record. The
 * two must list the values in the same order, because nothing in the line names them.
 */
using System.Globalization;

namespace Greyfold.Bench.Harness;

/// <summary>One scene's figures; passes from the measuring child process to the parent as one text line.</summary>
public sealed record HarnessResult(
    string Scene,
    string Status,
    int Frames,
    double ColdLoadMs,
    double WarmLoadMs,
    double MedianMs,
    double P99Ms,
    double MaxMs,
    double BytesPerFrame,
    int AllocatingFrames,
    long PeakWorkingSet,
    int LogErrors)
{
    private const string Prefix = "RESULT|";

    /// <summary>
    /// Status doubles as the reason for a skip, so the text given to Skipped must not be "ok".
    /// </summary>
    public bool Measured => Status == "ok";

    public static HarnessResult Skipped(string scene, string why) => new(scene, why, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>
    /// A '|' or a line break inside the status would shift the fields or cut the line, so they
    /// become '/' and a space.
    /// </summary>
    public string ToLine() => Prefix + string.Join('|',
        Scene, Status.Replace('|', '/').ReplaceLineEndings(" "), I(Frames), F(ColdLoadMs), F(WarmLoadMs), F(MedianMs), F(P99Ms), F(MaxMs),
        F(BytesPerFrame), I(AllocatingFrames), I(PeakWorkingSet), I(LogErrors));

    public static HarnessResult? FromLine(string line)
    {
        // Ordinary output gives null, as does a wrong field count; a marked line with twelve
        // fields but an unreadable number throws.
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var p = line[Prefix.Length..].Split('|');
        if (p.Length != 12)
            return null;
        return new HarnessResult(p[0], p[1], int.Parse(p[2], CultureInfo.InvariantCulture), D(p[3]), D(p[4]), D(p[5]), D(p[6]), D(p[7]),
            D(p[8]), int.Parse(p[9], CultureInfo.InvariantCulture), long.Parse(p[10], CultureInfo.InvariantCulture),
            int.Parse(p[11], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// "R" writes enough digits for D to parse back the same double.
    /// </summary>
    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string I(long v) => v.ToString(CultureInfo.InvariantCulture);
    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
}
