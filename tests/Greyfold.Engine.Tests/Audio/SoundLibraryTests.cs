/*
 * Checks how SoundLibrary turns a resource path into a content file and a clip, and how SoundSynth
 * writes a clip as a WAV file. Loads run against the repository's real content, while the path
 * mapping uses a made-up root.
 */
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// BGM paths go to the music folder and lose their prefix; the others keep their folder under
    /// sounds.
    /// </summary>
    [Theory]
    [InlineData("SFX/Door_Open1", "sounds/SFX/Door_Open1.json")]
    [InlineData("Character/Water_Splash", "sounds/Character/Water_Splash.json")]
    [InlineData("BGM/BGM1", "music/BGM1.json")]
    public void Resource_path_maps_to_its_content_file(string path, string relative)
    {
        var file = SoundLibrary.FileFor("/game/content", path);
        Assert.Equal(Path.Combine("/game/content", relative), file);
    }

    /// <summary>
    /// Unknown names, paths that lead out of the content folder and an empty path give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("SFX/NoSuchSound")]
    [InlineData("BGM/BGM9")]
    [InlineData("../outside")]
    [InlineData("SFX/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Missing_or_impossible_sound_gives_null(string path)
    {
        Assert.Null(SoundLibrary.Load(AudioTestKit.ContentRoot, path));
    }

    [Fact]
    public void Loaded_clip_is_named_by_its_path()
    {
        var clip = SoundLibrary.Load(AudioTestKit.ContentRoot, "SFX/Button")!;
        Assert.Equal("SFX/Button", clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
    }

    [Fact]
    public void Wav_file_holds_16_bit_mono_pcm_of_the_clip()
    {
        // Picked for the conversion's edges: 0.5 x 32767 = 16383.5 rounds to 16384, -1 gives
        // -32767, 2 is clamped to 32767 and NaN becomes 0.
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN };
        var path = Path.Combine(Path.GetTempPath(), "greyfold-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            SoundSynth.WriteWav(new AudioClip("t", samples), path);
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header and 7 samples of 2 bytes make 58 bytes; the size field at offset 40
            // counts just the 14 bytes of samples.
            Assert.Equal(44 + (samples.Length * 2), bytes.Length);
            Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
            Assert.Equal("WAVE"u8.ToArray(), bytes[8..12]);
            Assert.Equal(1, BitConverter.ToInt16(bytes, 20));      // PCM
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // mono
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(samples.Length * 2, BitConverter.ToInt32(bytes, 40));
            var pcm = Enumerable.Range(0, samples.Length).Select(i => BitConverter.ToInt16(bytes, 44 + (2 * i))).ToArray();
            Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, 0 }, pcm);
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so a failed write still shows
            // its own error.
            File.Delete(path);
        }
    }
}
