using Greyfold.Engine;
using Raylib_cs;

namespace Greyfold.Raylib;

/// <summary>
/// Voices on the audio device: one uploaded sound per clip, and a sound alias per voice, so many sources can
/// play the same clip at once. Loops are restarted when the device finishes them. Positions are tracked here
/// (the device does not report them) at the voice's pitch.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = [];
    private int next;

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
            Raylib_cs.Raylib.InitAudioDevice();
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

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = next++;
        var voice = new Voice { Clip = clip, Loop = loop, Pitch = pitch };
        if (clip.Samples.Length > 0)
        {
            voice.Sound = Raylib_cs.Raylib.LoadSoundAlias(Upload(clip));
            voice.HasSound = true;
            Raylib_cs.Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib_cs.Raylib.SetSoundPitch(voice.Sound, MathF.Max(0.01f, pitch));
            Raylib_cs.Raylib.PlaySound(voice.Sound);
        }
        voices[id] = voice;
        return id;
    }

    private unsafe Sound Upload(AudioClip clip)
    {
        if (uploaded.TryGetValue(clip, out var sound))
            return sound;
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
        uploaded[clip] = sound;
        return sound;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v) || !v.HasSound)
            return;
        Raylib_cs.Raylib.StopSound(v.Sound);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v) && !v.Paused)
        {
            v.Paused = true;
            if (v.HasSound)
                Raylib_cs.Raylib.PauseSound(v.Sound);
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v) && v.Paused)
        {
            v.Paused = false;
            if (v.HasSound)
                Raylib_cs.Raylib.ResumeSound(v.Sound);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v) && v.HasSound && v.Volume != volume)
        {
            v.Volume = volume;
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v) && v.Pitch != pitch)
        {
            v.Pitch = pitch;
            if (v.HasSound)
                Raylib_cs.Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, pitch));
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v))
            v.Loop = loop;
    }

    // Sounds cannot start mid-clip on this device; the position is kept for the game to read.
    public void Seek(int voice, float seconds)
    {
        if (voices.TryGetValue(voice, out var v))
            v.Position = seconds;
    }

    public float GetTime(int voice) => voices.TryGetValue(voice, out var v) ? v.Position : 0f;

    public bool IsFinished(int voice) => !voices.TryGetValue(voice, out var v) || v.Finished;

    public void Update(float realDelta)
    {
        foreach (var v in voices.Values)
        {
            if (v.Paused || v.Finished)
                continue;
            var length = v.Clip.Length;
            v.Position += realDelta * v.Pitch;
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
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray())
            Stop(id);
        foreach (var s in uploaded.Values)
            Raylib_cs.Raylib.UnloadSound(s);
        uploaded.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public bool HasSound;
        public float Position;
        public float Volume = -1;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        public bool Finished;
    }
}
