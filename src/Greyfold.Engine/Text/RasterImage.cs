namespace Greyfold.Engine;

/// <summary>
/// A rendered picture: <see cref="Width"/> × <see cref="Height"/> pixels, RGBA8, rows top to bottom,
/// 4 bytes per pixel, no row padding. Alpha is straight (not premultiplied), which is what
/// texture upload with ordinary alpha blending expects.
/// </summary>
public sealed record RasterImage(int Width, int Height, byte[] Pixels)
{
    public int Stride => Width * 4;

    /// <summary>True when no pixel has any coverage.</summary>
    public bool IsBlank
    {
        get
        {
            for (var i = 3; i < Pixels.Length; i += 4)
            {
                if (Pixels[i] != 0)
                    return false;
            }
            return true;
        }
    }

    public RgbaColor GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside a {Width}×{Height} image");
        var i = (y * Width + x) * 4;
        return new RgbaColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Smallest column range holding any covered pixel, or (-1, -1) for a blank image.</summary>
    public (int Left, int Right) CoveredColumns()
    {
        int left = -1, right = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (Pixels[(y * Width + x) * 4 + 3] == 0)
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
