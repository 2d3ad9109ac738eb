using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using SkiaSharp;

namespace Greyfold.Engine;

/// <summary>
/// Rasterizes art through a folder of PNGs keyed by the SVG's content hash and the scale, so a second start
/// decodes a PNG instead of drawing the vectors again. The cache is only an accelerator: a folder that cannot be
/// written or a damaged PNG falls back to drawing, and the damaged file is replaced. New PNGs are encoded and
/// written off the caller's thread (encoding costs about twice the drawing); <see cref="Flush"/> waits for them.
/// </summary>
public sealed class ArtCache
{
    // Bump when the drawing itself changes, so old PNGs are not reused.
    private const string RendererVersion = "r1";

    private int _rasterized;
    private int _hits;
    private readonly CacheFiles files = new();

    public ArtCache(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = directory;
    }

    /// <summary>The folder the PNGs are kept in.</summary>
    public string Directory { get; }

    /// <summary>How many loads had to draw the SVG.</summary>
    public int RasterizedCount => _rasterized;

    /// <summary>How many loads were served from a cached PNG.</summary>
    public int CacheHitCount => _hits;

    private int _drawsStarted;
    private int _drawsFinished;

    /// <summary>Drawings started on pool threads so far (art loaded while a scene is built).</summary>
    public int DrawsStarted => Volatile.Read(ref _drawsStarted);

    /// <summary>Of those, the ones finished (from the cache or drawn).</summary>
    public int DrawsFinished => Volatile.Read(ref _drawsFinished);

    /// <summary>Drawings still running on the pool: what a loading screen waits for.</summary>
    public int PendingDraws => Math.Max(0, DrawsStarted - DrawsFinished);

    internal void DrawStarted() => Interlocked.Increment(ref _drawsStarted);

    internal void DrawFinished() => Interlocked.Increment(ref _drawsFinished);

    /// <summary>A cache in the user's data cache folder (see <see cref="DefaultDirectory()"/>).</summary>
    public static ArtCache CreateDefault() => new(DefaultDirectory());

    /// <summary>The user's cache folder for art (see <see cref="CacheFiles.DefaultFolder(string)"/>).</summary>
    public static string DefaultDirectory() => CacheFiles.DefaultFolder("art");

    /// <summary>The SVG at the given scale (1 = 100 pixels per unit), from the cache when possible.</summary>
    public RasterImage Load(string svgPath, float scale = 1f) => Load(svgPath, SvgRasterizer.ReadFile(svgPath), scale, scale);

    /// <summary>The SVG whose bytes are <paramref name="content"/>, stretched by the two scales, from the cache when possible.</summary>
    public RasterImage Load(string svgPath, byte[] content, float scaleX, float scaleY)
    {
        var cachePath = CachePathFor(content, scaleX, scaleY);

        var cached = TryReadPng(cachePath);
        if (cached is not null)
        {
            Interlocked.Increment(ref _hits);
            return cached;
        }

        var image = SvgRasterizer.Rasterize(svgPath, content, scaleX, scaleY);
        Interlocked.Increment(ref _rasterized);
        files.WriteLater(cachePath, () => EncodePng(image));
        return image;
    }

    /// <summary>Waits until the PNGs drawn so far are on disk (or failed); false when the time ran out first.</summary>
    public bool Flush(TimeSpan? timeout = null) => files.Flush(timeout);

    /// <summary>Where the PNG for this content and scale lives.</summary>
    public string CachePathFor(byte[] svgContent, float scale) => CachePathFor(svgContent, scale, scale);

    /// <summary>Where the PNG for this content stretched by two scales lives (one scale in the name when they match).</summary>
    public string CachePathFor(byte[] svgContent, float scaleX, float scaleY)
    {
        var scaleText = ScaleText(scaleX) + (scaleX == scaleY ? "" : "x" + ScaleText(scaleY));
        return Path.Combine(Directory, $"{KeyOf(svgContent)}_x{scaleText}_{RendererVersion}.png");
    }

    /// <summary>What names a drawing in the cache: the start of its content's hash.</summary>
    public static string KeyOf(byte[] svgContent) => Convert.ToHexStringLower(SHA256.HashData(svgContent))[..32];

    private static string ScaleText(float scale) => scale.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>Encodes an image as PNG (straight alpha).</summary>
    public static byte[] EncodePng(RasterImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(image.Rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), image.Width * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Decodes a PNG into straight-alpha RGBA, or null when the bytes are not a readable image.</summary>
    public static RasterImage? DecodePng(byte[] png)
    {
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0)
            return null;
        var rgba = new byte[info.Width * info.Height * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            return result == SKCodecResult.Success ? new RasterImage(info.Width, info.Height, rgba) : null;
        }
        finally
        {
            handle.Free();
        }
    }

    private static RasterImage? TryReadPng(string path) => CacheFiles.TryRead(path) is { } png ? DecodePng(png) : null;
}
