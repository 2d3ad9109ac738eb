using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// One of a pair of stone platforms: while the player stands on it, it sinks and its partner rises, with a grinding
/// loop. The respawn puts it back, unless the player has reached its checkpoint.
/// </summary>
public class PeristalsisPlatform : Behaviour, IRespawnReset
{
    public const float Speed = 0.2f;
    public const string LoopSound = "SFX/Stone_Loop";

    /// <summary>The partner, moved up while this one sinks.</summary>
    public PeristalsisPlatform? Target;

    /// <summary>Past this checkpoint the pair keeps where it got to.</summary>
    public CheckPoint? _CheckPoint;

    /// <summary>The player is on it.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public Vector3 OriginPos;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        OriginPos = Transform.Position;
        _AudioClip = Resources.Load<AudioClip>(LoopSound);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (CanAction || !other.CompareTag("Player"))
            return;
        CanAction = true;
        AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        CanAction = false;
        AudioController.Instance?.SetLoopSourceStop(_AudioClip);
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var step = Speed * Time.Delta;
        Transform.Position += new Vector3(0, -step, 0);
        if (Target is { IsDestroyed: false } partner)
            partner.Transform.Position += new Vector3(0, step, 0);
    }

    public void Initialization()
    {
        if (_CheckPoint is { CheckPointPlayer: true })
            return;
        Transform.Position = OriginPos;
        if (CanAction)
            AudioController.Instance?.SetLoopSourceStop(_AudioClip);
        CanAction = false;
    }
}
