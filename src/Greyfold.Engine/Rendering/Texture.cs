namespace Greyfold.Engine;

public enum TextureFilter
{
    Bilinear,
    Point,
}

public enum TextureWrap
{
    Clamp,
    Repeat,
}

/// <summary>
/// An RGBA8 image known to the engine. The back end keeps its uploaded copy in <see cref="BackendSlot"/> and
/// uploads again only when <see cref="Version"/> changes, so a texture costs one upload, not one per frame.
/// </summary>
public sealed class Texture : IReloadableAsset
{
    private byte[]? pixels;
    private Func<byte[]>? pixelSource;
    private readonly Lock gate = new();

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        if (pixels is not null)
            SetPixels(pixels);
    }

    /// <summary>
    /// A texture whose pixels are made the first time someone reads them (a back end uploading it), so a size
    /// that is listed but never drawn — a headless run, a frame skipped — costs nothing.
    /// </summary>
    public Texture(int width, int height, Func<byte[]> pixelSource, string name = "")
        : this(width, height, (byte[]?)null, name)
    {
        ArgumentNullException.ThrowIfNull(pixelSource);
        this.pixelSource = pixelSource;
        Version = 1;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Rows from the top of the image, 4 bytes per pixel; null until the image is loaded.</summary>
    public byte[]? Pixels => pixels ?? MakePixels();

    /// <summary>Whether the pixels exist yet (false while a deferred texture has not been read).</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>Bumped whenever the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Owned by the back end: its handle of the uploaded copy.</summary>
    public object? BackendSlot { get; set; }

    private byte[]? MakePixels()
    {
        if (pixelSource is null)
            return pixels;
        lock (gate)
        {
            if (pixelSource is { } source)
            {
                var made = source();
                if (made.Length != Width * Height * 4)
                    throw new InvalidOperationException($"Texture '{Name}' is {Width}x{Height} but its pixel source made {made.Length} bytes.");
                pixels = made;
                pixelSource = null;
            }
            return pixels;
        }
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"Texture '{Name}' is {Width}x{Height} and needs {Width * Height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        pixelSource = null;
        pixels = rgba;
        Version++;
    }

    /// <summary>New pixels of another size (a redrawn picture); the back end uploads them anew.</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{Name}' cannot take {rgba.Length} bytes as {width}x{height}.", nameof(rgba));
        lock (gate)
        {
            Width = width;
            Height = height;
            pixelSource = null;
            pixels = rgba;
            Version++;
        }
    }

    public bool TakeContentOf(object fresh)
    {
        if (fresh is not Texture t || t.Pixels is not { } p)
            return false;
        Replace(t.Width, t.Height, p);
        return true;
    }

    /// <summary>Call after editing <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// A plain white 1x1 texture, what untextured quads are drawn with. Shared by every game in the process: its
    /// pixels never change, and only the process's one window uploads it.
    /// </summary>
    public static Texture White { get; } = Solid(1, 1, Color.White, "White");

    public static Texture Solid(int width, int height, Color color, string name = "")
    {
        var data = new byte[width * height * 4];
        var r = ToByte(color.R);
        var g = ToByte(color.G);
        var b = ToByte(color.B);
        var a = ToByte(color.A);
        for (var i = 0; i < data.Length; i += 4)
        {
            data[i] = r;
            data[i + 1] = g;
            data[i + 2] = b;
            data[i + 3] = a;
        }
        return new Texture(width, height, data, name);
    }

    /// <summary>A 0..1 channel as a byte, rounded.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Texture({Name}, {Width}x{Height})";
}
