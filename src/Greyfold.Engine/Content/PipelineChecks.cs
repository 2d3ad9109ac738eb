using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// The checks of the art, animation and localized-picture content, and a build-order check that can tell scenes
/// not made yet from real errors.
/// </summary>
public static class PipelineChecks
{
    /// <summary>Resource paths in template and scene files that name sprites: "art/…" and "Localrize/…/n".</summary>
    internal static IEnumerable<(string File, string JsonPath, string Path)> SpritePaths(string contentRoot)
    {
        var files = new List<string>();
        foreach (var folder in new[] { "templates", "scenes" })
        {
            var dir = Path.Combine(contentRoot, folder);
            if (Directory.Exists(dir))
                files.AddRange(Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        }
        foreach (var file in files)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                continue; // the templates and scenes checks report unreadable files
            }
            using (doc)
            {
                foreach (var (jp, value) in Strings(doc.RootElement, "$"))
                {
                    if (value.StartsWith(ArtSpriteLoader.Folder + "/", StringComparison.Ordinal) || value.StartsWith(LocaleTable.ListPrefix, StringComparison.Ordinal))
                        yield return (file, jp, value);
                }
            }
        }
    }

    private static IEnumerable<(string JsonPath, string Value)> Strings(JsonElement e, string jp)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return (jp, e.GetString()!);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    foreach (var s in Strings(p.Value, ContentJson.Prop(jp, p.Name)))
                        yield return s;
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    foreach (var s in Strings(item, $"{jp}[{i++}]"))
                        yield return s;
                }
                break;
        }
    }

    /// <summary>Why a sprite path does not resolve, or null when it does (art paths are drawn to catch broken SVGs).</summary>
    internal static string? SpriteProblem(ContentCheckContext context, string path)
    {
        if (ArtSpriteLoader.FileFor(context.Root, path) is { } svg)
        {
            if (!File.Exists(svg))
                return $"sprite \"{path}\" has no file {context.DisplayName(svg)}";
            try
            {
                SvgRasterizer.Rasterize(svg);
                return null;
            }
            catch (SvgArtException e)
            {
                return $"sprite \"{path}\": {e.Message}";
            }
        }
        if (LocalizedSpriteLoader.TrySplit(path, out var list, out _))
            return context.Content.Resources.Exists(typeof(Sprite), list + "/0") ? null : $"no localized picture list \"{list}\" in content/locale/strings.json";
        // A whole list names no picture of its own: the component showing it picks the player's language.
        if (path.StartsWith(LocaleTable.ListPrefix, StringComparison.Ordinal) && context.Content.Resources.Exists(typeof(Sprite), path + "/0"))
            return null;
        return path.StartsWith(LocaleTable.ListPrefix, StringComparison.Ordinal)
            ? $"\"{path}\" is not a picture of a list (\"Localrize/NAME/0\" … \"/15\")"
            : $"\"{path}\" is not a sprite path (\"art/…\" without .svg)";
    }

    /// <summary>Every controller in content/animations parses and its sprite keys name existing sprites.</summary>
    public sealed class AnimationsCheck : IContentCheck
    {
        public string Name => "animations";

        public void Run(ContentCheckContext context)
        {
            var dir = Path.Combine(context.Root, "animations");
            if (!Directory.Exists(dir))
                return;
            foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                var shown = context.DisplayName(file);
                AnimatorController controller;
                try
                {
                    controller = AnimatorController.LoadFile(file);
                }
                catch (AnimationFormatException e)
                {
                    context.Report(shown, "$", e.Message);
                    continue;
                }
                var clips = controller.States.Select(s => s.Clip).OfType<AnimationClip>().Distinct();
                foreach (var clip in clips)
                {
                    foreach (var key in clip.Tracks.Where(t => t.Property == TrackProperty.Sprite).SelectMany(t => t.Keys))
                    {
                        if (key.Sprite is { } path && SpriteProblem(context, path) is { } problem)
                            context.Report(shown, $"$.clips[\"{clip.Name}\"]", problem);
                    }
                }
            }
        }
    }

    /// <summary>Every sprite path a template or scene names resolves.</summary>
    public sealed class SpritePathsCheck : IContentCheck
    {
        public string Name => "sprites";

        public void Run(ContentCheckContext context)
        {
            var seen = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var (file, jp, path) in SpritePaths(context.Root))
            {
                if (!seen.TryGetValue(path, out var problem))
                    seen[path] = problem = SpriteProblem(context, path);
                if (problem is not null)
                    context.Report(context.DisplayName(file), jp, problem);
            }
        }
    }

    /// <summary>Every picture list of the locale table has its sixteen pictures, and the lists named as required exist.</summary>
    public sealed class LocalizedListsCheck(IEnumerable<string>? requiredLists = null) : IContentCheck
    {
        /// <summary>Lists that must exist (the ones code loads by name).</summary>
        public IReadOnlyList<string> RequiredLists { get; } = [.. requiredLists ?? []];

        public string Name => "localized lists";

        public void Run(ContentCheckContext context)
        {
            var stringsPath = Path.Combine(context.Root, "locale", "strings.json");
            var shown = context.DisplayName(stringsPath);
            LocaleTable table;
            try
            {
                table = LocaleTable.Load(stringsPath);
            }
            catch (LocaleFormatException e)
            {
                context.Report(shown, "$", e.Message);
                return;
            }
            var loader = new LocalizedSpriteLoader();
            foreach (var list in RequiredLists.Union(table.ListNames))
            {
                if (!table.Contains(list))
                {
                    context.Report(shown, "$", $"the list \"{list}\" the game loads is missing");
                    continue;
                }
                var count = loader.List(context.Content.Resources.Context, list).Count();
                if (count != LocaleTable.LanguageCount)
                    context.Report(shown, $"$[\"{list}\"]", $"\"{list}\" has {count} pictures, not {LocaleTable.LanguageCount}");
            }
        }
    }
}

/// <summary>
/// Every scene of build.json has a file. A missing scene that <paramref name="notMadeYet"/> names (levels made one by
/// one) is a warning; any other missing scene, and a damaged build.json, are errors.
/// </summary>
public sealed class BuildOrderCheck(Func<string, bool>? notMadeYet = null) : IContentCheck
{
    public string Name => "build";

    public void Run(ContentCheckContext context)
    {
        var names = BuildOrderFile.Load(context.Root);
        var source = new SceneFileSource(context.Content);
        var display = "content/" + BuildOrderFile.FileName;
        for (var i = 0; i < names.Length; i++)
        {
            if (source.Exists(names[i]))
                continue;
            var error = new ContentError(display, $"$[{i}]", $"scene \"{names[i]}\" has no file content/scenes/{names[i]}{SceneFileSource.Extension}");
            if (notMadeYet?.Invoke(names[i]) == true)
                context.Warn(error);
            else
                context.Report(error);
        }
    }
}
