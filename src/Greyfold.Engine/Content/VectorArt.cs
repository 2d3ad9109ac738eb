namespace Greyfold.Engine;

/// <summary>
/// The drawing behind an art sprite, kept so the sprite can be rasterized again at the size it appears on screen
/// instead of stretching its one raster. Sizes go in steps of a quarter octave (each raster at least as large as
/// asked, so nothing is scaled up by more than rounding), and each step is drawn once and kept: an element that
/// grows or pulses draws from a few textures, and a window of another size draws the art once more at its scale.
/// The pixels of a step are made when a back end first uploads them.
/// </summary>
public sealed class VectorArt
{
    /// <summary>Raster steps per doubling of the size.</summary>
    public const int StepsPerOctave = 4;

    /// <summary>No raster side grows past this; larger sizes are drawn from the largest raster that fits.</summary>
    public const int MaxSide = 4096;

    // 1/16 to 64 times the art's own pixels (a small icon stretched across a 4K window).
    private const int MinStep = -4 * StepsPerOctave;
    private const int MaxStep = 6 * StepsPerOctave;

    private readonly string file;
    private readonly byte[] content;
    private readonly ArtCache cache;
    private readonly int ownStep;
    private readonly Dictionary<(int X, int Y), Texture> steps = [];

    private VectorArt(string file, byte[] content, SvgArtInfo info, ArtCache cache, float scale, bool drawNow, string name)
    {
        this.file = file;
        this.content = content;
        this.cache = cache;
        Info = info;
        Scale = scale;
        ownStep = ScaleOf(StepOf(scale)) == scale ? StepOf(scale) : int.MinValue;
        var (w, h) = info.PixelSize(scale);
        Func<byte[]> pixels = () => Draw(scale, scale, w, h);
        if (drawNow)
        {
            // Drawn on a pool thread from now on; the first read waits for it if it is not done. The cache counts
            // it, so a loading screen can show how far the drawing is.
            var draw = pixels;
            cache.DrawStarted();
            var drawing = Task.Run(() =>
            {
                try
                {
                    return draw();
                }
                finally
                {
                    cache.DrawFinished();
                }
            });
            pixels = () => drawing.GetAwaiter().GetResult();
        }
        Texture = new Texture(w, h, pixels, name);
    }

    /// <summary>
    /// Reads an SVG's size, pivot and borders and makes its texture at <paramref name="scale"/> (1 = 100 pixels per
    /// unit). The pixels come from the cache or the drawing when first read, or, with <paramref name="drawNow"/>,
    /// are drawn at once on a pool thread, so the files of a scene are drawn side by side while it is built.
    /// </summary>
    /// <exception cref="SvgArtException">The file cannot be read or is not art.</exception>
    public static VectorArt Load(string svgFile, ArtCache cache, float scale = 1f, bool drawNow = false, string? name = null) =>
        Load(svgFile, SvgRasterizer.ReadFile(svgFile), cache, scale, drawNow, name);

    internal static VectorArt Load(string svgFile, byte[] content, ArtCache cache, float scale, bool drawNow, string? name)
    {
        if (!(scale > 0f) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The art scale must be a positive number.");
        var info = SvgRasterizer.ReadInfo(svgFile, content);
        return new VectorArt(svgFile, content, info, cache, scale, drawNow, name ?? svgFile);
    }

    /// <summary>The art at its own scale: the texture its sprites show in the world.</summary>
    public Texture Texture { get; }

    /// <summary>The scale <see cref="Texture"/> is drawn at.</summary>
    public float Scale { get; }

    public SvgArtInfo Info { get; }

    /// <summary>Sized rasters made so far (<see cref="Texture"/> not counted).</summary>
    public int RasterCount
    {
        get
        {
            lock (steps)
                return steps.Count;
        }
    }

    /// <summary>The smallest step whose scale is at least <paramref name="scale"/> (clamped to 1/16 … 64).</summary>
    public static int StepOf(float scale)
    {
        if (!(scale > 0f) || !float.IsFinite(scale))
            return 0;
        var step = (int)MathF.Ceiling(MathF.Log2(scale) * StepsPerOctave - 1e-3f);
        return Math.Clamp(step, MinStep, MaxStep);
    }

    public static float ScaleOf(int step) => MathF.Pow(2f, step / (float)StepsPerOctave);

    /// <summary>
    /// A texture of the whole drawing at least <paramref name="scaleX"/> × <paramref name="scaleY"/> times its art
    /// pixels (1 = 100 pixels per unit); stretched when the two differ.
    /// </summary>
    public Texture TextureAt(float scaleX, float scaleY)
    {
        var key = (X: Fit(StepOf(scaleX), Info.Width), Y: Fit(StepOf(scaleY), Info.Height));
        if (key.X == ownStep && key.Y == ownStep)
            return Texture;
        lock (steps)
        {
            if (steps.TryGetValue(key, out var texture))
                return texture;
            var sx = ScaleOf(key.X);
            var sy = ScaleOf(key.Y);
            var (w, h) = Info.PixelSize(sx, sy);
            texture = new Texture(w, h, () => Draw(sx, sy, w, h), $"{Texture.Name}@{w}x{h}");
            steps[key] = texture;
            return texture;
        }
    }

    // Steps down until the raster fits the largest side a texture may have.
    private static int Fit(int step, float artSize)
    {
        while (step > MinStep && artSize * ScaleOf(step) > MaxSide)
            step--;
        return step;
    }

    private byte[] Draw(float sx, float sy, int w, int h)
    {
        try
        {
            var image = cache.Load(file, content, sx, sy);
            if (image.Width == w && image.Height == h)
                return image.Rgba;
            Log.Warning($"{file}: the raster at {sx:0.###}x{sy:0.###} came out {image.Width}x{image.Height}, not {w}x{h}; drawn empty.");
        }
        catch (SvgArtException e)
        {
            Log.Warning(e.Message);
        }
        return new byte[w * h * 4];
    }
}
