using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// Builds objects from a scene or template file. The whole tree is built first, then references by path are
/// resolved (so they may point forward). Problems are collected, not stopped at: the file fails with all of them.
/// </summary>
internal sealed class SceneFileReader
{
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] InstanceKeys = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children"];

    private readonly GameContent content;
    private readonly string file;
    private readonly HashSet<string> templateStack;
    private readonly List<ContentError> errors = [];
    private readonly List<Action> fixups = [];
    private readonly List<SceneObject> roots = [];

    private SceneFileReader(GameContent content, string file, HashSet<string> templateStack)
    {
        this.content = content;
        this.file = file;
        this.templateStack = templateStack;
    }

    /// <summary>Fills <paramref name="scene"/> (which must be loading) from a scene file.</summary>
    public static void ReadScene(GameContent content, Scene scene, string fullPath)
    {
        var display = content.DisplayName(fullPath);
        using var doc = Parse(fullPath, display);
        var r = new SceneFileReader(content, display, new HashSet<string>(StringComparer.Ordinal));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            r.Error("$", $"expected an object with \"objects\", got {ContentJson.Describe(root)}");
        }
        else
        {
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "objects")
                    r.Error(ContentJson.Prop("$", p.Name), $"unknown key \"{p.Name}\" (a scene file has \"objects\")");
            }
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                r.Error("$.objects", "expected an array of objects");
            }
            else
            {
                var i = 0;
                foreach (var o in objects.EnumerateArray())
                    r.ReadObject(o, $"$.objects[{i++}]", null, scene, null);
            }
        }
        r.Finish();
    }

    /// <summary>Builds a detached template tree (Scene == null, no lifecycle) from a template file.</summary>
    public static SceneObject ReadTemplate(GameContent content, string templatePath, string fullPath, HashSet<string> stack)
    {
        var display = content.DisplayName(fullPath);
        using var doc = Parse(fullPath, display);
        var r = new SceneObject[1];
        var reader = new SceneFileReader(content, display, stack);
        var defaultName = templatePath[(templatePath.LastIndexOf('/') + 1)..];
        r[0] = reader.ReadObject(doc.RootElement, "$", null, null, defaultName) ?? new SceneObject(defaultName, null);
        reader.Finish();
        return r[0];
    }

    private static JsonDocument Parse(string fullPath, string display)
    {
        try
        {
            return ContentJson.Parse(fullPath, display);
        }
        catch (ContentFileException e) when (e is not SceneFileException)
        {
            throw new SceneFileException(e.Errors);
        }
    }

    private void Finish()
    {
        // Fix-ups may add errors; they run even when building failed, to report dangling paths too.
        foreach (var f in fixups)
            f();
        fixups.Clear();
        if (errors.Count > 0)
            throw new SceneFileException(errors);
    }

    private void Error(string jsonPath, string message) => errors.Add(new ContentError(file, jsonPath, message));

    // ---- objects ---------------------------------------------------------------------------------------------

    private SceneObject? ReadObject(JsonElement e, string jp, Transform? parent, Scene? scene, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(jp, $"expected an object, got {ContentJson.Describe(e)}");
            return null;
        }
        if (e.TryGetProperty("template", out _))
            return ReadInstance(e, jp, parent, scene);
        CheckKeys(e, jp, ObjectKeys, "object");
        var name = defaultName ?? "Object";
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String)
                name = n.GetString()!;
            else
                Error(jp + ".name", $"expected a string, got {ContentJson.Describe(n)}");
        }
        var obj = new SceneObject(name, null);
        Place(obj, parent, scene);
        ReadObjectProperties(obj, e, jp);
        ReadComponents(obj, e, jp);
        ReadChildren(obj, e, jp, scene);
        return obj;
    }

    private SceneObject? ReadInstance(JsonElement e, string jp, Transform? parent, Scene? scene)
    {
        CheckKeys(e, jp, InstanceKeys, "template instance");
        var t = e.GetProperty("template");
        if (t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } path)
        {
            Error(jp + ".template", $"expected a template path, got {ContentJson.Describe(t)}");
            return null;
        }
        var template = LoadTemplate(path, jp + ".template");
        if (template is null)
            return null;
        var copy = ObjectCopier.CopyDetached(template);
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String)
                copy.Name = n.GetString()!;
            else
                Error(jp + ".name", $"expected a string, got {ContentJson.Describe(n)}");
        }
        // Overrides go in while the copy is detached, so switching a component off runs no lifecycle.
        ReadObjectProperties(copy, e, jp);
        if (e.TryGetProperty("overrides", out var overrides))
            ReadOverrides(copy, path, overrides, jp + ".overrides");
        Place(copy, parent, scene);
        ReadComponents(copy, e, jp);
        ReadChildren(copy, e, jp, scene);
        return copy;
    }

    private SceneObject? LoadTemplate(string path, string jp)
    {
        var lib = content.Templates;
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

    private void Place(SceneObject obj, Transform? parent, Scene? scene)
    {
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            roots.Add(obj);
            scene?.AddRoot(obj);
        }
    }

    private void CheckKeys(JsonElement e, string jp, string[] allowed, string what)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
                Error(ContentJson.Prop(jp, p.Name), $"unknown key \"{p.Name}\" in a {what} (known: {string.Join(", ", allowed)})");
        }
    }

    private void ReadObjectProperties(SceneObject obj, JsonElement e, string jp)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is "tag" or "layer" or "active" or "position" or "rotation" or "scale")
                ApplyObjectProperty(obj, p.Name, p.Value, jp + "." + p.Name);
        }
    }

    /// <summary>Sets name, tag, layer, active flag or a local pose value; false if the name is none of them.</summary>
    private bool ApplyObjectProperty(SceneObject obj, string name, JsonElement v, string jp)
    {
        switch (name)
        {
            case "name":
                if (v.ValueKind == JsonValueKind.String)
                    obj.Name = v.GetString()!;
                else
                    Error(jp, $"expected a string, got {ContentJson.Describe(v)}");
                return true;
            case "tag":
                if (v.ValueKind != JsonValueKind.String)
                    Error(jp, $"expected a tag name, got {ContentJson.Describe(v)}");
                else if (!content.Settings.Tags.Contains(v.GetString()!))
                    Error(jp, $"unknown tag \"{v.GetString()}\" (tags are listed in content/project.json)");
                else
                    obj.Tag = v.GetString()!;
                return true;
            case "layer":
                if (ReadLayer(v, jp) is var layer and >= 0)
                    obj.Layer = layer;
                return true;
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    obj.SetActive(v.GetBoolean());
                else
                    Error(jp, $"expected true or false, got {ContentJson.Describe(v)}");
                return true;
            case "position":
                if (ReadVector(v, jp, 2, 3, 0f) is { } pos)
                    obj.Transform.LocalPosition = pos;
                return true;
            case "rotation":
                if (v.ValueKind == JsonValueKind.Number)
                    obj.Transform.LocalRotation = MathUtil.Euler(0, 0, v.GetSingle());
                else if (ReadVector(v, jp, 3, 3, 0f, "a z angle in degrees or [x, y, z] Euler angles") is { } euler)
                    obj.Transform.LocalRotation = MathUtil.Euler(euler);
                return true;
            case "scale":
                if (v.ValueKind == JsonValueKind.Number)
                    obj.Transform.LocalScale = new Vector3(v.GetSingle());
                else if (ReadVector(v, jp, 2, 3, 1f, "a number, [x, y] or [x, y, z]") is { } s)
                    obj.Transform.LocalScale = s;
                return true;
            default:
                return false;
        }
    }

    private int ReadLayer(JsonElement v, string jp)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 0 and <= 31)
            return n;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && content.Settings.NameToLayer(s) is var l and >= 0)
            return l;
        Error(jp, $"expected a layer name or number 0..31, got {ContentJson.Describe(v)}");
        return -1;
    }

    /// <summary>[x, y] or [x, y, z] (missing z = <paramref name="defaultZ"/>).</summary>
    private Vector3? ReadVector(JsonElement v, string jp, int minLength, int maxLength, float defaultZ, string? expected = null)
    {
        var len = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
        if (len < minLength || len > maxLength || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            Error(jp, $"expected {expected ?? (minLength == maxLength ? $"an array of {minLength} numbers" : "[x, y] or [x, y, z]")}, got {ContentJson.Describe(v)}");
            return null;
        }
        return new Vector3(v[0].GetSingle(), len > 1 ? v[1].GetSingle() : 0f, len > 2 ? v[2].GetSingle() : defaultZ);
    }

    private void ReadChildren(SceneObject obj, JsonElement e, string jp, Scene? scene)
    {
        if (!e.TryGetProperty("children", out var children))
            return;
        if (children.ValueKind != JsonValueKind.Array)
        {
            Error(jp + ".children", $"expected an array of objects, got {ContentJson.Describe(children)}");
            return;
        }
        var i = 0;
        foreach (var c in children.EnumerateArray())
            ReadObject(c, $"{jp}.children[{i++}]", obj.Transform, scene, null);
    }

    // ---- components ------------------------------------------------------------------------------------------

    private void ReadComponents(SceneObject obj, JsonElement e, string jp)
    {
        if (!e.TryGetProperty("components", out var list))
            return;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Error(jp + ".components", $"expected an array of components, got {ContentJson.Describe(list)}");
            return;
        }
        var i = 0;
        foreach (var c in list.EnumerateArray())
            ReadComponent(obj, c, $"{jp}.components[{i++}]");
    }

    private void ReadComponent(SceneObject obj, JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(jp, $"expected a component object, got {ContentJson.Describe(e)}");
            return;
        }
        CheckKeys(e, jp, ["type", "enabled", "fields"], "component");
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            Error(jp + ".type", "expected the component's class name");
            return;
        }
        var type = ResolveComponentType(t.GetString()!, jp + ".type");
        if (type is null)
            return;
        Component component;
        try
        {
            component = FieldBinder.NewComponent(type);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Error(jp + ".type", $"{type.Name} could not be created: {ex.Message}");
            return;
        }
        if (e.TryGetProperty("enabled", out var en))
        {
            if (en.ValueKind is JsonValueKind.True or JsonValueKind.False)
                component.Enabled = en.GetBoolean(); // before attaching: no lifecycle yet
            else
                Error(jp + ".enabled", $"expected true or false, got {ContentJson.Describe(en)}");
        }
        obj.AddComponent(component, runLifecycle: false);
        if (!e.TryGetProperty("fields", out var fields))
            return;
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Error(jp + ".fields", $"expected an object of field values, got {ContentJson.Describe(fields)}");
            return;
        }
        BindFields(component, type, fields, jp + ".fields", obj);
    }

    private Type? ResolveComponentType(string name, string jp)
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

    private void BindFields(object target, Type type, JsonElement fields, string jp, SceneObject from)
    {
        foreach (var p in fields.EnumerateObject())
        {
            var fp = ContentJson.Prop(jp, p.Name);
            var binder = FieldBinder.Find(type, p.Name);
            if (binder is null)
            {
                var similar = FieldBinder.SimilarName(type, p.Name);
                Error(fp, $"unknown field \"{p.Name}\" on {type.Name}" + (similar is null ? "" : $" (did you mean \"{similar}\"?)"));
                continue;
            }
            Convert(p.Value, binder.FieldType, fp, from, v => binder.Set(target, v), binder.Get(target));
        }
    }

    // ---- overrides -------------------------------------------------------------------------------------------

    /// <summary>
    /// Keys: "Child/Path:ComponentType.field" (no "Child/Path:" = the instance's root), "ComponentType[1].field"
    /// for the second component of a type, "Child/Path:ComponentType.enabled", and "Child/Path:active" (or name,
    /// tag, layer, position, rotation, scale) for the object itself.
    /// </summary>
    private void ReadOverrides(SceneObject root, string templatePath, JsonElement overrides, string jp)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            Error(jp, $"expected an object of \"Child/Path:Component.field\": value, got {ContentJson.Describe(overrides)}");
            return;
        }
        foreach (var p in overrides.EnumerateObject())
            ApplyOverride(root, templatePath, p.Name, p.Value, ContentJson.Prop(jp, p.Name));
    }

    private void ApplyOverride(SceneObject root, string templatePath, string key, JsonElement value, string jp)
    {
        var colon = key.IndexOf(':');
        var objPath = colon < 0 ? "" : key[..colon];
        var rest = colon < 0 ? key : key[(colon + 1)..];
        var target = objPath.Length == 0 ? root : root.Transform.Find(objPath)?.SceneObject;
        if (target is null)
        {
            Error(jp, $"template \"{templatePath}\" has no child \"{objPath}\"");
            return;
        }
        var dot = rest.IndexOf('.');
        if (dot < 0)
        {
            if (!ApplyObjectProperty(target, rest, value, jp))
                Error(jp, $"\"{rest}\" is not an object property (name, tag, layer, active, position, rotation, scale); fields are written \"Component.field\"");
            return;
        }
        var typeName = rest[..dot];
        var fieldName = rest[(dot + 1)..];
        var index = 0;
        var bracket = typeName.IndexOf('[');
        if (bracket > 0 && typeName.EndsWith(']'))
        {
            if (!int.TryParse(typeName.AsSpan(bracket + 1, typeName.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                Error(jp, $"bad component index in \"{typeName}\"");
                return;
            }
            typeName = typeName[..bracket];
        }
        var type = ResolveComponentType(typeName, jp);
        if (type is null)
            return;
        var component = target.Components.Where(type.IsInstanceOfType).Skip(index).FirstOrDefault();
        if (component is null)
        {
            Error(jp, $"\"{target.Path}\" has no {typeName}" + (index > 0 ? $" number {index}" : ""));
            return;
        }
        if (fieldName == "enabled")
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                component.Enabled = value.GetBoolean();
            else
                Error(jp, $"expected true or false, got {ContentJson.Describe(value)}");
            return;
        }
        var binder = FieldBinder.Find(component.GetType(), fieldName);
        if (binder is null)
        {
            Error(jp, $"unknown field \"{fieldName}\" on {component.GetType().Name}");
            return;
        }
        Convert(value, binder.FieldType, jp, target, v => binder.Set(component, v), binder.Get(component));
    }

    // ---- values ----------------------------------------------------------------------------------------------

    /// <summary>Converts a JSON value to <paramref name="type"/> and hands it to <paramref name="assign"/>, now or (references) after the tree is built.</summary>
    private void Convert(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign, object? current)
    {
        var kind = ValueKinds.Of(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
                Error(jp, $"expected {ValueKinds.Describe(type)}, got null");
            else
                assign(null);
            return;
        }
        switch (kind)
        {
            case ValueKind.Bool:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    assign(v.GetBoolean());
                else
                    Expected(jp, "true or false", v);
                break;
            case ValueKind.Integer:
                ConvertInteger(v, type, jp, assign);
                break;
            case ValueKind.Float:
                if (v.ValueKind == JsonValueKind.Number)
                    assign(type == typeof(float) ? v.GetSingle() : type == typeof(double) ? v.GetDouble() : (object)v.GetDecimal());
                else
                    Expected(jp, "a number", v);
                break;
            case ValueKind.String:
                if (v.ValueKind == JsonValueKind.String)
                    assign(v.GetString());
                else
                    Expected(jp, "a string", v);
                break;
            case ValueKind.Enum:
                ConvertEnum(v, type, jp, assign);
                break;
            case ValueKind.Vector2:
                if (ReadNumbers(v, jp, [2], "[x, y]") is { } v2)
                    assign(new Vector2(v2[0], v2[1]));
                break;
            case ValueKind.Vector3:
                if (ReadNumbers(v, jp, [2, 3], "[x, y] or [x, y, z]") is { } v3)
                    assign(new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0f));
                break;
            case ValueKind.Vector4:
                if (ReadNumbers(v, jp, [4], "[x, y, z, w]") is { } v4)
                    assign(new Vector4(v4[0], v4[1], v4[2], v4[3]));
                break;
            case ValueKind.Quaternion:
                if (v.ValueKind == JsonValueKind.Number)
                    assign(MathUtil.Euler(0, 0, v.GetSingle()));
                else if (ReadNumbers(v, jp, [3, 4], "a z angle, [x, y, z] Euler angles or [x, y, z, w]") is { } q)
                    assign(q.Length == 3 ? MathUtil.Euler(q[0], q[1], q[2]) : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])));
                break;
            case ValueKind.Color:
                ConvertColor(v, jp, assign);
                break;
            case ValueKind.Array:
                ConvertArray(v, type, jp, from, assign);
                break;
            case ValueKind.List:
                ConvertList(v, type, jp, from, assign);
                break;
            case ValueKind.Record:
                ConvertRecord(v, type, jp, from, assign, current);
                break;
            case ValueKind.ObjectRef:
            case ValueKind.TransformRef:
            case ValueKind.ComponentRef:
                ConvertReference(v, type, jp, from, assign);
                break;
            case ValueKind.Asset:
                ConvertAsset(v, type, jp, assign);
                break;
            default:
                Error(jp, $"fields of type {type.Name} cannot be set from a file");
                break;
        }
    }

    private void Expected(string jp, string what, JsonElement got) => Error(jp, $"expected {what}, got {ContentJson.Describe(got)}");

    private void ConvertInteger(JsonElement v, Type type, string jp, Action<object?> assign)
    {
        if (type == typeof(int) && v.ValueKind == JsonValueKind.Array)
        {
            // A layer mask written as layer names: ["Platforms", "OneWayPlatforms"].
            var mask = 0;
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (ReadLayer(item, $"{jp}[{i++}]") is var l and >= 0)
                    mask |= 1 << l;
            }
            assign(mask);
            return;
        }
        if (v.ValueKind != JsonValueKind.Number)
        {
            Expected(jp, "a whole number", v);
            return;
        }
        if (!v.TryGetDecimal(out var d) || decimal.Truncate(d) != d)
        {
            Expected(jp, "a whole number", v);
            return;
        }
        try
        {
            assign(System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            Error(jp, $"{d} does not fit in {ValueKinds.Describe(type)}");
        }
    }

    private void ConvertEnum(JsonElement v, Type type, string jp, Action<object?> assign)
    {
        var flags = type.GetCustomAttribute<FlagsAttribute>() is not null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            var parts = s.Split(',', StringSplitOptions.TrimEntries);
            var ok = parts.Length > 0 && (flags || parts.Length == 1);
            ulong bits = 0;
            foreach (var part in parts)
            {
                if (!ok)
                    break;
                var field = type.GetField(part, BindingFlags.Public | BindingFlags.Static);
                if (field is null)
                    ok = false;
                else
                    bits |= System.Convert.ToUInt64(field.GetRawConstantValue(), CultureInfo.InvariantCulture) is var u ? u : 0;
            }
            if (ok)
            {
                assign(Enum.ToObject(type, bits));
                return;
            }
            Error(jp, $"\"{s}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
            return;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            var value = Enum.ToObject(type, n);
            if (flags || Enum.IsDefined(type, value))
            {
                assign(value);
                return;
            }
        }
        Error(jp, $"expected a {type.Name} name (one of {string.Join(", ", Enum.GetNames(type))}), got {ContentJson.Describe(v)}");
    }

    private float[]? ReadNumbers(JsonElement v, string jp, int[] lengths, string expected)
    {
        if (v.ValueKind != JsonValueKind.Array || Array.IndexOf(lengths, v.GetArrayLength()) < 0 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            Expected(jp, expected, v);
            return null;
        }
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private void ConvertColor(JsonElement v, string jp, Action<object?> assign)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c))
                assign(c);
            else
                Expected(jp, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1", v);
            return;
        }
        if (ReadNumbers(v, jp, [3, 4], "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1") is { } n)
            assign(new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f));
    }

    private void ConvertArray(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Expected(jp, "an array", v);
            return;
        }
        var elem = type.GetElementType()!;
        var arr = Array.CreateInstance(elem, v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var index = i;
            Convert(item, elem, $"{jp}[{i++}]", from, x => arr.SetValue(x, index), null);
        }
        assign(arr);
    }

    private void ConvertList(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Expected(jp, "an array", v);
            return;
        }
        var elem = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var index = i;
            list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
            Convert(item, elem, $"{jp}[{i++}]", from, x => list[index] = x, null);
        }
        assign(list);
    }

    private void ConvertRecord(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign, object? current)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            Expected(jp, $"an object of {type.Name} fields", v);
            return;
        }
        // Values given merge into the present ones (the template's or the constructor's), so an override of one
        // member keeps the rest. Structs are written into a boxed copy.
        var target = current is not null && current.GetType() == type ? current : Activator.CreateInstance(type, nonPublic: true)!;
        var before = fixups.Count;
        BindFields(target, type, v, jp, from);
        if (type.IsValueType && fixups.Count != before)
        {
            fixups.RemoveRange(before, fixups.Count - before);
            Error(jp, $"{type.Name} is a struct: it cannot hold references to objects; make it a [ConfigData] class");
            return;
        }
        assign(target);
    }

    private void ConvertAsset(JsonElement v, Type type, string jp, Action<object?> assign)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } path)
        {
            Expected(jp, $"a resource path of a {type.Name}", v);
            return;
        }
        var lib = content.Resources;
        if (!lib.HasLoaderFor(type))
        {
            Error(jp, $"no loader reads {type.Name} assets (needed for \"{path}\")");
            return;
        }
        object? asset;
        try
        {
            lib.TryLoad(type, path, out asset);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Error(jp, $"{type.Name} \"{path}\" could not be loaded: {ex.Message}");
            return;
        }
        if (asset is null)
            Error(jp, $"no {type.Name} at resource path \"{path}\"");
        else
            assign(asset);
    }

    private void ConvertReference(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign)
    {
        string? path = null;
        string? componentName = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            path = v.GetString();
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty("template", out var tp))
            {
                CheckKeys(v, jp, ["template", "component"], "template reference");
                if (v.TryGetProperty("component", out var tc) && tc.ValueKind == JsonValueKind.String)
                    componentName = tc.GetString();
                if (tp.ValueKind != JsonValueKind.String || tp.GetString() is not { Length: > 0 } tpath)
                {
                    Expected(jp + ".template", "a template path", tp);
                    return;
                }
                var template = LoadTemplate(tpath, jp + ".template");
                if (template is not null && Pick(template, type, componentName, jp, out var picked))
                    assign(picked);
                return;
            }
            CheckKeys(v, jp, ["ref", "component"], "reference");
            if (v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
                path = r.GetString();
            if (v.TryGetProperty("component", out var c))
            {
                if (c.ValueKind == JsonValueKind.String)
                    componentName = c.GetString();
                else
                    Expected(jp + ".component", "a component class name", c);
            }
        }
        if (string.IsNullOrEmpty(path))
        {
            Expected(jp, "a path to an object (\"/Root/Child\", \"Child\", \"..\"), {\"ref\": path, \"component\": type} or {\"template\": path}", v);
            return;
        }
        fixups.Add(() =>
        {
            var target = ResolvePath(from, path);
            if (target is null)
                Error(jp, $"no object at \"{path}\"" + (path.StartsWith('/') ? "" : $" (relative to \"{from.Path}\")"));
            else if (Pick(target, type, componentName, jp, out var picked))
                assign(picked);
        });
    }

    /// <summary>"/Root/Child" from the file's roots; "Child/Grandchild", "." and ".." from the object holding the field.</summary>
    private SceneObject? ResolvePath(SceneObject from, string path)
    {
        var segments = path.Split('/');
        SceneObject? cur = from;
        var start = 0;
        if (path.StartsWith('/'))
        {
            if (segments.Length < 2)
                return null;
            cur = roots.FirstOrDefault(r => r.Name == segments[1]);
            start = 2;
        }
        for (var i = start; i < segments.Length && cur is not null; i++)
        {
            var s = segments[i];
            cur = s switch
            {
                "" or "." => cur,
                ".." => cur.Transform.Parent?.SceneObject,
                _ => cur.Transform.Find(s)?.SceneObject,
            };
        }
        return cur;
    }

    private bool Pick(SceneObject target, Type fieldType, string? componentName, string jp, out object? value)
    {
        value = null;
        if (fieldType == typeof(SceneObject) || fieldType == typeof(Transform))
        {
            if (componentName is not null && componentName != nameof(Transform))
            {
                Error(jp, $"a {fieldType.Name} field takes an object, not a component");
                return false;
            }
            value = fieldType == typeof(Transform) ? target.Transform : target;
            return true;
        }
        var wanted = fieldType;
        if (componentName is not null)
        {
            var t = ResolveComponentType(componentName, jp + ".component");
            if (t is null)
                return false;
            if (!fieldType.IsAssignableFrom(t))
            {
                Error(jp, $"{t.Name} is not a {fieldType.Name}");
                return false;
            }
            wanted = t;
        }
        value = target.GetComponent(wanted);
        if (value is null)
        {
            Error(jp, $"\"{target.Path}\" has no {wanted.Name}");
            return false;
        }
        return true;
    }
}
