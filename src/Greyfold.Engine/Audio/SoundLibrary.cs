namespace Greyfold.Engine;

/// <summary>
/// Maps sound resource paths to content files and renders them. "BGM/NAME" is a score in music/NAME.json;
/// anything else ("SFX/…", "Character/…") is a recipe in sounds/PATH.json. Caching is the resource loader's job.
/// </summary>
public static class SoundLibrary
{
    private const string MusicPrefix = "BGM/";

    /// <summary>
    /// Renders the sound at <paramref name="path"/> under the content folder <paramref name="contentRoot"/>.
    /// Returns null when there is no such file (the caller logs it; a missing sound plays nothing).
    /// A file that exists but is broken throws <see cref="SoundFormatException"/>.
    /// </summary>
    public static AudioClip? Load(string contentRoot, string path)
    {
        var file = FileFor(contentRoot, path);
        if (file is null || !File.Exists(file))
            return null;
        return IsMusic(path)
            ? MusicSequencer.Render(MusicScore.Load(file), path)
            : SoundSynth.Render(SoundRecipe.Load(file), path);
    }

    /// <summary>The file behind a resource path, or null for a path that could never name one.</summary>
    public static string? FileFor(string contentRoot, string path)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains(':') || path.StartsWith('/'))
            return null;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return null;
        }

        return IsMusic(path)
            ? Path.Combine(contentRoot, "music", path[MusicPrefix.Length..] + ".json")
            : Path.Combine([contentRoot, "sounds", .. path.Split('/')]) + ".json";
    }

    /// <summary>Every sound resource path present under the content folder, sorted.</summary>
    public static IReadOnlyList<string> ListPaths(string contentRoot)
    {
        var paths = new List<string>();
        var sounds = Path.Combine(contentRoot, "sounds");
        if (Directory.Exists(sounds))
        {
            foreach (var f in Directory.EnumerateFiles(sounds, "*.json", SearchOption.AllDirectories))
                paths.Add(Path.ChangeExtension(Path.GetRelativePath(sounds, f), null).Replace('\\', '/'));
        }

        var music = Path.Combine(contentRoot, "music");
        if (Directory.Exists(music))
        {
            foreach (var f in Directory.EnumerateFiles(music, "*.json"))
                paths.Add(MusicPrefix + Path.GetFileNameWithoutExtension(f));
        }

        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    private static bool IsMusic(string path) => path.StartsWith(MusicPrefix, StringComparison.Ordinal);
}
