/*
 * Measures the real theme templates and art of the repository, so a change to that content can
 * fail these tests without any change in code. Themes() turns each theme folder into a test case.
 * The tests parse the theme's JSON, walk its tree of named children to find sprites and positions,
 * and draw the SVG files those sprites name. They then compare pixels, with SeamLines as the
 * shared measure for repeating art, and check the layout in world units.
 */
using System.Text.Json;

namespace Greyfold.Engine.Tests.Content;

/// <summary>
/// The chapter themes under content/templates/themes: their parallax layers and terrain tiles repeat without a
/// visible seam, and the background reaches below the nearest layer wherever the camera can look.
/// </summary>
public class ThemeArtTests
{
    /// <summary>
    /// Turns art pixels into world units: a 200 pixel wide tile covers 2 units. The row sum for the
    /// far layer also uses it on raster pixels, which fits only while Raster draws one pixel per
    /// art pixel.
    /// </summary>
    private const float PixelsPerUnit = 100f;

    private static string Templates => Path.Combine(ArtFolders.RepoRoot(), "content", "templates", "themes");

    /// <summary>
    /// MemberData finds this by name, and it must stay public and static for that. A new theme
    /// folder becomes a test case by itself, and the ordinal sort keeps the order of cases the same
    /// on each machine.
    /// </summary>
    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(Templates).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(dir));
        return data;
    }

    private static JsonElement Template(string theme, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Templates, theme, name + ".json")));
        // The clone outlives the document, which is disposed on return. Reading the bare
        // RootElement after that would throw.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Single throws when no child or more than one has the name, so renaming a node in a template
    /// fails the tests that look for it.
    /// </summary>
    private static JsonElement Child(JsonElement obj, string name) =>
        obj.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);

    /// <summary>
    /// Gives the sprite path of the first SpriteRenderer, or null when the object has none. A
    /// renderer without a sprite field throws instead.
    /// </summary>
    private static string? SpriteOf(JsonElement obj)
    {
        if (!obj.TryGetProperty("components", out var comps))
            return null;
        foreach (var c in comps.EnumerateArray())
        {
            if (c.GetProperty("type").GetString() == "SpriteRenderer")
                return c.GetProperty("fields").GetProperty("sprite").GetString();
        }
        return null;
    }

    /// <summary>
    /// The position is local to the parent, and an object without one sits at the origin.
    /// </summary>
    private static (float X, float Y) Position(JsonElement obj) =>
        obj.TryGetProperty("position", out var p) ? (p[0].GetSingle(), p[1].GetSingle()) : (0f, 0f);

    private static string ArtFile(string spritePath) => Path.Combine(ArtFolders.RepoRoot(), "content", spritePath + ".svg");

    private static SvgArtInfo Info(string spritePath) => SvgRasterizer.ReadInfo(ArtFile(spritePath));

    private static RasterImage Raster(string spritePath) => SvgRasterizer.Rasterize(ArtFile(spritePath));

    // Colour distance of two pixels with their alpha applied, so fully clear pixels compare equal.
    private static int Distance(RgbaColor a, RgbaColor b)
    {
        // Integer division rounds down: 200 at alpha 128 becomes 100. The four differences add up
        // to at most 1020, reached by opaque white against a clear pixel.
        static int Pre(byte c, byte alpha) => c * alpha / 255;
        return Math.Abs(Pre(a.R, a.A) - Pre(b.R, b.A)) + Math.Abs(Pre(a.G, a.A) - Pre(b.G, b.A))
            + Math.Abs(Pre(a.B, a.A) - Pre(b.B, b.A)) + Math.Abs(a.A - b.A);
    }

    /// <summary>
    /// The lines across which the image, laid next to a copy of itself, jumps much more than between its own
    /// neighbouring pixels there: a shape cut off at the border or an edge that does not meet its other side.
    /// </summary>
    private static int SeamLines(RasterImage image, bool sideways)
    {
        // Sideways, a line is a row and its two ends are the left and right borders; otherwise it
        // is a column with top and bottom. The image needs at least two pixels along the line,
        // since each border is compared with its inner neighbour.
        var lines = sideways ? image.Height : image.Width;
        var last = (sideways ? image.Width : image.Height) - 1;
        RgbaColor At(int line, int i) => sideways ? image.GetPixel(i, line) : image.GetPixel(line, i);
        var seams = 0;
        for (var line = 0; line < lines; line++)
        {
            var jump = Distance(At(line, last), At(line, 0));
            // Takes the steeper of the steps just inside the two borders, so art that changes
            // quickly there is allowed a larger jump.
            var inside = Math.Max(Distance(At(line, last - 1), At(line, last)), Distance(At(line, 0), At(line, 1)));
            // With an inside step of 10, a jump of 58 still passes and 59 counts as a seam.
            if (jump > inside + 48)
                seams++;
        }
        return seams;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Parallax_layers_repeat_without_a_seam_or_a_gap(string theme)
    {
        var background = Template(theme, "Background");
        // The far tiles lie one level deeper than the near ones, inside "Strip".
        var far = Child(Child(Child(background, "Far"), "Strip"), "0");
        var near = Child(Child(background, "Near"), "0");
        foreach (var (layer, group) in new[] { (far, Child(Child(background, "Far"), "Strip")), (near, Child(background, "Near")) })
        {
            var sprite = SpriteOf(layer)!;
            var image = Raster(sprite);
            var seams = SeamLines(image, sideways: true);
            // Integer division: an image 540 rows high may have 5 bad rows, and one under 100 rows
            // may have none.
            Assert.True(seams <= image.Height / 100, $"{sprite} does not meet itself at its sides ({seams} rows)");

            // Neighbouring tiles overlap a little, never leave a gap.
            var xs = group.GetProperty("children").EnumerateArray().Where(c => SpriteOf(c) == sprite).Select(c => Position(c).X).Order().ToList();
            // Only children that show the same sprite as tile "0" are counted, so others in the
            // group don't disturb the spacing.
            Assert.True(xs.Count >= 8, $"{theme}: only {xs.Count} tiles of {sprite}");
            var width = Info(sprite).Width / PixelsPerUnit;
            // Pairs each tile with the next one in sorted order. A tile 10 units wide must be
            // followed after 9.8 to 10 units.
            Assert.All(xs.Zip(xs.Skip(1)), p => Assert.InRange(p.Second - p.First, width - 0.2f, width));
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Below_the_near_layer_the_base_carries_on_and_the_far_layer_ends_out_of_sight(string theme)
    {
        var background = Template(theme, "Background");
        var nearGroup = Child(background, "Near");
        var near = Child(nearGroup, "0");
        var baseObj = Child(nearGroup, "Base");
        var nearSprite = SpriteOf(near)!;
        var nearImage = Raster(nearSprite);
        var nearInfo = Info(nearSprite);
        var baseImage = Raster(SpriteOf(baseObj)!);

        // The near layer is solid along its bottom, in the colour the base starts with.
        var bottom = nearImage.Height - 1;
        // One pixel from the middle of the base's top row stands for the colour that all the near
        // layer's bottom pixels must match.
        var baseTop = baseImage.GetPixel(baseImage.Width / 2, 0);
        for (var x = 0; x < nearImage.Width; x++)
        {
            var p = nearImage.GetPixel(x, bottom);
            Assert.True(p.A == 255 && Distance(p, baseTop) <= 9, $"{nearSprite}: column {x} ends in {p}, the base starts in {baseTop}");
        }

        // The base tucks under the near layer, spans every near tile and runs 30 units down.
        var nearTiles = nearGroup.GetProperty("children").EnumerateArray().Where(c => SpriteOf(c) == nearSprite).Select(Position).ToList();
        // A tile's Y is taken as its bottom edge, so near art needs its pivot there, and all tiles
        // must share the one height.
        var nearBottom = nearTiles[0].Y;
        Assert.All(nearTiles, t => Assert.Equal(nearBottom, t.Y));
        // Reaching half a width to each side of a tile's X relies on a pivot in the middle across.
        var half = nearInfo.Width / PixelsPerUnit / 2;
        var (bx, by) = Position(baseObj);
        var scale = baseObj.GetProperty("scale");
        var baseInfo = Info(SpriteOf(baseObj)!);
        // With the pivot in the top left corner, the base grows right and down from its position,
        // so bx is its left edge and by its top edge.
        Assert.Equal(0f, baseInfo.PivotNormalized.X);
        Assert.Equal(0f, baseInfo.PivotNormalized.Y);
        var baseWidth = baseInfo.Width / PixelsPerUnit * scale[0].GetSingle();
        var baseDepth = baseInfo.Height / PixelsPerUnit * scale[1].GetSingle();
        Assert.InRange(by, nearBottom, nearBottom + 0.2f);
        Assert.True(bx <= nearTiles.Min(t => t.X) - half && bx + baseWidth >= nearTiles.Max(t => t.X) + half, $"{theme}: the base does not span the near tiles");
        Assert.True(baseDepth >= 30f, $"{theme}: the base is only {baseDepth} units deep");

        // The far layer's bottom edge sits behind the solid part of the near layer, for every column.
        var farTile = Child(Child(Child(background, "Far"), "Strip"), "0");
        var farBottom = Position(farTile).Y;
        // Counts rows up from the near layer's bottom to the far layer's edge, then 10 more as a
        // margin. With 600 rows and the far edge 1.5 units higher, that is 599 - 150 - 10 = row
        // 439.
        var row = nearImage.Height - 1 - (int)MathF.Ceiling((farBottom - nearBottom) * PixelsPerUnit) - 10;
        Assert.True(row > 0, $"{theme}: the far layer ends below the near layer");
        for (var x = 0; x < nearImage.Width; x++)
            Assert.True(nearImage.AlphaAt(x, row) == 255, $"{nearSprite}: the far layer's bottom shows through at column {x}");
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Terrain_fills_tile_both_ways_and_edges_sideways(string theme)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Templates, theme), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var (texture, both) in Textures(doc.RootElement))
            {
                var image = Raster(texture);
                // An outline may cross the border at a slant here and there; a shape cut off there marks many lines.
                var sides = SeamLines(image, sideways: true);
                // A texture of 256 rows may have up to 16 bad rows, a looser limit than for the
                // parallax layers.
                Assert.True(sides <= image.Height / 16, $"{texture} has a seam where its sides meet ({sides} rows)");
                // Edge textures are checked only at their sides, so their count for top and bottom
                // stays 0.
                var ends = both ? SeamLines(image, sideways: false) : 0;
                Assert.True(ends <= image.Width / 16, $"{texture} has a seam where its top meets its bottom ({ends} columns)");
            }
        }
    }

    /// <summary>
    /// Walks the object and then its children, depth first, yielding fills as repeating both ways
    /// and edges as sideways only. It reads the JSON lazily, so the document must stay open until
    /// the loop over it ends.
    /// </summary>
    private static IEnumerable<(string Texture, bool BothWays)> Textures(JsonElement obj)
    {
        if (obj.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray().Where(c => c.GetProperty("type").GetString() == "TerrainShape"))
            {
                var fields = c.GetProperty("fields");
                if (fields.TryGetProperty("FillTexture", out var fill))
                    yield return (fill.GetString()!, true);
                if (fields.TryGetProperty("EdgeTexture", out var edge))
                    yield return (edge.GetString()!, false);
            }
        }
        if (obj.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                foreach (var t in Textures(child))
                    yield return t;
            }
        }
    }
}
