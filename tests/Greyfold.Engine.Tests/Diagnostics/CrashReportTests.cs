/*
 * Writes two crash reports for one error into a temporary folder, then checks the file names and
 * the contents of the first. The log is filled past its kept length beforehand, so the test can
 * tell which lines were retained.
 */
using Greyfold.Engine.Tests.Storage;

namespace Greyfold.Engine.Tests.Diagnostics;

public sealed class CrashReportTests
{
    [Fact]
    public void A_report_holds_the_version_the_scene_the_last_log_lines_and_the_error_and_never_overwrites_one()
    {
        using var folder = new TempFolder();
        using var report = new CrashReport();
        for (var i = 0; i < CrashReport.KeptLines + 5; i++)
            Log.Info($"line {i} of the run");
        Exception error;
        // The exception is really thrown, because only then does it carry the stack trace in which
        // this method's name is looked for below.
        try
        {
            throw new InvalidOperationException("the mover lost its path");
        }
        catch (InvalidOperationException e)
        {
            error = e;
        }

        var first = report.Write(error, "03", folder.Path);
        // Probably falls in the same second as the first call, where the timestamp alone would
        // give the same name; the pattern below allows a numeric suffix.
        var second = report.Write(error, "03", folder.Path);

        Assert.NotNull(first);
        Assert.NotEqual(first, second);
        Assert.Matches(@"crash-\d{8}-\d{6}(-\d+)?\.txt$", first);
        var text = File.ReadAllText(first);
        Assert.Contains("Version: ", text, StringComparison.Ordinal);
        Assert.Contains("Scene: 03", text, StringComparison.Ordinal);
        Assert.Contains($"line {CrashReport.KeptLines + 4} of the run", text, StringComparison.Ordinal);
        Assert.DoesNotContain("line 4 of the run", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the mover lost its path", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_report_holds_the_version_the_scene_the_last_log_lines_and_the_error_and_never_overwrites_one), text, StringComparison.Ordinal);
    }
}
