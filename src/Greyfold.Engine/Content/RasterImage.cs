namespace Greyfold.Engine;

/// <summary>
/// A decoded image in memory: rows top to bottom, 4 bytes per pixel in R, G, B, A order, straight
/// (not premultiplied) alpha.
/// </summary>
public sealed record RasterImage(int Width, int Height, byte[] Rgba)
{
    public static RasterImage Create(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        return new RasterImage(width, height, new byte[checked(width * height * 4)]);
    }

    /// <summary>Alpha of the pixel at (x, y), 0..255.</summary>
    public byte AlphaAt(int x, int y) => Rgba[((y * Width) + x) * 4 + 3];

    /// <summary>True when at least one pixel is not fully transparent.</summary>
    public bool HasVisiblePixels()
    {
        for (var i = 3; i < Rgba.Length; i += 4)
        {
            if (Rgba[i] != 0)
                return true;
        }
        return false;
    }
}
