using Greyfold.Engine;
using Raylib_cs;

namespace Greyfold.Raylib;

/// <summary>
/// Voices on the audio device: one uploaded sound per clip, and a sound alias per voice, so many sources can
/// play the same clip at once. Loops are restarted when the device finishes them. Positions are tracked here
/// (the device does not report them) at the voice's pitch.
/// </summary>
public sealed class RaylibAudio : VoiceTableBackend<RaylibAudio.DeviceVoice>, IDisposable
{
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);

    // Sounds of clips since re-rendered: voices may still play aliases of them, so they go only at the end.
    private readonly List<Sound> superseded = [];

    private RaylibAudio()
    {
    }

    /// <summary>
    /// Opens the audio device and makes it the runtime's audio; without a usable device the game runs on
    /// silently instead of failing.
    /// </summary>
    public static IAudioBackend Install(GameRuntime runtime)
    {
        IAudioBackend backend;
        try
        {
            NativeNoise.Quiet(Raylib_cs.Raylib.InitAudioDevice);
            if (Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                backend = new RaylibAudio();
            }
            else
            {
                Log.Warning("No audio device could be opened; the game runs without sound.");
                backend = new SilentAudioBackend();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Warning($"Audio is not available ({e.Message}); the game runs without sound.");
            backend = new SilentAudioBackend();
        }
        runtime.Audio.Backend = backend;
        return backend;
    }

    protected override DeviceVoice Begin(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = new DeviceVoice(clip);
        if (clip.Samples.Length > 0)
        {
            voice.Sound = Raylib_cs.Raylib.LoadSoundAlias(Upload(clip));
            voice.HasSound = true;
            Raylib_cs.Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib_cs.Raylib.SetSoundPitch(voice.Sound, MathF.Max(0.01f, pitch));
            Raylib_cs.Raylib.PlaySound(voice.Sound);
        }
        return voice;
    }

    private unsafe Sound Upload(AudioClip clip)
    {
        if (uploaded.TryGetValue(clip, out var known))
        {
            if (known.Version == clip.Version)
                return known.Sound;
            superseded.Add(known.Sound);
        }
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                // The field holds frames (samples per channel), whatever its name says.
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        uploaded[clip] = (sound, clip.Version);
        return sound;
    }

    protected override void End(DeviceVoice v)
    {
        if (!v.HasSound)
            return;
        Raylib_cs.Raylib.StopSound(v.Sound);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
    }

    protected override void PausedChanged(DeviceVoice v)
    {
        if (!v.HasSound)
            return;
        if (v.Paused)
            Raylib_cs.Raylib.PauseSound(v.Sound);
        else
            Raylib_cs.Raylib.ResumeSound(v.Sound);
    }

    protected override void VolumeChanged(DeviceVoice v)
    {
        if (v.HasSound)
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, v.Volume);
    }

    protected override void PitchChanged(DeviceVoice v)
    {
        if (v.HasSound)
            Raylib_cs.Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, v.Pitch));
    }

    // Sounds cannot start mid-clip on this device (a seek only moves the position the game reads), and the
    // device, not the clock, says when a sound has ended.
    protected override void Advanced(DeviceVoice v)
    {
        var length = v.Clip.Length;
        var playing = v.HasSound && Raylib_cs.Raylib.IsSoundPlaying(v.Sound);
        if (v.Loop)
        {
            if (length > 0)
                v.Position %= length;
            if (v.HasSound && !playing)
            {
                Raylib_cs.Raylib.PlaySound(v.Sound);
                v.Position = 0;
            }
        }
        else if (!playing && (v.Position >= length || !v.HasSound))
        {
            v.Finished = true;
            v.Position = length;
        }
    }

    public void Dispose()
    {
        foreach (var id in VoiceIds.ToArray())
            Stop(id);
        foreach (var s in uploaded.Values)
            Raylib_cs.Raylib.UnloadSound(s.Sound);
        uploaded.Clear();
        foreach (var s in superseded)
            Raylib_cs.Raylib.UnloadSound(s);
        superseded.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    /// <summary>A voice and the device sound (an alias of its clip's upload) that plays it.</summary>
    public sealed class DeviceVoice : PlayingVoice
    {
        internal DeviceVoice(AudioClip clip)
            : base(clip)
        {
        }

        internal Sound Sound;
        internal bool HasSound;
    }
}
