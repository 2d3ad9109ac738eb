/*
 * Checks what Log delivers to its listeners and what it writes to its file. Log is static, so the
 * file, the listeners and the Verbose switch are shared by the whole process, and each test must
 * put back what it changes. LogCapture collects the entries for comparison, while the file is read
 * from a temporary folder.
 */
using Greyfold.Engine.Tests.Storage;

namespace Greyfold.Engine.Tests.Diagnostics;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which keeps others in it from
/// changing the static log meanwhile.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Detaches the log from its file before the folder holding that file is deleted.
        Log.UseFile(null);
        _folder.Dispose();
    }

    [Fact]
    public void Lines_reach_the_sink_with_their_level_even_past_a_broken_listener()
    {
        Log.UseFile(_folder.File("greyfold.log"));
        Action<LogEntry> broken = _ => throw new InvalidOperationException("listener fault");
        // Subscribed before the capture, so it throws first; a plain multicast call would stop
        // there and the capture would receive nothing.
        Log.Entries += broken;
        try
        {
            using var capture = new LogCapture();
            Log.Info("info line");
            Log.Warning("warning line");
            Log.Error("error line");

            Assert.Equal(
                [(LogLevel.Info, "info line"), (LogLevel.Warning, "warning line"), (LogLevel.Error, "error line")],
                capture.Entries.Select(e => (e.Level, e.Message)));
        }
        finally
        {
            Log.Entries -= broken;
        }
    }

    [Fact]
    public void The_file_is_created_lazily_and_the_previous_run_is_kept_as_dot_one()
    {
        var path = _folder.File("logs/greyfold.log");
        Log.UseFile(path);
        Assert.False(File.Exists(path));

        Log.Info("first run");
        Assert.Contains("first run", File.ReadAllText(path));

        // Choosing the same path again moves the earlier content to the name ending in .1 and
        // leaves the new file with only the second run.
        Log.UseFile(path); // as at the next start
        Log.Warning("second run");

        var current = File.ReadAllText(path);
        Assert.Contains("WARN second run", current);
        Assert.DoesNotContain("first run", current);
        Assert.Contains("first run", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void Debug_lines_stay_out_of_the_file_unless_verbose_but_listeners_always_get_them()
    {
        var path = _folder.File("greyfold.log");
        Log.UseFile(path);
        using var capture = new LogCapture();
        try
        {
            Log.Debug("service trace");
            Log.Info("player line");
            Log.Verbose = true;
            Log.Debug("asked for");
        }
        finally
        {
            // Verbose is static and would otherwise stay on for later tests if a call above threw.
            Log.Verbose = false;
        }
        Log.Close();

        var file = File.ReadAllText(path);
        Assert.DoesNotContain("service trace", file);
        Assert.Contains("INFO player line", file);
        Assert.Contains("DEBUG asked for", file);
        // Three entries reach the listener, while the first debug line never gets into the file.
        Assert.Equal([LogLevel.Debug, LogLevel.Info, LogLevel.Debug], capture.Entries.Select(e => e.Level));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_does_not_stop_logging()
    {
        var blocked = _folder.File("is-a-folder");
        // A directory already occupies the path, so opening it as a file fails. Two lines are
        // logged to show that delivery also continues after the first failure.
        Directory.CreateDirectory(blocked);
        Log.UseFile(blocked);

        using var capture = new LogCapture();
        Log.Error("still delivered");
        Log.Info("and again");

        Assert.Equal(["still delivered", "and again"], capture.Entries.Select(e => e.Message));
    }
}
