namespace Greyfold.Engine;

/// <summary>
/// Every loader the game's content needs, on top of <see cref="StandardContent"/>: sprites from the art
/// ("art/…"), the localized picture lists ("Localrize/…") and animator controllers ("Pomme" is
/// content/animations/Pomme.json).
/// </summary>
public static class ContentLoaders
{
    private static int registered;

    /// <summary>The art loader, for its cache counters; null before <see cref="Register"/>.</summary>
    public static ArtSpriteLoader? Art { get; private set; }

    /// <summary>Registers once per process; <paramref name="artCache"/> defaults to the user's cache folder.</summary>
    public static void Register(ArtCache? artCache = null, float artScale = 1f)
    {
        StandardContent.Register();
        if (Interlocked.Exchange(ref registered, 1) == 1)
            return;
        Art = new ArtSpriteLoader(artCache, artScale);
        Resources.RegisterLoader(Art);
        Resources.RegisterLoader(new LocalizedSpriteLoader());
        Resources.RegisterLoader(new AnimatorControllerLoader());
        Resources.RegisterLoader(new ArtTextureLoader());
    }

    /// <summary>Registers the loaders, attaches the content folder to the runtime and gives its UI the fonts.</summary>
    public static GameContent Attach(GameRuntime runtime, string? root = null)
    {
        Register();
        var content = GameContent.Attach(runtime, root);
        try
        {
            runtime.Ui.TextRenderer ??= LocaleTextRenderer.Load(content.Root);
        }
        catch (Exception e) when (e is LocaleFormatException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"UI texts will not be drawn: {e.Message}");
        }
        return content;
    }

    /// <summary>Waits (a few seconds at most) for the art and sounds made this run to reach the cache folders.</summary>
    public static void FlushCaches()
    {
        var timeout = TimeSpan.FromSeconds(5);
        if (Art is { } art)
            art.Cache.Flush(timeout);
        StandardContent.Sounds?.Flush(timeout);
    }

    /// <summary>
    /// Art as a repeating texture ("art/world/terrain/meadow_fill" for a terrain fill): the sprite's pixels in a
    /// texture of its own, so tiling never changes how the sprite itself is sampled.
    /// </summary>
    private sealed class ArtTextureLoader : ResourceLoader<Texture>
    {
        public override Texture? Load(ResourceContext context, string path)
        {
            if (context.Library.Load<Sprite>(path) is not { Texture: { } source })
                return null;
            // The same pixels, read when this texture is first uploaded (the sprite's drawing may still be under way).
            return new Texture(source.Width, source.Height, () => source.Pixels ?? new byte[source.Width * source.Height * 4], source.Name)
            {
                Wrap = TextureWrap.Repeat,
            };
        }
    }

    private sealed class AnimatorControllerLoader : FileResourceLoader<AnimatorController>
    {
        public AnimatorControllerLoader()
            : base("animations", ".json", Read)
        {
        }

        private static AnimatorController? Read(ResourceContext context, string path, string file)
        {
            try
            {
                return AnimatorController.LoadFile(file);
            }
            catch (AnimationFormatException e)
            {
                Log.Warning(e.Message);
                return null;
            }
        }
    }
}
