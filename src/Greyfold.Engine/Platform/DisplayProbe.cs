using System.Globalization;
using System.Net.Sockets;

namespace Greyfold.Engine;

/// <summary>
/// Whether a window can be opened at all, asked before any native window code runs: a display named by
/// <c>DISPLAY</c> that no server answers makes the native init crash, so it is refused here with a message.
/// </summary>
public static class DisplayProbe
{
    /// <summary>What to tell the player when no display can be used, or null when one answers (or this is not Linux).</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux()
            ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : null;

    /// <summary>The check for given DISPLAY and WAYLAND_DISPLAY values.</summary>
    public static string? Problem(string? display, string? wayland)
    {
        const string advice = " Run with --headless, or under a display server such as xvfb-run.";
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland) ? "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set)." + advice : null;
        return Answers(display) ? null : $"No display found (DISPLAY is \"{display}\", but no display server answers there)." + advice;
    }

    /// <summary>True when an X server accepts a connection at the display; unknown forms are given the benefit of the doubt.</summary>
    private static bool Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 59535)
            return false;
        if (host.StartsWith('/'))
            return true; // a socket path of its own (launchd); not a form this probe knows
        try
        {
            if (host is "" or "unix")
                return ConnectLocal(number);
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host.TrimStart('[').TrimEnd(']'), 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or IOException)
        {
            return false;
        }
    }

    private static bool ConnectLocal(int number)
    {
        // The server listens on the abstract socket and on the file; either will do.
        foreach (var path in new[] { "\0/tmp/.X11-unix/X" + number, "/tmp/.X11-unix/X" + number })
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }
            catch (SocketException)
            {
            }
        }
        return false;
    }
}
