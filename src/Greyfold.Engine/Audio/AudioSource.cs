namespace Greyfold.Engine;

/// <summary>Which of the player's volume settings a source follows.</summary>
public enum AudioBus
{
    /// <summary>Effects, voices, ambience.</summary>
    Sound,

    /// <summary>The score: stage and menu music.</summary>
    Music,
}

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
    public AudioBus bus;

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
    public AudioBus Bus { get => bus; set => bus = value; }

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
        mute || mixer is null || mixer.Muted ? 0f : Math.Clamp(volume * scale, 0f, 1f) * mixer.VolumeOf(bus);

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
/// Every enabled audio source of the loaded scenes, the player's volumes and the device. Runs once per frame in
/// real time, after the frame's logic.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>How loud the music stays while the window is in the background.</summary>
    public const float DuckedMusic = 0.3f;

    /// <summary>Seconds a duck (or its end) takes.</summary>
    public const float DuckSeconds = 0.4f;

    private readonly List<AudioSource> sources = [];
    private IAudioBackend backend = new SilentAudioBackend();
    private float master = 1f, music = 1f, sound = 1f;
    private float duck = 1f;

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

    /// <summary>The player's master volume, 0..1, on top of each source's own volume.</summary>
    public float MasterVolume { get => master; set => master = Clamp01(value); }

    /// <summary>The player's music volume, 0..1, for sources on <see cref="AudioBus.Music"/>.</summary>
    public float MusicVolume { get => music; set => music = Clamp01(value); }

    /// <summary>The player's effects volume, 0..1, for sources on <see cref="AudioBus.Sound"/>.</summary>
    public float SoundVolume { get => sound; set => sound = Clamp01(value); }

    /// <summary>The music is turned down (the window is in the background); it fades down and back up.</summary>
    public bool MusicDucked { get; set; }

    /// <summary>The duck's current factor on the music, 1 (none) .. <see cref="DuckedMusic"/>.</summary>
    public float MusicDuck => duck;

    /// <summary>Silences every voice without stopping it.</summary>
    public bool Muted { get; set; }

    /// <summary>What a source on <paramref name="bus"/> is multiplied by.</summary>
    public float VolumeOf(AudioBus bus) => master * (bus == AudioBus.Music ? music * duck : sound);

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s))
            sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    public void Update(float realDelta)
    {
        var step = realDelta * (1f - DuckedMusic) / DuckSeconds;
        duck = MusicDucked ? MathF.Max(DuckedMusic, duck - step) : MathF.Min(1f, duck + step);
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
