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
    private readonly Texture? own;
    private readonly int ownStep;
    private readonly Dictionary<(int X, int Y), Texture> steps = [];

    /// <param name="file">The SVG file, for messages.</param>
    /// <param name="content">The file's bytes (also the raster cache's key).</param>
    /// <param name="own">The sprite's own texture, reused when a size step lands on its scale.</param>
    /// <param name="ownScale">The scale <paramref name="own"/> was drawn at.</param>
    public VectorArt(string file, byte[] content, SvgArtInfo info, ArtCache cache, Texture? own = null, float ownScale = 1f)
    {
        this.file = file;
        this.content = content;
        this.cache = cache;
        Info = info;
        this.own = own;
        ownStep = own is not null && ScaleOf(StepOf(ownScale)) == ownScale ? StepOf(ownScale) : int.MinValue;
    }

    public SvgArtInfo Info { get; }

    /// <summary>Rasters made so far (the sprite's own one not counted).</summary>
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
        if (own is not null && key.X == ownStep && key.Y == ownStep)
            return own;
        lock (steps)
        {
            if (steps.TryGetValue(key, out var texture))
                return texture;
            var sx = ScaleOf(key.X);
            var sy = ScaleOf(key.Y);
            var (w, h) = Info.PixelSize(sx, sy);
            texture = new Texture(w, h, () => Draw(sx, sy, w, h), $"{own?.Name ?? file}@{w}x{h}");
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
