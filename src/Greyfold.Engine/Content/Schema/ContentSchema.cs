using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Greyfold.Engine;

/// <summary>A kind of content file: where such files live and the schema they name.</summary>
public sealed record ContentKind(string Folder, string Pattern, string Schema, bool Recursive = false);

/// <summary>A schema file as <c>greyfold schema</c> writes it into content/schema.</summary>
public sealed record SchemaFile(string Name, string Text);

/// <summary>
/// The JSON Schemas of the content files, written from the component types and the readers' shapes into
/// content/schema, and the "$schema" member each content file carries so an editor completes and checks it.
/// </summary>
public static partial class ContentSchema
{
    public const string Folder = "schema";

    public static IReadOnlyList<ContentKind> Kinds { get; } =
    [
        new("scenes", "*.scene.json", "scene.schema.json"),
        new("templates", "*.json", "template.schema.json", Recursive: true),
        new("materials", "*.json", "material.schema.json"),
        new("animations", "*.json", "animation.schema.json"),
        new("sounds", "*.json", "sound.schema.json", Recursive: true),
        new("music", "*.json", "music.schema.json"),
    ];

    /// <summary>Every schema file, from the component classes of <paramref name="componentAssemblies"/> and the project's tags and layers.</summary>
    public static IReadOnlyList<SchemaFile> Generate(ProjectSettings settings, IEnumerable<Assembly> componentAssemblies)
    {
        var scenes = new SceneSchema(settings, componentAssemblies);
        return
        [
            new(SceneSchema.ObjectsFile, SchemaWriter.Text(scenes.Objects())),
            new("scene.schema.json", SchemaWriter.Text(SceneSchema.SceneFile())),
            new("template.schema.json", SchemaWriter.Text(SceneSchema.TemplateFile())),
            new("material.schema.json", SchemaWriter.Text(SchemaWriter.File("Greyfold material (content/materials/NAME.json)", MaterialLoader.Shape))),
            new("animation.schema.json", SchemaWriter.Text(SchemaWriter.File("Greyfold animation (content/animations/NAME.json)", AnimationShapes.Controller))),
            new("sound.schema.json", SchemaWriter.Text(SchemaWriter.File("Greyfold sound recipe (content/sounds/**.json)", RecipeShapes.Sound))),
            new("music.schema.json", SchemaWriter.Text(SchemaWriter.File("Greyfold music score (content/music/NAME.json)", RecipeShapes.Music))),
        ];
    }

    /// <summary>Each content file under <paramref name="root"/> with its kind and the "$schema" value it should hold.</summary>
    public static IEnumerable<(string File, ContentKind Kind, string Reference)> ContentFiles(string root)
    {
        foreach (var kind in Kinds)
        {
            var dir = Path.Combine(root, kind.Folder);
            if (!Directory.Exists(dir))
                continue;
            var files = Directory.EnumerateFiles(dir, kind.Pattern, kind.Recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
            foreach (var file in files.Order(StringComparer.Ordinal))
                yield return (file, kind, ReferenceFrom(root, file, kind.Schema));
        }
    }

    /// <summary>The schema's path as seen from the file's folder: "../schema/scene.schema.json".</summary>
    public static string ReferenceFrom(string root, string file, string schema) =>
        Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.Combine(Path.GetFullPath(root), Folder, schema)).Replace('\\', '/');

    /// <summary>
    /// What is not as <paramref name="schemas"/> has it: a schema file missing or different, a content file
    /// without its "$schema" or with another one. Empty when all is in order.
    /// </summary>
    public static List<string> Check(string root, IReadOnlyList<SchemaFile> schemas)
    {
        var problems = new List<string>();
        foreach (var s in schemas)
        {
            var path = Path.Combine(root, Folder, s.Name);
            if (!File.Exists(path))
                problems.Add($"{ContentRoot.DisplayName(root, path)} is missing");
            else if (File.ReadAllText(path).ReplaceLineEndings("\n") != s.Text)
                problems.Add($"{ContentRoot.DisplayName(root, path)} is not what the code makes of it");
        }
        foreach (var (file, _, reference) in ContentFiles(root))
        {
            var have = SchemaOf(File.ReadAllText(file));
            if (have != reference)
                problems.Add($"{ContentRoot.DisplayName(root, file)}: " + (have is null ? $"has no \"$schema\" (\"{reference}\")" : $"\"$schema\" is \"{have}\", not \"{reference}\""));
        }
        return problems;
    }

    /// <summary>Writes the schema files that changed and gives each content file its "$schema"; returns what it did.</summary>
    public static List<string> Write(string root, IReadOnlyList<SchemaFile> schemas)
    {
        var done = new List<string>();
        Directory.CreateDirectory(Path.Combine(root, Folder));
        foreach (var s in schemas)
        {
            var path = Path.Combine(root, Folder, s.Name);
            if (File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == s.Text)
                continue;
            File.WriteAllText(path, s.Text);
            done.Add($"wrote {ContentRoot.DisplayName(root, path)}");
        }
        foreach (var (file, _, reference) in ContentFiles(root))
        {
            var text = File.ReadAllText(file);
            if (SchemaOf(text) == reference)
                continue;
            if (WithSchema(text, reference) is not { } changed)
            {
                done.Add($"left {ContentRoot.DisplayName(root, file)} alone: it does not read as a JSON object");
                continue;
            }
            File.WriteAllText(file, changed);
            done.Add($"named the schema in {ContentRoot.DisplayName(root, file)}");
        }
        return done;
    }

    /// <summary>The file's "$schema", or null when it has none (or does not read).</summary>
    public static string? SchemaOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(ContentShapes.SchemaMember, out var s)
                && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// <paramref name="json"/> naming <paramref name="reference"/> as its schema, every other character as it was:
    /// an existing "$schema" string is replaced, else one goes in as the object's first member. Null when the text
    /// is no JSON object.
    /// </summary>
    public static string? WithSchema(string json, string reference)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
        }
        catch (JsonException)
        {
            return null;
        }
        var quoted = JsonSerializer.Serialize(reference);
        var existing = ExistingSchema().Match(json);
        if (existing.Success)
            return json[..existing.Groups[1].Index] + quoted + json[(existing.Groups[1].Index + existing.Groups[1].Length)..];
        var open = json.IndexOf('{', StringComparison.Ordinal);
        var rest = json[(open + 1)..];
        var empty = rest.TrimStart().StartsWith('}');
        var newline = json.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var indent = Indent().Match(rest) is { Success: true } m ? m.Groups[1].Value : " ";
        var member = $"\"{ContentShapes.SchemaMember}\": {quoted}";
        return empty
            ? json[..(open + 1)] + " " + member + " " + rest.TrimStart()
            : json[..(open + 1)] + newline + indent + member + "," + rest;
    }

    [GeneratedRegex("\"\\$schema\"\\s*:\\s*(\"(?:[^\"\\\\]|\\\\.)*\")")]
    private static partial Regex ExistingSchema();

    [GeneratedRegex("^\\r?\\n([ \\t]*)\\S")]
    private static partial Regex Indent();
}
