using System.Numerics;

namespace Greyfold.Engine;

/// <summary>Borders of a 9-slice sprite in art pixels: the parts that must not stretch.</summary>
public readonly record struct SliceBorders(float Left, float Top, float Right, float Bottom);

/// <summary>
/// What an art file says about itself: its viewBox (art pixels, 100 per world unit), its pivot and,
/// for panels, its 9-slice borders. Coordinates are SVG ones: x right, y down, origin at the viewBox corner.
/// </summary>
public sealed record SvgArtInfo(
    string FilePath,
    float ViewX,
    float ViewY,
    float Width,
    float Height,
    Vector2 Pivot,
    SliceBorders? Slice)
{
    /// <summary>Art pixels per world unit (metre). Every file under content/art is authored at this density.</summary>
    public const float PixelsPerUnit = 100f;

    public float WidthUnits => Width / PixelsPerUnit;

    public float HeightUnits => Height / PixelsPerUnit;

    /// <summary>Pivot as a fraction of the size, measured from the top-left corner (0,0) to bottom-right (1,1).</summary>
    public Vector2 PivotNormalized => new((Pivot.X - ViewX) / Width, (Pivot.Y - ViewY) / Height);

    /// <summary>Pixel size of the image rasterized at the given scale (1 = 100 pixels per unit).</summary>
    public (int Width, int Height) PixelSize(float scale) => PixelSize(scale, scale);

    /// <summary>Pixel size of the image stretched by different scales across and down.</summary>
    public (int Width, int Height) PixelSize(float scaleX, float scaleY) => (ScaledSize(Width, scaleX), ScaledSize(Height, scaleY));

    internal static int ScaledSize(float size, float scale) => Math.Max(1, (int)MathF.Ceiling((size * scale) - 0.001f));
}
