using System.Collections.Concurrent;
using System.Reflection;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Calls operations of a switch target's components by class and member name. A switch drives more than a dozen
/// kinds of mechanism from every part of the game, and the scene decides which ones a target carries; a kind the
/// target lacks is skipped, and a kind that lacks the expected member is reported once and skipped.
/// </summary>
public static class TargetCalls
{
    private static readonly ConcurrentDictionary<(Type, string, string), MemberInfo?> Members = new();
    private static readonly ConcurrentDictionary<(Type, string), byte> Warned = new();

    /// <summary>Whether the component's class, or one of its base classes, has the given name.</summary>
    public static bool Is(Component component, string typeName)
    {
        for (var t = component.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == typeName)
                return true;
        }
        return false;
    }

    /// <summary>The live components of <paramref name="target"/> of the named kind, in component order.</summary>
    public static List<Component> Of(SceneObject target, string typeName)
    {
        var found = new List<Component>();
        foreach (var c in target.Components)
        {
            if (c.IsAlive && Is(c, typeName))
                found.Add(c);
        }
        return found;
    }

    /// <summary>Calls the public method <paramref name="method"/> with exactly these argument types.</summary>
    public static void Invoke(Component component, string method, params object[] args)
    {
        var types = Array.ConvertAll(args, a => a.GetType());
        var key = (component.GetType(), method, string.Join(",", types.Select(t => t.Name)));
        var info = Members.GetOrAdd(key, k => k.Item1.GetMethod(k.Item2, BindingFlags.Public | BindingFlags.Instance, types));
        if (info is MethodInfo m)
            m.Invoke(component, args);
        else
            WarnMissing(component, $"{method}({key.Item3})");
    }

    /// <summary>Sets the public field <paramref name="field"/>.</summary>
    public static void Set(Component component, string field, object value)
    {
        var key = (component.GetType(), field, "=");
        var info = Members.GetOrAdd(key, k => k.Item1.GetField(k.Item2, BindingFlags.Public | BindingFlags.Instance));
        if (info is FieldInfo f && f.FieldType.IsInstanceOfType(value))
            f.SetValue(component, value);
        else
            WarnMissing(component, field);
    }

    private static void WarnMissing(Component component, string member)
    {
        if (Warned.TryAdd((component.GetType(), member), 0))
            Log.Warning($"{component.GetType().Name} on \"{component.SceneObject.Name}\" has no public {member}; the switch skips it.");
    }
}
