/*
 * Plays clips on an audio source and checks when its voices end and how loud they are. Start
 * builds a headless host with one source in a scene and swaps in a silent backend. The tests then
 * move simulated time on with Step or StepSeconds and read the result from the source, or from the
 * backend's voice count and volumes. Volume changes are read after a step, because a frame carries
 * them to the voices.
 */
namespace Greyfold.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples a second one sample is a millisecond, so 0.5 s makes 500 samples. They stay
    /// zero, as timing and volume are what is measured.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    private static (HeadlessHost Host, AudioSource Source, SilentAudioBackend Backend) Start()
    {
        var host = new HeadlessHost();
        AudioSource? source = null;
        // The callback assigns source, so it must have run by the time LoadScene returns.
        host.LoadScene("Audio", _ => source = new SceneObject("AudioController").AddComponent<AudioSource>());
        var backend = new SilentAudioBackend();
        host.Runtime.Audio.Backend = backend;
        return (host, source!, backend);
    }

    [Fact]
    public void A_one_shot_stops_playing_when_its_clip_ends_even_while_the_game_is_paused()
    {
        var (host, source, backend) = Start();
        using var _ = host;
        // With the clock scaled to zero, the clip can end only if voices run on unscaled time. The
        // steps add up to 0.55 s against a 0.5 s clip.
        host.Runtime.Clock.Scale = 0;
        source.PlayOneShot(Clip("SFX/Door_Open1", 0.5f), 0.5f);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.4f);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.15f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void A_looping_source_plays_on_until_stopped_and_pause_holds_its_place()
    {
        var (host, source, backend) = Start();
        using var _ = host;
        source.Clip = Clip("BGM/BGM1", 0.5f);
        source.Loop = true;
        source.Play();
        host.StepSeconds(1.25f);
        Assert.True(source.IsPlaying);
        // 1.25 s is two rounds of the 0.5 s clip plus 0.25 s; the range leaves room for frame
        // steps.
        Assert.InRange(source.Time, 0.2f, 0.3f);

        source.Pause();
        var at = source.Time;
        host.StepSeconds(1);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(at, source.Time);
        source.UnPause();
        host.Step();
        Assert.True(source.IsPlaying);

        // Without the loop flag the current round plays out, and 0.5 s covers whatever is left of
        // it.
        source.Loop = false;
        host.StepSeconds(0.5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void Pitch_changes_how_long_a_clip_lasts()
    {
        var (host, source, _) = Start();
        using var _ = host;
        source.Clip = Clip("SFX/Elevator", 1f);
        source.Pitch = 2f;
        source.Play();
        // At double pitch the 1 s clip lasts 0.5 s, so it is over by 0.6 s.
        host.StepSeconds(0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_mute_and_global_volume_reach_every_voice_each_frame()
    {
        var (host, source, backend) = Start();
        using var _ = host;
        var mixer = host.Runtime.Audio;
        source.Clip = Clip("SFX/Stone_Loop", 5);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip("SFX/Button", 5), 0.5f);
        source.Volume = 0.8f;
        mixer.MasterVolume = 0.5f;
        host.Step();
        // Voice 0 is the clip at 0.8 x 0.5 = 0.4; voice 1, the one-shot, also carries its own 0.5
        // and comes to 0.2.
        Assert.Equal(0.4f, backend.GetVolume(0), 4);
        Assert.Equal(0.2f, backend.GetVolume(1), 4);
        source.Mute = true;
        host.Step();
        Assert.Equal(0f, backend.GetVolume(0));
        Assert.True(source.IsPlaying);
        Assert.Contains(source, mixer.Sources);
    }

    [Fact]
    public void The_players_volumes_reach_each_bus_and_the_music_ducks_and_comes_back()
    {
        var (host, effects, backend) = Start();
        using var _ = host;
        var music = effects.SceneObject.AddComponent<AudioSource>();
        music.Bus = AudioBus.Music;
        music.Clip = Clip("BGM/BGM1", 5);
        music.Loop = true;
        music.Volume = 0.6f;
        music.Play();
        effects.Clip = Clip("SFX/Stone_Loop", 5);
        effects.Loop = true;
        effects.Play();
        var mixer = host.Runtime.Audio;
        mixer.MasterVolume = 0.5f;
        mixer.MusicVolume = 0.4f;
        mixer.SoundVolume = 0.8f;
        host.Step();
        // Music gives 0.6 x 0.5 x 0.4 = 0.12 and the other source 1 x 0.5 x 0.8 = 0.4. Music is
        // voice 0 because it was played first.
        Assert.Equal((0.12f, 0.4f), (backend.GetVolume(0), backend.GetVolume(1)), new VolumePair());

        mixer.MusicDucked = true;
        // The duck fades over DuckSeconds, so the step runs slightly longer to compare settled
        // levels.
        host.StepSeconds(AudioMixer.DuckSeconds + 0.05f);
        Assert.Equal((0.12f * AudioMixer.DuckedMusic, 0.4f), (backend.GetVolume(0), backend.GetVolume(1)), new VolumePair());

        mixer.MusicDucked = false;
        host.StepSeconds(AudioMixer.DuckSeconds + 0.05f);
        Assert.Equal((0.12f, 0.4f), (backend.GetVolume(0), backend.GetVolume(1)), new VolumePair());

        // A muted source stays silent whatever the volumes; volumes out of range are clamped.
        music.Mute = true;
        mixer.MusicVolume = 7f;
        host.Step();
        Assert.Equal((0f, 1f), (backend.GetVolume(0), mixer.MusicVolume));
    }

    private sealed class VolumePair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;

        /// <summary>
        /// Pairs within the tolerance count as equal and so need equal hashes, which a constant
        /// gives.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void No_clip_plays_nothing_and_switching_the_object_off_stops_it()
    {
        var (host, source, backend) = Start();
        using var _ = host;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);

        source.Clip = Clip("SFX/Metal_Loop", 2);
        source.Loop = true;
        source.Play();
        source.SceneObject.SetActive(false);
        // No step is run in between, so switching the object off must end its voice at once.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.VoiceCount);
        source.Play();
        Assert.False(source.IsPlaying);
    }
}
