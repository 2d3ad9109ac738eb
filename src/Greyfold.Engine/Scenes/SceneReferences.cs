/*
 * Turns a JSON reference into the object, transform or component a field should hold. Convert
 * loads and assigns a template reference at once, but for a path it queues a fix-up on the shared
 * SceneReadContext. SceneReadContext.Finish later runs that fix-up, where ResolvePath walks to the
 * target and Pick takes from it what the field's type accepts. A target that is missing or does
 * not fit is reported to the context, and assign is then not called.
 */
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>
/// Fields that point at other objects: a path ("/Root/Child", "Child", ".."), {"ref": path, "component": type}
/// or {"template": path}. Paths are resolved after the whole tree is built, so they may point forward.
/// </summary>
internal sealed class SceneReferences(SceneReadContext context)
{
    public void Convert(JsonElement v, Type type, string jp, SceneObject from, Action<object?> assign)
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
                context.CheckKeys(v, jp, ["template", "component"], "template reference");
                if (v.TryGetProperty("component", out var tc) && tc.ValueKind == JsonValueKind.String)
                    componentName = tc.GetString();
                if (tp.ValueKind != JsonValueKind.String || tp.GetString() is not { Length: > 0 } tpath)
                {
                    context.Expected(jp + ".template", "a template path", tp);
                    return;
                }
                // LoadTemplate has already reported the reason when it gives null, so nothing is
                // added here.
                var template = context.LoadTemplate(tpath, jp + ".template");
                if (template is not null && Pick(template, type, componentName, jp, out var picked))
                    assign(picked);
                return;
            }
            context.CheckKeys(v, jp, ["ref", "component"], "reference");
            if (v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
                path = r.GetString();
            if (v.TryGetProperty("component", out var c))
            {
                if (c.ValueKind == JsonValueKind.String)
                    componentName = c.GetString();
                else
                    context.Expected(jp + ".component", "a component class name", c);
            }
        }
        // Numbers, arrays, booleans and an object without a string "ref" leave the path null and
        // end here.
        if (string.IsNullOrEmpty(path))
        {
            context.Expected(jp, "a path to an object (\"/Root/Child\", \"Child\", \"..\"), {\"ref\": path, \"component\": type} or {\"template\": path}", v);
            return;
        }
        // Roots and children may still be missing while the file is being read, so the lookup
        // waits for Finish.
        context.AddFixup(() =>
        {
            var target = ResolvePath(from, path);
            if (target is null)
                context.Error(jp, $"no object at \"{path}\"" + (path.StartsWith('/') ? "" : $" (relative to \"{from.Path}\")"));
            else if (Pick(target, type, componentName, jp, out var picked))
                assign(picked);
        });
    }

    /// <summary>"/Root/Child" from the file's roots; "Child/Grandchild", "." and ".." from the object holding the field.</summary>
    private SceneObject? ResolvePath(SceneObject from, string path)
    {
        // "/Root/Child" splits into "", "Root" and "Child": the root's name is segment 1 and the
        // walk down starts at segment 2. "Child" has no leading slash, so its walk starts at
        // segment 0 from the object holding the field.
        var segments = path.Split('/');
        SceneObject? cur = from;
        var start = 0;
        if (path.StartsWith('/'))
        {
            if (segments.Length < 2)
                return null;
            cur = context.Roots.FirstOrDefault(r => r.Name == segments[1]);
            start = 2;
        }
        for (var i = start; i < segments.Length && cur is not null; i++)
        {
            var s = segments[i];
            // An empty segment keeps the place, so "Child/" and "Child" reach the same object.
            // ".." on an object without a parent gives null, which ends the loop and is reported
            // by the fix-up.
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
            // "Transform" is let through and changes nothing: the field's type alone decides
            // between object and transform.
            if (componentName is not null && componentName != nameof(Transform))
            {
                context.Error(jp, $"a {fieldType.Name} field takes an object, not a component");
                return false;
            }
            value = fieldType == typeof(Transform) ? target.Transform : target;
            return true;
        }
        var wanted = fieldType;
        if (componentName is not null)
        {
            var t = context.ResolveComponentType(componentName, jp + ".component");
            if (t is null)
                return false;
            // The named class may be narrower than the field's type: a field of a base class can
            // ask for one subclass, which GetComponent then looks for.
            if (!fieldType.IsAssignableFrom(t))
            {
                context.Error(jp, $"{t.Name} is not a {fieldType.Name}");
                return false;
            }
            wanted = t;
        }
        value = target.GetComponent(wanted);
        if (value is null)
        {
            context.Error(jp, $"\"{target.Path}\" has no {wanted.Name}");
            return false;
        }
        return true;
    }
}
