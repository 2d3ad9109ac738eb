namespace Greyfold.Engine;

/// <summary>One playing voice as a back end keeps it: its clip and where it is in it.</summary>
public class PlayingVoice(AudioClip clip)
{
    public AudioClip Clip { get; } = clip;
    public float Position;
    public float Volume;
    public float Pitch;
    public bool Loop;
    public bool Paused;
    public bool Finished;
}

/// <summary>
/// The bookkeeping every audio back end shares: voice ids, pause, volume, pitch, loop and position. A back end
/// says how a voice starts and ends on its device and hears of each change that reaches the device; positions
/// advance here in real time at the voice's pitch (devices do not report them).
/// </summary>
public abstract class VoiceTableBackend<TVoice> : IAudioBackend where TVoice : PlayingVoice
{
    private readonly Dictionary<int, TVoice> voices = [];
    private int next;

    public int VoiceCount => voices.Count;

    /// <summary>The voices now held (for a back end that closes its device).</summary>
    protected IReadOnlyCollection<int> VoiceIds => voices.Keys;

    /// <summary>Makes the voice and starts it on the device.</summary>
    protected abstract TVoice Begin(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>The voice was stopped: let the device go of it.</summary>
    protected virtual void End(TVoice voice)
    {
    }

    protected virtual void PausedChanged(TVoice voice)
    {
    }

    protected virtual void VolumeChanged(TVoice voice)
    {
    }

    protected virtual void PitchChanged(TVoice voice)
    {
    }

    /// <summary>
    /// After the position moved on: wraps a loop, ends a one-shot at its clip's end. A device that knows when its
    /// sound ended decides that instead.
    /// </summary>
    protected virtual void Advanced(TVoice voice)
    {
        var length = voice.Clip.Length;
        if (voice.Position < length)
            return;
        if (voice.Loop && length > 0)
        {
            voice.Position %= length;
        }
        else
        {
            voice.Position = length;
            voice.Finished = true;
        }
    }

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = Begin(clip, volume, pitch, loop);
        voice.Volume = volume;
        voice.Pitch = pitch;
        voice.Loop = loop;
        var id = next++;
        voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
            End(v);
    }

    public void Pause(int voice) => SetPaused(voice, true);

    public void Resume(int voice) => SetPaused(voice, false);

    private void SetPaused(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v) && v.Paused != paused)
        {
            v.Paused = paused;
            PausedChanged(v);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v) && v.Volume != volume)
        {
            v.Volume = volume;
            VolumeChanged(v);
        }
    }

    public float GetVolume(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v) && v.Pitch != pitch)
        {
            v.Pitch = pitch;
            PitchChanged(v);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v))
            v.Loop = loop;
    }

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
            v.Position += realDelta * v.Pitch;
            Advanced(v);
        }
    }
}

/// <summary>
/// No sound, but voices advance in real time at their pitch, so a one-shot ends when its clip would have ended.
/// Used headless and when no audio device can be opened.
/// </summary>
public sealed class SilentAudioBackend : VoiceTableBackend<PlayingVoice>
{
    protected override PlayingVoice Begin(AudioClip clip, float volume, float pitch, bool loop) => new(clip);
}
