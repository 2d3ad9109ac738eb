/*
 * Lets physics drop the blade and only watches for the moment to stop it. A player entering the
 * trigger turns the blade's body dynamic and sets CanAction; OnUpdate then compares heights each
 * frame and turns the body kinematic again below the marker. Initialization hangs the blade back
 * at the position OnStart recorded, unless the checkpoint has been reached.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A hanging blade that drops when the player walks under it and stops at its marker.</summary>
public class DropBlade : Behaviour
{
    public const string SoundPath = "SFX/Killer_Pendulum";

    public CheckPoint? _CheckPoint;

    [NonSerialized] public Transform? Blade;
    [NonSerialized] public RigidBody? BladeBody;
    [NonSerialized] public Vector3 BladePos;
    [NonSerialized] public Vector3 DropBladePos;
    [NonSerialized] public bool CanAction;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        Blade = Transform.Find("Blade");
        BladeBody = Blade?.SceneObject.GetComponent<RigidBody>();
        BladePos = Blade?.Position ?? Transform.Position;
        DropBladePos = Transform.Find("DropBladePos")?.Position ?? BladePos;
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || BladeBody is null)
            return;
        CanAction = true;
        BladeBody.BodyType = RigidBodyType.Dynamic;
        // Blade cannot be null here, since BladeBody was obtained from it and has been checked
        // above.
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, Blade!.SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Blade is null || BladeBody is null)
            return;
        if (Blade.Position.Y < DropBladePos.Y)
        {
            CanAction = false;
            BladeBody.BodyType = RigidBodyType.Kinematic;
            // A kinematic body ignores gravity but can still carry its velocity, so the fall speed
            // is cleared as well.
            BladeBody.Velocity = Vector2.Zero;
        }
    }

    /// <summary>Hangs the blade back up (not part of the level flow's reset).</summary>
    public void Initialization()
    {
        if (_CheckPoint is { CheckPointPlayer: true } || Blade is null)
            return;
        if (BladeBody is not null)
        {
            BladeBody.BodyType = RigidBodyType.Kinematic;
            BladeBody.Velocity = Vector2.Zero;
        }
        Blade.Position = BladePos;
    }
}
