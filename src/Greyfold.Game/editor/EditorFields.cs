using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>How a field is edited in the side panel.</summary>
public enum FieldKind
{
    /// <summary>Shown, not edited here (vectors, lists, resources).</summary>
    ReadOnly,
    Number,
    Toggle,
    Choice,
    Text,

    /// <summary>Two or three numbers typed "x, y" (sizes, offsets).</summary>
    Vector,

    /// <summary>Another object of the scene: dragged from the row onto it.</summary>
    Reference,
}

/// <summary>One line of the field panel: a component's heading (no keys) or a field with its value.</summary>
public sealed record FieldRow(string Label, string Value, FieldKind Kind, string[]? Keys, Type? ValueType, JsonNode? Current)
{
    public bool IsHeading => Keys is null && Kind == FieldKind.ReadOnly && Value.Length == 0;
}

/// <summary>
/// The field panel's lines for one object: its own components' fields (written under "components"), or, for a
/// template instance, the template's components' fields (written as "overrides"). A value not in the file shows
/// what the built object has.
/// </summary>
public static class EditorFields
{
    public static List<FieldRow> For(JsonObject node, SceneObject? live)
    {
        var rows = new List<FieldRow>();
        var template = node["template"]?.GetValue<string>();
        rows.Add(new FieldRow(template is null ? "object" : "template", template ?? (node["name"]?.ToString() ?? "Object"), FieldKind.ReadOnly, null, null, null));
        rows.Add(new FieldRow("name", node["name"]?.GetValue<string>() ?? live?.Name ?? "", FieldKind.Text, ["name"], typeof(string), node["name"]));
        if (live is not null)
            rows.Add(new FieldRow("position", Show(live.Transform.LocalPosition.XY()), FieldKind.ReadOnly, null, null, node["position"]));
        if (template is not null && live is not null)
        {
            // The template's own objects: the instance's root, then its children (those the file adds are objects of their own).
            var overrides = node["overrides"] as JsonObject;
            var added = (node["children"] as JsonArray)?.Count ?? 0;
            var own = live.Transform.Children.Take(live.Transform.ChildCount - added).ToList();
            AddTemplateRows(rows, live, "", overrides);
            foreach (var child in own)
                AddTemplateSubtree(rows, child, child.SceneObject.Name, overrides);
            return rows;
        }
        if (node["components"] is not JsonArray components)
            return rows;
        var seen = new Dictionary<Type, int>();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not JsonObject c || c["type"]?.GetValue<string>() is not { } typeName)
                continue;
            var type = ComponentTypes.Find(typeName, out _);
            rows.Add(Heading(typeName));
            if (type is null)
                continue;
            var index = seen.GetValueOrDefault(type);
            seen[type] = index + 1;
            var component = live?.Components.Where(type.IsInstanceOfType).Skip(index).FirstOrDefault();
            var fields = c["fields"] as JsonObject;
            foreach (var f in Editable(type))
                rows.Add(Row(f, ["components", i.ToString(CultureInfo.InvariantCulture), "fields", f.Name], fields?[f.Name], component));
        }
        return rows;
    }

    private static void AddTemplateSubtree(List<FieldRow> rows, Transform t, string path, JsonObject? overrides)
    {
        AddTemplateRows(rows, t.SceneObject, path, overrides);
        foreach (var child in t.Children)
            AddTemplateSubtree(rows, child, path + "/" + child.SceneObject.Name, overrides);
    }

    /// <summary>An instance's fields are written as overrides: "Child/Path:Component.field", "Component[1].field" for a second one.</summary>
    private static void AddTemplateRows(List<FieldRow> rows, SceneObject obj, string path, JsonObject? overrides)
    {
        foreach (var group in obj.Components.GroupBy(c => c.GetType()))
        {
            var n = 0;
            foreach (var component in group)
            {
                var prefix = group.Key.Name + (n > 0 ? $"[{n}]" : "");
                rows.Add(Heading(path.Length == 0 ? prefix : $"{path}: {prefix}"));
                var keyStart = path.Length == 0 ? prefix : path + ":" + prefix;
                foreach (var f in Editable(group.Key))
                {
                    var key = keyStart + "." + f.Name;
                    rows.Add(Row(f, ["overrides", key], overrides?[key], component));
                }
                n++;
            }
        }
    }

    /// <summary>The text typed into a row as the JSON value to write; null with a reason when it does not fit the field.</summary>
    public static JsonNode? Parse(FieldRow row, string text, out string? problem)
    {
        problem = null;
        var t = row.ValueType;
        switch (row.Kind)
        {
            case FieldKind.Number:
                var integral = t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte);
                if (integral && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
                    return JsonValue.Create(whole);
                if (!integral && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
                    return JsonValue.Create(d);
                problem = $"{row.Label} needs {(integral ? "a whole number" : "a number")}, not \"{text}\"";
                return null;
            case FieldKind.Vector:
                var count = t == typeof(Vector3) ? 3 : 2;
                var parts = text.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var numbers = new JsonArray();
                foreach (var part in parts)
                {
                    if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n))
                        break;
                    numbers.Add(n);
                }
                if (numbers.Count == parts.Length && parts.Length >= 2 && parts.Length <= count)
                    return numbers;
                problem = $"{row.Label} needs {(count == 3 ? "two or three numbers" : "two numbers")} such as \"1.5, 2\", not \"{text}\"";
                return null;
            case FieldKind.Text:
                if (row.Label == "name" && text.Length == 0)
                {
                    problem = "an object needs a name";
                    return null;
                }
                return JsonValue.Create(text);
            default:
                problem = $"{row.Label} is not typed in";
                return null;
        }
    }

    /// <summary>The value a click gives: a toggle flips, a choice moves to its next (or previous) name.</summary>
    public static JsonNode? Next(FieldRow row, bool back = false)
    {
        if (row.Kind == FieldKind.Toggle)
            return JsonValue.Create(!string.Equals(row.Value, "true", StringComparison.Ordinal));
        if (row.Kind != FieldKind.Choice || row.ValueType is null)
            return null;
        var names = Enum.GetNames(row.ValueType);
        var at = Array.IndexOf(names, row.Value);
        var next = ((at < 0 ? 0 : at) + (back ? names.Length - 1 : 1)) % names.Length;
        return JsonValue.Create(names[next]);
    }

    /// <summary>How the file names an object another field points at.</summary>
    public static string ReferenceTo(SceneObject target) => "/" + target.Path;

    private static FieldRow Heading(string name) => new(name, "", FieldKind.ReadOnly, null, null, null);

    private static FieldInfo[] Editable(Type type) => SerializedFields.Of(type);

    private static FieldRow Row(FieldInfo f, string[] keys, JsonNode? current, Component? live)
    {
        var kind = KindOf(f.FieldType);
        var value = current is not null ? Show(current) : live is not null ? Show(f.GetValue(live)) : "";
        return new FieldRow(f.Name, value, kind, kind == FieldKind.ReadOnly ? null : keys, f.FieldType, current);
    }

    private static FieldKind KindOf(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool))
            return FieldKind.Toggle;
        if (t.IsEnum)
            return FieldKind.Choice;
        if (t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
            return FieldKind.Number;
        if (t == typeof(string))
            return FieldKind.Text;
        if (t == typeof(Vector2) || t == typeof(Vector3))
            return FieldKind.Vector;
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform))
            return FieldKind.Reference;
        return FieldKind.ReadOnly;
    }

    private static string Show(JsonNode node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        // The panels' font has no brackets: numbers in a row read "1, 2.4".
        JsonArray a when a.All(i => i is JsonValue) => string.Join(", ", a.Select(i => i!.ToJsonString())),
        _ => node.ToJsonString(),
    };

    private static string Show(object? value) => value switch
    {
        null => "none",
        bool b => b ? "true" : "false",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        Vector2 v => FormattableString.Invariant($"{v.X:0.###}, {v.Y:0.###}"),
        Vector3 v => FormattableString.Invariant($"{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}"),
        Enum e => e.ToString(),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        string s => s,
        Component c => c.IsDestroyed ? "none" : "/" + c.SceneObject.Path,
        SceneObject o => "/" + o.Path,
        Transform t => "/" + t.SceneObject.Path,
        System.Collections.ICollection c => $"{c.Count} item(s)",
        _ => value.ToString() ?? "",
    };
}
