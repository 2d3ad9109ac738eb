/*
 * Exercises loading sprites from SVG files by content path, through a ResourceLibrary with an
 * ArtSpriteLoader and an ArtCache that keeps drawn PNGs on disk. xUnit builds a new instance for
 * each test case, so the constructor fills its own content folder with two good SVG files and a
 * damaged one, and Dispose lets go of both folders. Tests that only need a sprite call Library(),
 * while those that count drawings keep hold of their cache. The last two go further: one loads
 * real game art, the other plays an animation clip in a headless game.
 */
using System.Numerics;

namespace Greyfold.Engine.Tests.Content;

public sealed class SpriteLoaderTests : IDisposable
{
    /// <summary>
    /// Unequal sides make swapped axes show up in the assertions, and the off-centre pivot can't be
    /// mistaken for the centred default.
    /// </summary>
    private const string Plank = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100" data-pivot="50 100">
          <rect x="0" y="0" width="200" height="100" fill="#c08040"/>
        </svg>
        """;

    private readonly TempFolder content = new();
    private readonly TempFolder cacheDir = new();

    public SpriteLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(content.Path, "art", "world"));
        content.Write("art/world/plank.svg", Plank);
        content.Write("art/world/round.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 40"><circle cx="20" cy="20" r="18" fill="#fff"/></svg>""");
        // The markup stops inside the viewBox attribute, so it isn't well-formed XML. Load gives
        // null for it and LoadAll leaves it out.
        content.Write("art/world/broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 40");
    }

    public void Dispose()
    {
        content.Dispose();
        cacheDir.Dispose();
    }

    /// <summary>
    /// Without a cache argument, each call gets a new ArtCache over the same folder: its counters
    /// start at zero, but PNGs already on disk can be found.
    /// </summary>
    private ResourceLibrary Library(float scale = 1f, ArtCache? cache = null)
    {
        var lib = new ResourceLibrary(content.Path);
        lib.AddLoader(new ArtSpriteLoader(cache ?? new ArtCache(cacheDir.Path), scale));
        return lib;
    }

    [Theory]
    [InlineData(1f, 200, 100, 100f)]
    [InlineData(2f, 400, 200, 200f)]
    public void Art_path_loads_the_svg_with_its_pivot_and_world_size(float scale, int width, int height, float ppu)
    {
        var sprite = Library(scale).LoadRequired<Sprite>("art/world/plank");

        Assert.Equal((width, height), (sprite.Texture.Width, sprite.Texture.Height));
        // Pixels per unit grow with the raster scale, which cancels the larger texture: at scale
        // 2, 400 pixels / 200 = 2 units.
        Assert.Equal(ppu, sprite.PixelsPerUnit);
        // Same world size at any raster scale: 200 × 100 art pixels are 2 × 1 units.
        Assert.Equal(new Vector2(2, 1), sprite.Size);
        // data-pivot "50 100" is a quarter across, on the bottom edge (y up in sprites).
        Assert.Equal(0.25f, sprite.Pivot.X, 3);
        Assert.Equal(0f, sprite.Pivot.Y, 3);
        Assert.Equal("art/world/plank", sprite.Name);
        Assert.NotNull(sprite.Texture.Pixels);
        Assert.Equal(new Vector2(width, height), ((ISpriteAsset)sprite).PixelSize);
    }

    [Fact]
    public void Art_without_a_pivot_is_centred()
    {
        var sprite = Library().LoadRequired<Sprite>("art/world/round");
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void Each_file_is_drawn_once_when_first_shown_and_shared()
    {
        var cache = new ArtCache(cacheDir.Path);
        var loader = new ArtSpriteLoader(cache);
        var lib = new ResourceLibrary(content.Path);
        lib.AddLoader(loader);
        var a = lib.Load<Sprite>("art/world/plank");
        // Backslashes and a trailing slash lead to the same entry as the plain path, so the
        // library hands back the same instance.
        var b = lib.Load<Sprite>("art\\world\\plank/");
        Assert.Same(a, b);
        // Loading has drawn nothing so far. Reading Texture.Pixels on the next line is what draws
        // it.
        Assert.Equal(0, cache.RasterizedCount);
        Assert.NotNull(a!.Texture.Pixels);
        Assert.Equal(1, cache.RasterizedCount);

        // A second game in the same process has its own sprite on the same texture.
        var beside = new ResourceLibrary(content.Path);
        beside.AddLoader(loader);
        var twin = beside.Load<Sprite>("art/world/plank");
        Assert.NotSame(a, twin);
        Assert.Same(a.Texture, twin!.Texture);

        // A later start reads the PNG the first one left instead of drawing again.
        cache.Flush();
        // The new cache shares no memory with the first and finds only what is on disk, so the
        // flush has to come before it.
        var later = new ArtCache(cacheDir.Path);
        var other = Library(cache: later).Load<Sprite>("art/world/plank");
        // Reading the pixels is what makes the later cache look for the PNG, so its counters are
        // checked only after this.
        Assert.Equal(a.Texture.Pixels, other!.Texture.Pixels);
        Assert.Equal((0, 1), (later.RasterizedCount, later.CacheHitCount));
    }

    [Fact]
    public void Drawing_while_loading_starts_at_once_and_a_read_waits_for_it()
    {
        var cache = new ArtCache(cacheDir.Path);
        var lib = new ResourceLibrary(content.Path);
        lib.AddLoader(new ArtSpriteLoader(cache) { DrawWhileLoading = true });
        // ToArray runs the lazy Select now. Without it no load would have begun, and the wait
        // below would time out.
        var sprites = new[] { "art/world/plank", "art/world/round" }.Select(lib.LoadRequired<Sprite>).ToArray();
        // Polls the counter for up to ten seconds and goes on as soon as it reaches 2. No pixels
        // have been read yet, so loading alone must have started the drawing.
        Assert.True(SpinWait.SpinUntil(() => cache.RasterizedCount == 2, TimeSpan.FromSeconds(10)), "both are drawn before anyone reads them");
        Assert.All(sprites, s => Assert.True(new RasterImage(s.Texture.Width, s.Texture.Height, s.Texture.Pixels!).HasVisiblePixels()));
        // Still 2: the reads above took the finished pixels and drew nothing again.
        Assert.Equal(2, cache.RasterizedCount);
        cache.Flush();
    }

    /// <summary>
    /// The cases are an absent file, a damaged one, a path without the art prefix, and one with a
    /// ".." segment, which gives null even though it would resolve to the existing plank.
    /// </summary>
    [Theory]
    [InlineData("art/world/missing")]
    [InlineData("art/world/broken")]
    [InlineData("world/plank")]
    [InlineData("art/../art/world/plank")]
    public void Missing_damaged_or_outside_paths_give_no_sprite(string path)
    {
        Assert.Null(Library().Load<Sprite>(path));
    }

    [Fact]
    public void Load_all_lists_the_svg_files_of_an_art_folder()
    {
        var all = Library().LoadAll<Sprite>("art/world");
        // The names come without extension and in this order, and broken.svg is missing although
        // it lies in the same folder.
        Assert.Equal(["art/world/plank", "art/world/round"], all.Select(s => s.Name));
    }

    [Fact]
    public void The_real_star_stands_on_its_centre_at_100_pixels_per_unit()
    {
        var lib = new ResourceLibrary(ContentRoot.Find());
        lib.AddLoader(new ArtSpriteLoader(new ArtCache(cacheDir.Path)));
        var star = lib.LoadRequired<Sprite>("art/world/objects/star");
        var info = SvgRasterizer.ReadInfo(Path.Combine(ContentRoot.Find(), "art/world/objects/star.svg"));
        Assert.Equal(new Vector2(info.Width, info.Height) / 100f, star.Size);
        Assert.Equal(info.PivotNormalized.X, star.Pivot.X, 3);
        // The SVG pivot is measured down from the top and the sprite's up from the bottom, hence 1
        // - Y.
        Assert.Equal(1 - info.PivotNormalized.Y, star.Pivot.Y, 3);
    }

    [Fact]
    public void Clip_keys_set_sprites_and_alpha_on_a_sprite_renderer()
    {
        // Registered before Attach points the runtime at the temporary content, so that the clip's
        // sprite paths find the files the constructor wrote.
        ContentLoaders.Register(new ArtCache(cacheDir.Path));
        using var host = new HeadlessHost();
        GameContent.Attach(host.Runtime, content.Path, new ProjectSettings(), loadBuildOrder: false);
        var controller = AnimatorController.Parse("""
            {
              "states": [ { "name": "Blink", "clip": "Blink" } ],
              "clips": [ { "name": "Blink", "length": 1, "loop": true, "tracks": [
                { "path": "Body", "property": "Sprite", "keys": [ [0, "art/world/plank"], [0.5, "art/world/round"] ] },
                { "path": "Body", "property": "Alpha", "keys": [ [0, 1], [1, 0] ] }
              ] } ]
            }
            """, "Blink");
        SpriteRenderer? body = null;
        Animator? animator = null;
        host.LoadScene("Clip", _ =>
        {
            var root = new SceneObject("Root");
            // The clip's tracks address their target by the path "Body" below the animator's
            // object, so the child must have this name.
            var child = new SceneObject("Body");
            child.Transform.SetParent(root.Transform);
            body = child.AddComponent<SpriteRenderer>();
            animator = root.AddComponent<Animator>();
            animator.Controller = controller;
        });

        // Loading the scene has already applied the keys at time 0, with no step or Advance.
        Assert.Equal("art/world/plank", body!.Sprite?.Name);
        // At 0.75 the sprite track holds its last key, set at 0.5, while alpha runs evenly from 1
        // to 0 and stands at 1 - 0.75 = 0.25.
        animator!.Advance(0.75f);
        Assert.Equal("art/world/round", body.Sprite?.Name);
        Assert.Equal(0.25f, body.Color.A, 3);
        Assert.Same(Resources.Load<Sprite>("art/world/round"), body.Sprite);
    }
}
