using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// What the parts of one scene or template read share: the file's name for messages, the problems found so far,
/// the reference fix-ups that wait for the whole tree, and the templates being read (to catch a template that
/// contains itself).
/// </summary>
internal sealed class SceneReadContext
{
    private readonly List<ContentError> errors = [];
    private readonly List<Action> fixups = [];
    private readonly HashSet<string> templateStack;

    public SceneReadContext(GameContent content, string file, HashSet<string> templateStack)
    {
        Content = content;
        File = file;
        this.templateStack = templateStack;
    }

    public GameContent Content { get; }

    /// <summary>The file as messages name it ("content/scenes/01.scene.json").</summary>
    public string File { get; }

    /// <summary>The objects at the top of the file, where "/Name" paths start.</summary>
    public List<SceneObject> Roots { get; } = [];

    public int FixupCount => fixups.Count;

    public void Error(string jsonPath, string message) => errors.Add(new ContentError(File, jsonPath, message));

    public void Expected(string jsonPath, string what, JsonElement got) =>
        Error(jsonPath, $"expected {what}, got {ContentJson.Describe(got)}");

    /// <summary>Runs once the whole tree is built, so a reference may point forward.</summary>
    public void AddFixup(Action fixup) => fixups.Add(fixup);

    /// <summary>Drops the fix-ups added since <paramref name="count"/> (a struct cannot keep references).</summary>
    public void DropFixupsFrom(int count) => fixups.RemoveRange(count, fixups.Count - count);

    /// <summary>Runs the fix-ups, then fails with every problem found, if there is one.</summary>
    public void Finish()
    {
        // Fix-ups may add errors; they run even when building failed, to report dangling paths too.
        foreach (var f in fixups)
            f();
        fixups.Clear();
        if (errors.Count > 0)
            throw new SceneFileException(errors);
    }

    /// <summary>A template by path, or null (with the reason reported) when it is missing, broken or recursive.</summary>
    public SceneObject? LoadTemplate(string path, string jp)
    {
        var lib = Content.Templates;
        path = Resources.NormalizePath(path);
        if (!lib.Exists(path))
        {
            Error(jp, $"no template \"{path}\" (content/templates/{path}.json does not exist)");
            return null;
        }
        if (templateStack.Contains(path))
        {
            Error(jp, $"template \"{path}\" contains itself");
            return null;
        }
        try
        {
            return lib.Get(path, templateStack);
        }
        catch (SceneFileException ex)
        {
            Error(jp, $"template \"{path}\" is broken ({ex.Errors.Count} error(s) in content/templates/{path}.json)");
            foreach (var inner in ex.Errors)
            {
                if (!errors.Contains(inner))
                    errors.Add(inner);
            }
            return null;
        }
    }

    public Type? ResolveComponentType(string name, string jp)
    {
        if (name == nameof(Transform))
        {
            Error(jp, "Transform is not a component here: use the object's position, rotation and scale");
            return null;
        }
        var type = ComponentTypes.Find(name, out var why);
        if (type is null)
            Error(jp, why!);
        return type;
    }

    /// <summary>A layer by name or number 0..31; −1 (reported) when it is neither.</summary>
    public int ReadLayer(JsonElement v, string jp)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 0 and <= 31)
            return n;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && Content.Settings.NameToLayer(s) is var l and >= 0)
            return l;
        Error(jp, $"expected a layer name or number 0..31, got {ContentJson.Describe(v)}");
        return -1;
    }

    public void CheckKeys(JsonElement e, string jp, string[] allowed, string what)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
                Error(ContentJson.Prop(jp, p.Name), $"unknown key \"{p.Name}\" in a {what} (known: {string.Join(", ", allowed)})");
        }
    }
}
