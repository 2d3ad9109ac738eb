namespace Greyfold.Engine.Tests.Content;

public class AtlasPackerTests
{
    private static RasterImage Solid(int w, int h, byte shade)
    {
        var image = RasterImage.Create(w, h);
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            image.Rgba[i] = shade;
            image.Rgba[i + 3] = 255;
        }
        return image;
    }

    [Fact]
    public void Regions_do_not_overlap_stay_inside_and_carry_their_pixels()
    {
        var rng = new Random(7);
        var images = Enumerable.Range(0, 60)
            .Select(i => new KeyValuePair<string, RasterImage>("s" + i, Solid(rng.Next(1, 90), rng.Next(1, 90), (byte)(i + 1))))
            .ToList();

        var page = AtlasPacker.Pack(images, maxSize: 1024, padding: 2);

        Assert.Equal(images.Count, page.Regions.Count);
        for (var a = 0; a < page.Regions.Count; a++)
        {
            var r = page.Regions[a];
            Assert.True(r.X >= 2 && r.Y >= 2 && r.X + r.Width + 2 <= page.Image.Width && r.Y + r.Height + 2 <= page.Image.Height, r.Name);
            for (var b = a + 1; b < page.Regions.Count; b++)
            {
                // Padding included: a 2-px ring around each region must stay clear of the others.
                var grown = r with { X = r.X - 2, Y = r.Y - 2, Width = r.Width + 4, Height = r.Height + 4 };
                Assert.False(grown.Overlaps(page.Regions[b]), $"{r.Name} overlaps {page.Regions[b].Name}");
            }
        }
        foreach (var (name, image) in images)
        {
            var r = page[name];
            Assert.Equal((image.Width, image.Height), (r.Width, r.Height));
            var corner = ((r.Y + r.Height - 1) * page.Image.Width + r.X + r.Width - 1) * 4;
            Assert.Equal(image.Rgba[0], page.Image.Rgba[corner]);
        }
    }

    [Fact]
    public void Padding_repeats_edge_pixels_so_filtering_does_not_bleed()
    {
        var page = AtlasPacker.Pack([new("a", Solid(4, 4, 200)), new("b", Solid(4, 4, 50))], maxSize: 64, padding: 2);
        var a = page["a"];
        var outside = ((a.Y - 1) * page.Image.Width + a.X - 1) * 4;
        Assert.Equal(200, page.Image.Rgba[outside]);
        Assert.Equal(255, page.Image.Rgba[outside + 3]);
    }

    [Fact]
    public void Too_much_or_too_big_fails_naming_the_problem()
    {
        var big = Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack([new("huge", Solid(100, 10, 1))], maxSize: 64));
        Assert.Contains("huge", big.Message, StringComparison.Ordinal);

        var many = Enumerable.Range(0, 20).Select(i => new KeyValuePair<string, RasterImage>("t" + i, Solid(30, 30, 1))).ToList();
        Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack(many, maxSize: 64));

        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([new("x", Solid(2, 2, 1)), new("x", Solid(2, 2, 1))]));
    }

    [Fact]
    public void Real_art_packs_into_one_page()
    {
        var sprites = Directory.GetFiles(Path.Combine(ArtFolders.Art, "world", "objects"), "*.svg")
            .Select(f => new KeyValuePair<string, RasterImage>(Path.GetFileNameWithoutExtension(f), SvgRasterizer.Rasterize(f, 0.5f)))
            .ToList();
        var page = AtlasPacker.Pack(sprites, maxSize: 2048);
        Assert.Equal(sprites.Count, page.Regions.Count);
        Assert.True(page.Image.HasVisiblePixels());
    }
}
