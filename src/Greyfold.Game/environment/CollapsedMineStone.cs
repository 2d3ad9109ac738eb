using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// One piece of dust or rock of the collapsing mine: it waits at its spawn marker, riding along with the front and
/// passing through everything, until the front lets it fall; after its falling time it goes back to the marker.
/// A rock's lethal child kills only while the rock is falling, not while it lies or rolls on the floor.
/// </summary>
public class CollapsedMineStone : Behaviour, IRespawnReset
{
    /// <summary>Downward speed from which a falling rock's lethal child is armed.</summary>
    public const float LethalSpeed = 1.5f;

    /// <summary>Falling.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The marker the piece waits at.</summary>
    [NonSerialized] public Transform? Target;

    /// <summary>Minus the falling time, in seconds.</summary>
    [NonSerialized] public float ActionTime;

    /// <summary>The falling clock: counts down from 0 to <see cref="ActionTime"/>.</summary>
    [NonSerialized] public float _ActionTime;

    [NonSerialized] public RigidBody? _Rigidbody;
    [NonSerialized] public Collider? _Collider;
    [NonSerialized] public SceneObject? Killer;
    [NonSerialized] public SceneObject? Effect;

    private bool _found;

    protected override void OnStart()
    {
        Find();
        Hold();
    }

    // The front may release or reset a piece before the piece's own start step has run.
    private void Find()
    {
        if (_found)
            return;
        _found = true;
        _Rigidbody = GetComponent<RigidBody>();
        _Collider = GetComponent<Collider>();
        Killer = Transform.Find("Killer")?.SceneObject;
        Effect = Transform.Find("Effect")?.SceneObject;
    }

    protected override void OnUpdate()
    {
        if (CanAction)
        {
            Fall();
            _ActionTime -= Time.Delta;
            if (_ActionTime < ActionTime)
            {
                _ActionTime = 0;
                CanAction = false;
                Hold();
            }
            return;
        }
        if (Target is { SceneObject.IsDestroyed: false } target)
            Transform.Position = target.Position;
    }

    /// <summary>Lets the piece fall (the front calls it on a release).</summary>
    public void SetAction()
    {
        Find();
        CanAction = true;
        Fall();
        if (Effect is { IsDestroyed: false } effect)
        {
            effect.SetActive(true);
            effect.GetComponent<ParticleEmitter>()?.Play();
        }
    }

    private void Fall()
    {
        if (_Rigidbody is { } body)
        {
            body.BodyType = RigidBodyType.Dynamic;
            body.Constraints &= ~RigidBodyConstraints.FreezeRotation;
        }
        if (_Collider is not null)
            _Collider.IsTrigger = false;
        Killer?.SetActive(_Rigidbody is { } b && b.Velocity.Y <= -LethalSpeed);
    }

    private void Hold()
    {
        if (_Rigidbody is { } body)
        {
            body.BodyType = RigidBodyType.Kinematic;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
            body.Constraints |= RigidBodyConstraints.FreezeRotation;
        }
        if (_Collider is not null)
            _Collider.IsTrigger = true;
        Killer?.SetActive(false);
        Effect?.SetActive(false);
    }

    /// <summary>Back at its marker, waiting.</summary>
    public void Initialization()
    {
        Find();
        _ActionTime = 0;
        CanAction = false;
        Hold();
        if (Target is { SceneObject.IsDestroyed: false } target)
            Transform.Position = target.Position;
    }
}
