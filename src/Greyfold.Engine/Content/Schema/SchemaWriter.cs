/*
 * Turns a tree of content shapes into JSON nodes by recursion through Write, then assembles and
 * serializes them with static helpers. File makes a fresh writer, writes the root in place and
 * hands the result to Wrap together with the definitions gathered on the way. An instance collects
 * state across Write calls, so Definitions is complete only after the last one and Wrap must come
 * after it.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Greyfold.Engine;

/// <summary>
/// Writes JSON Schema (draft-07, which every editor reads) from <see cref="ContentShape"/>s. A named object shape
/// goes into the file's "definitions" once and is referred to from every place that uses it.
/// </summary>
internal sealed class SchemaWriter
{
    public const string Draft = "http://json-schema.org/draft-07/schema#";

    private static readonly JsonSerializerOptions Output = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Shapes already given a definition, by name; Write compares against it so that one name
    /// cannot stand for two shapes.
    /// </summary>
    private readonly Dictionary<string, ObjectShape> named = new(StringComparer.Ordinal);

    public JsonObject Definitions { get; } = [];

    /// <summary>A whole schema file: the root shape written in place, with the definitions it uses.</summary>
    public static JsonObject File(string title, ObjectShape root)
    {
        var writer = new SchemaWriter();
        var body = writer.WriteObject(root);
        return Wrap(title, body, writer.Definitions);
    }

    /// <summary>The top of a schema file: draft, title, the body's members, then the definitions.</summary>
    public static JsonObject Wrap(string title, JsonObject body, JsonObject definitions)
    {
        var file = new JsonObject { ["$schema"] = Draft, ["title"] = title };
        // A JsonNode can have only one parent, so each value is detached from the body before it
        // joins the file. This empties the caller's body, and the loop runs over a copy because
        // the body changes under it.
        foreach (var (key, value) in body.ToList())
        {
            body.Remove(key);
            file[key] = value;
        }
        if (definitions.Count > 0)
            file["definitions"] = Sorted(definitions);
        return file;
    }

    public static string Text(JsonNode schema) => schema.ToJsonString(Output) + "\n";

    /// <summary>
    /// Moves the definitions into ordinal key order, so the output does not depend on which shape
    /// was reached first. The object passed in ends up empty.
    /// </summary>
    private static JsonObject Sorted(JsonObject o)
    {
        var sorted = new JsonObject();
        foreach (var key in o.Select(p => p.Key).Order(StringComparer.Ordinal).ToList())
        {
            var value = o[key];
            o.Remove(key);
            sorted[key] = value;
        }
        return sorted;
    }

    public JsonNode Write(ContentShape shape)
    {
        switch (shape)
        {
            case ObjectShape o:
                if (!named.TryGetValue(o.Name, out var known))
                {
                    // The name is recorded before the members are written: a shape that contains
                    // itself then finds its name here and gets a $ref instead of recursing without
                    // end.
                    named[o.Name] = o;
                    Definitions[o.Name] = WriteObject(o);
                }
                else if (!ReferenceEquals(known, o) && known != o)
                {
                    throw new InvalidOperationException($"Two different shapes are named \"{o.Name}\".");
                }
                // The description sits in the definition, not here, since draft-07 readers ignore
                // keywords beside a $ref.
                return new JsonObject { ["$ref"] = "#/definitions/" + o.Name };
            case NumberShape n:
                return Number(n);
            case TextShape t:
                return Text(t);
            case BoolShape b:
                return Described(new JsonObject { ["type"] = "boolean" }, b);
            case NullShape z:
                return Described(new JsonObject { ["type"] = "null" }, z);
            case ListShape l:
                var list = new JsonObject { ["type"] = "array", ["items"] = Write(l.Items) };
                if (l.MinItems > 0)
                    list["minItems"] = l.MinItems;
                if (l.MaxItems is { } max)
                    list["maxItems"] = max;
                return Described(list, l);
            case EitherShape e:
                return Described(new JsonObject { ["anyOf"] = new JsonArray([.. e.Options.Select(Write)]) }, e);
            default:
                throw new InvalidOperationException($"No schema for {shape.GetType().Name}.");
        }
    }

    private JsonObject WriteObject(ObjectShape o)
    {
        var schema = new JsonObject { ["type"] = "object" };
        // An object with a value shape is a map: any key is accepted and its value must match that
        // shape. Members and required names are not written for it.
        if (o.Values is { } values)
        {
            schema["additionalProperties"] = Write(values);
            return Described(schema, o);
        }
        var properties = new JsonObject();
        foreach (var m in o.Members)
            properties[m.Name] = Write(m.Value);
        schema["properties"] = properties;
        var required = o.Members.Where(m => m.Required).Select(m => (JsonNode)m.Name).ToArray();
        if (required.Length > 0)
            schema["required"] = new JsonArray(required);
        // Closes the object, so an editor flags a misspelled member name.
        schema["additionalProperties"] = false;
        return Described(schema, o);
    }

    public static JsonObject Number(NumberShape n)
    {
        var schema = new JsonObject { ["type"] = n.Whole ? "integer" : "number" };
        // Limits at or beyond 1e300 in size count as unbounded and are left out. A range of 0 to 1
        // writes both keywords, while a minimum of 0 with a maximum of 1e300 writes just
        // "minimum".
        if (n.Min > -1e300)
            schema["minimum"] = n.Min;
        if (n.Max < 1e300)
            schema["maximum"] = n.Max;
        return Described(schema, n);
    }

    private static JsonObject Text(TextShape t)
    {
        var schema = new JsonObject { ["type"] = "string" };
        if (t.OneOf is { } names)
            schema["enum"] = new JsonArray([.. names.Select(n => (JsonNode)n)]);
        if (t.Pattern is { } pattern)
            schema["pattern"] = pattern;
        if (t.MinLength > 0)
            schema["minLength"] = t.MinLength;
        return Described(schema, t);
    }

    private static JsonObject Described(JsonObject schema, ContentShape shape)
    {
        if (shape.Description is { } d)
            schema["description"] = d;
        return schema;
    }
}
