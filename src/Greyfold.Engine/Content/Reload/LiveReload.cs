using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>Something that could not be put back: where it came from ("content/art/x.svg", the scene) and why.</summary>
public sealed record ReloadProblem(string Source, string Message);

/// <summary>What one batch of changed files did.</summary>
public sealed record ReloadResult(IReadOnlyList<string> Done, bool SceneRebuilt);

/// <summary>
/// Puts changed content files back into the running game: the open scene (its file, or a template it uses) is
/// built again and replaces the running one at the end of the frame; a drawing, a sound recipe or the locale is
/// read again and taken in place by the sprites, clips and pictures that already use it. A file that does not
/// read leaves the game as it was; its problem stays in <see cref="Problems"/> (file and JSON path) until a later
/// change of it reads.
/// </summary>
public sealed class LiveReload
{
    /// <summary>The key under which a failed rebuild of the scene is listed.</summary>
    public const string SceneSource = "scene";

    private readonly GameRuntime runtime;
    private readonly Dictionary<string, ReloadProblem> problems = new(StringComparer.Ordinal);

    public LiveReload(GameRuntime runtime) => this.runtime = runtime;

    private GameContent Content => runtime.Content;

    /// <summary>What is wrong now, in the order it was found.</summary>
    public IReadOnlyList<ReloadProblem> Problems => [.. problems.Values];

    /// <summary>Whether putting these files back builds the open scene again (its file or one of its templates is among them).</summary>
    public bool RebuildsScene(IEnumerable<string> files)
    {
        var uses = TemplatesUsed(runtime.Scenes.ActiveScene.Name);
        foreach (var file in files)
        {
            var (kind, name) = Classify(file);
            if ((kind == Kind.Scene && name == runtime.Scenes.ActiveScene.Name) || (kind == Kind.Template && uses.Contains(name)))
                return true;
        }
        return false;
    }

    /// <summary>Puts the changed files back, on the game's thread during a frame (a rebuilt scene takes over at its end).</summary>
    public ReloadResult Apply(IEnumerable<string> files)
    {
        var list = files.Distinct(StringComparer.Ordinal).ToList();
        var done = new List<string>();
        var rebuild = RebuildsScene(list);
        if (list.Any(f => Classify(f).Kind == Kind.Template))
            Content.Templates.ForgetAll();
        foreach (var file in list)
        {
            var (kind, name) = Classify(file);
            switch (kind)
            {
                case Kind.Art:
                    ReloadArt(file, name, done);
                    break;
                case Kind.Sound:
                    ReloadSound(file, name, done);
                    break;
                case Kind.Locale:
                    ReloadLocale(file, done);
                    break;
            }
        }
        var rebuilt = false;
        if (rebuild)
        {
            var scene = runtime.Scenes.ActiveScene.Name;
            if (runtime.Scenes.Rebuild() is { } problem)
            {
                problems[SceneSource] = new ReloadProblem($"scene \"{scene}\"", problem);
            }
            else
            {
                problems.Remove(SceneSource);
                done.Add($"scene \"{scene}\" built again");
                rebuilt = true;
            }
        }
        return new ReloadResult(done, rebuilt);
    }

    private enum Kind
    {
        Other,
        Scene,
        Template,
        Art,
        Sound,
        Locale,
    }

    /// <summary>What a file under the content folder is, with its name as the game knows it ("01", "stage/Gate", "art/x", "SFX/Door").</summary>
    private (Kind Kind, string Name) Classify(string file)
    {
        var rel = Path.GetRelativePath(Content.Root, Path.GetFullPath(file)).Replace('\\', '/');
        if (rel.StartsWith("../", StringComparison.Ordinal))
            return (Kind.Other, "");
        static string Without(string s, string end) => s[..^end.Length];
        if (rel.StartsWith("scenes/", StringComparison.Ordinal) && rel.EndsWith(SceneFileSource.Extension, StringComparison.Ordinal) && rel.IndexOf('/', 7) < 0)
            return (Kind.Scene, Without(rel["scenes/".Length..], SceneFileSource.Extension));
        if (rel.StartsWith("templates/", StringComparison.Ordinal) && rel.EndsWith(".json", StringComparison.Ordinal))
            return (Kind.Template, Without(rel["templates/".Length..], ".json"));
        if (rel.StartsWith(ArtSpriteLoader.Folder + "/", StringComparison.Ordinal) && rel.EndsWith(ArtSpriteLoader.Extension, StringComparison.Ordinal))
            return (Kind.Art, Without(rel, ArtSpriteLoader.Extension));
        if (rel.StartsWith("sounds/", StringComparison.Ordinal) && rel.EndsWith(".json", StringComparison.Ordinal))
            return (Kind.Sound, Without(rel["sounds/".Length..], ".json"));
        if (rel.StartsWith("music/", StringComparison.Ordinal) && rel.EndsWith(".json", StringComparison.Ordinal) && rel.IndexOf('/', 6) < 0)
            return (Kind.Sound, "BGM/" + Without(rel["music/".Length..], ".json"));
        if (rel == "locale/strings.json")
            return (Kind.Locale, "");
        return (Kind.Other, "");
    }

    private void ReloadArt(string file, string path, List<string> done)
    {
        var lib = Content.Resources;
        var display = Content.DisplayName(file);
        if (!File.Exists(file) || ContentLoaders.Art is not { } art)
            return;
        Sprite fresh;
        try
        {
            fresh = ArtSpriteLoader.FromFile(file, path, art.Cache, art.Scale);
        }
        catch (SvgArtException e)
        {
            problems[display] = new ReloadProblem(display, e.Message);
            return;
        }
        problems.Remove(display);
        var used = lib.Cached((t, p) => p == path && (t == typeof(Sprite) || t == typeof(Texture)));
        if (used.Count == 0)
            return;
        lib.Replace(typeof(Sprite), path, fresh);
        // Repeating textures are made from the sprite: after it, so they take its new pixels.
        foreach (var (type, p, _) in used.Where(u => u.Type == typeof(Texture)))
            lib.Replace(type, p, lib.LoadFresh(type, p));
        done.Add($"drawing {display} taken in place");
    }

    private void ReloadSound(string file, string path, List<string> done)
    {
        var display = Content.DisplayName(file);
        if (!File.Exists(file))
            return;
        AudioClip? clip;
        try
        {
            clip = SoundLibrary.Load(Content.Root, path);
        }
        catch (SoundFormatException e)
        {
            problems[display] = new ReloadProblem(display, $"{e.JsonPath}: {e.Problem}");
            return;
        }
        problems.Remove(display);
        if (clip is null || Content.Resources.Cached((t, p) => t == typeof(AudioClip) && p == path).Count == 0)
            return;
        Content.Resources.Replace(typeof(AudioClip), path, clip);
        done.Add($"sound \"{path}\" rendered again");
    }

    private void ReloadLocale(string file, List<string> done)
    {
        var display = Content.DisplayName(file);
        if (!File.Exists(file))
            return;
        try
        {
            LocaleTable.Load(file);
        }
        catch (Exception e) when (e is LocaleFormatException or IOException)
        {
            problems[display] = new ReloadProblem(display, e.Message);
            return;
        }
        problems.Remove(display);
        var lib = Content.Resources;
        LocalizedSpriteLoader.ForgetLocale(lib);
        var pictures = lib.Cached((t, p) => t == typeof(Sprite) && p.StartsWith(LocaleTable.ListPrefix, StringComparison.Ordinal));
        foreach (var (type, p, _) in pictures)
            lib.Replace(type, p, lib.LoadFresh(type, p));
        done.Add($"locale read again ({pictures.Count} pictures drawn anew)");
    }

    /// <summary>The templates a scene file uses, directly or through other templates (by their "template" members).</summary>
    public HashSet<string> TemplatesUsed(string sceneName)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        var scenePath = Content.ScenePath(sceneName);
        if (!File.Exists(scenePath))
            return used;
        var pending = new Queue<string>(TemplateNames(scenePath));
        while (pending.Count > 0)
        {
            var t = Resources.NormalizePath(pending.Dequeue());
            if (!used.Add(t))
                continue;
            var file = Content.Templates.FullPath(t);
            if (File.Exists(file))
            {
                foreach (var inner in TemplateNames(file))
                    pending.Enqueue(inner);
            }
        }
        return used;
    }

    private static List<string> TemplateNames(string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), ContentJson.Options);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return [];
        }
        using (doc)
        {
            var names = new List<string>();
            Collect(doc.RootElement, names);
            return names;
        }
    }

    private static void Collect(JsonElement e, List<string> names)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "template" && p.Value.ValueKind == JsonValueKind.String)
                        names.Add(p.Value.GetString()!);
                    else
                        Collect(p.Value, names);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    Collect(item, names);
                break;
        }
    }
}
