/*
 * Plays a stage's sound through pools of AudioSource components that OnStart adds to this object.
 * Calls from other code and trigger events pick a source and note its clip, emitter, zone or
 * wanted state in arrays that share the source's index. OnUpdate then turns those notes into
 * volumes frame by frame, so a fade asked for in one call is carried out over the following
 * frames. Ending takes precedence over Finish, and Finish over the normal stepping. Until OnStart
 * has run the pools are empty, and requests to play or stop find no source and do nothing.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The stage's one sound player. Its object is the listening point: one-shots and zone loops grow quieter with
/// their distance from it. The stage music plays twice, normal and slowed, and cross-fades with the world mode.
/// </summary>
public class AudioController : Behaviour
{
    public const int OneShotCount = 10;
    public const int LoopCount = 2;
    public const int ZoneCount = 5;
    public const int BgmCount = 2;

    public const float BgmMaxVolume = 0.6f;
    /// <summary>
    /// Volume per second: a full fade between 0 and 0.6 takes 1.2 seconds.
    /// </summary>
    public const float BgmFadeSpeed = 0.5f;
    public const float ReversePitch = 0.7f;
    /// <summary>
    /// Volume per second: a loop goes from silent to full in half a second.
    /// </summary>
    public const float LoopFadeSpeed = 2f;
    /// <summary>
    /// Volume lost per unit of distance: an emitter 2 units away plays at 0.5, and from 4 units on
    /// it is silent.
    /// </summary>
    public const float OneShotFallOff = 0.25f;
    public const float FinishFadeSpeed = 5f;

    /// <summary>The record's sound setting (<see cref="GameServices.SoundSetting"/>); sound is on when none is plugged in.</summary>
    public static Func<bool>? SoundSetting
    {
        // Reading tolerates absent services and gives null, while setting goes through Current.
        // OnStart reads the setting once, so a later change does not reach sources that are
        // already set up here.
        get => GameServices.TryCurrent?.SoundSetting;
        set => GameServices.Current.SoundSetting = value;
    }

    private static AudioController? Registered
    {
        get => GameServices.TryCurrent?.Audio;
        set => GameServices.Current.Audio = value;
    }

    /// <summary>The stage's controller; none once it is gone, so a new stage never reaches the last one's.</summary>
    public static AudioController? Instance => Registered is { IsDestroyed: false } ? Registered : null;

    [NonSerialized] public AudioSource[] OneShotSource = [];
    [NonSerialized] public SceneObject?[] OneShotObject = new SceneObject?[OneShotCount];

    [NonSerialized] public AudioSource[] LoopSource = [];
    /// <summary>
    /// Where each loop is heading: true rises to 1, false falls to 0 and then pauses. StepLoops
    /// does the moving.
    /// </summary>
    [NonSerialized] public bool[] LoopSoundOn = new bool[LoopCount];
    [NonSerialized] public float[] LoopVolume = new float[LoopCount];

    [NonSerialized] public AudioSource? CharacterSource;

    [NonSerialized] public AudioSource[] ZoneSource = [];
    [NonSerialized] public SoundClip?[] ZoneObject = new SoundClip?[ZoneCount];
    /// <summary>
    /// Fall-off per unit, copied from the zone on entry; the zone's speed and maximum volume are
    /// read live instead.
    /// </summary>
    [NonSerialized] public float[] ZoneDist = new float[ZoneCount];

    [NonSerialized] public AudioSource[] BgmSource = [];

    // Filled afresh each frame of the finish fade-out (the list is kept so the fade makes no garbage).
    private readonly List<AudioSource> fadingSources = [];
    /// <summary>
    /// The level each music track has reached, 0 to BgmMaxVolume. CrossFade copies it into the
    /// sources every frame, so a volume set on a source directly is overwritten.
    /// </summary>
    [NonSerialized] public float[] BgmVolume = new float[BgmCount];

    /// <summary>The world is in the normal mode: the normal music is heard, the slowed one is not.</summary>
    public bool NormalType = true;

    /// <summary>The stage exit was reached: music and effects fade out.</summary>
    [NonSerialized] public bool Finish;

    /// <summary>The ending music runs.</summary>
    [NonSerialized] public bool Ending;

    protected override void OnStart()
    {
        // Instance is also null when the registered controller is destroyed, so a leftover is
        // replaced while a live one keeps its place.
        if (Instance is null)
            Registered = this;

        OneShotSource = AddSources(OneShotCount, loop: false);
        LoopSource = AddSources(LoopCount, loop: true);
        CharacterSource = AddSources(1, loop: true)[0];
        ZoneSource = AddSources(ZoneCount, loop: true);
        BgmSource = AddSources(BgmCount, loop: true);
        foreach (var music in BgmSource)
            music.Bus = AudioBus.Music;

        var bgm = Resources.Load<AudioClip>("BGM/BGM1");
        foreach (var source in BgmSource)
            source.clip = bgm;
        BgmSource[0].Volume = BgmMaxVolume;
        BgmSource[1].Volume = 0f;
        BgmSource[1].Pitch = ReversePitch;

        // With no setting plugged in the fallback is true, so nothing is muted. AllSources walks
        // the pools, so they must be filled before this loop.
        var mute = !(SoundSetting?.Invoke() ?? true);
        foreach (var source in AllSources())
            source.Mute = mute;

        // Both tracks run from the start, the silent one too, so a change of world mode only has
        // to move volumes.
        foreach (var source in BgmSource)
            source.Play();
    }

    protected override void OnDestroy()
    {
        // Only the registered controller clears the entry; one that is destroyed after another
        // took its place must not unregister the newer one.
        if (ReferenceEquals(Registered, this))
            Registered = null;
    }

    protected override void OnUpdate()
    {
        // CrossFade and the ending index the music sources directly, which would throw before
        // OnStart has filled the array.
        if (BgmSource.Length < BgmCount)
            return;
        var dt = Time.Delta;
        // Tested before Finish, so the ending music can rise even though the exit has already
        // started the fade-out.
        if (Ending)
        {
            BgmVolume[0] = MathF.Min(BgmMaxVolume, BgmVolume[0] + BgmFadeSpeed * dt);
            BgmSource[0].Volume = BgmVolume[0];
            return;
        }
        if (Finish)
        {
            FadeOut(dt);
            return;
        }

        CrossFade(dt);
        StepZones();
        StepOneShots();
        StepLoops(dt);
    }

    /// <summary>Plays a one-shot at <paramref name="emitter"/>; with all ten sources busy the sound is dropped.</summary>
    public void SetOneSourcePlay(AudioClip? clip, SceneObject? emitter)
    {
        if (clip is null)
            return;
        // The emitter is stored under the source's index, so StepOneShots can follow it. The
        // volume is set before Play, or the sound would start at the level of the last one. A null
        // emitter plays at full volume.
        for (var i = 0; i < OneShotSource.Length; i++)
        {
            var source = OneShotSource[i];
            if (source.IsPlaying)
                continue;
            OneShotObject[i] = emitter;
            source.clip = clip;
            source.Volume = OneShotVolume(emitter);
            source.Play();
            return;
        }
    }

    /// <summary>
    /// Starts a fading loop. A loop already holding the clip is kept (or faded back in) rather than started twice,
    /// so callers may ask every frame; otherwise the first free loop source takes it.
    /// </summary>
    public void SetLoopSourcePlay(AudioClip? clip)
    {
        if (clip is null)
            return;
        for (var i = 0; i < LoopSource.Length; i++)
        {
            var source = LoopSource[i];
            // The clip alone proves nothing, since a source that has stopped still holds its last
            // clip; it must also be playing or paused.
            if (!ReferenceEquals(source.clip, clip) || !(source.IsPlaying || source.IsPaused))
                continue;
            LoopSoundOn[i] = true;
            if (source.IsPaused)
                source.UnPause();
            return;
        }
        // Only playing sources are passed over, so a loop paused after its fade can be given a new
        // clip. With both loops playing the request is dropped.
        for (var i = 0; i < LoopSource.Length; i++)
        {
            var source = LoopSource[i];
            if (source.IsPlaying)
                continue;
            source.clip = clip;
            LoopSoundOn[i] = true;
            source.Volume = LoopVolume[i];
            source.Play();
            return;
        }
    }

    /// <summary>Lets the loop with this clip fade out; it pauses once silent.</summary>
    public void SetLoopSourceStop(AudioClip? clip)
    {
        for (var i = 0; i < LoopSource.Length; i++)
        {
            // Only the flag changes here. Asking for the clip again before it is silent turns the
            // fade round from the level it has reached.
            if (LoopSource[i].IsPlaying && ReferenceEquals(LoopSource[i].clip, clip))
                LoopSoundOn[i] = false;
        }
    }

    /// <summary>A one-shot on the character channel.</summary>
    public void SetOneShotPlay(AudioClip? clip) => CharacterSource?.PlayOneShot(clip);

    /// <summary>
    /// The channel loops, so the clip runs until StopCharacterSourcePlay. A call while it plays is
    /// ignored, even with another clip: stop first to change sounds.
    /// </summary>
    public void SetCharacterSourcePlay(AudioClip? clip)
    {
        if (CharacterSource is null || CharacterSource.IsPlaying)
            return;
        CharacterSource.clip = clip;
        CharacterSource.Play();
    }

    public void StopCharacterSourcePlay()
    {
        if (CharacterSource is { IsPlaying: true })
            CharacterSource.Stop();
    }

    /// <summary>True for the normal world mode.</summary>
    public void SetBgmSpeed(bool normal) => NormalType = normal;

    public void SetFinish() => Finish = true;

    public void SetEndingStart()
    {
        Ending = true;
        if (BgmSource.Length == 0)
            return;
        // The level is not reset: the new clip starts at whatever volume the fades left and climbs
        // from there.
        BgmSource[0].clip = Resources.Load<AudioClip>("BGM/BGM2");
        BgmSource[0].Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<SoundClip>() is not { } zone)
            return;
        for (var i = 0; i < ZoneSource.Length; i++)
        {
            var source = ZoneSource[i];
            if (source.IsPlaying)
                continue;
            // ZoneVolume reads the zone and its fall-off by index, so both must be stored before
            // the volume is worked out. With all sources busy the zone stays unheard until it is
            // entered again.
            ZoneObject[i] = zone;
            source.clip = zone._AudioClip;
            ZoneDist[i] = zone.Dsit;
            source.Volume = ZoneVolume(i);
            source.Play();
            return;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<SoundClip>() is not { } zone)
            return;
        for (var i = 0; i < ZoneSource.Length; i++)
        {
            // The loop runs on after a match, so a zone that took several sources gives all of
            // them back.
            if (!ReferenceEquals(ZoneObject[i], zone))
                continue;
            ZoneSource[i].Stop();
            ZoneSource[i].clip = null;
            ZoneObject[i] = null;
        }
    }

    private AudioSource[] AddSources(int count, bool loop)
    {
        var sources = new AudioSource[count];
        for (var i = 0; i < count; i++)
        {
            sources[i] = SceneObject.AddComponent<AudioSource>();
            sources[i].Loop = loop;
        }
        return sources;
    }

    private IEnumerable<AudioSource> AllSources()
    {
        foreach (var s in OneShotSource)
            yield return s;
        foreach (var s in ZoneSource)
            yield return s;
        foreach (var s in BgmSource)
            yield return s;
        foreach (var s in LoopSource)
            yield return s;
        if (CharacterSource is not null)
            yield return CharacterSource;
    }

    private void CrossFade(float dt)
    {
        // Each track moves from its present level, so a mode change in mid-fade makes no jump.
        // From 0.6 and 0, after 0.6 seconds both stand at 0.3.
        var (up, down) = NormalType ? (0, 1) : (1, 0);
        if (BgmVolume[up] < BgmMaxVolume)
            BgmVolume[up] = MathF.Min(BgmMaxVolume, BgmVolume[up] + BgmFadeSpeed * dt);
        if (BgmVolume[down] > 0f)
            BgmVolume[down] = MathF.Max(0f, BgmVolume[down] - BgmFadeSpeed * dt);
        BgmSource[0].Volume = BgmVolume[0];
        BgmSource[1].Volume = BgmVolume[1];
    }

    private void StepZones()
    {
        for (var i = 0; i < ZoneSource.Length; i++)
        {
            if (ZoneSource[i].IsPlaying && ZoneObject[i] is { IsDestroyed: false } zone)
            {
                ZoneSource[i].Volume = ZoneVolume(i);
                // A zone with Speed 1 plays at pitch 0.7.
                ZoneSource[i].Pitch = zone.Speed * ReversePitch;
            }
        }
    }

    private void StepOneShots()
    {
        for (var i = 0; i < OneShotSource.Length; i++)
        {
            // An emitter that is gone keeps the volume it last had.
            if (OneShotSource[i].IsPlaying && OneShotObject[i] is { IsDestroyed: false } emitter)
                OneShotSource[i].Volume = OneShotVolume(emitter);
        }
    }

    private void StepLoops(float dt)
    {
        for (var i = 0; i < LoopSource.Length; i++)
        {
            var source = LoopSource[i];
            if (!source.IsPlaying)
                continue;
            if (LoopSoundOn[i])
            {
                LoopVolume[i] = MathF.Min(1f, LoopVolume[i] + LoopFadeSpeed * dt);
            }
            else
            {
                LoopVolume[i] = MathF.Max(0f, LoopVolume[i] - LoopFadeSpeed * dt);
                // Pausing rather than stopping lets SetLoopSourcePlay resume the clip where it
                // was.
                if (LoopVolume[i] <= 0f)
                    source.Pause();
            }
            source.Volume = LoopVolume[i];
        }
    }

    private void FadeOut(float dt)
    {
        for (var i = 0; i < BgmSource.Length; i++)
        {
            if (BgmVolume[i] > 0f)
            {
                BgmVolume[i] = MathF.Max(0f, BgmVolume[i] - BgmFadeSpeed * dt);
                BgmSource[i].Volume = BgmVolume[i];
            }
        }
        // Covers the AudioSources found in the scenes, not just this object's. The music is left
        // out because it has its own slower fade above; at 5 per second an effect at full volume
        // is gone in 0.2 seconds. The normal steps are skipped during Finish, as they would write
        // the volumes back up.
        foreach (var source in GameRuntime.Current.Scenes.FindObjectsOfType(fadingSources))
        {
            if (Array.IndexOf(BgmSource, source) < 0 && source.Volume > 0f)
                source.Volume -= FinishFadeSpeed * dt;
        }
    }

    private float OneShotVolume(SceneObject? emitter) =>
        emitter is null ? 1f : MathF.Max(0f, 1f - OneShotFallOff * PlaneDistance(emitter));

    /// <summary>
    /// The clamp comes before the zone's maximum is applied: at 2 units with a fall-off of 0.1 and
    /// a maximum of 0.5 the result is 0.8 * 0.5 = 0.4.
    /// </summary>
    private float ZoneVolume(int i) =>
        ZoneObject[i] is { } zone ? MathF.Max(0f, 1f - PlaneDistance(zone.SceneObject) * ZoneDist[i]) * zone.MaxeVolume : 0f;

    /// <summary>
    /// Depth is left out, so an object's z position does not make it quieter.
    /// </summary>
    private float PlaneDistance(SceneObject other) =>
        Vector2.Distance(Transform.Position.XY(), other.Transform.Position.XY());
}
