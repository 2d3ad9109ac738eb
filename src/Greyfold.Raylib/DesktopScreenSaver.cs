using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Greyfold.Engine;

namespace Greyfold.Raylib;

/// <summary>
/// Holds the desktop's screen saver off: on Windows through the thread's execution state, elsewhere by resetting
/// the idle timer with the desktop's own tool ("xdg-screensaver reset", "caffeinate -u"). A missing tool is said
/// once and then left alone.
/// </summary>
internal sealed partial class DesktopScreenSaver : IScreenSaver
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsDisplayRequired = 0x00000002;

    private bool toolMissing;

    public void Hold()
    {
        if (OperatingSystem.IsWindows())
            // The previous state it returns is not needed: Release sets the plain one back.
            _ = SetThreadExecutionState(EsContinuous | EsDisplayRequired);
        else if (OperatingSystem.IsMacOS())
            Run("caffeinate", "-u", "-t", "1");
        else
            Run("xdg-screensaver", "reset");
    }

    public void Release()
    {
        if (OperatingSystem.IsWindows())
            _ = SetThreadExecutionState(EsContinuous);
    }

    private void Run(string tool, params string[] args)
    {
        if (toolMissing)
            return;
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            toolMissing = true;
            Log.Info($"The screen saver cannot be held off here ({tool}: {e.Message}).");
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
