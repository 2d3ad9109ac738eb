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
    private int pendingWrites;
    private readonly object writeGate = new();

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

    /// <summary>A cache in the user's data cache folder (see <see cref="DefaultDirectory()"/>).</summary>
    public static ArtCache CreateDefault() => new(DefaultDirectory());

    /// <summary>
    /// <c>$GREYFOLD_DATA_DIR/cache/art</c> when that variable is set, else <c>$XDG_CACHE_HOME/greyfold/art</c>,
    /// else <c>~/.cache/greyfold/art</c>.
    /// </summary>
    public static string DefaultDirectory() =>
        DefaultDirectory(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultDirectory(Func<string, string?> getEnv, string home)
    {
        var data = getEnv("GREYFOLD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(data))
            return Path.Combine(data, "cache", "art");
        var xdg = getEnv("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg))
            return Path.Combine(xdg, "greyfold", "art");
        if (string.IsNullOrWhiteSpace(home))
            home = Path.GetTempPath();
        return Path.Combine(home, ".cache", "greyfold", "art");
    }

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
        WriteLater(cachePath, image);
        return image;
    }

    /// <summary>Waits until the PNGs drawn so far are on disk (or failed); false when the time ran out first.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        lock (writeGate)
        {
            while (pendingWrites > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(writeGate, left))
                    return pendingWrites == 0;
            }
            return true;
        }
    }

    private void WriteLater(string path, RasterImage image)
    {
        lock (writeGate)
            pendingWrites++;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                TryWritePng(path, image);
            }
            finally
            {
                lock (writeGate)
                {
                    if (--pendingWrites == 0)
                        Monitor.PulseAll(writeGate);
                }
            }
        }, null);
    }

    /// <summary>Where the PNG for this content and scale lives.</summary>
    public string CachePathFor(byte[] svgContent, float scale) => CachePathFor(svgContent, scale, scale);

    /// <summary>Where the PNG for this content stretched by two scales lives (one scale in the name when they match).</summary>
    public string CachePathFor(byte[] svgContent, float scaleX, float scaleY)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(svgContent));
        var scaleText = ScaleText(scaleX) + (scaleX == scaleY ? "" : "x" + ScaleText(scaleY));
        return Path.Combine(Directory, $"{hash[..32]}_x{scaleText}_{RendererVersion}.png");
    }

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

    private static RasterImage? TryReadPng(string path)
    {
        try
        {
            return File.Exists(path) ? DecodePng(File.ReadAllBytes(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryWritePng(string path, RasterImage image)
    {
        // Write beside the target and move into place, so a crash never leaves half a PNG under the real name.
        var temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, EncodePng(image));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the cache is optional.
            }
        }
    }
}
