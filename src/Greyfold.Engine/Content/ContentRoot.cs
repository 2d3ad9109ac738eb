namespace Greyfold.Engine;

/// <summary>Finds the folder the game's content lives in.</summary>
public static class ContentRoot
{
    public const string EnvironmentVariable = "GREYFOLD_CONTENT";

    /// <summary>The file whose presence marks a content folder.</summary>
    public const string MarkerFile = "build.json";

    /// <summary>
    /// <c>$GREYFOLD_CONTENT</c> when set; else the first <c>content</c> folder holding <c>build.json</c> found by
    /// walking up from the program's folder (so runs from bin/ find the repository's content); else
    /// <c>&lt;program folder&gt;/content</c>.
    /// </summary>
    public static string Find() => Find(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(EnvironmentVariable));

    public static string Find(string baseDirectory, string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);
        for (var dir = new DirectoryInfo(Path.GetFullPath(baseDirectory)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, MarkerFile)))
                return candidate;
        }
        return Path.Combine(Path.GetFullPath(baseDirectory), "content");
    }

    /// <summary>
    /// Why <paramref name="root"/> is not a content folder the game can run on, naming where it looked and how to
    /// point it elsewhere; null when it is one.
    /// </summary>
    public static string? Problem(string root)
    {
        if (File.Exists(Path.Combine(root, MarkerFile)))
            return null;
        var overridden = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(overridden)
            ? $"no content folder (one holding {MarkerFile}) was found beside the program ({Path.Combine(AppContext.BaseDirectory, "content")}) or above it. Keep the content folder next to the program, or set {EnvironmentVariable} to it."
            : $"{EnvironmentVariable} names {root}, which holds no {MarkerFile}.";
    }

    /// <summary>A content file's name as shown in messages: "content/scenes/01.scene.json".</summary>
    public static string DisplayName(string root, string fullPath)
    {
        var rel = Path.GetRelativePath(root, fullPath).Replace('\\', '/');
        return rel.StartsWith("../", StringComparison.Ordinal) ? fullPath.Replace('\\', '/') : "content/" + rel;
    }
}
