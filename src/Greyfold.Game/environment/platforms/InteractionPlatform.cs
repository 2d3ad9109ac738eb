using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A ride-to-push platform: in colour, while the player rides the driving one (<see cref="Caster"/>), it creeps in
/// its direction up to its limit and pushes its partner the other way; in the grey world both drift back home.
/// The limits are the parent's "MinPos" and "MaxPos".
/// </summary>
public class InteractionPlatform : Behaviour, IRespawnReset
{
    public enum Diretion
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public const float PushSpeed = 0.2f;
    public const float ReturnSpeed = 0.5f;
    public const string LoopSound = "SFX/Flower_Rotation";

    public Diretion _Diretion;

    /// <summary>The loop sound is playing.</summary>
    [NonSerialized] public bool SoundCall;

    /// <summary>The player drives this platform.</summary>
    public bool Caster;

    /// <summary>The partner, moved the other way.</summary>
    public SceneObject? Target;

    [NonSerialized] public Vector3 OriginPos;
    [NonSerialized] public Vector3 MinPos;
    [NonSerialized] public Vector3 MaxPos;

    /// <summary>The player is on it.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public AudioClip? _AudioClip;

    private ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        OriginPos = Transform.Position;
        MinPos = Transform.Parent?.Find("MinPos")?.Position ?? OriginPos;
        MaxPos = Transform.Parent?.Find("MaxPos")?.Position ?? OriginPos;
        _AudioClip = Resources.Load<AudioClip>(LoopSound);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        CanAction = false;
        if (Caster)
            StopSound();
    }

    protected override void OnUpdate()
    {
        if (_ChangePlayType is { type: ChangePlayType.GameType.reverse })
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, OriginPos, ReturnSpeed * Time.Delta);
            StopSound();
            return;
        }
        if (!CanAction || !Caster)
            return;
        var step = PushSpeed * Time.Delta;
        var p = Transform.Position;
        var moving = _Diretion switch
        {
            Diretion.Up => p.Y < MaxPos.Y,
            Diretion.Down => p.Y > MinPos.Y,
            Diretion.Left => p.X > MinPos.X,
            _ => p.X < MaxPos.X,
        };
        if (!moving)
        {
            // Nothing grinds once the platform stands at its limit.
            StopSound();
            return;
        }
        var dir = _Diretion switch
        {
            Diretion.Up => Vector3.UnitY,
            Diretion.Down => -Vector3.UnitY,
            Diretion.Left => -Vector3.UnitX,
            _ => Vector3.UnitX,
        };
        Transform.Position = p + dir * step;
        if (Target is { IsDestroyed: false } target && TargetCanMove(target.Transform.Position))
            target.Transform.Position -= dir * step;
        if (!SoundCall)
        {
            SoundCall = true;
            AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
        }
    }

    // The partner moves until it passes the limit on its own side.
    private bool TargetCanMove(Vector3 t) => _Diretion switch
    {
        Diretion.Up => t.Y > MinPos.Y,
        Diretion.Down => t.Y < MaxPos.Y,
        Diretion.Left => t.X < MaxPos.X,
        _ => t.X > MinPos.X,
    };

    // Clearing the flag with the sound lets the next ride grind again.
    private void StopSound()
    {
        if (!SoundCall)
            return;
        SoundCall = false;
        AudioController.Instance?.SetLoopSourceStop(_AudioClip);
    }

    public void Initialization()
    {
        Transform.Position = OriginPos;
        StopSound();
    }
}
