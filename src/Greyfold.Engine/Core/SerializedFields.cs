using System.Collections.Concurrent;
using System.Reflection;

namespace Greyfold.Engine;

/// <summary>Marks a non-public field as configuration: scene files bind it and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Marks a plain class as configuration data that is copied by value into a template's copies.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class ConfigDataAttribute : Attribute
{
}

/// <summary>The configuration fields of a type: public instance fields and those marked to be serialized.</summary>
public static class SerializedFields
{
    // What reflection says about a type: the same for every game in the process, and concurrent.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> ByName = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Compute);

    public static FieldInfo? Find(Type type, string name) =>
        ByName.GetOrAdd(type, t => Of(t).GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal))
            .GetValueOrDefault(name);

    private static FieldInfo[] Compute(Type type)
    {
        var list = new List<FieldInfo>();
        var seen = new HashSet<string>();
        // Most-derived first, so a hiding field wins its name.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
#pragma warning disable SYSLIB0050 // [NonSerialized] is still the plain way to mark run-time state.
                if (f.IsInitOnly || f.IsNotSerialized || f.Name.Contains('<'))
#pragma warning restore SYSLIB0050
                    continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null)
                    continue;
                if (seen.Add(f.Name))
                    list.Add(f);
            }
        }
        return [.. list];
    }
}
