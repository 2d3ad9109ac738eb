/*
 * Checks two ways to fill a texture page. AtlasPacker.Pack takes the images together and returns
 * the finished page with named regions, while AtlasShelves hands out positions one by one as sizes
 * arrive and holds no pixels here. Both must keep a ring of padding clear around what they place;
 * Pack and Extruded fill that ring with repeated edge pixels. Random sizes come from fixed seeds,
 * so a failure can be repeated.
 */
namespace Greyfold.Engine.Tests.Content;

public class AtlasPackerTests
{
    /// <summary>
    /// A flat image whose red byte identifies it, so reading one byte from the page tells which
    /// image landed there.
    /// </summary>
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
        // Sizes run from 1 to 89, as the upper bound of Next is exclusive. Shades run from 1 to
        // 60, so they are distinct and never equal to an untouched zero byte.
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
                // Only r is grown, so neighbours need a gap of two pixels, not the four that two
                // separate rings would take.
                Assert.False(grown.Overlaps(page.Regions[b]), $"{r.Name} overlaps {page.Regions[b].Name}");
            }
        }
        foreach (var (name, image) in images)
        {
            var r = page[name];
            Assert.Equal((image.Width, image.Height), (r.Width, r.Height));
            // The region's last pixel, which also catches a wrong row stride. A 10 x 5 region at
            // (2, 2) on a page 100 wide gives (6 * 100 + 11) * 4 = 2444.
            var corner = ((r.Y + r.Height - 1) * page.Image.Width + r.X + r.Width - 1) * 4;
            Assert.Equal(image.Rgba[0], page.Image.Rgba[corner]);
        }
    }

    [Fact]
    public void Padding_repeats_edge_pixels_so_filtering_does_not_bleed()
    {
        var page = AtlasPacker.Pack([new("a", Solid(4, 4, 200)), new("b", Solid(4, 4, 50))], maxSize: 64, padding: 2);
        var a = page["a"];
        // The pixel diagonally up and left of the region lies in its padding and must repeat the
        // corner, opaque alpha included.
        var outside = ((a.Y - 1) * page.Image.Width + a.X - 1) * 4;
        Assert.Equal(200, page.Image.Rgba[outside]);
        Assert.Equal(255, page.Image.Rgba[outside + 3]);
    }

    [Fact]
    public void Too_much_or_too_big_fails_naming_the_problem()
    {
        var big = Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack([new("huge", Solid(100, 10, 1))], maxSize: 64));
        Assert.Contains("huge", big.Message, StringComparison.Ordinal);

        // Each tile fits alone, but twenty need 18000 pixels and the page has 4096, so no
        // arrangement can succeed.
        var many = Enumerable.Range(0, 20).Select(i => new KeyValuePair<string, RasterImage>("t" + i, Solid(30, 30, 1))).ToList();
        Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack(many, maxSize: 64));

        // Regions are looked up by name, so a repeated name would be ambiguous.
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

    [Fact]
    public void Shelves_place_arrivals_apart_inside_the_page_until_it_is_full()
    {
        var rng = new Random(11);
        var shelves = new AtlasShelves(256, 256, padding: 2);
        var placed = new List<AtlasRegion>();
        // Arrivals keep coming; the page is full once fifty in a row find no room.
        for (var misses = 0; misses < 50;)
        {
            var (w, h) = (rng.Next(1, 60), rng.Next(1, 60));
            if (shelves.TryPlace(w, h, out var x, out var y))
            {
                placed.Add(new AtlasRegion("r" + placed.Count, x, y, w, h));
                misses = 0;
            }
            else
            {
                misses++;
            }
        }
        Assert.True(placed.Count > 20, $"only {placed.Count} fitted");
        // Counts each region with its ring, so a 10 x 10 one takes 14 x 14 = 196 pixels. At least
        // about 60 % of the page, 39321 of 65536 pixels, must be used before it counts as full.
        var used = placed.Sum(r => (long)(r.Width + 4) * (r.Height + 4));
        Assert.True(used > 256 * 256 * 6 / 10, $"the page is only {used * 100 / (256 * 256)} % used");
        for (var a = 0; a < placed.Count; a++)
        {
            var r = placed[a];
            Assert.True(r.X >= 2 && r.Y >= 2 && r.X + r.Width + 2 <= 256 && r.Y + r.Height + 2 <= 256, r.ToString());
            var ring = r with { X = r.X - 2, Y = r.Y - 2, Width = r.Width + 4, Height = r.Height + 4 };
            for (var b = a + 1; b < placed.Count; b++)
                Assert.False(ring.Overlaps(placed[b]), $"{r} overlaps {placed[b]}");
        }

        // 253 plus a ring of 2 on both sides is 257, one more than the page.
        Assert.False(shelves.TryPlace(253, 10, out _, out _), "wider than the page with its ring");
        shelves.Clear();
        // 252 + 4 = 256 fits exactly, which works only if Clear gave back the whole page.
        Assert.True(shelves.TryPlace(252, 252, out var cx, out var cy));
        Assert.Equal((2, 2), (cx, cy));
    }

    [Fact]
    public void An_extruded_block_repeats_the_edges_around_the_image()
    {
        // 2 x 1: a red and a blue pixel.
        byte[] rgba = [255, 0, 0, 255, 0, 0, 255, 255];
        var block = AtlasPacker.Extruded(rgba, 2, 1, padding: 1);
        // Padding of 1 on each side turns 2 x 1 into 4 x 3 pixels of four bytes, 48 in all.
        Assert.Equal(4 * 3 * 4, block.Length);
        // The inner 4 is the block's width in pixels, the outer one the bytes per pixel.
        byte[] Pixel(int x, int y) => block.AsSpan(((y * 4) + x) * 4, 4).ToArray();
        Assert.Equal(rgba[..4], Pixel(0, 0));   // the corner takes the red corner pixel
        Assert.Equal(rgba[..4], Pixel(1, 1));   // the image itself
        Assert.Equal(rgba[4..], Pixel(3, 2));   // the far corner takes the blue one
    }
}
