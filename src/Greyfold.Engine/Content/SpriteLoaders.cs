using System.Collections.Concurrent;
using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Sprites from the SVG art: "art/world/objects/star" is content/art/world/objects/star.svg, drawn through an
/// <see cref="ArtCache"/> at <see cref="Scale"/> × 100 pixels per unit, with its data-pivot as the pivot. The
/// library caches the sprite, and games side by side in one process (tests, tools) share the texture of a file
/// while any of them holds it, so each drawing is decoded once.
/// </summary>
public sealed class ArtSpriteLoader : ResourceLoader<Sprite>
{
    public const string Folder = "art";
    public const string Extension = ".svg";

    private readonly Lazy<ArtCache> cache;
    private readonly ConcurrentDictionary<string, WeakReference<VectorArt>> shared = new(StringComparer.Ordinal);

    /// <param name="cache">Where rasterized PNGs are kept; the user's cache folder when null.</param>
    /// <param name="scale">Raster scale: 2 draws twice the pixels at 200 per unit, so world sizes stay the same.</param>
    public ArtSpriteLoader(ArtCache? cache = null, float scale = 1f)
    {
        if (!(scale > 0f) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The art scale must be a positive number.");
        this.cache = cache is null ? new Lazy<ArtCache>(ArtCache.CreateDefault) : new Lazy<ArtCache>(cache);
        Scale = scale;
    }

    public float Scale { get; }

    public ArtCache Cache => cache.Value;

    /// <summary>
    /// Whether a loaded file starts drawing at once on a pool thread (the game: a scene's art is drawn side by side
    /// while the scene is built) or only when its pixels are first read (tests and tools that never draw).
    /// </summary>
    public bool DrawWhileLoading { get; set; }

    /// <summary>The SVG file a resource path names, or null when the path is not under "art/".</summary>
    public static string? FileFor(ResourceContext context, string path) => FileFor(context.ContentRoot, path);

    public static string? FileFor(string contentRoot, string path)
    {
        path = Resources.NormalizePath(path);
        if (!path.StartsWith(Folder + "/", StringComparison.Ordinal) || path.Split('/').Any(s => s is "" or "." or ".."))
            return null;
        return Path.Combine(contentRoot, path + Extension);
    }

    public override Sprite? Load(ResourceContext context, string path)
    {
        var file = FileFor(context, path);
        if (file is null || !File.Exists(file))
            return null;
        try
        {
            var name = Resources.NormalizePath(path);
            var content = SvgRasterizer.ReadFile(file);
            var key = ArtCache.KeyOf(content) + "|" + file;
            if (!shared.TryGetValue(key, out var held) || !held.TryGetTarget(out var art))
            {
                art = VectorArt.Load(file, content, Cache, Scale, DrawWhileLoading, name);
                shared[key] = new WeakReference<VectorArt>(art);
            }
            return SpriteOf(art, name);
        }
        catch (SvgArtException e)
        {
            // A damaged drawing shows nothing rather than stopping the scene; the content check names the file.
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>One SVG as a sprite of its own texture, drawn when its pixels are first read.</summary>
    public static Sprite FromFile(string svgFile, string name, ArtCache cache, float scale = 1f) =>
        SpriteOf(VectorArt.Load(svgFile, cache, scale, name: name), name);

    private static Sprite SpriteOf(VectorArt art, string name)
    {
        var texture = art.Texture;
        // The art measures its pivot from the top-left, y down; sprites measure from the bottom-left, y up.
        var p = art.Info.PivotNormalized;
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(p.X, 1f - p.Y),
            SvgArtInfo.PixelsPerUnit * art.Scale, name);
        sprite.Vector = art;
        return sprite;
    }

    public override IEnumerable<string> List(ResourceContext context, string folder)
    {
        folder = Resources.NormalizePath(folder);
        if (folder != Folder && !folder.StartsWith(Folder + "/", StringComparison.Ordinal))
            return [];
        var dir = context.FullPath(folder);
        if (!Directory.Exists(dir))
            return [];
        return Directory.EnumerateFiles(dir, "*" + Extension)
            .Order(StringComparer.Ordinal)
            .Select(f => folder + "/" + Path.GetFileNameWithoutExtension(f))
            .ToArray();
    }
}

/// <summary>
/// The "Localrize/…" picture lists: "Localrize/Pause" lists "Localrize/Pause/0" … "Localrize/Pause/15", and each
/// is the list's text in that language drawn from content/locale/strings.json with the bundled fonts. So
/// <c>Resources.LoadAll&lt;Sprite&gt;("Localrize/Pause")</c> gives the 16 pictures in language order.
/// </summary>
public sealed class LocalizedSpriteLoader : ResourceLoader<Sprite>
{
    public override Sprite? Load(ResourceContext context, string path)
    {
        if (!TrySplit(path, out var list, out var language))
            return null;
        var files = FilesOf(context);
        if (files?.Table is not { } table || !table.Contains(list))
            return null;
        // Menus load all sixteen languages of a list and show one: each is measured now and drawn when first read.
        var (width, height) = files.Measure(list, language);
        var name = Resources.NormalizePath(path);
        var texture = new Texture(width, height, () =>
        {
            var image = files.Render(list, language);
            if (image.Width == width && image.Height == height)
                return image.Rgba;
            Log.Warning($"\"{name}\" was measured {width}x{height} but drew {image.Width}x{image.Height}; shown empty.");
            return new byte[width * height * 4];
        }, name);
        return Sprite.Create(texture, SvgArtInfo.PixelsPerUnit, name);
    }

    public override IEnumerable<string> List(ResourceContext context, string folder)
    {
        folder = Resources.NormalizePath(folder);
        if (!folder.StartsWith(LocaleTable.ListPrefix, StringComparison.Ordinal))
            return [];
        if (FilesOf(context)?.Table is not { } table || !table.Contains(folder))
            return [];
        return Enumerable.Range(0, LocaleTable.LanguageCount).Select(i => $"{folder}/{i}");
    }

    /// <summary>"Localrize/Pause/3" → ("Localrize/Pause", 3); false for anything that is not a list entry.</summary>
    public static bool TrySplit(string path, out string list, out int language)
    {
        path = Resources.NormalizePath(path);
        list = "";
        language = -1;
        var slash = path.LastIndexOf('/');
        if (!path.StartsWith(LocaleTable.ListPrefix, StringComparison.Ordinal) || slash <= LocaleTable.ListPrefix.Length)
            return false;
        var last = path.AsSpan(slash + 1);
        if (last.Length is 0 or > 2 || !int.TryParse(last, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out language)
            || language >= LocaleTable.LanguageCount || (last.Length == 2 && last[0] == '0'))
            return false;
        list = path[..slash];
        return true;
    }

    /// <summary>Forgets the game's table and fonts (the locale changed): the next picture reads them again.</summary>
    public static void ForgetLocale(ResourceLibrary library) => library.ForgetDerived<LocaleFiles>("locale");

    private LocaleFiles? FilesOf(ResourceContext context)
    {
        var files = context.Library.Derived("locale", static c => new LocaleFiles(c.ContentRoot));
        return files.Table is null ? null : files;
    }

    /// <summary>The table and fonts of one content folder, read on first use; a broken table is reported once.</summary>
    private sealed class LocaleFiles
    {
        private readonly object gate = new();
        private readonly Lazy<TextRasterizer?> rasterizer;

        public LocaleFiles(string contentRoot)
        {
            var stringsPath = Path.Combine(contentRoot, "locale", "strings.json");
            if (File.Exists(stringsPath))
            {
                try
                {
                    Table = LocaleTable.Load(stringsPath);
                }
                catch (LocaleFormatException e)
                {
                    Log.Warning($"Localized pictures are unavailable: {e.Message}");
                }
            }
            rasterizer = new Lazy<TextRasterizer?>(() =>
            {
                try
                {
                    return new TextRasterizer(FontSet.Load(Path.Combine(contentRoot, "fonts")));
                }
                catch (Exception e) when (e is LocaleFormatException or IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Warning($"Localized pictures are unavailable: the fonts could not be read: {e.Message}");
                    return null;
                }
            });
        }

        public LocaleTable? Table { get; }

        public RasterImage Render(string list, int language)
        {
            var r = rasterizer.Value;
            if (r is null || Table is null)
                return new RasterImage(1, 1, new byte[4]);
            // The shaper and the fonts are not safe to share across threads.
            lock (gate)
                return r.Render(Table, list, language);
        }

        public (int Width, int Height) Measure(string list, int language)
        {
            var r = rasterizer.Value;
            if (r is null || Table is null)
                return (1, 1);
            lock (gate)
                return r.Measure(Table, list, language);
        }
    }
}
