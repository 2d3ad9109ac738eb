using System.Collections;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A snowball resting on a slope, let go when the player passes: it rolls down under gravity and grows as it goes,
/// until it passes its stop marker. The respawn puts it back, unless the player has reached its checkpoint.
/// </summary>
public class SnowBall : Behaviour, IRespawnReset
{
    public const string SoundPath = "SFX/SnowBall";
    public const float GrowthPerSecond = 0.03f;

    public CheckPoint? _CheckPoint;

    [NonSerialized] public Transform? Snow;
    [NonSerialized] public RigidBody? SnowBody;
    [NonSerialized] public Transform? StopCollider;
    [NonSerialized] public Vector3 OrigindPos;
    [NonSerialized] public float OriginScale;
    [NonSerialized] public float Scale;
    [NonSerialized] public bool CanAction;
    [NonSerialized] public AudioClip? _AudioClip;

    private Routine? _sound;
    private Quaternion _startRotation = Quaternion.Identity;

    protected override void OnStart()
    {
        Snow = Transform.Find("Snow");
        SnowBody = Snow?.SceneObject.GetComponent<RigidBody>();
        StopCollider = Transform.Find("StopCollider");
        OrigindPos = Snow?.Position ?? Transform.Position;
        _startRotation = Snow?.Rotation ?? Quaternion.Identity;
        OriginScale = Snow?.LocalScale.X ?? 1f;
        Scale = OriginScale;
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || CanAction || SnowBody is null)
            return;
        CanAction = true;
        SnowBody.BodyType = RigidBodyType.Dynamic;
        SnowBody.Constraints = RigidBodyConstraints.None;
        _sound = StartRoutine(RollingSound());
    }

    private IEnumerator RollingSound()
    {
        yield return Wait.Seconds(2f);
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, Snow?.SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Snow is null || StopCollider is null || Snow.Position.X >= StopCollider.Position.X)
            return;
        Scale += GrowthPerSecond * Time.Delta;
        Snow.LocalScale = new Vector3(Scale, Scale, 0);
    }

    /// <summary>Puts the ball back at the top of its slope, unless the player has reached its checkpoint.</summary>
    public void Initialization()
    {
        if (_CheckPoint is { CheckPointPlayer: true } || Snow is null)
            return;
        StopRoutine(_sound);
        Snow.SetPositionAndRotation(OrigindPos, _startRotation);
        if (SnowBody is not null)
        {
            SnowBody.BodyType = RigidBodyType.Kinematic;
            SnowBody.Velocity = Vector2.Zero;
            SnowBody.AngularVelocity = 0f;
            SnowBody.Constraints = RigidBodyConstraints.FreezeRotation;
        }
        CanAction = false;
        Scale = OriginScale;
        Snow.LocalScale = new Vector3(Scale, Scale, 0);
    }
}
