/*
 * Tests the audio controller's music, one-shot, loop and zone sources by stepping a headless stage
 * and reading their volume, clip and play state. Build supplies silent clips, a world-type switch
 * and a listener, then runs one step. Every host here runs at 0.05 seconds a step, so fades are
 * checked by counting steps: 20 make a second, and a 1.2 second fade takes 24. Many tests look one
 * step before the end of a fade and again at the end, which pins its length.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class AudioControllerTests
{
    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public AudioController Audio = null!;
    }

    /// <summary>
    /// The clips are registered before the scene loads, so the controller finds its music. The
    /// optional callback adds objects in the same load, after the controller and before the first
    /// step.
    /// </summary>
    private static Stage Build(HeadlessHost host, float clipSeconds = 1f, Action? more = null)
    {
        StageFixture.SilentClips(host, clipSeconds);
        var stage = new Stage();
        host.LoadScene("Stage", _ =>
        {
            stage.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var listener = StageFixture.Object("AudioController", Vector2.Zero);
            var ear = listener.AddComponent<CircleCollider>();
            ear.IsTrigger = true;
            ear.Radius = 0.5f;
            stage.Audio = listener.AddComponent<AudioController>();
            more?.Invoke();
        });
        host.Step();
        return stage;
    }

    /// <summary>
    /// A silent clip: the zero-filled sample array only gives it a length, which decides when a
    /// source becomes free.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) =>
        new(name, new float[(int)(AudioClip.DefaultSampleRate * seconds)]);

    [Fact]
    public void The_music_cross_fades_to_the_slowed_copy_in_one_point_two_seconds()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        var (normal, slowed) = (s.Audio.BgmSource[0], s.Audio.BgmSource[1]);
        Assert.True(normal.IsPlaying && slowed.IsPlaying);
        Assert.Equal(0.7f, slowed.Pitch);
        Assert.Equal("BGM/BGM1", slowed.clip?.Name);
        // 1.5 seconds, enough for the music to fade in to its full volume of 0.6.
        host.Step(30);
        Assert.Equal(0.6f, normal.Volume, 4);

        s.World.ChangeType();
        // The fade moves 0.6 in 24 steps, or 0.025 a step. After 23 steps it must be unfinished,
        // and the next step completes it.
        host.Step(23);
        Assert.True(slowed.Volume < 0.6f && normal.Volume > 0f);
        host.Step();
        Assert.Equal(0.6f, slowed.Volume, 4);
        Assert.Equal(0f, normal.Volume, 4);

        // Asks the controller directly instead of switching the world, and the normal copy must
        // return in the same 24 steps.
        s.Audio.SetBgmSpeed(true);
        host.Step(24);
        Assert.Equal(0.6f, normal.Volume, 4);
        Assert.Equal(0f, slowed.Volume, 4);
    }

    [Fact]
    public void An_eleventh_one_shot_is_dropped_until_a_source_is_free()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        // One clip more than there are one-shot sources. They are played from the listener's own
        // object, at distance zero.
        var clips = Enumerable.Range(0, 11).Select(i => Clip($"SFX/Shot{i}")).ToArray();

        foreach (var clip in clips)
            s.Audio.SetOneSourcePlay(clip, s.Audio.SceneObject);

        Assert.All(s.Audio.OneShotSource, src => Assert.True(src.IsPlaying));
        // The eleventh clip is neither queued nor allowed to replace a playing one.
        Assert.DoesNotContain(s.Audio.OneShotSource, src => src.clip == clips[10]);

        // The clips last one second, so 1.1 seconds frees the sources.
        host.StepSeconds(1.1f);
        s.Audio.SetOneSourcePlay(clips[10], s.Audio.SceneObject);
        Assert.Contains(s.Audio.OneShotSource, src => src.IsPlaying && src.clip == clips[10]);
    }

    /// <summary>
    /// Volume is 1 minus 0.25 per unit of distance, never below zero: 2 units give 0.5, 4 give 0,
    /// and 6 would give -0.5 but stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(4f, 0f)]
    [InlineData(6f, 0f)]
    public void One_shots_fall_off_with_distance_from_the_listener(float distance, float volume)
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        var emitter = StageFixture.Object("Spike", new Vector2(0, distance));

        s.Audio.SetOneSourcePlay(Clip("SFX/Killer_Small"), emitter);
        Assert.Equal(volume, s.Audio.OneShotSource[0].Volume, 4);
        // Halves the distance along the other axis while the sound plays. From 6 units it becomes
        // 3, so the volume must rise from 0 to 0.25 on the next step.
        emitter.Transform.Position = new Vector3(distance / 2, 0, 0);
        host.Step();
        Assert.Equal(MathF.Max(0, 1 - 0.25f * distance / 2), s.Audio.OneShotSource[0].Volume, 4);
    }

    [Fact]
    public void With_sound_off_every_source_is_muted_from_the_start()
    {
        using var host = StageFixture.Host(0.05f);
        // Set before Build, so the controller already finds sound off when it is created.
        AudioController.SoundSetting = () => false;

        var s = Build(host);
        var sources = s.Audio.GetComponents<AudioSource>();
        // The count comes first because a check over all elements would also pass on an empty
        // array.
        Assert.Equal(20, sources.Length);
        Assert.All(sources, src => Assert.True(src.Mute));
    }

    [Fact]
    public void A_loop_asked_for_every_frame_takes_one_source_and_fades_out_to_a_pause()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        var push = Clip("SFX/Push_Loop");
        var gear = Clip("SFX/StoneGear");

        // Requests the loop in each of the twelve steps, as a caller would while a block is being
        // pushed.
        host.Step(12, _ => s.Audio.SetLoopSourcePlay(push));
        Assert.Equal(1, s.Audio.LoopSource.Count(src => src.clip == push));
        Assert.Equal(1f, s.Audio.LoopSource[0].Volume, 4);

        // The first source is still held by the push loop, so the second loop takes the next one.
        s.Audio.SetLoopSourcePlay(gear);
        Assert.Equal(gear, s.Audio.LoopSource[1].clip);

        s.Audio.SetLoopSourceStop(push);
        // The fade-out lasts ten steps, half a second: still playing after nine, paused after the
        // tenth.
        host.Step(9);
        Assert.True(s.Audio.LoopSource[0].IsPlaying);
        host.Step();
        Assert.True(s.Audio.LoopSource[0].IsPaused);

        // Asked again after the fade: the paused loop comes back rather than a second copy starting.
        s.Audio.SetLoopSourcePlay(push);
        Assert.True(s.Audio.LoopSource[0].IsPlaying);
        Assert.Equal(gear, s.Audio.LoopSource[1].clip);
    }

    [Fact]
    public void A_normal_sound_zone_falls_silent_one_second_after_the_switch_to_reverse()
    {
        using var host = StageFixture.Host(0.05f);
        SoundClip zone = null!;
        var s = Build(host, more: () =>
        {
            var obj = StageFixture.Object("Waterfall", new Vector2(1, 0));
            obj.AddComponent<CircleCollider>();
            zone = obj.AddComponent<SoundClip>();
            zone._VolumeType = SoundClip.VolumeType.Normal;
            // Five seconds is longer than the whole test runs, so the source cannot stop just
            // because its clip ended.
            zone._AudioClip = Clip("SFX/Water", 5f);
        });
        host.Step(2);
        var source = s.Audio.ZoneSource[0];
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, zone.GetComponent<CircleCollider>()!.Radius);
        Assert.Equal(0.5f, source.Volume, 4);
        Assert.Equal(0.7f, source.Pitch, 4);

        // The controller reads the zone's loudness before the zone steps it, so it hears the change a frame late.
        s.World.ChangeType();
        host.Step(20);
        Assert.True(source.Volume > 0f);
        host.Step();
        Assert.Equal(0f, source.Volume, 4);

        // Far outside the listener's reach, where the source must be given back: stopped and
        // without a clip.
        zone.Transform.Position = new Vector3(30, 0, 0);
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Null(source.clip);
    }

    [Fact]
    public void The_finish_fades_the_music_and_every_other_source()
    {
        using var host = StageFixture.Host(0.05f);
        AudioSource other = null!;
        var s = Build(host, more: () =>
        {
            // A source on an unrelated object, which the controller did not create but must fade
            // as well.
            other = new SceneObject("Tv").AddComponent<AudioSource>();
            other.Volume = 1f;
        });
        host.Step(30);

        s.Audio.SetFinish();
        host.Step(2);
        // Two steps take 0.05 off the music but 0.5 off the other source, so the latter fades ten
        // times as fast.
        Assert.Equal(0.55f, s.Audio.BgmSource[0].Volume, 4);
        Assert.Equal(0.5f, other.Volume, 4);
        host.Step(30);
        Assert.Equal(0f, s.Audio.BgmSource[0].Volume, 4);
        Assert.Equal(0f, other.Volume, 4);
    }

    [Fact]
    public void The_ending_puts_the_second_track_on_the_normal_source_and_fades_it_in()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        s.Audio.SetFinish();
        // Two seconds, well past the 24 steps the music needs to reach silence before the ending
        // starts.
        host.Step(40);

        s.Audio.SetEndingStart();
        // The new track rises at the usual rate, so it is short of 0.6 after 23 steps and there
        // after 24.
        host.Step(23);
        Assert.True(s.Audio.BgmSource[0].Volume < 0.6f);
        host.Step();

        Assert.Equal("BGM/BGM2", s.Audio.BgmSource[0].clip?.Name);
        Assert.Equal(0.6f, s.Audio.BgmSource[0].Volume, 4);
    }

    [Fact]
    public void The_instance_goes_with_its_stage()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        Assert.Same(s.Audio, AudioController.Instance);

        // The static instance must not outlive its scene; it is checked after the next scene has
        // loaded and run a step.
        host.LoadScene("Next", _ => new SceneObject("Empty"));
        host.Step();

        Assert.Null(AudioController.Instance);
    }
}
