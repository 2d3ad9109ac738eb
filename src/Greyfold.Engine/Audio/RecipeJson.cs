/*
 * Reads the fields of a JSON object while holding them to an ObjectShape. ParseDocument parses the
 * text and passes a root reader to a callback; Object, Item and Value make readers for nested
 * objects, each with its own path and the shape found in its parent's. Faults in the file throw
 * SoundFormatException, while a reading method that disagrees with the shape throws
 * InvalidOperationException, which points to the code instead. The elements belong to a
 * JsonDocument that is disposed when ParseDocument ends, so no reader may outlive the callback.
 */
using System.Globalization;
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// Strict reader over one JSON object of a recipe: every field must be known, every value checked against the
/// object's <see cref="ObjectShape"/> (the same shape the recipes' JSON Schema is written from), and every
/// complaint carries the file and the JSON path.
/// </summary>
internal sealed class RecipeJson
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Of has made sure this is a JSON object, which EnumerateObject and TryGetProperty need in
    /// order not to throw.
    /// </summary>
    private readonly JsonElement _element;

    private RecipeJson(JsonElement element, string file, string path, ObjectShape shape)
    {
        _element = element;
        File = file;
        Path = path;
        Shape = shape;
    }

    public ObjectShape Shape { get; }

    public string File { get; }

    public string Path { get; }

    /// <summary>
    /// Parses the text, runs the callback on the root object and returns its result.
    /// </summary>
    public static T ParseDocument<T>(string json, string file, ObjectShape shape, Func<RecipeJson, T> read)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added for the reader of the message.
            var where = e.LineNumber is { } line ? $"line {line + 1}" : "?";
            throw new SoundFormatException(file, "$", $"not valid JSON ({where}): {e.Message}", e);
        }

        // The callback must finish its reading before it returns: a result that still enumerates
        // Properties lazily would touch a disposed document.
        using (doc)
            return read(Of(doc.RootElement, file, "$", shape));
    }

    public static RecipeJson Of(JsonElement element, string file, string path, ObjectShape shape)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new SoundFormatException(file, path, $"expected an object, got {Describe(element)}");
        return new RecipeJson(element, file, path, shape);
    }

    public SoundFormatException Error(string field, string problem) => new(File, Child(field), problem);

    public SoundFormatException Error(string problem) => new(File, Path, problem);

    /// <summary>
    /// Paths grow by one step per level, from "$" to "$.echo" to "$.echo.delay".
    /// </summary>
    public string Child(string field) => $"{Path}.{field}";

    /// <summary>Rejects any field its shape does not have (the file's "$schema" is always allowed).</summary>
    public RecipeJson Expect()
    {
        // Callers have to ask for this check on each object they read; the other methods do not
        // notice unknown fields.
        foreach (var prop in _element.EnumerateObject())
        {
            if (Shape.Find(prop.Name) is null && prop.Name != ContentShapes.SchemaMember)
                throw Error(prop.Name, $"unknown field \"{prop.Name}\" (known: {string.Join(", ", Shape.MemberNames.Where(n => n != ContentShapes.SchemaMember))})");
        }

        return this;
    }

    /// <summary>
    /// Finds the range for a number field. For a member that may take several forms, such as
    /// RecipeShapes.Filter, the first number among its options supplies it.
    /// </summary>
    private NumberShape NumberOf(string field, bool required)
    {
        var member = Shape.Member(field);
        // Keeps code and shape in step: making a number required in RecipeShapes means switching
        // its reader from Number to RequiredNumber, or Integer to RequiredInteger.
        if (member.Required != required)
            throw new InvalidOperationException($"{Shape.Name}.{field} is read as {(required ? "required" : "optional")} but its shape says otherwise.");
        return member.Value as NumberShape
            ?? (member.Value as EitherShape)?.Options.OfType<NumberShape>().FirstOrDefault()
            ?? throw new InvalidOperationException($"{Shape.Name}.{field} is no number in its shape.");
    }

    /// <summary>
    /// An explicit null counts as absent, here and in TryGet, so "gain": null gives the default.
    /// </summary>
    public bool Has(string field) => _element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    public bool TryGet(string field, out JsonElement value)
    {
        if (_element.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null)
            return true;
        // The lookup may have filled in a JSON null; clearing it gives both kinds of absence the
        // same result.
        value = default;
        return false;
    }

    public float Number(string field, float fallback)
    {
        // Looked up before the field itself, so a disagreement with the shape shows up even for a
        // file that leaves the field out.
        var shape = NumberOf(field, required: false);
        return TryGet(field, out var v) ? CheckNumber(v, Child(field), shape) : fallback;
    }

    public float RequiredNumber(string field)
    {
        var shape = NumberOf(field, required: true);
        if (!TryGet(field, out var v))
            throw Error(field, "required number is missing");
        return CheckNumber(v, Child(field), shape);
    }

    public int Integer(string field, int fallback) => ReadInteger(field, fallback, NumberOf(field, required: false));

    public int RequiredInteger(string field)
    {
        var shape = NumberOf(field, required: true);
        // Tested here because ReadInteger would quietly return its fallback for a missing field.
        if (!Has(field))
            throw Error(field, "required whole number is missing");
        return ReadInteger(field, 0, shape);
    }

    private int ReadInteger(string field, int fallback, NumberShape shape)
    {
        // Shape limits are doubles; clamping them first keeps the casts within the range of int.
        var min = (int)Math.Max(shape.Min, int.MinValue);
        var max = (int)Math.Min(shape.Max, int.MaxValue);
        if (!TryGet(field, out var v))
            return fallback;
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 and for values too large for an int, so both end in this message.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw Error(field, $"expected a whole number, got {Describe(v)}");
        if (i < min || i > max)
            throw Error(field, $"{i} is out of range {min}..{max}");
        return i;
    }

    public bool Bool(string field, bool fallback)
    {
        if (!TryGet(field, out var v))
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(field, $"expected true or false, got {Describe(v)}"),
        };
    }

    /// <summary>
    /// Null means absent; an empty string is returned as it is.
    /// </summary>
    public string? String(string field)
    {
        if (!TryGet(field, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw Error(field, $"expected a string, got {Describe(v)}");
        return v.GetString();
    }

    /// <summary>
    /// Matches names without regard to case and returns the value of the first match. The fallback
    /// covers only an absent field; an unknown name throws and lists the accepted ones.
    /// </summary>
    public T Enum<T>(string field, T fallback, params (string Name, T Value)[] names)
    {
        var s = String(field);
        if (s is null)
            return fallback;
        foreach (var (name, value) in names)
        {
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase))
                return value;
        }

        var list = string.Join(", ", names.Select(n => n.Name));
        throw Error(field, $"\"{s}\" is not one of: {list}");
    }

    /// <summary>
    /// Null when the field is absent, which callers use to leave out optional parts such as the
    /// echo. A field of another kind throws in Of.
    /// </summary>
    public RecipeJson? Object(string field) => TryGet(field, out var v) ? Of(v, File, Child(field), ObjectOf(Shape.Member(field).Value)) : null;

    /// <summary>A reader over an item of the list <paramref name="field"/>.</summary>
    public RecipeJson Item(string field, JsonElement element, string path) =>
        Of(element, File, path, ObjectOf(Shape.Member(field).Value is ListShape list ? list.Items : throw new InvalidOperationException($"{Shape.Name}.{field} is no list in its shape.")));

    /// <summary>A reader over the value of a map member.</summary>
    public RecipeJson Value(JsonElement element, string path) =>
        Of(element, File, path, ObjectOf(Shape.Values ?? throw new InvalidOperationException($"{Shape.Name} is no map in its shape.")));

    /// <summary>
    /// Picks the object form of a member, so a field that may be a number or an object can still be
    /// opened as an object.
    /// </summary>
    private ObjectShape ObjectOf(ContentShape shape) =>
        shape as ObjectShape ?? (shape as EitherShape)?.Options.OfType<ObjectShape>().FirstOrDefault()
        ?? throw new InvalidOperationException($"A member of {Shape.Name} is no object in its shape.");

    /// <summary>
    /// Pairs each element with its indexed path, such as $.tracks[0]. The kinds of the elements are
    /// left to the caller, and an empty array passes even when the field is required.
    /// </summary>
    public List<(JsonElement Element, string Path)> Items(string field, bool required)
    {
        var list = new List<(JsonElement, string)>();
        if (!TryGet(field, out var v))
        {
            if (required)
                throw Error(field, "required array is missing");
            return list;
        }

        if (v.ValueKind != JsonValueKind.Array)
            throw Error(field, $"expected an array, got {Describe(v)}");
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            list.Add((item, $"{Child(field)}[{i}]"));
            i++;
        }

        return list;
    }

    /// <summary>
    /// Yields members in document order as they are enumerated, including a name that occurs twice.
    /// </summary>
    public IEnumerable<(string Name, JsonElement Element, string Path)> Properties()
    {
        foreach (var prop in _element.EnumerateObject())
            yield return (prop.Name, prop.Value, Child(prop.Name));
    }

    /// <summary>
    /// Takes the path and shape as arguments instead of a field name, so it can also check a value
    /// reached in another way.
    /// </summary>
    public float CheckNumber(JsonElement v, string path, NumberShape shape)
    {
        // Limits beyond float are clamped to it; an upper limit of float.MaxValue is then taken as
        // none, and the message says "at least".
        var min = (float)Math.Max(shape.Min, float.MinValue);
        var max = (float)Math.Min(shape.Max, float.MaxValue);
        if (v.ValueKind != JsonValueKind.Number)
            throw new SoundFormatException(File, path, $"expected a number, got {Describe(v)}");
        var d = v.GetDouble();
        // JSON cannot write infinity, but a literal like 1e999 overflows to it.
        if (double.IsNaN(d) || double.IsInfinity(d))
            throw new SoundFormatException(File, path, "number is not finite");
        if (d < min || d > max)
        {
            var range = max == float.MaxValue
                ? $"at least {min.ToString(CultureInfo.InvariantCulture)}"
                : $"{min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}";
            throw new SoundFormatException(File, path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range ({range})");
        }

        return (float)d;
    }

    /// <summary>
    /// Words a value for error messages. Numbers keep the spelling of the file, so 1e3 is shown as
    /// 1e3.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };
}
