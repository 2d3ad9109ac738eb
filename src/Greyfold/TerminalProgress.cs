namespace Greyfold;

/// <summary>
/// A one-line bar on a terminal, drawn over itself: "[##########..........] 7/15 scenes". Does nothing when off
/// (output to a file or a pipe, where the redrawn line would only be noise).
/// </summary>
internal sealed class TerminalProgress(TextWriter terminal, bool enabled)
{
    public const int Width = 24;

    private int lastLength;

    public bool Enabled { get; } = enabled;

    public void Show(int done, int total, string what)
    {
        if (!Enabled)
            return;
        var line = Line(done, total, what);
        terminal.Write("\r" + line.PadRight(lastLength));
        terminal.Flush();
        lastLength = line.Length;
    }

    /// <summary>Removes the bar, so what follows starts on a clean line.</summary>
    public void Clear()
    {
        if (!Enabled || lastLength == 0)
            return;
        terminal.Write("\r" + new string(' ', lastLength) + "\r");
        terminal.Flush();
        lastLength = 0;
    }

    /// <summary>The bar's text for <paramref name="done"/> of <paramref name="total"/>.</summary>
    public static string Line(int done, int total, string what)
    {
        total = Math.Max(1, total);
        done = Math.Clamp(done, 0, total);
        var filled = done * Width / total;
        var label = string.IsNullOrEmpty(what) ? "" : " " + what;
        return $"[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total}{label}";
    }
}
