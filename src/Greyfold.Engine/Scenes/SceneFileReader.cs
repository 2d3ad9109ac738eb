/*
 * Turns scene JSON into SceneObject trees, either added to a loading Scene or left detached as a
 * template. Each static entry point gets a parsed document, makes one reader for it and ends with
 * Finish, which must come last and while the document is still open. In between, ReadObject walks
 * the tree by calling itself through ReadChildren, and hands an element with a "template" key to
 * ReadInstance, which copies a loaded template and changes the copy. The reader and its
 * SceneValueReader share one SceneReadContext, so problems from both meet there. A bad value is
 * reported with its JSON path and reading goes on with the next one.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// Builds objects from a scene or template file. The whole tree is built first, then references by path are
/// resolved (so they may point forward). Problems are collected, not stopped at: the file fails with all of them.
/// </summary>
internal sealed class SceneFileReader
{
    /// <summary>
    /// "template" is missing here because ReadObject sends such elements to ReadInstance before it
    /// checks keys. A new pose or state property needs an entry in both lists, in the filter of
    /// ReadObjectProperties and in the switch of ApplyObjectProperty.
    /// </summary>
    internal static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    internal static readonly string[] InstanceKeys = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children"];

    /// <summary>The keys of an object at the top of a template file, which may name its schema.</summary>
    private static readonly string[] RootObjectKeys = [ContentShapes.SchemaMember, .. ObjectKeys];
    /// <summary>
    /// Picked when the JSON path is "$", which happens only for the top element of a template file.
    /// Objects of a scene start at "$.objects[0]", so they never get the schema key; ReadScene
    /// allows it on the scene's own root.
    /// </summary>
    private static readonly string[] RootInstanceKeys = [ContentShapes.SchemaMember, .. InstanceKeys];

    private readonly SceneReadContext context;
    private readonly SceneValueReader values;

    private SceneFileReader(GameContent content, string file, HashSet<string> templateStack)
    {
        context = new SceneReadContext(content, file, templateStack);
        values = new SceneValueReader(context);
    }

    /// <summary>Fills <paramref name="scene"/> (which must be loading) from a scene file.</summary>
    public static void ReadScene(GameContent content, Scene scene, string fullPath)
    {
        var display = content.DisplayName(fullPath);
        // Held open until ReadScene returns, because a JsonElement can't be read once its document
        // is disposed.
        using var doc = Parse(fullPath, display);
        ReadScene(content, scene, doc, display);
    }

    /// <summary>Fills <paramref name="scene"/> from scene JSON held in memory (the editor's document); problems name <paramref name="display"/>.</summary>
    public static void ReadSceneText(GameContent content, Scene scene, string json, string display)
    {
        JsonDocument doc;
        try
        {
            doc = ContentJson.ParseText(json, display);
        }
        catch (ContentFileException e) when (e is not SceneFileException)
        {
            // Callers see one exception type for a broken scene, whether the JSON or its content
            // is at fault. The filter lets an exception that already has that type pass unchanged.
            throw new SceneFileException(e.Errors);
        }
        using (doc)
            ReadScene(content, scene, doc, display);
    }

    private static void ReadScene(GameContent content, Scene scene, JsonDocument doc, string display)
    {
        // A scene starts with an empty template stack, while ReadTemplate goes on with its
        // caller's. Ordinal comparison keeps paths that differ only in case apart.
        var r = new SceneFileReader(content, display, new HashSet<string>(StringComparer.Ordinal));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            r.Error("$", $"expected an object with \"objects\", got {ContentJson.Describe(root)}");
        }
        else
        {
            // An unknown key doesn't end the reading, so mistakes inside "objects" show up in the
            // same run.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "objects" && p.Name != ContentShapes.SchemaMember)
                    r.Error(ContentJson.Prop("$", p.Name), $"unknown key \"{p.Name}\" (a scene file has \"objects\")");
            }
            // A missing key and a value of the wrong kind get the same message. An empty array is
            // valid and adds no objects.
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                r.Error("$.objects", "expected an array of objects");
            }
            else
            {
                var i = 0;
                // The index rises for rejected elements too, so the path matches the position in
                // the file: the second element is "$.objects[1]" even if the first failed. The
                // result can be dropped because Place has already added the object to the scene.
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
        // "props/Door" gives "Door". Without a slash LastIndexOf returns -1, the slice starts at 0
        // and the whole path is the name.
        var defaultName = templatePath[(templatePath.LastIndexOf('/') + 1)..];
        // If the top element can't be built, an empty object fills the slot so that Finish is
        // still reached with the collected problems.
        r[0] = reader.ReadObject(doc.RootElement, "$", null, null, defaultName) ?? new SceneObject(defaultName, null);
        reader.Finish();
        return r[0];
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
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

    private void Finish() => context.Finish();

    private void Error(string jsonPath, string message) => context.Error(jsonPath, message);

    // ---- objects ---------------------------------------------------------------------------------------------

    private SceneObject? ReadObject(JsonElement e, string jp, Transform? parent, Scene? scene, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(jp, $"expected an object, got {ContentJson.Describe(e)}");
            return null;
        }
        // The key alone decides, whatever its value, so a "template" of the wrong kind is reported
        // as a bad instance. The default name isn't passed on: an instance keeps its copy's name
        // unless "name" is given.
        if (e.TryGetProperty("template", out _))
            return ReadInstance(e, jp, parent, scene);
        context.CheckKeys(e, jp, jp == "$" ? RootObjectKeys : ObjectKeys, "object");
        var name = defaultName ?? "Object";
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String)
                name = n.GetString()!;
            else
                Error(jp + ".name", $"expected a string, got {ContentJson.Describe(n)}");
        }
        var obj = new SceneObject(name, null);
        // Attached before its children are read, since they need a parent already in place. The
        // scene is loading, so switching the object off or adding components afterwards triggers
        // no lifecycle calls.
        Place(obj, parent, scene);
        ReadObjectProperties(obj, e, jp);
        ReadComponents(obj, e, jp);
        ReadChildren(obj, e, jp, scene);
        return obj;
    }

    /// <summary>
    /// Order matters: own properties, overrides, attaching, then extra components and children.
    /// Because the extras come last, an override path or component index can reach only what the
    /// template itself brought.
    /// </summary>
    private SceneObject? ReadInstance(JsonElement e, string jp, Transform? parent, Scene? scene)
    {
        context.CheckKeys(e, jp, jp == "$" ? RootInstanceKeys : InstanceKeys, "template instance");
        var t = e.GetProperty("template");
        if (t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } path)
        {
            Error(jp + ".template", $"expected a template path, got {ContentJson.Describe(t)}");
            return null;
        }
        var template = context.LoadTemplate(path, jp + ".template");
        // Without a template there is nothing to attach to, so the instance's overrides,
        // components and children go unread, and so do any mistakes in them.
        if (template is null)
            return null;
        // Everything below changes the copy and leaves the loaded template as it was.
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
        // Applied after the instance's own properties, so an override of the root wins:
        // "position": [1, 2] together with an override "position": [3, 4] ends at 3, 4.
        if (e.TryGetProperty("overrides", out var overrides))
            ReadOverrides(copy, path, overrides, jp + ".overrides");
        Place(copy, parent, scene);
        ReadComponents(copy, e, jp);
        ReadChildren(copy, e, jp, scene);
        return copy;
    }

    private void Place(SceneObject obj, Transform? parent, Scene? scene)
    {
        if (parent is not null)
        {
            // The pose in the file is local to the parent. Keeping the world position instead
            // would recalculate the local values an instance has already been given.
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            // Roots of templates are recorded too; they have no scene, so the next line does
            // nothing for them. A child never gets here and needs no AddRoot of its own.
            context.Roots.Add(obj);
            scene?.AddRoot(obj);
        }
    }

    /// <summary>
    /// Leaves out "name", which ReadObject and ReadInstance handle themselves because their
    /// defaults differ.
    /// </summary>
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
                // True means the name was recognised, even if its value was bad. That problem is
                // already reported, and false would make ApplyOverride add a second, misleading
                // message.
                return true;
            case "tag":
                if (v.ValueKind != JsonValueKind.String)
                    Error(jp, $"expected a tag name, got {ContentJson.Describe(v)}");
                else if (!context.Content.Settings.Tags.Contains(v.GetString()!))
                    Error(jp, $"unknown tag \"{v.GetString()}\" (tags are listed in content/project.json)");
                else
                    obj.Tag = v.GetString()!;
                return true;
            case "layer":
                // A negative result means no usable layer, and the object keeps the one it has.
                if (context.ReadLayer(v, jp) is var layer and >= 0)
                    obj.Layer = layer;
                return true;
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    obj.SetActive(v.GetBoolean());
                else
                    Error(jp, $"expected true or false, got {ContentJson.Describe(v)}");
                return true;
            case "position":
                if (values.ReadVector(v, jp, 2, 3, 0f) is { } pos)
                    obj.Transform.LocalPosition = pos;
                return true;
            case "rotation":
                // A plain number turns about z only: 90 becomes Euler(0, 0, 90).
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (values.ReadFloat(v, jp) is { } z)
                        obj.Transform.LocalRotation = MathUtil.Euler(0, 0, z);
                }
                else if (values.ReadVector(v, jp, 3, 3, 0f, "a z angle in degrees or [x, y, z] Euler angles") is { } euler)
                    obj.Transform.LocalRotation = MathUtil.Euler(euler);
                return true;
            case "scale":
                // A plain number scales all axes alike, so 2 becomes (2, 2, 2). For a list the
                // fill value is 1 rather than the 0 used for positions: [2, 3] becomes (2, 3, 1),
                // which keeps z from collapsing to zero.
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (values.ReadFloat(v, jp) is { } f)
                        obj.Transform.LocalScale = new Vector3(f);
                }
                else if (values.ReadVector(v, jp, 2, 3, 1f, "a number, [x, y] or [x, y, z]") is { } s)
                    obj.Transform.LocalScale = s;
                return true;
            default:
                return false;
        }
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
        // A child may itself be a template instance, so templates nest to any depth the file has.
        // Unnamed plain children are called "Object".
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

    /// <summary>
    /// Creates the component, sets its enabled flag, attaches it and binds its fields, in that
    /// order. Failing before the attach leaves the object without the component; failing after it
    /// leaves the component with its constructor's values.
    /// </summary>
    private void ReadComponent(SceneObject obj, JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(jp, $"expected a component object, got {ContentJson.Describe(e)}");
            return;
        }
        context.CheckKeys(e, jp, ["type", "enabled", "fields"], "component");
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            Error(jp + ".type", "expected the component's class name");
            return;
        }
        var type = context.ResolveComponentType(t.GetString()!, jp + ".type");
        if (type is null)
            return;
        Component component;
        // The constructor is game code and may throw, or the class may have none without
        // parameters. Either becomes a problem of this file, and the remaining components are
        // still read.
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
        // The lifecycle is held back because the fields aren't bound yet, and creation steps would
        // see unset values. For a scene, Scene.Activate runs them later.
        obj.AddComponent(component, runLifecycle: false);
        if (!e.TryGetProperty("fields", out var fields))
            return;
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Error(jp + ".fields", $"expected an object of field values, got {ContentJson.Describe(fields)}");
            return;
        }
        values.BindFields(component, type, fields, jp + ".fields", obj);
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
        // Overrides are applied one by one in file order, so a bad key doesn't stop those after
        // it.
        foreach (var p in overrides.EnumerateObject())
            ApplyOverride(root, templatePath, p.Name, p.Value, ContentJson.Prop(jp, p.Name));
    }

    /// <summary>
    /// Takes the key apart from the left. "Arm/Hand:Hinge[1].speed" gives the object path
    /// "Arm/Hand", the type "Hinge", index 1 and the field "speed".
    /// </summary>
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
        // The field follows the last dot, so a component may be named in full ("Greyfold.Game.Ladder.normalType").
        var dot = rest.LastIndexOf('.');
        if (dot < 0)
        {
            // No dot means a property of the object itself. Unlike in ReadObjectProperties, "name"
            // is accepted here, so an override can rename a child.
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
            // Only digits pass: "[]", "[-1]" and "[ 1]" are rejected, as is a number too large for
            // an int. For "Hinge[1]" the bracket is at 5 and the length is 8, so one character is
            // parsed from position 6.
            if (!int.TryParse(typeName.AsSpan(bracket + 1, typeName.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                Error(jp, $"bad component index in \"{typeName}\"");
                return;
            }
            typeName = typeName[..bracket];
        }
        var type = context.ResolveComponentType(typeName, jp);
        if (type is null)
            return;
        // Counts from zero, so "Hinge" and "Hinge[0]" mean the same component. Subclasses match as
        // well and take up index numbers.
        var component = target.Components.Where(type.IsInstanceOfType).Skip(index).FirstOrDefault();
        if (component is null)
        {
            Error(jp, $"\"{target.Path}\" has no {typeName}" + (index > 0 ? $" number {index}" : ""));
            return;
        }
        // Checked before the field lookup, so "enabled" here always means the component's switch,
        // never a field of that name.
        if (fieldName == "enabled")
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                component.Enabled = value.GetBoolean();
            else
                Error(jp, $"expected true or false, got {ContentJson.Describe(value)}");
            return;
        }
        // Looks at the actual class of the component, not the one named in the key, so a key that
        // names a base class can still set a field of the subclass.
        var binder = FieldBinder.Find(component.GetType(), fieldName);
        if (binder is null)
        {
            Error(jp, $"unknown field \"{fieldName}\" on {component.GetType().Name}");
            return;
        }
        // The value is handed over through a callback instead of being returned, so it can also be
        // set later, when a reference by path is resolved against the finished tree. The field's
        // current value, which comes from the template, goes along as the last argument.
        values.Convert(value, binder.FieldType, jp, target, v => binder.Set(component, v), binder.Get(component));
    }
}
