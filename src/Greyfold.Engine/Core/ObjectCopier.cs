/*
 * Clones a SceneObject tree in two stages: CopyDetached builds the copy outside any scene, then
 * Instantiate or InstantiateLocal places it and starts its lifecycle. The stages of copying share
 * one map from each template object, transform and component to its counterpart. CopyTree fills
 * that map, and CopyValue reads it to redirect references while field values are copied. Placement
 * happens with the copy switched off, so components are created only once it is in its final
 * position.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Greyfold.Engine;

/// <summary>
/// Makes live copies of templates. The copy keeps the template's name, its components get the template's
/// configuration, and references that point inside the template's tree are pointed at the matching copy.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var runtime = GameRuntime.Current;
        var copy = CopyDetached(template);
        var wasActive = copy.ActiveSelf;
        // Keeps the copy inactive while it is added and parented, because SetParent leads to a
        // propagation that would otherwise create components before the position is set.
        copy.SetActiveSilently(false);
        var scene = parent?.SceneObject.Scene ?? runtime.SceneForNewObjects;
        scene.AddRoot(copy);
        if (parent is not null)
            copy.Transform.SetParent(parent, worldPositionStays: false);
        // Set after parenting, so these values replace the template's local placement; the scale
        // remains the template's.
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActiveSilently(wasActive);
        // The silent setter made no lifecycle calls, so this single propagation makes them for the
        // whole tree, using the state that the new parents allow.
        copy.PropagateActivation(copy.ActiveInHierarchy);
        return copy;
    }

    public static SceneObject InstantiateLocal(SceneObject template, Transform parent)
    {
        var copy = CopyDetached(template);
        var wasActive = copy.ActiveSelf;
        copy.SetActiveSilently(false);
        var scene = parent.SceneObject.Scene ?? GameRuntime.Current.SceneForNewObjects;
        scene.AddRoot(copy);
        // Unlike Instantiate, no position is given: the template's local position, rotation and
        // scale are kept relative to the new parent.
        copy.Transform.SetParent(parent, worldPositionStays: false);
        copy.SetActiveSilently(wasActive);
        copy.PropagateActivation(copy.ActiveInHierarchy);
        return copy;
    }

    /// <summary>A copy of the whole tree that belongs to no scene yet and has had no lifecycle calls.</summary>
    public static SceneObject CopyDetached(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        // Runs only after the whole tree is mapped, since a field may point at a component further
        // down. Nothing may add to the map during this loop, as that would break its enumeration.
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && dst is Component dc)
                CopyFields(sc, dc, map);
        }
        // A separate pass, so that each OnCopied hook finds the fields of all the other copies
        // already filled in.
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && dst is Component dc)
                dc.OnCopied(sc);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        // With no scene the object never counts as active in the hierarchy, so the SetActive call
        // below only changes the flag.
        var dst = new SceneObject(src.Name, null) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf)
            dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent is not null)
            dst.Transform.SetParent(parent.Transform, worldPositionStays: false);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed)
                continue;
            // Needs a parameterless constructor, which may be private. OnAttached runs in
            // AddComponent below, before the configuration fields are copied.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Enabled = c.Enabled;
            dst.AddComponent(nc, runLifecycle: false);
            map[c] = nc;
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.SceneObject, dst, map);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in SerializedFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    internal static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component or Transform:
                // A reference inside the template's tree goes to its copy; one that points
                // outside, or at a destroyed component that was skipped, stays as it is.
                return map.TryGetValue(value, out var remapped) ? remapped : value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is decimal)
            return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var elem = type.GetElementType()!;
            var arr = Array.CreateInstance(elem, src.Length);
            for (var i = 0; i < src.Length; i++)
                arr.SetValue(CopyValue(src.GetValue(i), elem, map), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
                list.Add(CopyValue(item, elem, map));
            return list;
        }
        if (type.GetCustomAttribute<ConfigDataAttribute>() is not null)
        {
            // A struct is already boxed here, so its fields are rewritten in that box. A class
            // gets a new instance, and since it is not entered in the map, one object held by two
            // fields becomes two copies.
            var copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in SerializedFields.Of(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        // Plain structs copy by value; assets (sprites, clips, materials) are shared.
        return value;
    }
}
