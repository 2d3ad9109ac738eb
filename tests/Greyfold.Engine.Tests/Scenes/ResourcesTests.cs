/*
 * Checks how typed assets are found, cached, listed and reported missing through the static
 * Resources class. Each test attaches content to a new host, registers a loader on
 * content.Resources, and only then calls Resources, which serves the game that is current. Some
 * loaders read files written by Sounds, while the last one makes its assets from the path alone.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Scenes;

public sealed class ResourcesTests
{
    /// <summary>
    /// Writes each name as sounds/SFX/name.json. A loader rooted at "sounds" with extension ".json"
    /// then serves it as "SFX/name".
    /// </summary>
    private static ContentFixture Sounds(params string[] names) =>
        new([.. names.Select(n => ($"sounds/SFX/{n}.json", "{}"))]);

    [Fact]
    public void Assets_are_cached_per_game_and_path()
    {
        using var dir = Sounds("Door_Open1");
        // Counts the loader's calls, which tells a cached result from a second read.
        var reads = 0;
        var loader = new FileResourceLoader<SfClip>("sounds", ".json", (_, path, _) =>
        {
            reads++;
            return new SfClip(path);
        });

        using (var host = dir.Host(out var content))
        {
            content.Resources.AddLoader(loader);
            var a = Resources.Load<SfClip>("SFX/Door_Open1");
            // The leading slash and the backslash are normalised before the cache lookup, so this
            // is the same entry as above.
            var b = Resources.Load<SfClip>("/SFX\\Door_Open1");
            Assert.NotNull(a);
            Assert.Same(a, b);
            Assert.Equal(1, reads);
        }
        using (var other = dir.Host(out var content))
        {
            // The same loader object is reused on purpose: a second read shows that the cache
            // belongs to the game and not to the loader.
            content.Resources.AddLoader(loader);
            Assert.NotNull(Resources.Load<SfClip>("SFX/Door_Open1"));
            Assert.Equal(2, reads); // a new game does not see the first one's cache
        }
    }

    [Fact]
    public void A_missing_path_gives_null_and_one_warning_and_required_loads_throw()
    {
        using var dir = Sounds();
        using var host = dir.Host(out var content);
        content.Resources.AddLoader(new FileResourceLoader<SfClip>("sounds", ".json", (_, p, _) => new SfClip(p)));
        var warnings = new List<string>();
        void Sink(LogEntry entry)
        {
            // The sink is shared by the whole process, so entries about other paths are ignored.
            if (entry.Level == LogLevel.Warning && entry.Message.Contains("SFX/Nope", StringComparison.Ordinal))
            {
                lock (warnings)
                    warnings.Add(entry.Message);
            }
        }
        Log.Sink += Sink;
        try
        {
            Assert.Null(Resources.Load<SfClip>("SFX/Nope"));
            // The second miss also gives null, but the list below must still hold a single
            // warning.
            Assert.Null(Resources.Load<SfClip>("SFX/Nope"));
        }
        finally
        {
            // Removed even when an assertion fails, so the sink does not go on collecting during
            // later tests.
            Log.Sink -= Sink;
        }
        Assert.Equal(["No SfClip at resource path \"SFX/Nope\"."], warnings);

        var e = Assert.Throws<ResourceNotFoundException>(() => Resources.LoadRequired<SfClip>("SFX/Nope"));
        Assert.Contains("\"SFX/Nope\"", e.Message, StringComparison.Ordinal);
        // No loader is registered for string, which gives a different message from a path that its
        // loader cannot find.
        var noLoader = Assert.Throws<ResourceNotFoundException>(() => Resources.LoadRequired<string>("x"));
        Assert.Contains("no loader handles String assets", noLoader.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadAll_orders_by_leading_number_then_by_name()
    {
        // Leading numbers compare as numbers, so 2_a comes before 10_b, and names without a number
        // follow. Other/0_x lies outside the requested folder and must not appear.
        using var dir = Sounds("Pack/10_b", "Pack/2_a", "Pack/zeta", "Pack/Alpha", "Pack/1_c", "Pack/alpha", "Other/0_x");
        using var host = dir.Host(out var content);
        content.Resources.AddLoader(new FileResourceLoader<SfClip>("sounds", ".json", (_, p, _) => new SfClip(p)));

        var all = Resources.LoadAll<SfClip>("SFX/Pack");

        Assert.Equal(["SFX/Pack/1_c", "SFX/Pack/2_a", "SFX/Pack/10_b", "SFX/Pack/Alpha", "SFX/Pack/alpha", "SFX/Pack/zeta"], all.Select(c => c.Path));
        // LoadAll and Load share one cache, so the single load returns the same object.
        Assert.Same(all[0], Resources.Load<SfClip>("SFX/Pack/1_c"));
    }

    [Fact]
    public void A_loader_can_serve_a_folder_of_generated_assets()
    {
        using var dir = Sounds();
        using var host = dir.Host(out var content);
        // Sixteen generated entries, one per language, with no files behind them.
        content.Resources.AddLoader<SfClip>(
            (_, p) => p.StartsWith("Localrize/Pause/", StringComparison.Ordinal) ? new SfClip(p) : null,
            (_, folder) => folder == "Localrize/Pause" ? Enumerable.Range(0, 16).Select(i => $"Localrize/Pause/{i}") : []);

        var all = Resources.LoadAll<SfClip>("Localrize/Pause");

        Assert.Equal(Enumerable.Range(0, 16).Select(i => $"Localrize/Pause/{i}"), all.Select(c => c.Path));
    }
}
