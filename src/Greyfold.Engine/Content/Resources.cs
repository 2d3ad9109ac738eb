using System.Globalization;

namespace Greyfold.Engine;

/// <summary>
/// Assets by resource path ("SFX/Door_Open1", "Localrize/Pause"), without extension, over the content folder of
/// the current game. Loaders are registered per asset type; results are cached per game.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static IResourceLoader[] globalLoaders = [];

    /// <summary>The library of the game running on this thread.</summary>
    public static ResourceLibrary Current => GameRuntime.Current.Content.Resources;

    /// <summary>The asset, or null with one warning per missing path (a missing sound plays nothing).</summary>
    public static T? Load<T>(string path) where T : class => Current.Load<T>(path);

    /// <summary>The asset; throws <see cref="ResourceNotFoundException"/> when it is missing.</summary>
    public static T LoadRequired<T>(string path) where T : class => Current.LoadRequired<T>(path);

    /// <summary>Every asset of the type directly in the folder, by leading number, then by name.</summary>
    public static T[] LoadAll<T>(string folder) where T : class => Current.LoadAll<T>(folder);

    /// <summary>
    /// Adds a loader for every game in the process (registering the same loader again does nothing). Loaders are
    /// process-wide on purpose: they are how an asset type is read from a content folder, the same for every game,
    /// and keep no per-game state; each game's <see cref="ResourceLibrary"/> caches what they load. Locked.
    /// </summary>
    public static void RegisterLoader<T>(ResourceLoader<T> loader) where T : class
    {
        lock (Gate)
        {
            if (Array.IndexOf(globalLoaders, loader) < 0)
                globalLoaders = [.. globalLoaders, loader];
        }
    }

    /// <summary>A loader from two functions: load one path (null = not here) and list the paths inside a folder.</summary>
    public static void RegisterLoader<T>(Func<ResourceContext, string, T?> load, Func<ResourceContext, string, IEnumerable<string>>? list = null)
        where T : class => RegisterLoader(new DelegateResourceLoader<T>(load, list));

    internal static IResourceLoader[] GlobalLoaders => Volatile.Read(ref globalLoaders);

    /// <summary>"a\b/c/" → "a/b/c".</summary>
    public static string NormalizePath(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>The order of LoadAll: a leading number in the last segment first (numerically), then ordinal name.</summary>
    public static int CompareForLoadAll(string a, string b)
    {
        var na = LeadingNumber(LastSegment(a));
        var nb = LeadingNumber(LastSegment(b));
        if (na.HasValue != nb.HasValue)
            return na.HasValue ? -1 : 1;
        if (na.HasValue && na.Value != nb!.Value)
            return na.Value.CompareTo(nb.Value);
        return string.CompareOrdinal(a, b);
    }

    private static string LastSegment(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    private static long? LeadingNumber(string name)
    {
        var n = 0;
        while (n < name.Length && n < 18 && char.IsAsciiDigit(name[n]))
            n++;
        return n == 0 ? null : long.Parse(name.AsSpan(0, n), NumberStyles.None, CultureInfo.InvariantCulture);
    }
}

/// <summary>What a loader gets: where the content is and the library (to load the assets an asset depends on).</summary>
public sealed class ResourceContext
{
    internal ResourceContext(string contentRoot, ResourceLibrary library)
    {
        ContentRoot = contentRoot;
        Library = library;
    }

    public string ContentRoot { get; }
    public ResourceLibrary Library { get; }

    /// <summary>A path under the content folder ("sounds/SFX/Door_Open1.json") as a full file path.</summary>
    public string FullPath(string relative) => Path.Combine(ContentRoot, relative.Replace('\\', '/'));
}

/// <summary>Non-generic view of a loader, for the library's bookkeeping.</summary>
public interface IResourceLoader
{
    Type AssetType { get; }
    object? LoadObject(ResourceContext context, string path);
    IEnumerable<string> List(ResourceContext context, string folder);
}

/// <summary>
/// Loads one kind of asset. <see cref="Load"/> returns null when this loader has nothing at the path (another loader
/// of the same type may). <see cref="List"/> names the resource paths inside a folder: they need not be files — a
/// loader may list "Localrize/Pause/0" .. "Localrize/Pause/15" and generate each sprite on <see cref="Load"/>.
/// </summary>
public abstract class ResourceLoader<T> : IResourceLoader where T : class
{
    public Type AssetType => typeof(T);

    public abstract T? Load(ResourceContext context, string path);

    /// <summary>Resource paths directly inside <paramref name="folder"/>; any order.</summary>
    public virtual IEnumerable<string> List(ResourceContext context, string folder) => [];

    object? IResourceLoader.LoadObject(ResourceContext context, string path) => Load(context, path);
}

/// <summary>
/// The common case: one file per asset under a sub-folder of the content, e.g.
/// <c>new FileResourceLoader&lt;AudioClip&gt;("sounds", ".json", read)</c> maps "SFX/Door_Open1" to
/// content/sounds/SFX/Door_Open1.json.
/// </summary>
public class FileResourceLoader<T>(string subfolder, string[] extensions, Func<ResourceContext, string, string, T?> read) : ResourceLoader<T>
    where T : class
{
    public FileResourceLoader(string subfolder, string extension, Func<ResourceContext, string, string, T?> read)
        : this(subfolder, [extension], read)
    {
    }

    /// <summary>read(context, resource path, full file path).</summary>
    public override T? Load(ResourceContext context, string path)
    {
        foreach (var ext in extensions)
        {
            var file = context.FullPath(Path.Combine(subfolder, path + ext));
            if (File.Exists(file))
                return read(context, path, file);
        }
        return null;
    }

    public override IEnumerable<string> List(ResourceContext context, string folder)
    {
        var dir = context.FullPath(Path.Combine(subfolder, folder));
        if (!Directory.Exists(dir))
            yield break;
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            foreach (var ext in extensions)
            {
                if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && name.Length > ext.Length)
                {
                    var stem = name[..^ext.Length];
                    yield return folder.Length == 0 ? stem : folder + "/" + stem;
                    break;
                }
            }
        }
    }
}

internal sealed class DelegateResourceLoader<T>(Func<ResourceContext, string, T?> load, Func<ResourceContext, string, IEnumerable<string>>? list)
    : ResourceLoader<T> where T : class
{
    public override T? Load(ResourceContext context, string path) => load(context, path);
    public override IEnumerable<string> List(ResourceContext context, string folder) => list?.Invoke(context, folder) ?? [];
}

/// <summary>The assets of one game: its loaders (its own, then the process-wide ones) and its cache.</summary>
public sealed class ResourceLibrary
{
    private readonly object gate = new();
    private readonly Dictionary<(Type, string), object?> cache = [];
    private readonly Dictionary<(Type, string), Array> allCache = [];
    private readonly List<IResourceLoader> ownLoaders = [];
    private readonly Dictionary<(Type, string), object> derived = [];

    public ResourceLibrary(string contentRoot)
    {
        ContentRoot = contentRoot;
        Context = new ResourceContext(contentRoot, this);
    }

    public string ContentRoot { get; }
    public ResourceContext Context { get; }

    /// <summary>A loader for this game only (tests, tools); tried before the process-wide ones.</summary>
    public void AddLoader<T>(ResourceLoader<T> loader) where T : class
    {
        lock (gate)
            ownLoaders.Add(loader);
    }

    public void AddLoader<T>(Func<ResourceContext, string, T?> load, Func<ResourceContext, string, IEnumerable<string>>? list = null)
        where T : class => AddLoader(new DelegateResourceLoader<T>(load, list));

    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    /// <summary>
    /// What a loader works out once from this game's content (a parsed table, a set of fonts), kept with the
    /// library like its assets, so the process-wide loaders hold no per-game state.
    /// </summary>
    public T Derived<T>(string key, Func<ResourceContext, T> make) where T : class
    {
        lock (gate)
        {
            if (derived.TryGetValue((typeof(T), key), out var known))
                return (T)known;
        }
        var made = make(Context);
        lock (gate)
        {
            if (derived.TryGetValue((typeof(T), key), out var raced))
                return (T)raced;
            derived[(typeof(T), key)] = made;
            return made;
        }
    }

    public object? Load(Type type, string path)
    {
        if (Lookup(type, path, out var asset, out var firstTime))
            return asset;
        if (firstTime)
            Log.Warning($"No {type.Name} at resource path \"{Resources.NormalizePath(path)}\".");
        return null;
    }

    public T LoadRequired<T>(string path) where T : class
    {
        if (TryLoad(typeof(T), path, out var asset))
            return (T)asset!;
        var why = HasLoaderFor(typeof(T)) ? "" : $" (no loader handles {typeof(T).Name} assets)";
        throw new ResourceNotFoundException($"No {typeof(T).Name} at resource path \"{Resources.NormalizePath(path)}\" under {ContentRoot}{why}.");
    }

    /// <summary>Loads without a warning; the miss is cached, so a later <see cref="Load"/> warns no more.</summary>
    public bool TryLoad(Type type, string path, out object? asset) => Lookup(type, path, out asset, out _);

    private bool Lookup(Type type, string path, out object? asset, out bool firstTime)
    {
        var key = (type, Resources.NormalizePath(path));
        firstTime = false;
        lock (gate)
        {
            if (cache.TryGetValue(key, out asset))
                return asset is not null;
        }
        asset = null;
        foreach (var loader in LoadersFor(type))
        {
            asset = loader.LoadObject(Context, key.Item2);
            if (asset is not null)
                break;
        }
        lock (gate)
        {
            // Another thread may have won; keep the first so users share one instance.
            if (cache.TryGetValue(key, out var existing))
            {
                asset = existing;
            }
            else
            {
                cache[key] = asset;
                firstTime = true;
            }
        }
        return asset is not null;
    }

    /// <summary>The cached entries (assets and misses) whose type and path <paramref name="where"/> picks.</summary>
    public IReadOnlyList<(Type Type, string Path, object? Asset)> Cached(Func<Type, string, bool> where)
    {
        lock (gate)
            return [.. cache.Where(e => where(e.Key.Item1, e.Key.Item2)).Select(e => (e.Key.Item1, e.Key.Item2, e.Value))];
    }

    /// <summary>Loads afresh from the loaders, past the cache and without storing it; null when none finds it.</summary>
    public object? LoadFresh(Type type, string path)
    {
        foreach (var loader in LoadersFor(type))
        {
            if (loader.LoadObject(Context, Resources.NormalizePath(path)) is { } asset)
                return asset;
        }
        return null;
    }

    /// <summary>
    /// Puts a freshly loaded asset in the place of the cached one: an asset that can take the new content in place
    /// (<see cref="IReloadableAsset"/>) does, so whatever holds it sees the change; else the cache holds the new one
    /// from now on. Lists loaded with <see cref="LoadAll"/> are made again on their next use.
    /// </summary>
    public void Replace(Type type, string path, object? fresh)
    {
        var key = (type, Resources.NormalizePath(path));
        lock (gate)
        {
            if (!(cache.TryGetValue(key, out var old) && old is IReloadableAsset r && fresh is not null && r.TakeContentOf(fresh)))
                cache[key] = fresh;
            allCache.Clear();
        }
    }

    /// <summary>Forgets what was worked out under <paramref name="key"/> (its source changed); made again on next use.</summary>
    public void ForgetDerived<T>(string key) where T : class
    {
        lock (gate)
            derived.Remove((typeof(T), key));
    }

    /// <summary>True when the path holds an asset of the type; used by checks.</summary>
    public bool Exists(Type type, string path) => TryLoad(type, path, out _);

    public T[] LoadAll<T>(string folder) where T : class => (T[])LoadAll(typeof(T), folder);

    public Array LoadAll(Type type, string folder)
    {
        var key = (type, Resources.NormalizePath(folder));
        lock (gate)
        {
            if (allCache.TryGetValue(key, out var done))
                return done;
        }
        var paths = new SortedSet<string>(Comparer<string>.Create(Resources.CompareForLoadAll));
        foreach (var loader in LoadersFor(type))
        {
            foreach (var p in loader.List(Context, key.Item2))
                paths.Add(Resources.NormalizePath(p));
        }
        var assets = new List<object>();
        foreach (var p in paths)
        {
            if (TryLoad(type, p, out var a))
                assets.Add(a!);
        }
        var result = Array.CreateInstance(type, assets.Count);
        for (var i = 0; i < assets.Count; i++)
            result.SetValue(assets[i], i);
        if (result.Length == 0)
            Log.Warning($"No {type.Name} assets in resource folder \"{key.Item2}\".");
        lock (gate)
            allCache[key] = result;
        return result;
    }

    public bool HasLoaderFor(Type type) => LoadersFor(type).Any();

    private IEnumerable<IResourceLoader> LoadersFor(Type type)
    {
        IResourceLoader[] own;
        lock (gate)
            own = [.. ownLoaders];
        foreach (var l in own)
        {
            if (type.IsAssignableFrom(l.AssetType))
                yield return l;
        }
        foreach (var l in Resources.GlobalLoaders)
        {
            if (type.IsAssignableFrom(l.AssetType))
                yield return l;
        }
    }

    /// <summary>Forgets every cached asset (content changed on disk).</summary>
    public void Clear()
    {
        lock (gate)
        {
            cache.Clear();
            allCache.Clear();
        }
    }
}

public sealed class ResourceNotFoundException(string message) : Exception(message);
