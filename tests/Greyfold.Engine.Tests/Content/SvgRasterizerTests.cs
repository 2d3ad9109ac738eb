/*
 * Checks what SvgRasterizer reads from an SVG file with ReadInfo, what it draws with Rasterize,
 * and how it refuses bad input. The tests that need a file write it to a temporary folder of their
 * own. Bad or missing files must end in an SvgArtException that names the file, and a bad scale in
 * an ArgumentOutOfRangeException.
 */
namespace Greyfold.Engine.Tests.Content;

public class SvgRasterizerTests
{
    /// <summary>
    /// Only the left half is painted, at half opacity, so one image shows both a translucent and an
    /// empty area.
    /// </summary>
    private const string Square =
        """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 20" data-pivot="20 20"><rect x="0" y="0" width="20" height="20" fill="#ff0000" fill-opacity="0.5"/></svg>""";

    [Fact]
    public void Size_follows_the_viewbox_and_scale_and_alpha_is_straight()
    {
        using var tmp = new TempFolder();
        var file = tmp.Write("square.svg", Square);

        var info = SvgRasterizer.ReadInfo(file);
        Assert.Equal(40, info.Width);
        Assert.Equal(0.4f, info.WidthUnits, 3);
        // 20 of 40 across is 0.5 and 20 of 20 down is 1: y counts from the top here, so 1 is the
        // bottom edge.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), info.PivotNormalized);

        var image = SvgRasterizer.Rasterize(file, 2.5f);
        Assert.Equal((100, 50), (image.Width, image.Height));

        // Left half: red at half alpha, stored unpremultiplied. Right half: empty.
        var i = ((25 * image.Width) + 20) * 4;
        // The index points at the red byte of column 20, row 25: (25 × 100 + 20) × 4 = 10080.
        // Premultiplied red would be near 128 and fall outside this range.
        Assert.InRange(image.Rgba[i], 250, 255);
        Assert.InRange(image.Rgba[i + 3], 120, 136);
        // The rectangle ends at column 20 × 2.5 = 50, so column 80 is well clear of its smoothed
        // edge.
        Assert.Equal(0, image.AlphaAt(80, 25));
    }

    /// <summary>
    /// The second argument is a piece of the expected message. In the data-slice case the first and
    /// third borders add up to 12, more than the 10 pixels of either side. The &lt;image&gt; and
    /// &lt;text&gt; files are well-formed but hold elements that are refused.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect width=\"5\"", "not well-formed XML")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"5\" height=\"5\"/></svg>", "viewBox")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 0 10\"/>", "positive")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 ten\"/>", "viewBox")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\" data-pivot=\"5\"/>", "data-pivot")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\" data-slice=\"6 0 6 0\"/>", "data-slice")]
    [InlineData("<html><body/></html>", "root element")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><image href=\"a.png\"/></svg>", "<image>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><text>hi</text></svg>", "<text>")]
    public void Broken_file_gives_an_error_naming_the_file(string content, string expected)
    {
        using var tmp = new TempFolder();
        var file = tmp.Write("broken_sprite.svg", content);

        var ex = Assert.Throws<SvgArtException>(() => SvgRasterizer.Rasterize(file));
        Assert.Equal(file, ex.FilePath);
        Assert.Contains("broken_sprite.svg", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_file_names_the_file()
    {
        // The new GUID makes sure that the folder doesn't exist either, so this covers a missing
        // folder as well as a missing file.
        var file = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "ghost.svg");
        var ex = Assert.Throws<SvgArtException>(() => SvgRasterizer.Rasterize(file));
        Assert.Contains("ghost.svg", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Slice_borders_are_read()
    {
        using var tmp = new TempFolder();
        // Commas and spaces both separate the four numbers.
        var file = tmp.Write("panel.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 90 60" data-slice="10,12 14 16"><rect width="90" height="60"/></svg>""");
        Assert.Equal(new SliceBorders(10, 12, 14, 16), SvgRasterizer.ReadInfo(file).Slice);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a check for
    /// scale &lt;= 0 alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_scale_is_rejected(float scale)
    {
        using var tmp = new TempFolder();
        var file = tmp.Write("square.svg", Square);
        Assert.Throws<ArgumentOutOfRangeException>(() => SvgRasterizer.Rasterize(file, scale));
    }
}
