namespace Greyfold.Engine;

/// <summary>
/// Plays clips on a scene object: one main voice (play / stop / pause, optionally looping) and any number of
/// one-shots on top. Volume, pitch and mute are applied to every voice of the source each frame, so the game can
/// write them whenever it likes. A missing clip plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    [NonSerialized] private AudioMixer? mixer;
    [NonSerialized] private int voice = -1;
    [NonSerialized] private bool paused;
    [NonSerialized] private AudioClip? voiceClip;
    [NonSerialized] internal readonly List<int> OneShots = [];

    public AudioClip? Clip { get => clip; set => clip = value; }

    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    public float Pitch { get => pitch; set => pitch = value; }
    public bool Loop { get => loop; set => loop = value; }
    public bool Mute { get => mute; set => mute = value; }

    /// <summary>The main voice or a one-shot is sounding (not while paused).</summary>
    public bool IsPlaying => (voice >= 0 && !paused) || OneShots.Count > 0;

    public bool IsPaused => voice >= 0 && paused;

    /// <summary>Seconds into the main voice's clip; 0 when stopped.</summary>
    public float Time
    {
        get => voice >= 0 && mixer is not null ? mixer.Backend.GetTime(voice) : 0f;
        set
        {
            if (voice >= 0 && mixer is not null && voiceClip is not null)
                mixer.Backend.Seek(voice, Math.Clamp(value, 0f, voiceClip.Length));
        }
    }

    protected internal override void OnEnable()
    {
        mixer = GameRuntime.Current.Audio;
        mixer.Register(this);
        if (playOnAwake)
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        mixer?.Unregister(this);
    }

    public void Play()
    {
        if (!CanPlay(nameof(Play)))
            return;
        StopMain();
        if (clip is null)
            return;
        voiceClip = clip;
        voice = mixer!.Backend.Start(clip, EffectiveVolume(1f), EffectivePitch, loop);
        paused = false;
    }

    public void Stop()
    {
        StopMain();
        if (mixer is null)
            return;
        foreach (var v in OneShots)
            mixer.Backend.Stop(v);
        OneShots.Clear();
    }

    public void Pause()
    {
        if (voice < 0 || paused || mixer is null)
            return;
        mixer.Backend.Pause(voice);
        paused = true;
    }

    public void UnPause()
    {
        if (voice < 0 || !paused || mixer is null)
            return;
        mixer.Backend.Resume(voice);
        paused = false;
    }

    /// <summary>Plays a clip once on top of whatever the source plays; <paramref name="volumeScale"/> scales the source volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanPlay(nameof(PlayOneShot)))
            return;
        var id = mixer!.Backend.Start(oneShot, EffectiveVolume(volumeScale), EffectivePitch, false);
        OneShots.Add(id);
        oneShotScales[id] = volumeScale;
    }

    [NonSerialized] private readonly Dictionary<int, float> oneShotScales = [];

    private bool CanPlay(string what)
    {
        if (mixer is not null && IsActiveAndEnabled)
            return true;
        Log.Warning($"{what} ignored: the audio source on '{SceneObject?.Path}' is not active.");
        return false;
    }

    private void StopMain()
    {
        if (voice >= 0)
            mixer?.Backend.Stop(voice);
        voice = -1;
        voiceClip = null;
        paused = false;
    }

    private float EffectivePitch => pitch < 0 ? 0 : pitch;

    private float EffectiveVolume(float scale) =>
        mute || mixer is null || mixer.Muted ? 0f : Math.Clamp(volume * scale, 0f, 1f) * mixer.GlobalVolume;

    /// <summary>Pushes volume and pitch to the voices and drops the ones that finished.</summary>
    internal void Sync()
    {
        if (mixer is null)
            return;
        var backend = mixer.Backend;
        if (voice >= 0)
        {
            if (backend.IsFinished(voice))
            {
                backend.Stop(voice);
                voice = -1;
                voiceClip = null;
                paused = false;
            }
            else
            {
                backend.SetVolume(voice, EffectiveVolume(1f));
                backend.SetPitch(voice, EffectivePitch);
                backend.SetLoop(voice, loop);
            }
        }
        for (var i = OneShots.Count - 1; i >= 0; i--)
        {
            var id = OneShots[i];
            if (backend.IsFinished(id))
            {
                backend.Stop(id);
                OneShots.RemoveAt(i);
                oneShotScales.Remove(id);
            }
            else
            {
                backend.SetVolume(id, EffectiveVolume(oneShotScales.GetValueOrDefault(id, 1f)));
                backend.SetPitch(id, EffectivePitch);
            }
        }
    }
}

/// <summary>
/// Every enabled audio source of the loaded scenes, the global volume and the device. Runs once per frame in
/// real time, after the frame's logic.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = [];
    private IAudioBackend backend = new SilentAudioBackend();

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            if (ReferenceEquals(value, backend))
                return;
            foreach (var s in sources.ToArray())
                s.Stop();
            backend = value ?? new SilentAudioBackend();
        }
    }

    /// <summary>Master volume 0..1 (the sound setting); applied on top of each source's volume.</summary>
    public float GlobalVolume { get; set; } = 1f;

    /// <summary>Silences every voice without stopping it.</summary>
    public bool Muted { get; set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s))
            sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    public void Update(float realDelta)
    {
        backend.Update(realDelta);
        for (var i = sources.Count - 1; i >= 0; i--)
        {
            if (i < sources.Count)
                sources[i].Sync();
        }
    }
}

/// <summary>The device side: voices that play a clip. Voice ids are never reused while the voice exists.</summary>
public interface IAudioBackend
{
    int Start(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    void Seek(int voice, float seconds);

    /// <summary>Seconds into the voice's clip.</summary>
    float GetTime(int voice);

    /// <summary>A non-looping voice reached its end (or the voice is unknown).</summary>
    bool IsFinished(int voice);

    /// <summary>Once per frame with the real time that passed.</summary>
    void Update(float realDelta);
}
