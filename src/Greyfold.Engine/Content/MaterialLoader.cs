using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// Materials as small files: "materials/StageSprite" → content/materials/StageSprite.json, e.g.
/// <c>{ "shader": "sprite", "floats": { "_GrayscailFactor": 0 }, "colors": { "_Color": "#ffffff" } }</c>.
/// The library caches each one, so every renderer and component naming the same path shares one material and
/// sees its writes (the world-mode fade writes one).
/// </summary>
public sealed class MaterialLoader : ResourceLoader<Material>
{
    private const string Folder = "materials";

    /// <summary>What a material file holds; members outside it are an error, and its JSON Schema is written from it.</summary>
    public static ObjectShape Shape { get; } = new("material",
        ContentShapes.Schema,
        new ShapeMember("shader", ContentShapes.Names(Material.Shaders, "the back end's shader")),
        new ShapeMember("floats", new ObjectShape("floats") { Values = NumberShape.Any, Description = "float parameters by name" }),
        new ShapeMember("colors", new ObjectShape("colors")
        {
            Values = new TextShape { Pattern = ColorPattern },
            Description = "colour parameters by name, as \"#rrggbb\" or \"#rrggbbaa\"",
        }));

    /// <summary>A colour as files write it.</summary>
    public const string ColorPattern = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$";

    public override Material? Load(ResourceContext context, string path)
    {
        var rel = path.StartsWith(Folder + "/", StringComparison.Ordinal) ? path : Folder + "/" + path;
        var file = context.FullPath(rel + ".json");
        if (!File.Exists(file))
            return null;
        try
        {
            return Read(file, rel[(rel.LastIndexOf('/') + 1)..]);
        }
        catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException)
        {
            Log.Warning($"Material \"{path}\" ({file}) cannot be read: {e.Message}");
            return null;
        }
    }

    public override IEnumerable<string> List(ResourceContext context, string folder)
    {
        var dir = context.FullPath(folder);
        if (!folder.StartsWith(Folder, StringComparison.Ordinal) || !Directory.Exists(dir))
            yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
            yield return folder + "/" + Path.GetFileNameWithoutExtension(file);
    }

    private static Material Read(string file, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        foreach (var p in root.EnumerateObject())
        {
            if (Shape.Find(p.Name) is null)
                throw new FormatException($"unknown member \"{p.Name}\" (a material has {string.Join(", ", Shape.MemberNames.Skip(1))})");
        }
        var shader = root.TryGetProperty("shader", out var s) ? s.GetString() ?? Material.SpriteShader : Material.SpriteShader;
        var material = new Material(shader, name);
        if (root.TryGetProperty("floats", out var floats))
        {
            foreach (var p in floats.EnumerateObject())
                material.SetFloat(p.Name, p.Value.GetSingle());
        }
        if (root.TryGetProperty("colors", out var colors))
        {
            foreach (var p in colors.EnumerateObject())
            {
                if (!Color.TryParseHex(p.Value.GetString() ?? "", out var c))
                    throw new FormatException($"\"{p.Name}\" is not a colour like \"#rrggbb\"");
                material.SetColor(p.Name, c);
            }
        }
        return material;
    }
}
