using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The boulder of a <see cref="BrokenStoneType"/> trap: it rolls once released and breaks, harmless, on the first
/// thing tagged "Enemy" it meets.
/// </summary>
public class BrokenStone : Behaviour
{
    public const string BreakSoundPath = "SFX/Stone_Broken";
    public const string BrokenParameter = "Broken";

    /// <summary>Scene flag: a boulder set this way ignores its own <see cref="Initialization"/>.</summary>
    public bool KillerType;

    [NonSerialized] public RigidBody? _Rigidbody;
    [NonSerialized] public Collider? KillerCollider;
    [NonSerialized] public SceneObject? Effect;
    [NonSerialized] public Vector3 StartPos;

    /// <summary>The break sound may still play.</summary>
    [NonSerialized] public bool SoundPlay = true;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public Animator? _Animator;

    private bool _found;

    protected override void OnStart() => Find();

    // The trap may put the boulder at rest before the boulder's own start step has run.
    private void Find()
    {
        if (_found)
            return;
        _found = true;
        _Rigidbody = GetComponent<RigidBody>();
        KillerCollider = Transform.Find("Killer")?.SceneObject.GetComponent<Collider>();
        Effect = Transform.Find("Effect")?.SceneObject;
        StartPos = Transform.Position;
        _AudioClip = Resources.Load<AudioClip>(BreakSoundPath);
        _Animator = GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy"))
            return;
        Find();
        Hold();
        _Animator?.SetBool(BrokenParameter, true);
        SetKiller(false);
        if (SoundPlay)
        {
            SoundPlay = false;
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        }
        if (Effect is { IsDestroyed: false } effect)
        {
            effect.SetActive(true);
            effect.GetComponent<ParticleEmitter>()?.Play();
        }
    }

    /// <summary>Puts the boulder back at rest where it started, harmless.</summary>
    public void BrokenStoneTypeSetting()
    {
        Find();
        Transform.Position = StartPos;
        Hold();
        SetKiller(false);
        SoundPlay = true;
        Effect?.SetActive(false);
    }

    /// <summary>Lets the boulder roll.</summary>
    public void BrokenStoneTypeStart()
    {
        Find();
        Release();
    }

    public void Initialization()
    {
        if (KillerType)
            return;
        Find();
        Release();
        SoundPlay = true;
    }

    private void Release()
    {
        if (_Rigidbody is not null)
        {
            _Rigidbody.BodyType = RigidBodyType.Dynamic;
            _Rigidbody.Constraints &= ~RigidBodyConstraints.FreezeRotation;
        }
        _Animator?.SetBool(BrokenParameter, false);
        SetKiller(true);
    }

    private void Hold()
    {
        if (_Rigidbody is not null)
        {
            _Rigidbody.BodyType = RigidBodyType.Kinematic;
            _Rigidbody.Velocity = Vector2.Zero;
            _Rigidbody.AngularVelocity = 0;
            _Rigidbody.Constraints |= RigidBodyConstraints.FreezeRotation;
        }
        Transform.Rotation = Quaternion.Identity;
    }

    private void SetKiller(bool on)
    {
        if (KillerCollider is not null)
            KillerCollider.Enabled = on;
    }
}
