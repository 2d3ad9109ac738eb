/*
 * Checks that SoundCache renders a sound once, shares it in memory and reads it back from disk
 * later. A test writes a small recipe into a temporary content folder and loads it through one
 * cache, then through a new one on the same folder, which plays the part of a later start. Flush
 * has to come before the files are inspected or a second cache is made. The counters for renders,
 * file hits and shared results tell where a clip came from.
 */
using TempFolder = Greyfold.Engine.Tests.Content.TempFolder;

namespace Greyfold.Engine.Tests.Audio;

/// <summary>Rendered sounds come back from the cache folder exactly, and are made once per process.</summary>
public sealed class SoundCacheTests : IDisposable
{
    private const string Blip = """{ "length": 0.05, "voices": [ { "wave": "square", "freq": 880, "duration": 0.05 } ] }""";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's recipe
    /// or cache files.
    /// </summary>
    private readonly TempFolder content = new();
    private readonly string cacheDir;

    public SoundCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(content.Path, "sounds", "SFX"));
        content.Write("sounds/SFX/Blip.json", Blip);
        // The folder is not created here; the cache has to make it before the tests list its
        // files.
        cacheDir = Path.Combine(content.Path, "cache");
    }

    public void Dispose() => content.Dispose();

    private AudioClip Load(SoundCache cache, string path = "SFX/Blip") => cache.Load(content.Path, path)!;

    [Fact]
    public void A_later_start_reads_the_rendered_samples_and_an_edit_renders_again()
    {
        var first = new SoundCache(cacheDir);
        var rendered = Load(first);
        Assert.True(first.Flush());
        Assert.Single(Directory.GetFiles(cacheDir, "*.pcm"));

        var second = new SoundCache(cacheDir);
        var read = Load(second);
        // No render and one file hit show that the samples came from disk.
        Assert.Equal((0, 1), (second.RenderedCount, second.FileHitCount));
        Assert.Equal("SFX/Blip", read.Name);
        Assert.Equal(rendered.SampleRate, read.SampleRate);
        Assert.Equal(rendered.Samples, read.Samples);

        content.Write("sounds/SFX/Blip.json", Blip.Replace("880", "440", StringComparison.Ordinal));
        var third = new SoundCache(cacheDir);
        var edited = Load(third);
        // The sound's path is unchanged, so this render shows that an edited recipe does not get
        // the old samples.
        Assert.Equal(1, third.RenderedCount);
        Assert.NotEqual(rendered.Samples, edited.Samples);
    }

    [Theory]
    [InlineData(0)]      // empty
    [InlineData(7)]      // shorter than its header
    [InlineData(-1)]     // cut in the middle of the samples
    public void A_damaged_file_is_rendered_again_and_replaced(int keep)
    {
        var first = new SoundCache(cacheDir);
        var good = Load(first);
        first.Flush();
        var file = Directory.GetFiles(cacheDir, "*.pcm").Single();
        var bytes = File.ReadAllBytes(file);
        // Zero and 7 are byte counts to keep; -1 stands for dropping the last 3 bytes.
        File.WriteAllBytes(file, bytes[..(keep >= 0 ? keep : bytes.Length - 3)]);

        var again = new SoundCache(cacheDir);
        Assert.Equal(good.Samples, Load(again).Samples);
        Assert.Equal((1, 0), (again.RenderedCount, again.FileHitCount));
        again.Flush();
        // Byte equality means the damaged file was replaced and that writing the same sound gives
        // the same file.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void Callers_at_once_share_one_render_and_a_broken_recipe_still_throws()
    {
        // Without a folder there is nothing on disk to hit, so 8 callers must come to 1 render and
        // 7 shared results.
        var cache = new SoundCache(null);
        var clips = new AudioClip[8];
        Parallel.For(0, clips.Length, i => clips[i] = Load(cache));
        Assert.All(clips, c => Assert.Same(clips[0], c));
        Assert.Equal(1, cache.RenderedCount);
        Assert.Equal(clips.Length - 1, cache.SharedCount);

        content.Write("sounds/SFX/Broken.json", """{ "length": "long" }""");
        Assert.Throws<SoundFormatException>(() => cache.Load(content.Path, "SFX/Broken"));
        Assert.Null(cache.Load(content.Path, "SFX/Missing"));
    }
}
