/*
 * Checks sprites of translated words, which are drawn from the locale table and fonts when loaded.
 * Library registers a LocalizedSpriteLoader, after which a list name such as "Localrize/Pause"
 * loads all its languages and a trailing number picks one. Most tests read the repository's
 * content, while the damaged-table test builds its own small root. The last test leaves sprites
 * aside and renders text directly through LocaleTextRenderer.
 */
namespace Greyfold.Engine.Tests.Content;

public sealed class LocalizedSpriteTests
{
    private static readonly string Root = ContentRoot.Find();

    /// <summary>
    /// Without a root the repository's content is used. Each call builds a new library, so tests
    /// share no loaded sprites.
    /// </summary>
    private static ResourceLibrary Library(string? root = null)
    {
        var lib = new ResourceLibrary(root ?? Root);
        lib.AddLoader(new LocalizedSpriteLoader());
        return lib;
    }

    [Fact]
    public void Pause_gives_sixteen_pictures_in_language_order_drawn_from_the_table()
    {
        var sprites = Library().LoadAll<Sprite>("Localrize/Pause");

        Assert.Equal(16, sprites.Length);
        var table = LocaleTable.Load(Path.Combine(Root, "locale", "strings.json"));
        using var fonts = FontSet.Load(Path.Combine(Root, "fonts"));
        var rasterizer = new TextRasterizer(fonts);
        for (var i = 0; i < 16; i++)
        {
            // Draws the same entry directly, without the loader, as the reference. The
            // byte-for-byte comparison relies on rendering giving the same pixels each time.
            var expected = rasterizer.Render(table, "Localrize/Pause", i);
            Assert.Equal($"Localrize/Pause/{i}", sprites[i].Name);
            Assert.Equal((expected.Width, expected.Height), (sprites[i].Texture.Width, sprites[i].Texture.Height));
            Assert.True(expected.Rgba.AsSpan().SequenceEqual(sprites[i].Texture.Pixels), $"language {i} differs");
            Assert.Equal(100f, sprites[i].PixelsPerUnit);
        }
        // Ten plus must sort after two: a name sort would put "10" before "2".
        Assert.NotEqual(sprites[2].Texture.Pixels, sprites[10].Texture.Pixels);
    }

    [Fact]
    public void Every_list_of_the_table_has_sixteen_entries()
    {
        var lib = Library();
        var loader = new LocalizedSpriteLoader();
        var table = LocaleTable.Load(Path.Combine(Root, "locale", "strings.json"));
        string[] used =
        [
            "Localrize/NewBT", "Localrize/Gamepad", "Localrize/Pause", "Localrize/Hidden", "Localrize/Hint", "Localrize/Yes",
            "Localrize/No", "Localrize/Stage", "Localrize/Dunmora", "Localrize/Vantelo", "Localrize/Control", "Localrize/Language",
            "Localrize/Setting", "Localrize/Sound", "Localrize/Word", "Localrize/Link", "Localrize/Quit",
            "Localrize/Intro0", "Localrize/Intro1", "Localrize/Intro2", "Localrize/Intro3", "Localrize/Intro4", "Localrize/Intro5",
        ];
        // Only names missing from the table fail here. The table may hold further lists, and the
        // loop below checks those too.
        Assert.Empty(used.Except(table.ListNames));
        foreach (var list in table.ListNames)
            Assert.Equal(Enumerable.Range(0, 16).Select(i => $"{list}/{i}"), loader.List(lib.Context, list));
    }

    /// <summary>
    /// The index must be written plainly and lie in 0 to 15: 16 is one past the end, and "03" would
    /// otherwise be a second path to entry 3. A list name alone is no single sprite, and an unknown
    /// list or prefix gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Localrize/Pause/16")]
    [InlineData("Localrize/Pause/03")]
    [InlineData("Localrize/Pause/-1")]
    [InlineData("Localrize/NoSuchList/0")]
    [InlineData("Localrize/Pause")]
    [InlineData("Other/Pause/0")]
    public void Paths_that_are_no_list_entry_give_no_sprite(string path)
    {
        Assert.Null(Library().Load<Sprite>(path));
    }

    [Fact]
    public void A_damaged_table_gives_empty_lists_instead_of_failing()
    {
        using var temp = new TempFolder();
        // TempFolder.Write creates no subfolders, so this one has to exist first.
        Directory.CreateDirectory(Path.Combine(temp.Path, "locale"));
        // The JSON stops inside an open array, so it cannot be parsed.
        temp.Write("locale/strings.json", "{ \"entries\": [");
        var lib = Library(temp.Path);
        Assert.Empty(lib.LoadAll<Sprite>("Localrize/Pause"));
        Assert.Null(lib.Load<Sprite>("Localrize/Pause/0"));
    }

    [Fact]
    public void Ui_texts_render_in_their_colour_and_grow_with_size()
    {
        using var renderer = LocaleTextRenderer.Load(Root);
        var small = renderer.Render("000120", 20, Color.White);
        var large = renderer.Render("000120", 40, new Color(1, 0, 0, 1));

        // The size doubles, so width and height should roughly double; 1.5 leaves room for
        // rounding and for margins that might not scale.
        Assert.True(large.Width > small.Width * 1.5 && large.Height > small.Height * 1.5);
        Assert.Equal(large.Width * large.Height * 4, large.Pixels.Length);
        var image = new RasterImage(large.Width, large.Height, large.Pixels);
        var (left, right) = image.CoveredColumns();
        Assert.True(right > left);
        // Somewhere inside a glyph the fill is pure red.
        var red = false;
        for (var y = 0; y < image.Height && !red; y++)
        {
            for (var x = 0; x < image.Width && !red; x++)
            {
                var p = image.GetPixel(x, y);
                // Smoothed glyph edges are partly transparent, so only a fully opaque pixel
                // counts. The first match ends both loops.
                red = p.A == 255 && p.R > 240 && p.G < 20 && p.B < 20;
            }
        }
        Assert.True(red);
    }
}
