using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A sound zone: its ambient loop plays on the audio controller while the controller touches the zone, fading
/// with distance and, per its volume type, with the world mode.
/// </summary>
public class SoundClip : Behaviour
{
    public enum VolumeType
    {
        Alway = 0,
        Normal = 1,
        Reverse = 2,
    }

    public VolumeType _VolumeType;
    public AudioClip? _AudioClip;

    /// <summary>Current loudness of the zone, 0 to 1.</summary>
    public float MaxeVolume = 1f;

    /// <summary>Fall-off per distance unit.</summary>
    public float Dsit = 0.5f;

    /// <summary>Pitch factor.</summary>
    public float Speed = 1f;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        if (GetComponent<CircleCollider>() is { } zone)
            zone.Radius = 1f;
    }

    protected override void OnUpdate()
    {
        if (_VolumeType == VolumeType.Alway)
            return;
        var mode = _ChangePlayType?.type ?? ChangePlayType.GameType.normal;
        var audible = _VolumeType == VolumeType.Normal
            ? mode == ChangePlayType.GameType.normal
            : mode == ChangePlayType.GameType.reverse;
        MaxeVolume = audible ? MathF.Min(1f, MaxeVolume + Time.Delta) : MathF.Max(0f, MaxeVolume - Time.Delta);
    }
}
