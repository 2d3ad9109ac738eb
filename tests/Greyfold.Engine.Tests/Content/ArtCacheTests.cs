/*
 * Checks a disk cache of rasterized SVG art with real files in temporary folders. The tests load
 * art and then compare two counters, drawings made and cache hits, which belong to one ArtCache
 * instance. A second instance over the same folder plays the part of a restarted program. Flush
 * has to come before a test looks into the cache folder, because the PNG is written on another
 * thread. The last test covers only the choice of the default folder and touches no disk.
 */
namespace Greyfold.Engine.Tests.Content;

public class ArtCacheTests
{
    /// <summary>
    /// The circle covers the centre and is partly transparent, so a round trip through PNG must
    /// keep alpha as well as colour. Blue (d0) outweighs red (30), which the edited-content test
    /// turns around.
    /// </summary>
    private const string Dot =
        """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 30 30"><circle cx="15" cy="15" r="10" fill="#3070d0" fill-opacity="0.6"/></svg>""";

    [Fact]
    public void Second_start_reads_the_cached_png_and_gets_the_same_pixels()
    {
        using var tmp = new TempFolder();
        var svg = tmp.Write("dot.svg", Dot);
        var cacheDir = Path.Combine(tmp.Path, "cache");

        var first = new ArtCache(cacheDir);
        var drawn = first.Load(svg, 2f);
        Assert.Equal((1, 0), (first.RasterizedCount, first.CacheHitCount));
        Assert.True(first.Flush(), "the PNG is written off the loading thread");
        Assert.Single(Directory.GetFiles(cacheDir, "*.png"));
        // No half-written file may remain once Flush has returned.
        Assert.Empty(Directory.GetFiles(cacheDir, "*.tmp"));

        var second = new ArtCache(cacheDir); // a new process start
        var cached = second.Load(svg, 2f);
        Assert.Equal((0, 1), (second.RasterizedCount, second.CacheHitCount));
        Assert.Equal((drawn.Width, drawn.Height), (cached.Width, cached.Height));
        Assert.Equal(drawn.Rgba, cached.Rgba);
    }

    [Fact]
    public void Art_drawn_while_loading_is_counted_until_it_is_done()
    {
        using var tmp = new TempFolder();
        var cache = new ArtCache(Path.Combine(tmp.Path, "cache"));
        // ToList is needed because Select is lazy: without it no drawing would have started at the
        // next assert, and the loop would load the art again.
        var arts = Enumerable.Range(0, 3).Select(i => VectorArt.Load(tmp.Write($"dot{i}.svg", Dot), cache, 1f, drawNow: true)).ToList();
        Assert.Equal(3, cache.DrawsStarted);

        foreach (var art in arts)
            _ = art.Texture.Pixels; // waits for its drawing
        // Polled for up to five seconds, since the pending count need not drop at the very moment
        // the pixels become readable.
        Assert.True(SpinWait.SpinUntil(() => cache.PendingDraws == 0, 5000));
        Assert.Equal(3, cache.DrawsFinished);

        // Drawn when first read (tools, tests): nothing to wait for.
        _ = VectorArt.Load(tmp.Write("late.svg", Dot), cache, 1f, drawNow: false);
        Assert.Equal((3, 0), (cache.DrawsStarted, cache.PendingDraws));
    }

    [Fact]
    public void Key_is_content_and_scale_not_file_name_or_time()
    {
        using var tmp = new TempFolder();
        var svg = tmp.Write("dot.svg", Dot);
        var cache = new ArtCache(Path.Combine(tmp.Path, "cache"));

        cache.Load(svg, 1f);
        cache.Load(svg, 0.5f);                       // other scale: drawn again
        cache.Load(svg, File.ReadAllBytes(svg), 1f, 0.5f); // stretched: drawn again
        // Puts the first drawing's PNG on disk before the source file changes, ready for the hit
        // at the end.
        cache.Flush();
        File.WriteAllText(svg, Dot.Replace("#3070d0", "#d07030", StringComparison.Ordinal));
        var edited = cache.Load(svg, 1f);            // edited content: drawn again
        var copy = tmp.Write("copy.svg", Dot);
        cache.Load(copy, 1f);                        // same content as the first: hit

        // Five loads: scale 1, scale 0.5, the stretched one and the edited one are drawn, and the
        // copy is the single hit.
        Assert.Equal((4, 1), (cache.RasterizedCount, cache.CacheHitCount));
        // Row 15, column 15, four bytes per pixel: at a width of 30 that is (450 + 15) * 4 = 1860.
        // Red sits at that offset and blue two bytes on.
        var centre = ((15 * edited.Width) + 15) * 4;
        Assert.True(edited.Rgba[centre] > edited.Rgba[centre + 2], "the edited (orange) art must not come from the old cache entry");
    }

    [Fact]
    public void Damaged_cache_file_is_redrawn_and_replaced()
    {
        using var tmp = new TempFolder();
        var svg = tmp.Write("dot.svg", Dot);
        var cacheDir = Path.Combine(tmp.Path, "cache");
        var first = new ArtCache(cacheDir);
        var good = first.Load(svg);
        first.Flush();
        var png = Directory.GetFiles(cacheDir, "*.png").Single();
        // Starts like a PNG but breaks off after seven bytes, so a look at the first bytes alone
        // would accept it.
        File.WriteAllBytes(png, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);

        var cache = new ArtCache(cacheDir);
        var image = cache.Load(svg);
        Assert.Equal((1, 0), (cache.RasterizedCount, cache.CacheHitCount));
        Assert.Equal(good.Rgba, image.Rgba);
        cache.Flush();
        // Reads the same path again, so the redraw must have overwritten the damaged file and not
        // stored its result elsewhere.
        Assert.NotNull(ArtCache.DecodePng(File.ReadAllBytes(png)));
    }

    [Fact]
    public void Unwritable_cache_folder_still_returns_the_image()
    {
        using var tmp = new TempFolder();
        var svg = tmp.Write("dot.svg", Dot);
        var blocker = tmp.Write("not-a-folder", "x"); // a file where the folder should be
        var cache = new ArtCache(Path.Combine(blocker, "art"));

        Assert.True(cache.Load(svg).HasVisiblePixels());
        Assert.True(cache.Load(svg).HasVisiblePixels());
        // Both loads draw: with no file to read back, the second is not served from memory either.
        Assert.Equal(2, cache.RasterizedCount);
    }

    [Theory]
    [InlineData("/data", "/xdg", "/data/cache/art")]
    [InlineData(null, "/xdg", "/xdg/greyfold/art")]
    [InlineData("", null, "/home/u/.cache/greyfold/art")]
    public void Default_folder_prefers_data_dir_then_xdg_then_home(string? data, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["GREYFOLD_DATA_DIR"] = data, ["XDG_CACHE_HOME"] = xdg };
        // The variable lookup and the home folder are passed in, so the result does not depend on
        // the machine running the test.
        var dir = CacheFiles.DefaultFolder("art", k => env.GetValueOrDefault(k), "/home/u");
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
    }
}
