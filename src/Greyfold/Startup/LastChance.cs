using Greyfold.Engine;
using Greyfold.Game;

namespace Greyfold;

/// <summary>
/// Runs the program so that nothing ends it with a bare stack trace: a broken content file named on the command
/// line is its message and exit 2; any other error nothing caught writes a crash report in the state folder,
/// saves the progress record if it is sound, tells the player where the report is, and exits 70.
/// </summary>
internal static class LastChance
{
    public const int CrashExitCode = 70;

    public static int Run(string[] args, Func<string[], int> main)
    {
        using var report = new CrashReport();
        // Errors on other threads end the process whatever we do; the report is still written.
        UnhandledExceptionEventHandler onOtherThread = (_, e) => Crash(report, e.ExceptionObject as Exception ?? new InvalidOperationException("unknown error"));
        AppDomain.CurrentDomain.UnhandledException += onOtherThread;
        try
        {
            return main(args);
        }
        catch (ContentFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Crash(report, e);
            return CrashExitCode;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onOtherThread;
        }
    }

    private static void Crash(CrashReport report, Exception error)
    {
        var saved = SaveProgress();
        // Beside the log; the report falls back to the system's temp folder when that cannot be written.
        var path = report.Write(error, GameRuntime.TryCurrent?.Scenes.ActiveScene.Name, UserData.StateFolderPath);
        Log.Error($"Unrecoverable error: {error.GetType().Name}: {error.Message}");
        Console.Error.WriteLine($"{EngineInfo.ProductName} stopped on an error it could not recover from ({error.GetType().Name}: {error.Message}).");
        Console.Error.WriteLine(path is null ? "No crash report could be written." : $"A report is in {path}.");
        Console.Error.WriteLine(saved ? "Your progress was saved." : "Your progress up to the last save is kept.");
    }

    /// <summary>Writes a change the save throttle still holds; the record only writes a text that reads back.</summary>
    private static bool SaveProgress()
    {
        try
        {
            if (MultiplayManager.Instance is not { IsDestroyed: false, HasPendingSave: true } progress)
                return false;
            progress.FlushProgress();
            return !progress.HasPendingSave;
        }
        catch (Exception e)
        {
            Log.Error($"The progress could not be saved after the error: {e.Message}");
            return false;
        }
    }
}
