using System.Globalization;

namespace Greyfold.StoreWriter;

/// <summary>What one generation looks like, shared with the test that checks the file.</summary>
public static class StoreWriterFormat
{
    public const string GenerationKey = "generation";
    public static readonly string[] ValueKeys = ["alpha", "beta", "gamma"];

    public static string ValueFor(string key, int generation, int length)
    {
        var head = key + ":" + generation.ToString(CultureInfo.InvariantCulture) + ":";
        var fill = (char)('a' + (generation % 26));
        return head + new string(fill, Math.Max(0, length - head.Length));
    }
}
