namespace Greyfold.Engine;

/// <summary>
/// The engine's own asset loaders and content checks: sounds by path ("SFX/…", "BGM/…", "Character/…"), materials
/// ("materials/…") and the sound and locale checks of <c>greyfold check</c>. <see cref="Register"/> runs once at start-up.
/// </summary>
public static class StandardContent
{
    private static int registered;

    /// <summary>Where the sound loader keeps rendered sounds; null before <see cref="Register"/>.</summary>
    public static SoundCache? Sounds { get; private set; }

    /// <summary>Registers once per process; <paramref name="sounds"/> defaults to the user's cache folder.</summary>
    public static void Register(SoundCache? sounds = null)
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
            return;
        Sounds = sounds ?? SoundCache.CreateDefault();
        Resources.RegisterLoader(new AudioClipLoader(Sounds));
        Resources.RegisterLoader(new MaterialLoader());
    }

    /// <summary>
    /// Starts loading every score ("BGM/…") of the library on a pool thread: music takes the longest to render, and
    /// the first scene asks for it in its first frame. The library keeps them; a scene asking sooner waits for the
    /// one rendering.
    /// </summary>
    public static Task PrefetchMusic(ResourceLibrary library) => Task.Run(() =>
    {
        foreach (var path in SoundLibrary.ListPaths(library.ContentRoot))
        {
            if (path.StartsWith("BGM/", StringComparison.Ordinal))
                library.Load<AudioClip>(path);
        }
    });

    /// <summary>The built-in checks plus the sound and locale checks, for a full check of the real content.</summary>
    public static IReadOnlyList<IContentCheck> AllChecks => [.. ContentChecker.Checks, new SoundsCheck(), new LocaleCheck()];

    private sealed class AudioClipLoader(SoundCache cache) : ResourceLoader<AudioClip>
    {
        public override AudioClip? Load(ResourceContext context, string path)
        {
            try
            {
                return cache.Load(context.ContentRoot, path);
            }
            catch (SoundFormatException e)
            {
                // A broken recipe plays nothing; the check reports it with its place in the file.
                Log.Warning(e.Message);
                return null;
            }
        }
    }

    /// <summary>Every recipe and score parses and renders to something audible.</summary>
    private sealed class SoundsCheck : IContentCheck
    {
        public string Name => "sounds";

        public void Run(ContentCheckContext context)
        {
            foreach (var path in SoundLibrary.ListPaths(context.Root))
            {
                var file = SoundLibrary.FileFor(context.Root, path) ?? path;
                try
                {
                    var clip = SoundLibrary.Load(context.Root, path);
                    if (clip is null || clip.Samples.Length == 0 || Peak(clip.Samples) < 1e-3f)
                        context.Report(context.DisplayName(file), "$", $"\"{path}\" renders silent.");
                }
                catch (SoundFormatException e)
                {
                    context.Report(context.DisplayName(e.File), e.JsonPath, e.Problem);
                }
            }
        }

        private static float Peak(float[] samples)
        {
            var peak = 0f;
            foreach (var s in samples)
                peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    /// <summary>Every localized list has its sixteen texts and the bundled fonts hold every glyph they use.</summary>
    private sealed class LocaleCheck : IContentCheck
    {
        public string Name => "locale";

        public void Run(ContentCheckContext context)
        {
            var stringsPath = Path.Combine(context.Root, "locale", "strings.json");
            var fontsPath = Path.Combine(context.Root, "fonts");
            var shown = context.DisplayName(stringsPath);
            if (!File.Exists(stringsPath))
            {
                context.Report(shown, "$", "the locale table is missing.");
                return;
            }
            try
            {
                var table = LocaleTable.Load(stringsPath);
                using var fonts = FontSet.Load(fontsPath);
                foreach (var miss in table.FindMissingGlyphs(fonts))
                {
                    context.Report(shown, $"$.{miss.Key}[{miss.LanguageIndex}]",
                        $"U+{miss.CodePoint:X4} is in no bundled font for {LocaleTable.LanguageNames[miss.LanguageIndex]}.");
                }
            }
            catch (Exception e) when (e is LocaleFormatException or IOException or InvalidDataException)
            {
                context.Report(shown, "$", e.Message);
            }
        }
    }
}
