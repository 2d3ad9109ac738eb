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

    public int Stride => Width * 4;

    /// <summary>True when no pixel has any coverage.</summary>
    public bool IsBlank => !HasVisiblePixels();

    public RgbaColor GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside a {Width}×{Height} image");
        var i = (y * Width + x) * 4;
        return new RgbaColor(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Smallest column range holding any covered pixel, or (-1, -1) for a blank image.</summary>
    public (int Left, int Right) CoveredColumns()
    {
        int left = -1, right = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (Rgba[(y * Width + x) * 4 + 3] == 0)
                    continue;
                if (left < 0 || x < left)
                    left = x;
                if (x > right)
                    right = x;
            }
        }
        return (left, right);
    }
}
