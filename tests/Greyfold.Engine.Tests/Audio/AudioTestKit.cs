using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Audio;

internal static class AudioTestKit
{
    public static string ContentRoot { get; } = FindContent();

    private static string FindContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Greyfold.sln")))
            dir = dir.Parent;
        if (dir is null)
            throw new InvalidOperationException("No Greyfold.sln above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "content");
    }

    public static float Rms(float[] s, int from = 0, int count = -1)
    {
        if (count < 0)
            count = s.Length - from;
        double sum = 0;
        for (var i = from; i < from + count; i++)
            sum += s[i] * (double)s[i];
        return count == 0 ? 0 : (float)Math.Sqrt(sum / count);
    }

    public static float Peak(float[] s)
    {
        var p = 0f;
        foreach (var x in s)
            p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>Loudest RMS over windows of <paramref name="window"/> samples.</summary>
    public static float LoudestWindow(float[] s, int window)
    {
        var best = 0f;
        for (var i = 0; i + window <= s.Length; i += window / 2)
            best = MathF.Max(best, Rms(s, i, window));
        return best;
    }

    public static int ZeroCrossings(float[] s, int from, int count)
    {
        var n = 0;
        for (var i = from + 1; i < from + count; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
                n++;
        }

        return n;
    }

    /// <summary>RMS of the sample-to-sample differences: a rough measure of high-frequency content.</summary>
    public static float Roughness(float[] s)
    {
        double sum = 0;
        for (var i = 1; i < s.Length; i++)
        {
            var d = s[i] - s[i - 1];
            sum += d * (double)d;
        }

        return (float)Math.Sqrt(sum / Math.Max(1, s.Length - 1));
    }

    /// <summary>
    /// A loop is clean when the jump from its last sample to its first is no bigger than the jumps inside it,
    /// and, for a steady loop, the level either side of the seam matches (no dip or bump each time round).
    /// Music may well open on a louder downbeat, so it only needs the first.
    /// </summary>
    public static void AssertSeamless(string name, float[] s, bool steady = true)
    {
        var n = s.Length;
        var steps = new float[n - 1];
        for (var i = 1; i < n; i++)
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        var typical = steps[(int)(steps.Length * 0.99)];
        var seam = MathF.Abs(s[0] - s[n - 1]);
        Assert.True(seam <= MathF.Max(typical * 1.5f, 0.01f), $"{name}: seam jump {seam:0.0000} vs 99th percentile step {typical:0.0000}");

        if (!steady)
            return;
        var w = Math.Min(n / 8, AudioClip.DefaultSampleRate / 20);
        var head = Rms(s, 0, w);
        var tail = Rms(s, n - w, w);
        var whole = Rms(s);
        Assert.True(MathF.Abs(head - tail) <= 0.5f * whole + 0.01f, $"{name}: level jumps at the seam ({tail:0.000} -> {head:0.000}, whole {whole:0.000})");
    }
}
