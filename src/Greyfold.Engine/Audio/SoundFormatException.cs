namespace Greyfold.Engine;

/// <summary>A sound recipe or music score that cannot be read; names the file and the JSON path at fault.</summary>
public sealed class SoundFormatException : Exception
{
    public SoundFormatException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string File { get; }

    public string JsonPath { get; }

    public string Problem { get; }
}
