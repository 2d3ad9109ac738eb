using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Greyfold.Engine;

internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Array,
    List,
    Record,
    ObjectRef,
    TransformRef,
    ComponentRef,
    Asset,
}

/// <summary>How a field type is written in a file, worked out once per type.</summary>
internal static class ValueKinds
{
    // What reflection says about a type: the same for every game in the process, and concurrent.
    private static readonly ConcurrentDictionary<Type, ValueKind> Cache = new();

    public static ValueKind Of(Type t) => Cache.GetOrAdd(t, Compute);

    private static ValueKind Compute(Type t)
    {
        if (t == typeof(bool))
            return ValueKind.Bool;
        if (t.IsEnum)
            return ValueKind.Enum;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort))
            return ValueKind.Integer;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
            return ValueKind.Float;
        if (t == typeof(string))
            return ValueKind.String;
        if (t == typeof(Vector2))
            return ValueKind.Vector2;
        if (t == typeof(Vector3))
            return ValueKind.Vector3;
        if (t == typeof(Vector4))
            return ValueKind.Vector4;
        if (t == typeof(Quaternion))
            return ValueKind.Quaternion;
        if (t == typeof(Color))
            return ValueKind.Color;
        if (t.IsArray)
            return t.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ValueKind.List;
        if (t == typeof(SceneObject))
            return ValueKind.ObjectRef;
        if (t == typeof(Transform))
            return ValueKind.TransformRef;
        if (typeof(Component).IsAssignableFrom(t))
            return ValueKind.ComponentRef;
        if (t.GetCustomAttribute<ConfigDataAttribute>() is not null)
            return ValueKind.Record;
        if (t.IsValueType && !t.IsPrimitive && !t.IsGenericType)
            return ValueKind.Record; // plain structs (Rect, Bounds) by their fields
        // Any other class is an asset (sprite, clip, material, controller) loaded by resource path.
        // An interface-typed field (a UI image's sprite) takes an asset by path too.
        if ((t.IsClass || t.IsInterface) && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t))
            return ValueKind.Asset;
        return ValueKind.Unsupported;
    }

    public static string Describe(Type t) => Of(t) switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer => $"a whole number ({t.Name})",
        ValueKind.Float => "a number",
        _ => $"a {t.Name}",
    };
}
