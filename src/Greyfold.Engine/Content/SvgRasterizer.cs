/*
 * Turns the bytes of an SVG file into either its measurements or a buffer of straight-alpha RGBA
 * pixels. Both paths go through Parse, which checks the XML and the root attributes, so a file
 * refused for its info is refused for drawing too. Rasterize then takes the pixel size from that
 * info, has Svg.Skia record a picture from the same text, and plays it onto a Skia surface.
 * Problems in the art surface as SvgArtException, which the sprite loader and VectorArt catch; a
 * bad scale is an argument error instead. The class holds no mutable state.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Greyfold.Engine;

/// <summary>
/// Reads SVG art and draws it into RGBA buffers. The size comes from the viewBox (art pixels, 100 per unit);
/// the root element may carry <c>data-pivot="x y"</c> and <c>data-slice="left top right bottom"</c>.
/// </summary>
public static class SvgRasterizer
{
    private static readonly XNamespace SvgNs = "http://www.w3.org/2000/svg";

    /// <summary>Reads size, pivot and slice borders without drawing.</summary>
    public static SvgArtInfo ReadInfo(string path) => Parse(path, ReadFile(path)).Info;

    /// <summary>The same, from the file's bytes already read.</summary>
    internal static SvgArtInfo ReadInfo(string path, byte[] content) => Parse(path, content).Info;

    /// <summary>Draws the file at the given scale (1 = 100 pixels per unit).</summary>
    public static RasterImage Rasterize(string path, float scale = 1f) => Rasterize(path, ReadFile(path), scale);

    internal static RasterImage Rasterize(string path, byte[] content, float scale) => Rasterize(path, content, scale, scale);

    /// <summary>Draws the file stretched: <paramref name="scaleX"/> across, <paramref name="scaleY"/> down.</summary>
    internal static RasterImage Rasterize(string path, byte[] content, float scaleX, float scaleY)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, is refused
        // along with zero and negative scales.
        if (!(scaleX > 0f) || float.IsInfinity(scaleX))
            throw new ArgumentOutOfRangeException(nameof(scaleX), scaleX, "Scale must be a positive number.");
        if (!(scaleY > 0f) || float.IsInfinity(scaleY))
            throw new ArgumentOutOfRangeException(nameof(scaleY), scaleY, "Scale must be a positive number.");

        var (info, text) = Parse(path, content);
        // VectorArt sizes its textures with the same PixelSize and shows an empty picture when the
        // image differs, so the size must keep coming from there.
        var (width, height) = info.PixelSize(scaleX, scaleY);

        SKPicture? picture;
        using var svg = new SKSvg();
        try
        {
            // Whatever the SVG library throws is wrapped below, because callers such as
            // VectorArt.Draw catch only SvgArtException.
            picture = svg.FromSvg(text);
        }
        catch (Exception ex)
        {
            throw new SvgArtException(path, "the SVG could not be drawn: " + ex.Message, ex);
        }
        if (picture is null)
            throw new SvgArtException(path, "the SVG could not be drawn (nothing was produced).");

        var cull = picture.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0)
            throw new SvgArtException(path, "the SVG has an empty drawing area.");

        var pixelInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(pixelInfo)
            ?? throw new SvgArtException(path, $"could not create a {width}x{height} drawing surface.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // Pixel sizes are rounded up to whole numbers, so the factor comes from the final size,
        // not from the requested scale. A picture 33 wide at scale 1.5 needs 49.5 pixels, gets 50,
        // and is scaled by 50/33 to fill them.
        canvas.Scale(width / cull.Width, height / cull.Height);
        // Applied to the picture before the scaling above, this brings its top-left corner to
        // pixel (0, 0) even when the drawing area starts elsewhere.
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();

        var rgba = new byte[width * height * 4];
        // The surface blends in premultiplied alpha, but the buffer is to hold straight alpha, and
        // ReadPixels converts between them. Half-transparent red is stored as (128, 0, 0, 128) and
        // read back as (255, 0, 0, 128).
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Skia writes through a raw address, so the array is pinned to keep the garbage collector
        // from moving it; the finally block releases it even when the read fails.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new SvgArtException(path, "could not read back the drawn pixels.");
        }
        finally
        {
            handle.Free();
        }
        return new RasterImage(width, height, rgba);
    }

    internal static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SvgArtException(path, "cannot be read: " + ex.Message, ex);
        }
    }

    private static (SvgArtInfo Info, string Text) Parse(string path, byte[] content)
    {
        string text;
        XDocument doc;
        try
        {
            using var stream = new MemoryStream(content, writable: false);
            // The bytes are decoded by their byte order mark, or as UTF-8 without one. An encoding
            // named in the XML declaration has no effect, as the XML reader gets text that is
            // already decoded.
            using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            // A DOCTYPE raises an XmlException, reported below as a malformed file, and nothing
            // external is resolved.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var xml = XmlReader.Create(new StringReader(text), settings);
            doc = XDocument.Load(xml, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            throw new SvgArtException(path, $"is not well-formed XML (line {ex.LineNumber}, column {ex.LinePosition}): {ex.Message}", ex);
        }

        var root = doc.Root;
        if (root is null || root.Name != SvgNs + "svg")
            throw new SvgArtException(path, "the root element must be <svg xmlns=\"http://www.w3.org/2000/svg\">.");

        // Art must be self-contained vectors: no bitmaps or external files, no text (fonts are drawn separately).
        foreach (var element in root.Descendants())
        {
            if (element.Name.LocalName is "image" or "text" or "foreignObject" or "script")
            {
                var line = ((IXmlLineInfo)element).LineNumber;
                throw new SvgArtException(path, $"<{element.Name.LocalName}> is not allowed in art (line {line}).");
            }
        }

        var viewBox = ParseNumbers(path, root, "viewBox", 4)
            ?? throw new SvgArtException(path, "needs a viewBox=\"x y width height\" (it defines the size: 100 pixels per unit).");
        if (!(viewBox[2] > 0) || !(viewBox[3] > 0))
            throw new SvgArtException(path, "the viewBox width and height must be positive.");

        var pivotNumbers = ParseNumbers(path, root, "data-pivot", 2);
        // Without data-pivot the pivot is the centre in viewBox coordinates, origin included: a
        // viewBox of "10 20 100 50" gives (60, 45). A given pivot uses the same coordinates and
        // may lie outside the box.
        var pivot = pivotNumbers is null
            ? new Vector2(viewBox[0] + (viewBox[2] / 2), viewBox[1] + (viewBox[3] / 2))
            : new Vector2(pivotNumbers[0], pivotNumbers[1]);

        var sliceNumbers = ParseNumbers(path, root, "data-slice", 4);
        SliceBorders? slice = null;
        if (sliceNumbers is not null)
        {
            // Opposite borders may meet but not overlap: in a viewBox 100 wide, left 50 and right
            // 50 pass, while 60 and 50 are refused.
            if (sliceNumbers.Any(n => n < 0) || sliceNumbers[0] + sliceNumbers[2] > viewBox[2] || sliceNumbers[1] + sliceNumbers[3] > viewBox[3])
                throw new SvgArtException(path, "data-slice borders must be non-negative and fit inside the viewBox.");
            slice = new SliceBorders(sliceNumbers[0], sliceNumbers[1], sliceNumbers[2], sliceNumbers[3]);
        }

        var info = new SvgArtInfo(path, viewBox[0], viewBox[1], viewBox[2], viewBox[3], pivot, slice);
        return (info, text);
    }

    /// <summary>
    /// Returns null only when the attribute is absent, which lets the caller choose a default or
    /// demand it. One that is present but malformed throws, even if optional.
    /// </summary>
    private static float[]? ParseNumbers(string path, XElement root, string attribute, int count)
    {
        var raw = root.Attribute(attribute)?.Value;
        if (raw is null)
            return null;
        var parts = raw.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var numbers = new float[parts.Length];
        var valid = parts.Length == count;
        // A wrong count skips the loop and the first bad number ends it. The finite check is
        // needed because TryParse accepts "NaN" and turns "1e40" into infinity.
        for (var i = 0; valid && i < parts.Length; i++)
            valid = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) && float.IsFinite(numbers[i]);
        if (!valid)
            throw new SvgArtException(path, $"{attribute}=\"{raw}\" must be {count} numbers.");
        return numbers;
    }
}
