/*
 * Reads two JSON files of the content folder: the project settings and the list of scenes in build
 * order. Each Load parses its file and walks the root element, adding a ContentError with a JSON
 * path for each bad entry instead of stopping at the first. If the list ends up non-empty it
 * throws them all in one ContentFileException, so a caller gets a complete result or none. A
 * missing project.json means default settings, while a missing build.json is an error.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// content/project.json: layer names by number, tags, gravity, and the layer pairs that do not collide:
/// <code>{ "layers": { "0": "Default", "8": "Platforms" }, "tags": ["Untagged", "Player"],
///   "gravity": [0, -9.81], "noCollision": [["Player", "Water"]] }</code>
/// Layers not listed are unnamed; every pair not listed collides.
/// </summary>
public static class ProjectSettingsFile
{
    public const string FileName = "project.json";

    /// <summary>Reads the file of the content folder; defaults when there is none.</summary>
    public static ProjectSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
            return new ProjectSettings();
        var display = ContentRoot.DisplayName(contentRoot, path);
        using var doc = ContentJson.Parse(path, display);
        var errors = new List<ContentError>();
        var settings = Read(doc.RootElement, display, errors);
        if (errors.Count > 0)
            throw new ContentFileException(errors);
        return settings;
    }


    /// <summary>
    /// Works on a fresh settings object and reports wrong shapes through the errors list, so what
    /// it returns may be only partly filled; the caller must check the list before using it.
    /// Members are applied in file order, and a rejected one leaves its default in place.
    /// </summary>
    internal static ProjectSettings Read(JsonElement root, string file, List<ContentError> errors)
    {
        var s = new ProjectSettings();
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new(file, "$", $"expected an object, got {ContentJson.Describe(root)}"));
            return s;
        }
        foreach (var p in root.EnumerateObject())
        {
            var jp = ContentJson.Prop("$", p.Name);
            switch (p.Name)
            {
                case "layers":
                    ReadLayers(s, p.Value, jp, file, errors);
                    break;
                case "tags":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(t => t.ValueKind != JsonValueKind.String))
                    {
                        errors.Add(new(file, jp, "expected an array of tag names"));
                        break;
                    }
                    s.Tags.Clear();
                    // Distinct keeps the first of each repeated tag and the order of the rest.
                    // With the insert below, ["Player", "Enemy", "Player"] becomes Untagged,
                    // Player, Enemy; an "Untagged" that is listed stays where the file puts it.
                    s.Tags.AddRange(p.Value.EnumerateArray().Select(t => t.GetString()!).Distinct(StringComparer.Ordinal));
                    if (!s.Tags.Contains("Untagged"))
                        s.Tags.Insert(0, "Untagged");
                    break;
                case "gravity":
                    // The kind is tested first because GetArrayLength throws on anything but an
                    // array, and GetSingle on anything but a number.
                    if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2 && p.Value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number))
                        s.Gravity = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
                    else
                        errors.Add(new(file, jp, $"expected [x, y], got {ContentJson.Describe(p.Value)}"));
                    break;
                case "noCollision":
                    ReadPairs(s, p.Value, jp, file, errors);
                    break;
                // Names match by exact case, so "Gravity" lands here too and is reported rather
                // than silently ignored.
                default:
                    errors.Add(new(file, jp, $"unknown setting \"{p.Name}\" (known: layers, tags, gravity, noCollision)"));
                    break;
            }
        }
        return s;
    }

    private static void ReadLayers(ProjectSettings s, JsonElement v, string jp, string file, List<ContentError> errors)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new(file, jp, "expected an object of layer number → name"));
            return;
        }
        // A layers object replaces the whole table: names the settings started with are dropped,
        // and numbers it doesn't list stay empty.
        for (var i = 0; i < 32; i++)
            s.LayerNames[i] = "";
        foreach (var l in v.EnumerateObject())
        {
            var lp = ContentJson.Prop(jp, l.Name);
            // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only the
            // upper bound needs a test; "08" is read as 8.
            if (!int.TryParse(l.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 31)
                errors.Add(new(file, lp, "layer numbers run from 0 to 31"));
            else if (l.Value.ValueKind != JsonValueKind.String)
                errors.Add(new(file, lp, $"expected a layer name, got {ContentJson.Describe(l.Value)}"));
            else if (Array.IndexOf(s.LayerNames, l.Value.GetString()) is var dup and >= 0 && l.Value.GetString() != "")
                errors.Add(new(file, lp, $"layer name \"{l.Value.GetString()}\" is already layer {dup}"));
            else
                s.LayerNames[n] = l.Value.GetString()!;
        }
    }

    private static void ReadPairs(ProjectSettings s, JsonElement v, string jp, string file, List<ContentError> errors)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            errors.Add(new(file, jp, "expected an array of [layer, layer] pairs"));
            return;
        }
        var i = 0;
        foreach (var pair in v.EnumerateArray())
        {
            // The index advances for rejected pairs too, so paths match positions in the file.
            var pp = $"{jp}[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                errors.Add(new(file, pp, $"expected [layer, layer], got {ContentJson.Describe(pair)}"));
                continue;
            }
            // Both ends are resolved before either is tested, so a pair with two bad layers gives
            // two errors.
            var a = Layer(s, pair[0], $"{pp}[0]", file, errors);
            var b = Layer(s, pair[1], $"{pp}[1]", file, errors);
            if (a >= 0 && b >= 0)
                s.SetLayersCollide(a, b, false);
        }
    }

    /// <summary>
    /// Gives a layer number from 0 to 31, or -1 after adding an error, so callers must test the
    /// result before using it as a layer. A number such as 40 or 8.5 fails the first test, isn't a
    /// string either, and ends as an error.
    /// </summary>
    private static int Layer(ProjectSettings s, JsonElement v, string jp, string file, List<ContentError> errors)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 0 and <= 31)
            return n;
        if (v.ValueKind == JsonValueKind.String && s.NameToLayer(v.GetString()!) is var l and >= 0)
            return l;
        errors.Add(new(file, jp, $"expected a layer name or number 0..31, got {ContentJson.Describe(v)}"));
        return -1;
    }
}

/// <summary>content/build.json: the scene names in build order, as a JSON array.</summary>
public static class BuildOrderFile
{
    public const string FileName = "build.json";

    public static string[] Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        var display = ContentRoot.DisplayName(contentRoot, path);
        if (!File.Exists(path))
            throw new ContentFileException(new ContentError(display, "$", "the file is missing"));
        using var doc = ContentJson.Parse(path, display);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
            throw new ContentFileException(new ContentError(display, "$", $"expected an array of scene names, got {ContentJson.Describe(root)}"));
        // Names keep their file order, which is the build order. An empty array passes and gives
        // an empty result.
        var names = new List<string>();
        var errors = new List<ContentError>();
        var i = 0;
        foreach (var e in root.EnumerateArray())
        {
            var jp = $"$[{i++}]";
            // An empty string is refused like a non-string. The duplicate test below is
            // case-sensitive, so "Menu" and "menu" count as two scenes.
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } name)
                errors.Add(new(display, jp, $"expected a scene name, got {ContentJson.Describe(e)}"));
            else if (names.Contains(name))
                errors.Add(new(display, jp, $"scene \"{name}\" is listed twice"));
            else
                names.Add(name);
        }
        if (errors.Count > 0)
            throw new ContentFileException(errors);
        return [.. names];
    }
}
