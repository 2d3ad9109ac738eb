using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A wave of ten spikes: one after another each rises out of the ground past its marker while the ones behind sink
/// back; a second after the last has popped the wave starts again. Runs while the camera sees it.
/// </summary>
public class LurkerKiller : CameraZoneHazard
{
    public const string SoundPath = "SFX/Thorn";
    public const int SpikeCount = 10;
    public const float WaveDelay = 1f;
    public const float RiseSpeed = 1f;
    public const float SinkSpeed = 0.5f;

    [NonSerialized] public Transform?[] Killer = new Transform?[SpikeCount];
    [NonSerialized] public float UpPos;
    [NonSerialized] public float DownPos;
    [NonSerialized] public float Delay = WaveDelay;

    /// <summary>The spike popping now; <see cref="SpikeCount"/> while the wave waits to start again.</summary>
    [NonSerialized] public int ActionCount;

    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnCreate() => CanAction = true;

    protected override void OnStart()
    {
        for (var i = 0; i < SpikeCount; i++)
            Killer[i] = Transform.Find(i.ToString(CultureInfo.InvariantCulture));
        DownPos = Killer[0]?.Position.Y ?? Transform.Position.Y;
        UpPos = Transform.Find("UpPos")?.Position.Y ?? DownPos;
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var dt = Time.Delta;
        if (ActionCount >= SpikeCount)
        {
            Delay -= dt;
            if (Delay < 0)
            {
                Delay = WaveDelay;
                ActionCount = 0;
            }
        }
        for (var i = 0; i < SpikeCount; i++)
        {
            if (Killer[i] is not { } spike)
                continue;
            var p = spike.Position;
            if (i == ActionCount)
            {
                if (p.Y > UpPos)
                {
                    ActionCount++;
                    AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
                }
                spike.Position = p + new Vector3(0, RiseSpeed * dt, 0);
            }
            else
            {
                spike.Position = MathUtil.MoveTowards(p, new Vector3(p.X, DownPos, p.Z), SinkSpeed * dt);
            }
        }
        // A missing spike must not hold the wave up.
        while (ActionCount < SpikeCount && Killer[ActionCount] is null)
            ActionCount++;
    }
}
