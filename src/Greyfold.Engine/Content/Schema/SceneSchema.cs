/*
 * Builds JSON Schema nodes by reflecting over component classes and combining them with the scene
 * reader's key lists and limits and the project's settings. The constructor settles which
 * components count and which names each answers to. Objects then fills one shared dictionary of
 * definitions, and NonNull adds to it on the side whenever a field's type turns out to be a
 * record. SceneFile and TemplateFile need no instance, since they only point into the objects file
 * by definition name. Definition names come from FullName on both the defining and the referring
 * side, so the two must stay in step.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Greyfold.Engine;

/// <summary>
/// The JSON Schema of scene and template files, written from what the scene reader binds: every component class
/// with its configuration fields (<see cref="SerializedFields"/>), each field's value written the way the reader
/// takes it (<see cref="ValueKinds"/>), enum names, the limits on numbers and lists, and the project's tags and
/// layers. One file holds the definitions; the scene and template schemas point into it.
/// </summary>
internal sealed class SceneSchema
{
    /// <summary>
    /// Also the start of the references in SceneFile and TemplateFile. They are relative, so the
    /// three schema files have to lie in one folder.
    /// </summary>
    public const string ObjectsFile = "objects.schema.json";

    private readonly ProjectSettings settings;
    private readonly List<Type> components;
    /// <summary>
    /// The spellings of a component's type that a file may use, filled once by the constructor and
    /// read for both the list of component names and the per-component cases.
    /// </summary>
    private readonly Dictionary<Type, string[]> namesOf = [];
    /// <summary>
    /// Filled by Objects and, while it walks the fields, by NonNull for record types.
    /// </summary>
    private readonly JsonObject definitions = [];
    /// <summary>
    /// Record types that already have, or are just getting, a definition. NonNull enters a type
    /// here before walking its fields.
    /// </summary>
    private readonly HashSet<Type> records = [];

    public SceneSchema(ProjectSettings settings, IEnumerable<Assembly> assemblies)
    {
        this.settings = settings;
        // Distinct keeps an assembly passed twice from listing its components twice, which would
        // make each simple name look shared. Transform and classes without a parameterless
        // constructor, public or not, are left out. The ordinal order keeps the output the same
        // whatever order the assemblies come in.
        components = [.. assemblies.Distinct().SelectMany(ComponentTypes.InAssembly)
            .Where(t => t != typeof(Transform) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            .OrderBy(FullName, StringComparer.Ordinal)];
        // A simple name two classes share is no name in a file: only the full one is.
        var counts = components.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        // A lone A.Door may be written "Door" or "A.Door"; with a B.Door beside it, both need
        // their full names.
        foreach (var t in components)
            namesOf[t] = counts[t.Name] == 1 ? [t.Name, FullName(t)] : [FullName(t)];
    }

    /// <summary>
    /// Reflection writes a nested class as Outer+Inner; here it becomes Outer.Inner. The result
    /// serves as a name in content files, as a definition key and as the tail of a reference.
    /// </summary>
    private static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>objects.schema.json: objects, template instances, components and every component's fields.</summary>
    public JsonObject Objects()
    {
        definitions["layer"] = Layer();
        definitions["tag"] = new JsonObject { ["enum"] = Strings(settings.Tags), ["description"] = "a tag from content/project.json" };
        definitions["componentName"] = new JsonObject { ["enum"] = Strings(components.SelectMany(t => namesOf[t]).Order(StringComparer.Ordinal)) };
        definitions["reference"] = Reference();
        // Objects nest through references: plainObject's "children" point back to this definition,
        // so any depth is covered without expanding it here.
        definitions["object"] = Either("template", "#/definitions/instance", "#/definitions/plainObject");
        definitions["plainObject"] = ObjectMembers(SceneFileReader.ObjectKeys, root: false);
        definitions["instance"] = ObjectMembers(SceneFileReader.InstanceKeys, root: false);
        // A file's top object has definitions of its own because it may carry "$schema", which
        // nested objects may not.
        definitions["templateFile"] = Either("template", "#/definitions/rootInstance", "#/definitions/rootPlainObject");
        definitions["rootPlainObject"] = ObjectMembers(SceneFileReader.ObjectKeys, root: true);
        definitions["rootInstance"] = ObjectMembers(SceneFileReader.InstanceKeys, root: true);
        definitions["component"] = Component();
        foreach (var t in components)
            definitions[FullName(t)] = Fields(t, $"{t.Name} ({FullName(t)})");
        // Comes after the loop because Fields also adds the definitions of the records it meets.
        return SchemaWriter.Wrap("Greyfold scene objects", [], definitions);
    }

    /// <summary>scene.schema.json.</summary>
    public static JsonObject SceneFile() => SchemaWriter.Wrap("Greyfold scene (content/scenes/NAME.scene.json)", new JsonObject
    {
        ["type"] = "object",
        ["properties"] = new JsonObject
        {
            [ContentShapes.SchemaMember] = new JsonObject { ["type"] = "string" },
            ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref(ObjectsFile + "#/definitions/object") },
        },
        ["required"] = new JsonArray("objects"),
        ["additionalProperties"] = false,
    }, []);

    /// <summary>template.schema.json.</summary>
    public static JsonObject TemplateFile() =>
        SchemaWriter.Wrap("Greyfold template (content/templates/**.json)", new JsonObject { ["allOf"] = new JsonArray(Ref(ObjectsFile + "#/definitions/templateFile")) }, []);

    /// <summary>
    /// Makes a new node on each call: a JsonNode can have only one parent, so a shared one would
    /// throw when added a second time.
    /// </summary>
    private static JsonObject Ref(string to) => new() { ["$ref"] = to };

    private static JsonArray Strings(IEnumerable<string> values) => new([.. values.Select(v => (JsonNode)v)]);

    /// <summary>
    /// Chooses by the presence of a member, so a value is checked against one branch only and its
    /// errors come from that branch. The "type" test matters because "required" alone passes for
    /// anything that is not an object; such a value now goes to the else branch.
    /// </summary>
    private static JsonObject Either(string member, string then, string otherwise) => new()
    {
        ["if"] = new JsonObject { ["type"] = "object", ["required"] = new JsonArray(member) },
        ["then"] = Ref(then),
        ["else"] = Ref(otherwise),
    };

    private JsonObject Layer()
    {
        // Unnamed layers are dropped from the names on offer but can still be given by number, 0
        // to 31.
        var names = settings.LayerNames.Where(n => !string.IsNullOrEmpty(n)).ToArray();
        return new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["enum"] = Strings(names) },
                new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 }),
            ["description"] = "a layer from content/project.json, by name or number",
        };
    }

    /// <summary>
    /// The arguments bound the count of numbers, not their size: Numbers(2, 3) takes [1, 2] and [1,
    /// 2, 3] but not [1].
    /// </summary>
    private static JsonObject Numbers(int min, int max) => new()
    {
        ["type"] = "array",
        ["items"] = Float(),
        ["minItems"] = min,
        ["maxItems"] = max,
    };

    /// <summary>
    /// The range comes from the reader's own constant, so changing the limit there changes the
    /// schema too.
    /// </summary>
    private static JsonObject Float() =>
        SchemaWriter.Number(new NumberShape(-SceneValueReader.MaxMagnitude, SceneValueReader.MaxMagnitude));

    /// <summary>
    /// Writes "anyOf", not the stricter "oneOf", so a value that fits two options still passes.
    /// </summary>
    private static JsonObject OneOf(params JsonNode[] options) => new() { ["anyOf"] = new JsonArray(options) };

    /// <summary>The members of an object or an instance as the scene reader takes them.</summary>
    private static JsonObject ObjectMembers(string[] keys, bool root)
    {
        var properties = new JsonObject();
        if (root)
            properties[ContentShapes.SchemaMember] = new JsonObject { ["type"] = "string" };
        foreach (var key in keys)
        {
            // The keys come from the scene reader, so a key added there stops generation with an
            // exception until it gets a case here. For "overrides" only the member names are
            // checked, not their values: "Door/Handle:Light[1].range" and "Door:active" match the
            // pattern, while "Door:speed" does not, being neither a component's field nor one of
            // the listed words.
            properties[key] = key switch
            {
                "template" => new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "a template path: content/templates/PATH.json" },
                "name" => new JsonObject { ["type"] = "string" },
                "tag" => Ref("#/definitions/tag"),
                "layer" => Ref("#/definitions/layer"),
                "active" => new JsonObject { ["type"] = "boolean" },
                "position" => Numbers(2, 3),
                "rotation" => OneOf(Float(), Numbers(3, 3)),
                "scale" => OneOf(Float(), Numbers(2, 3)),
                "components" => new JsonObject { ["type"] = "array", ["items"] = Ref("#/definitions/component") },
                "children" => new JsonObject { ["type"] = "array", ["items"] = Ref("#/definitions/object") },
                "overrides" => new JsonObject
                {
                    ["type"] = "object",
                    ["description"] = "\"Child/Path:Component.field\", \"Component[1].field\", \"Component.enabled\" or \"Child/Path:active\" (or name, tag, layer, position, rotation, scale)",
                    ["propertyNames"] = new JsonObject { ["pattern"] = @"^([^:]*:)?([A-Za-z_][\w.]*(\[\d+\])?\.[A-Za-z_]\w*|name|tag|layer|active|position|rotation|scale)$" },
                },
                _ => throw new InvalidOperationException($"The scene reader knows \"{key}\"; the schema does not."),
            };
        }
        var schema = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
        // Only the instance keys are meant to hold "template"; a plain object has no required
        // member.
        if (keys.Contains("template"))
            schema["required"] = new JsonArray("template");
        return schema;
    }

    /// <summary>{ "type": name, "enabled", "fields" }, with the fields of the named component.</summary>
    private JsonObject Component()
    {
        // One if/then case per component ties the shape of "fields" to the value of "type". The
        // "required" inside the condition is needed because "properties" passes when the member is
        // absent: without it, an object lacking "type" would be held to the fields of every
        // component at once.
        var cases = new JsonArray();
        foreach (var t in components)
        {
            cases.Add(new JsonObject
            {
                ["if"] = new JsonObject
                {
                    ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = Strings(namesOf[t]) } },
                    ["required"] = new JsonArray("type"),
                },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = Ref("#/definitions/" + FullName(t)) } },
            });
        }
        // "fields" is declared here as well as in the cases because "additionalProperties" looks
        // only at the "properties" beside it, not into "allOf".
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["type"] = Ref("#/definitions/componentName"),
                ["enabled"] = new JsonObject { ["type"] = "boolean" },
                ["fields"] = new JsonObject { ["type"] = "object" },
            },
            ["required"] = new JsonArray("type"),
            ["additionalProperties"] = false,
            ["allOf"] = cases,
        };
    }

    /// <summary>
    /// Serves components and records alike. Since other members are refused, a field skipped as
    /// unsupported is flagged when a file names it.
    /// </summary>
    private JsonObject Fields(Type type, string description)
    {
        var properties = new JsonObject();
        foreach (var f in SerializedFields.Of(type))
        {
            if (ValueKinds.Of(f.FieldType) == ValueKind.Unsupported)
                continue;
            var value = Value(f.FieldType);
            // Keeps a description already at the top level, such as the type name Enum sets. One
            // nested inside "anyOf" does not count, so a class-typed field gets its type name, for
            // example "List<int>".
            value["description"] ??= TypeName(f.FieldType);
            properties[f.Name] = value;
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["description"] = description,
            ["properties"] = properties,
            ["additionalProperties"] = false,
        };
    }

    /// <summary>A field's value as the reader converts it; class-typed fields may also be null.</summary>
    private JsonObject Value(Type t)
    {
        // Items comes through here too, so list elements of a class type may also be null.
        var schema = NonNull(t);
        if (t.IsValueType)
            return schema;
        return OneOf(schema, new JsonObject { ["type"] = "null" });
    }

    private JsonObject NonNull(Type t)
    {
        switch (ValueKinds.Of(t))
        {
            case ValueKind.Bool:
                return new JsonObject { ["type"] = "boolean" };
            case ValueKind.Integer:
                // The limits are read from the type's own MinValue and MaxValue, so a byte gets 0
                // to 255. Decimal holds the ends of the 64-bit types exactly, where a double would
                // round them.
                var whole = new JsonObject
                {
                    ["type"] = "integer",
                    ["minimum"] = Convert.ToDecimal(t.GetField("MinValue")!.GetValue(null), CultureInfo.InvariantCulture),
                    ["maximum"] = Convert.ToDecimal(t.GetField("MaxValue")!.GetValue(null), CultureInfo.InvariantCulture),
                };
                // An int is also a layer mask, written as layer names.
                return t == typeof(int) ? OneOf(whole, new JsonObject { ["type"] = "array", ["items"] = Ref("#/definitions/layer") }) : whole;
            case ValueKind.Float:
                return Float();
            case ValueKind.String:
                return new JsonObject { ["type"] = "string" };
            case ValueKind.Enum:
                return Enum(t);
            case ValueKind.Vector2:
                return Numbers(2, 2);
            // Two numbers pass as well as three, as for an object's "position".
            case ValueKind.Vector3:
                return Numbers(2, 3);
            case ValueKind.Vector4:
                return Numbers(4, 4);
            case ValueKind.Quaternion:
                return OneOf(Float(), Numbers(3, 4));
            case ValueKind.Color:
                return OneOf(new JsonObject { ["type"] = "string", ["pattern"] = MaterialLoader.ColorPattern }, Numbers(3, 4));
            case ValueKind.Array:
                return Items(t.GetElementType()!);
            case ValueKind.List:
                return Items(t.GetGenericArguments()[0]);
            case ValueKind.Record:
                // Add returns false for a type seen before, so each record is walked once.
                // Entering it before the walk is what ends the recursion for a record that holds a
                // list of its own type: the inner visit just returns the reference, which works by
                // name even though the definition is not stored yet.
                if (records.Add(t))
                    definitions[FullName(t)] = Fields(t, FullName(t));
                return Ref("#/definitions/" + FullName(t));
            case ValueKind.ObjectRef:
            case ValueKind.TransformRef:
            case ValueKind.ComponentRef:
                // The three kinds share one definition, so the schema does not check that the
                // target has the component the field wants.
                return Ref("#/definitions/reference");
            case ValueKind.Asset:
                return new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = $"a {t.Name} by resource path" };
            default:
                // Fields filters out unsupported field types beforehand, but an element type
                // arrives from Items without that check and ends here if it has no case.
                throw new InvalidOperationException($"No schema for a field of type {t.Name}.");
        }
    }

    private JsonObject Items(Type element) => new()
    {
        ["type"] = "array",
        ["items"] = Value(element),
        ["maxItems"] = SceneValueReader.MaxItems,
    };

    private static JsonObject Enum(Type t)
    {
        // System.Enum is spelled out because the plain name means this method inside the class.
        var names = System.Enum.GetNames(t);
        if (t.GetCustomAttribute<FlagsAttribute>() is not null)
        {
            // Flags are written as names with commas between: for Red and Blue, "Red, Blue" passes
            // and "Red|Blue" does not. The names go into the pattern unescaped, as identifiers
            // hold no regex operators.
            var one = "(" + string.Join('|', names) + ")";
            return OneOf(
                new JsonObject { ["type"] = "string", ["pattern"] = $@"^\s*{one}(\s*,\s*{one})*\s*$" },
                new JsonObject { ["type"] = "integer" });
        }
        // Two names may stand for one value, and GetValues then returns it twice; Distinct lists
        // the number once. With A = 1 and B = 1 the choices are "A", "B" and 1.
        var values = System.Enum.GetValues(t).Cast<object>().Select(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)).Distinct();
        return new JsonObject
        {
            ["enum"] = new JsonArray([.. names.Select(n => (JsonNode)n), .. values.Select(v => (JsonNode)v)]),
            ["description"] = t.Name,
        };
    }

    /// <summary>"/Root/Child", "Child", "..", {"ref", "component"} or {"template", "component"}.</summary>
    private static JsonObject Reference() => new()
    {
        ["anyOf"] = new JsonArray(
            new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "a path: \"/Root/Child\" from the file's top, \"Child\", \".\" or \"..\" from this object" },
            new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["ref"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 }, ["component"] = Ref("#/definitions/componentName") },
                ["required"] = new JsonArray("ref"),
                ["additionalProperties"] = false,
            },
            new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["template"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 }, ["component"] = Ref("#/definitions/componentName") },
                ["required"] = new JsonArray("template"),
                ["additionalProperties"] = false,
            }),
    };

    /// <summary>
    /// Gives the C# spelling shown as a field's description. It calls itself for element and type
    /// arguments and cuts the arity mark from generic names, so List`1 of int[] reads
    /// "List&lt;int[]&gt;".
    /// </summary>
    private static string TypeName(Type t) => t switch
    {
        _ when t == typeof(bool) => "bool",
        _ when t == typeof(int) => "int",
        _ when t == typeof(uint) => "uint",
        _ when t == typeof(long) => "long",
        _ when t == typeof(float) => "float",
        _ when t == typeof(double) => "double",
        _ when t == typeof(string) => "string",
        { IsArray: true } => TypeName(t.GetElementType()!) + "[]",
        { IsGenericType: true } => $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>",
        _ => t.Name,
    };
}
