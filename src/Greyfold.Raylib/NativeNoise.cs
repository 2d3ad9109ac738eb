using System.Runtime.InteropServices;

namespace Greyfold.Raylib;

/// <summary>
/// Keeps what native libraries print straight to the console (the sound system's dozens of lines when there is
/// no sound card) out of the player's terminal: the game says what matters in its own log.
/// </summary>
internal static partial class NativeNoise
{
    private const int StdOut = 1;
    private const int StdErr = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="action"/> with the process's native output sent nowhere (Linux only).</summary>
    public static void Quiet(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        Console.Out.Flush();
        Console.Error.Flush();
        var sink = open("/dev/null", WriteOnly);
        var savedOut = sink < 0 ? -1 : dup(StdOut);
        var savedErr = sink < 0 ? -1 : dup(StdErr);
        if (savedOut < 0 || savedErr < 0)
        {
            CloseAll(sink, savedOut, savedErr);
            action();
            return;
        }
        // A redirect that fails only lets the library's noise through.
        _ = dup2(sink, StdOut);
        _ = dup2(sink, StdErr);
        try
        {
            action();
        }
        finally
        {
            _ = dup2(savedOut, StdOut);
            _ = dup2(savedErr, StdErr);
            CloseAll(sink, savedOut, savedErr);
        }
    }

    private static void CloseAll(params int[] fds)
    {
        foreach (var fd in fds)
        {
            if (fd >= 0)
                _ = close(fd);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int oldFd, int newFd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
