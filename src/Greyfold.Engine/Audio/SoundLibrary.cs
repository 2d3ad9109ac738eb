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
        return Render(path, file, File.ReadAllBytes(file));
    }

    /// <summary>Renders the recipe (or, for "BGM/…", the score) whose file holds <paramref name="recipe"/>.</summary>
    public static AudioClip Render(string path, string file, byte[] recipe)
    {
        // As File.ReadAllText reads it: a byte-order mark names the encoding, else UTF-8.
        using var reader = new StreamReader(new MemoryStream(recipe, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var json = reader.ReadToEnd();
        return IsMusic(path)
            ? MusicSequencer.Render(MusicScore.Parse(json, file), path)
            : SoundSynth.Render(SoundRecipe.Parse(json, file), path);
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
            foreach (var f in Directory.EnumerateFiles(sounds, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                paths.Add(Path.ChangeExtension(Path.GetRelativePath(sounds, f), null).Replace('\\', '/'));
        }

        var music = Path.Combine(contentRoot, "music");
        if (Directory.Exists(music))
        {
            foreach (var f in Directory.EnumerateFiles(music, "*.json").Order(StringComparer.Ordinal))
                paths.Add(MusicPrefix + Path.GetFileNameWithoutExtension(f));
        }

        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    private static bool IsMusic(string path) => path.StartsWith(MusicPrefix, StringComparison.Ordinal);
}
