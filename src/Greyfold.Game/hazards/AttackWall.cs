using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A wall that topples onto a player standing in its zone, in the grey world only: it tips slowly, slams down to
/// 90 degrees, bounces and settles there (as a bridge where it spans a gap). Its face ("Wall/Killer") is lethal
/// only while it falls: standing or lying, it is a wall or a floor. The respawn stands it up again.
/// </summary>
public class AttackWall : Behaviour, IRespawnReset
{
    public const string SoundPath = "SFX/Stone_Broken";
    public static readonly Vector3 StartRotateSpeed = new(0, 0, 10);

    public bool CanAction = true;
    public Vector3 RotateSpeed = StartRotateSpeed;
    public float Acceleration = 1f;

    [NonSerialized] public Transform? Wall;
    [NonSerialized] public SceneObject? Killer;
    [NonSerialized] public bool Actioning;
    [NonSerialized] public int ActionCount;
    [NonSerialized] public SceneObject? Effect;
    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Wall = Transform.Find("Wall");
        Killer = Wall?.Find("Killer")?.SceneObject;
        Killer?.SetActive(false);
        Effect = Transform.Find("Effect")?.SceneObject;
        Effect?.SetActive(false);
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player") && _ChangePlayType is { type: ChangePlayType.GameType.reverse } && CanAction && !Actioning)
            Actioning = true;
    }

    protected override void OnUpdate()
    {
        if (Killer is { IsDestroyed: false } killer && killer.ActiveSelf != Actioning)
            killer.SetActive(Actioning);
        if (!Actioning || Wall is null)
            return;
        var dt = Time.Delta;
        switch (ActionCount)
        {
            case 0:
                Acceleration += 50f * dt;
                RotateSpeed.Z += Acceleration * dt;
                Wall.Rotate(RotateSpeed * dt);
                if (Angle > 90f)
                {
                    ActionCount = 1;
                    AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
                    if (Effect is { IsDestroyed: false } effect)
                    {
                        effect.SetActive(true);
                        effect.GetComponent<ParticleEmitter>()?.Play();
                    }
                }
                break;
            case 1:
                Acceleration += 2000f * dt;
                RotateSpeed.Z -= Acceleration * dt;
                Wall.Rotate(-RotateSpeed * dt);
                if (RotateSpeed.Z < 0)
                {
                    ActionCount = 2;
                    RotateSpeed.Z = 10f;
                    Acceleration = 1f;
                }
                break;
            default:
                Acceleration += 500f * dt;
                RotateSpeed.Z += Acceleration * dt;
                Wall.Rotate(RotateSpeed * dt);
                if (Angle > 90f)
                {
                    Wall.LocalEulerAngles = Wall.LocalEulerAngles with { Z = 90f };
                    CanAction = false;
                    Actioning = false;
                }
                break;
        }
    }

    // Read on the signed side, so a wall that bounced back past upright is not taken for lying down.
    private float Angle => MathUtil.Angle180(Wall!.LocalEulerAngles.Z);

    /// <summary>Stands the wall up, ready to topple again.</summary>
    public void Initialization()
    {
        ActionCount = 0;
        CanAction = true;
        // A wall caught mid-fall stands still once it is up again, until a player in the grey world sets it off.
        Actioning = false;
        RotateSpeed = StartRotateSpeed;
        Acceleration = 1f;
        if (Wall is not null)
            Wall.LocalRotation = Quaternion.Identity;
    }
}
