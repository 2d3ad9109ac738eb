namespace Greyfold.Engine;

/// <summary>An art file that cannot be read or drawn. The message always names the file.</summary>
public sealed class SvgArtException : Exception
{
    public SvgArtException(string filePath, string problem, Exception? inner = null)
        : base($"Art file '{filePath}': {problem}", inner)
    {
        FilePath = filePath;
        Problem = problem;
    }

    public string FilePath { get; }

    public string Problem { get; }
}
