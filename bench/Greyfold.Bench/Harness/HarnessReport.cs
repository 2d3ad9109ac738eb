/*
 * Turns a list of HarnessResult rows into two texts, a Markdown table headed by a description of
 * the run and a CSV with one row per result, and works out the folder path for results. Both
 * builders only return strings, and neither changes the list. Figures are formatted with the
 * invariant culture, so a decimal comma on the machine cannot split a CSV field.
 */
using System.Globalization;
using System.Text;
using Greyfold.Engine;

namespace Greyfold.Bench.Harness;

/// <summary>The harness's table (Markdown, for people) and CSV (for tools).</summary>
public static class HarnessReport
{
    /// <summary>bench/results next to the content folder (ignored by git).</summary>
    public static string ResultsFolder()
    {
        // GetParent gives null when the content folder is a file system root; the current
        // directory then stands in for the parent. The path is only composed here, not created.
        var repo = Directory.GetParent(ContentRoot.Find())?.FullName ?? Environment.CurrentDirectory;
        return Path.Combine(repo, "bench", "results");
    }

    public static string Markdown(IReadOnlyList<HarnessResult> results, int frames, int warmup, bool inProcess, bool paced)
    {
        var sb = new StringBuilder();
        var pace = paced ? "played at 60 frames a second of wall time" : "played as fast as possible";
        sb.AppendLine(Inv($"Frame harness — {frames} measured frames after {warmup} warm-up frames ({pace}) at 1/60 s, headless (logic + physics, no drawing); {Machine()}"));
        sb.AppendLine(JitMode.Describe() + ".");
        sb.AppendLine(inProcess ? "All scenes in one process: peak working set is the process's so far." : "Each scene in its own process.");
        sb.AppendLine();
        sb.AppendLine("| scene | frames | median ms | p99 ms | max ms | bytes/frame | frames allocating | peak working set MB | cold load ms | warm load ms | log errors | status |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var r in results)
        {
            // An unmeasured scene gets ten blank cells between its name and its status, so the
            // zeros it carries are not read as timings.
            if (!r.Measured)
            {
                sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.Scene} | | | | | | | | | | | {r.Status} |");
                continue;
            }
            // Dividing by 1048576.0 keeps the fraction: 157286400 bytes prints as 150.0.
            sb.AppendLine(Inv($"| {r.Scene} | {r.Frames} | {r.MedianMs:F3} | {r.P99Ms:F3} | {r.MaxMs:F3} | {r.BytesPerFrame:F0} | {r.AllocatingFrames} | {r.PeakWorkingSet / 1048576.0:F1} | {r.ColdLoadMs:F1} | {r.WarmLoadMs:F1} | {r.LogErrors} | ok |"));
        }
        // A name such as "07" counts as a stage scene; "Lab" or "7" does not.
        if (!results.Any(r => r.Scene.Length == 2 && r.Scene.All(char.IsAsciiDigit)))
            sb.AppendLine().AppendLine("No stage scenes yet: content/scenes holds no file named 01..35.");
        return sb.ToString();
    }

    public static string Csv(IReadOnlyList<HarnessResult> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine("scene,status,frames,median_ms,p99_ms,max_ms,bytes_per_frame,allocating_frames,peak_working_set_bytes,cold_load_ms,warm_load_ms,log_errors");
        foreach (var r in results)
        {
            // The status is free text, so it is quoted and its inner quotes doubled: a "b" becomes
            // "a ""b""" and stays one field even with commas in it.
            var status = "\"" + r.Status.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
            sb.AppendLine(Inv($"{r.Scene},{status},{r.Frames},{r.MedianMs:F4},{r.P99Ms:F4},{r.MaxMs:F4},{r.BytesPerFrame:F1},{r.AllocatingFrames},{r.PeakWorkingSet},{r.ColdLoadMs:F2},{r.WarmLoadMs:F2},{r.LogErrors}"));
        }
        return sb.ToString();
    }

    private static string Machine() =>
        Inv($"{Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");

    /// <summary>
    /// The parameter type matters: as a FormattableString the values arrive unformatted, whereas a
    /// string parameter would already have been formatted with the current culture.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
