/*
 * Checks that DisplayProbe.Problem returns null for a usable display, and otherwise a message that
 * states the trouble and ends with advice. One test passes in fixed settings, the other listens on
 * a real local port.
 */
using System.Net;
using System.Net.Sockets;

namespace Greyfold.Engine.Tests.Platform;

public sealed class DisplayProbeTests
{
    /// <summary>
    /// A WAYLAND_DISPLAY value is enough to pass, even with DISPLAY empty. Malformed values get the
    /// no-answer message, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "wayland-0", null)]
    [InlineData(":59000", null, "DISPLAY is \":59000\", but no display server answers there")]
    [InlineData("unix:59000.0", null, "no display server answers there")]
    [InlineData("nonsense", null, "no display server answers there")]
    [InlineData(":x", null, "no display server answers there")]
    public void A_display_that_no_server_answers_is_refused_before_the_window_opens(string? display, string? wayland, string? problem)
    {
        var found = DisplayProbe.Problem(display, wayland);

        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found, StringComparison.Ordinal);
        if (found is not null)
            Assert.EndsWith("Run with --headless, or under a display server such as xvfb-run.", found, StringComparison.Ordinal);
    }

    [Fact]
    public void A_network_display_counts_when_something_listens_on_its_port()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            // X display n uses TCP port 6000 + n, so port 6042 is written as display 42.
            Assert.True(port > 6000, "the system gave a port below the X range");
            Assert.Null(DisplayProbe.Problem($"127.0.0.1:{port - 6000}", null));
        }
        finally
        {
            listener.Stop();
        }
        // The same value fails once nothing listens, so the null above depended on the listener.
        Assert.NotNull(DisplayProbe.Problem($"127.0.0.1:{port - 6000}", null));
    }
}
