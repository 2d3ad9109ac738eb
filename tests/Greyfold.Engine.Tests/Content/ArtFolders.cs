/*
 * Finds the repository's art for the content tests and gives them throwaway folders. Art and
 * AllSvg depend on RepoRoot, which climbs from the test binaries until it meets Greyfold.sln and
 * throws if it never does.
 */
namespace Greyfold.Engine.Tests.Content;

internal static class ArtFolders
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Greyfold.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Greyfold.sln not found above " + AppContext.BaseDirectory);
    }

    public static string Art => Path.Combine(RepoRoot(), "content", "art");

    /// <summary>
    /// Sorted ordinally because the order from GetFiles is not guaranteed.
    /// </summary>
    public static IEnumerable<string> AllSvg() =>
        Directory.GetFiles(Art, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal);
}

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Path is already set here, as property initializers run before the constructor body.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "greyfold-test-" + Guid.NewGuid().ToString("N"));

    public string Write(string name, string text)
    {
        var file = System.IO.Path.Combine(Path, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// An IOException, such as from a file still open, does not fail a test that has passed; other
    /// exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
