/*
 * Renders texts through the shared TextRasterizer and checks the pixels that come back: size,
 * colours, outline, reading direction, wrapping and blank input. Some tests render a table key in
 * its own style; others pass a text and a variation of Plain. The contact sheet test lays the
 * pictures of all languages out on one SkiaSharp canvas, with ToBitmap as the bridge from
 * RasterImage, and writes a file only when asked to.
 */
using SkiaSharp;

namespace Greyfold.Engine.Tests.Locale;

[Collection(TextContentCollection.Name)]
public sealed class TextRenderTests(TextContent content)
{
    /// <summary>
    /// Has no MaxWidth, so text wraps only in a test that sets one.
    /// </summary>
    private static readonly TextStyle Plain = new(48, RgbaColor.White, new RgbaColor(0x2B, 0x26, 0x33, 0xFF), 6);

    [Fact]
    public void Pause_renders_and_longer_text_is_wider()
    {
        var pause = content.Rasterizer.Render(content.Table, "Localrize/Pause", 0);
        var longer = content.Rasterizer.Render("Pause Pause Pause", 0, content.Table.GetStyle("Localrize/Pause"));

        Assert.False(pause.IsBlank);
        // Four bytes per pixel and no padding between rows; ToBitmap depends on this.
        Assert.Equal(pause.Width * pause.Height * 4, pause.Rgba.Length);
        // Three words and two spaces in the same style exceed twice one word, even though the
        // margin around the text counts only once in each picture.
        Assert.True(longer.Width > pause.Width * 2, $"{longer.Width} vs {pause.Width}");
        Assert.Equal(pause.Height, longer.Height);
    }

    [Fact]
    public void Fill_and_outline_come_out_as_straight_colours()
    {
        // Only the fill has red and only the outline has blue. On a half-covered edge pixel a
        // channel above 240 therefore shows that alpha was not multiplied in; otherwise 255 would
        // come out near 128.
        var style = Plain with { Fill = new RgbaColor(255, 200, 0, 255), Outline = new RgbaColor(0, 0, 255, 255), OutlineWidth = 5 };
        var image = content.Rasterizer.Render("IH", 0, style);

        // Turns a running index into x and y: at width 10, index 23 is column 3 of row 2.
        var colours = Enumerable.Range(0, image.Width * image.Height)
            .Select(i => image.GetPixel(i % image.Width, i / image.Width)).ToHashSet();
        Assert.Contains(style.Fill, colours);
        Assert.Contains(style.Outline, colours);
        // Straight alpha: a half-covered edge pixel keeps its full colour values.
        Assert.Contains(colours, c => c.A is > 20 and < 235 && (c.B > 240 || c.R > 240));
        Assert.Equal(RgbaColor.Transparent, image.GetPixel(0, 0));
    }

    [Fact]
    public void The_outline_makes_the_picture_larger_than_the_bare_glyphs()
    {
        var bare = content.Rasterizer.Render("Next", 0, Plain with { OutlineWidth = 0 });
        var outlined = content.Rasterizer.Render("Next", 0, Plain with { OutlineWidth = 8 });
        var (bl, br) = bare.CoveredColumns();
        var (ol, or) = outlined.CoveredColumns();
        // An outline of 8 on both sides adds about 16 pixels; asking for 14 leaves two for soft
        // edges.
        Assert.True(or - ol >= br - bl + 14, $"outlined ink {or - ol} px, bare {br - bl} px");
    }

    [Fact]
    public void Arabic_text_is_drawn_from_the_right()
    {
        // Alef alone is a tall thin stroke; as the first letter of a right-to-left word it sits at the right edge.
        var image = content.Rasterizer.Render("اب", TextContent.Lang("Arabic"), Plain with { OutlineWidth = 0 });
        var (left, right) = image.CoveredColumns();
        // Counts the pixels in columns x0 to x1, both included, within the top third of the rows.
        // The alpha limit of 128 leaves faint edge pixels out.
        int Ink(int x0, int x1)
        {
            var n = 0;
            for (var y = 0; y < image.Height / 3; y++)
                for (var x = x0; x <= x1; x++)
                    n += image.GetPixel(x, y).A > 128 ? 1 : 0;
            return n;
        }
        // Measured over the inked columns, not the picture, so empty margins do not shift the
        // thirds. Drawn left to right, the alef would land in the left third and both checks would
        // fail.
        var third = (right - left) / 3;
        // The top third of the picture holds only the alef's upper stroke.
        Assert.True(Ink(right - third, right) > 0, "no alef stroke on the right");
        Assert.Equal(0, Ink(left, left + third));
    }

    [Fact]
    public void Wrapped_text_is_taller_and_no_wider_than_its_limit()
    {
        var text = content.Table.Get("Localrize/Hidden", 0);
        var one = content.Rasterizer.Render(text, 0, Plain);
        var wrapped = content.Rasterizer.Render(text, 0, Plain with { MaxWidth = 400 });
        // Two lines are enough to pass. The factor stays under 2 because space above and below the
        // text is not repeated for each line.
        Assert.True(wrapped.Height > one.Height * 1.8);
        // The limit applies to the text, and the outline and margin come on top: 400 + 2 * (6 + 3)
        // + 8 = 426.
        Assert.True(wrapped.Width <= 400 + 2 * (Plain.OutlineWidth + 3) + 8, $"{wrapped.Width} px wide");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n")]
    public void Blank_text_gives_a_single_transparent_pixel(string text)
    {
        var image = content.Rasterizer.Render(text, 0, Plain);
        // One pixel instead of none, so callers still get an image with a valid size.
        Assert.Equal((1, 1), (image.Width, image.Height));
        Assert.True(image.IsBlank);
    }

    [Fact]
    public void A_zero_font_size_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => content.Rasterizer.Render("Pause", 0, Plain with { Size = 0 }));
    }

    [Fact]
    public void Every_picture_of_every_list_renders_visible_pixels()
    {
        // Blank pictures are collected, not asserted one by one, so a failure lists them all.
        var blank = new List<string>();
        foreach (var key in content.Table.ListNames)
        {
            for (var lang = 0; lang < LocaleTable.LanguageCount; lang++)
            {
                if (content.Rasterizer.Render(content.Table, key, lang).IsBlank)
                    blank.Add($"{key} [{lang}]");
            }
        }
        Assert.Empty(blank);
    }

    /// <summary>
    /// Draws one sheet per list with all 16 languages for a person to look at. Set
    /// GREYFOLD_CONTACT_SHEET to a folder to get the PNG files; without it the sheets are only built.
    /// </summary>
    [Theory]
    [InlineData("Localrize/Pause")]
    [InlineData("Localrize/Hidden")]
    [InlineData("Localrize/Intro2")]
    public void Contact_sheet_of_all_languages(string key)
    {
        var images = Enumerable.Range(0, LocaleTable.LanguageCount).Select(l => content.Rasterizer.Render(content.Table, key, l)).ToList();
        Assert.All(images, i => Assert.False(i.IsBlank));

        const int columns = 4, gap = 12;
        // Cells take the size of the largest picture plus the gap, so no picture reaches into its
        // neighbour.
        var cellW = images.Max(i => i.Width) + gap;
        var cellH = images.Max(i => i.Height) + gap;
        // Division rounded up: 16 pictures need (16 + 3) / 4 = 4 rows, and a 17th would open a
        // fifth.
        var rows = (images.Count + columns - 1) / columns;
        using var sheet = new SKBitmap(new SKImageInfo(cellW * columns, cellH * rows, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(new SKColor(0x6A, 0x8C, 0xAF));
            for (var i = 0; i < images.Count; i++)
            {
                using var bitmap = ToBitmap(images[i]);
                using var picture = SKImage.FromBitmap(bitmap);
                // The remainder picks the column and the quotient the row, so picture 6 goes to
                // column 2 of row 1. It is centred across its cell and set half a gap from the
                // top.
                canvas.DrawImage(picture, i % columns * cellW + (cellW - images[i].Width) / 2f, i / columns * cellH + gap / 2f, SKSamplingOptions.Default, null);
            }
        }

        var folder = Environment.GetEnvironmentVariable("GREYFOLD_CONTACT_SHEET");
        // Returning only now means that rendering and drawing have been exercised even when no
        // file is wanted.
        if (string.IsNullOrEmpty(folder))
            return;
        Directory.CreateDirectory(folder);
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        // The slash in a key would be read as a folder, so Localrize/Pause is saved as
        // Localrize-Pause.png.
        File.WriteAllBytes(Path.Combine(folder, key.Replace('/', '-') + ".png"), data.ToArray());
    }

    /// <summary>
    /// The caller owns the bitmap and disposes it. Unpremul has to match the straight alpha in
    /// Rgba; declared as Premul, the half-transparent edges would be drawn in wrong colours.
    /// </summary>
    private static SKBitmap ToBitmap(RasterImage image)
    {
        var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // One copy is enough because both sides use rows of width times 4 bytes without padding.
        System.Runtime.InteropServices.Marshal.Copy(image.Rgba, 0, bitmap.GetPixels(), image.Rgba.Length);
        return bitmap;
    }
}
