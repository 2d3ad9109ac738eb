using System.Reflection;

namespace Greyfold.Engine;

/// <summary>
/// Component classes by simple name ("BoxCollider", "PuzzPipeLine") across the game's assemblies (every assembly
/// named Greyfold or Greyfold.*), scanned once; assemblies loaded later join as they load. A name two classes
/// share is an error where it is used; the full name ("Greyfold.Game.Door") settles it. Process-wide on purpose:
/// which classes exist is a fact of the process, the same for every game in it. Locked.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static bool started;

    /// <summary>The component type for a name, or null with the reason.</summary>
    public static Type? Find(string name, out string? error)
    {
        EnsureScanned();
        lock (Gate)
        {
            if (BySimpleName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    error = null;
                    return list[0];
                }
                error = $"component name \"{name}\" is ambiguous: {string.Join(", ", list.Select(FullName).Order(StringComparer.Ordinal))}";
                return null;
            }
            if (ByFullName.TryGetValue(name, out var t))
            {
                error = null;
                return t;
            }
        }
        error = $"unknown component \"{name}\"";
        return null;
    }

    /// <summary>The component classes a file can name that <paramref name="assembly"/> defines.</summary>
    public static IEnumerable<Type> InAssembly(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var t in types)
        {
            if (t is not null && IsComponent(t))
                yield return t;
        }
    }

    private static bool IsComponent(Type t) => !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t);

    public static Type Resolve(string name) =>
        Find(name, out var error) ?? throw new ArgumentException(error, nameof(name));

    /// <summary>Adds the components of an assembly that the name rule does not pick up.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (Gate)
            Scan(assembly);
    }

    private static void EnsureScanned()
    {
        lock (Gate)
        {
            if (started)
                return;
            started = true;
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
            {
                if (IsGame(e.LoadedAssembly.GetName()))
                {
                    lock (Gate)
                        Scan(e.LoadedAssembly);
                }
            };
            var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => IsGame(a.GetName())));
            if (Assembly.GetEntryAssembly() is { } entry)
                pending.Enqueue(entry);
            // Referenced game assemblies may not be loaded yet (nothing touched them); load them now.
            while (pending.Count > 0)
            {
                var a = pending.Dequeue();
                if (!Scan(a))
                    continue;
                foreach (var r in a.GetReferencedAssemblies())
                {
                    if (!IsGame(r))
                        continue;
                    try
                    {
                        pending.Enqueue(Assembly.Load(r));
                    }
                    catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        Log.Warning($"Could not load {r.Name} to look for components: {e.Message}");
                    }
                }
            }
        }
    }

    private static bool IsGame(AssemblyName name) =>
        name.Name is { } n && (n == "Greyfold" || n.StartsWith("Greyfold.", StringComparison.Ordinal));

    private static bool Scan(Assembly assembly)
    {
        if (!Scanned.Add(assembly))
            return false;
        foreach (var t in InAssembly(assembly))
        {
            if (!BySimpleName.TryGetValue(t.Name, out var list))
                BySimpleName[t.Name] = list = [];
            if (!list.Contains(t))
                list.Add(t);
            ByFullName[FullName(t)] = t;
        }
        return true;
    }

    private static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');
}
