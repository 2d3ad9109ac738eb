using System.Collections.Concurrent;
using System.Reflection;

namespace Greyfold.Engine;

/// <summary>
/// A configuration field, cached per (type, name): scene loading sets thousands. Reflection's own invokers are
/// quick once warm; compiling a setter per field cost more at a scene's first load than every set it saved.
/// </summary>
internal sealed class FieldBinder
{
    // What reflection says about a type: the same for every game in the process, and concurrent.
    private static readonly ConcurrentDictionary<(Type, string), FieldBinder?> Cache = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    private FieldBinder(FieldInfo field)
    {
        Field = field;
        Set = field.SetValue;
    }

    public FieldInfo Field { get; }
    public Type FieldType => Field.FieldType;
    public Action<object, object?> Set { get; }
    public object? Get(object owner) => Field.GetValue(owner);

    public static FieldBinder? Find(Type owner, string name) =>
        Cache.GetOrAdd((owner, name), static k => SerializedFields.Find(k.Item1, k.Item2) is { } f ? new FieldBinder(f) : null);

    /// <summary>A field whose name is a near miss (case or a typo or two), to suggest in messages.</summary>
    public static string? SimilarName(Type owner, string name)
    {
        string? best = null;
        var bestDistance = 3;
        foreach (var f in SerializedFields.Of(owner))
        {
            var d = Distance(f.Name.ToUpperInvariant(), name.ToUpperInvariant());
            if (d < bestDistance)
            {
                best = f.Name;
                bestDistance = d;
            }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
            prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1], prev[j]) + 1, prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    /// <summary>A fresh component of the type, through its constructor without parameters.</summary>
    public static Component NewComponent(Type type) => Factories.GetOrAdd(type, MakeFactory)();

    private static Func<Component> MakeFactory(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} has no constructor without parameters.");
        return () => (Component)ctor.Invoke(null);
    }
}
