using System.Numerics;

namespace Greyfold.Engine.Tests.Content;

/// <summary>UI art is rasterized at the size it covers in the window, not stretched from its one raster.</summary>
public sealed class VectorArtTests : IDisposable
{
    // 100 × 50 art pixels: a plate with an outline, like the frames of the menus.
    private const string Plate = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50">
          <rect x="3" y="3" width="94" height="44" rx="12" fill="#f0a050" stroke="#3b2630" stroke-width="3"/>
        </svg>
        """;

    private readonly TempFolder folder = new();
    private readonly ArtCache cache;
    private readonly Sprite plate;

    public VectorArtTests()
    {
        cache = new ArtCache(Path.Combine(folder.Path, "cache"));
        plate = ArtSpriteLoader.FromFile(folder.Write("plate.svg", Plate), "art/ui/plate", cache);
    }

    public void Dispose()
    {
        cache.Flush();
        folder.Dispose();
    }

    private HeadlessHost Show(Vector2 size, out Image image)
    {
        var host = new HeadlessHost();
        Image? shown = null;
        host.LoadScene("Ui", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.Expand;
            var o = new SceneObject("Frame");
            o.Transform.SetParent(canvas.Transform, false);
            o.AddComponent<RectTransform>().SizeDelta = size;
            shown = o.AddComponent<Image>();
            shown.Sprite = plate;
        });
        image = shown!;
        return host;
    }

    /// <summary>Plays a frame in a window of the given size and returns the texture the frame's one UI quad uses.</summary>
    private static Texture Drawn(HeadlessHost host, int width, int height)
    {
        var render = host.Runtime.Render;
        render.ScreenWidth = width;
        render.ScreenHeight = height;
        host.Step();
        var backend = new HeadlessRenderBackend();
        new RenderList().Render(host.Runtime, backend, width, height);
        return backend.Calls.Single(c => c.Kind == DrawKind.ScreenQuad).Texture!;
    }

    [Theory]
    // window, frame size in canvas units → at least this many window pixels
    [InlineData(1920, 1080, 1100, 600, 1100, 600)]
    [InlineData(1280, 720, 1100, 600, 733, 400)]
    [InlineData(3840, 2160, 1100, 600, 2200, 1200)]
    [InlineData(1920, 1080, 40, 200, 40, 200)]      // squeezed across, stretched down
    [InlineData(2560, 1080, 1100, 600, 1100, 600)]  // wider window: the canvas scale follows the height
    public void A_frame_is_rasterized_at_the_pixels_it_covers(int w, int h, float cw, float ch, int px, int py)
    {
        using var host = Show(new Vector2(cw, ch), out _);
        var texture = Drawn(host, w, h);
        // Never scaled up, and at most one size step (a quarter octave) larger than the window shows it.
        var step = VectorArt.ScaleOf(1);
        Assert.InRange(texture.Width, px, (int)MathF.Ceiling(px * step) + 1);
        Assert.InRange(texture.Height, py, (int)MathF.Ceiling(py * step) + 1);
        Assert.False(texture.HasPixels, "nothing is drawn until a back end uploads it");
    }

    [Fact]
    public void The_raster_is_the_vector_drawn_at_that_size_and_is_made_once_per_step()
    {
        using var host = Show(new Vector2(380, 190), out var image);
        var big = Drawn(host, 1920, 1080);
        var scale = big.Width / 100f;
        var expected = SvgRasterizer.Rasterize(folder.Path + "/plate.svg", scale);
        Assert.Equal((expected.Width, expected.Height), (big.Width, big.Height));
        Assert.Equal(expected.Rgba, big.Pixels);

        // Pulsing a little within the step, or coming back after another window size, reuses the raster.
        image.RectTransform!.SizeDelta = new Vector2(400, 200);
        Assert.Same(big, Drawn(host, 1920, 1080));
        var small = Drawn(host, 1280, 720);
        Assert.NotSame(big, small);
        Assert.Same(big, Drawn(host, 1920, 1080));
        Assert.Equal(2, plate.Vector!.RasterCount);

        // At the art's own size the sprite's own texture is drawn.
        image.RectTransform!.SizeDelta = new Vector2(100, 50);
        Assert.Same(plate.Texture, Drawn(host, 1920, 1080));
    }

    [Fact]
    public void A_huge_frame_is_drawn_from_the_largest_raster_a_texture_may_be()
    {
        using var host = Show(new Vector2(30000, 600), out _);
        var texture = Drawn(host, 3840, 2160);
        Assert.InRange(texture.Width, (int)(VectorArt.MaxSide / VectorArt.ScaleOf(1)), VectorArt.MaxSide);
        Assert.InRange(texture.Height, 1200, 1500);
    }

    [Fact]
    public void A_deferred_texture_makes_its_pixels_once_and_checks_their_size()
    {
        var calls = 0;
        var texture = new Texture(2, 1, () =>
        {
            calls++;
            return new byte[8];
        });
        Assert.Equal(1, texture.Version);
        Assert.Same(texture.Pixels, texture.Pixels);
        Assert.Equal(1, calls);

        var wrong = new Texture(2, 2, () => new byte[4], "wrong");
        Assert.Throws<InvalidOperationException>(() => wrong.Pixels);
    }
}
