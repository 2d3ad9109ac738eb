using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// One pod a <see cref="DropTreeAttack"/> drops: it falls and rolls, lethal in colour; the grey world takes it back
/// to the crown after half a second of fading, harmless. A drop lasts <see cref="ResetDelay"/> seconds and fades out
/// in its last one.
/// </summary>
public class TreeAttacker : Behaviour
{
    public float ResetDelay = 8f;
    public float AlphaDelay = 1f;
    public bool CanAction;

    [NonSerialized] public Collider? Killer;
    [NonSerialized] public Vector3 Pos;
    [NonSerialized] public SceneObject? _SoundClip;
    [NonSerialized] public RigidBody? Body;
    [NonSerialized] public Collider? OwnCollider;
    [NonSerialized] public SpriteRenderer? Sprite;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private Routine? _sound;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Killer = Transform.Find("Killer")?.SceneObject.GetComponent<Collider>();
        _SoundClip = Transform.Find("SoundClip")?.SceneObject;
        _SoundClip?.SetActive(false);
        Pos = Transform.Position;
        Body = GetComponent<RigidBody>();
        OwnCollider = GetComponent<Collider>();
        Sprite = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        if (OwnCollider is not null)
            OwnCollider.IsTrigger = true;
    }

    /// <summary>Drops this pod.</summary>
    public void SetAction()
    {
        CanAction = true;
        if (Body is not null)
        {
            Body.BodyType = RigidBodyType.Dynamic;
            Body.Constraints = RigidBodyConstraints.None;
        }
        if (OwnCollider is not null)
            OwnCollider.IsTrigger = false;
        SetAlpha(1f, white: true);
        StopRoutine(_sound);
        _sound = StartRoutine(SoundLater());
    }

    private IEnumerator SoundLater()
    {
        yield return Wait.Seconds(2f);
        _SoundClip?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        var reverse = _ChangePlayType is { type: ChangePlayType.GameType.reverse };
        if (!reverse)
        {
            if (Killer is not null)
                Killer.Enabled = true;
            // Lethal again, so as plain as it kills (a grey-world fade it was in is over).
            if (CanAction && ResetDelay >= 1f)
                SetAlpha(1f);
        }
        else if (CanAction)
        {
            if (Killer is not null)
                Killer.Enabled = false;
            AlphaDelay -= 2f * Time.Delta;
            SetAlpha(MathF.Max(AlphaDelay, 0f));
            if (AlphaDelay < 0)
            {
                AlphaDelay = 1f;
                ResetDelay = 8f;
                Rest();
                return;
            }
        }
        if (!CanAction)
            return;
        ResetDelay -= Time.Delta;
        if (ResetDelay < 1f)
            SetAlpha(MathF.Max(ResetDelay, 0f));
        if (ResetDelay < 0)
        {
            ResetDelay = 4f;
            Rest();
        }
    }

    // Back in the crown: still, upright, a trigger, and quiet (a pod at rest has nothing to roll).
    private void Rest()
    {
        CanAction = false;
        StopRoutine(_sound);
        _SoundClip?.SetActive(false);
        Transform.SetPositionAndRotation(Pos, Quaternion.Identity);
        if (Body is not null)
        {
            Body.BodyType = RigidBodyType.Kinematic;
            Body.Velocity = Vector2.Zero;
            Body.AngularVelocity = 0f;
            Body.Constraints = RigidBodyConstraints.FreezeRotation;
        }
        if (OwnCollider is not null)
            OwnCollider.IsTrigger = true;
    }

    private void SetAlpha(float alpha, bool white = false)
    {
        if (Sprite is null)
            return;
        Sprite.Color = white ? new Color(1, 1, 1, alpha) : Sprite.Color with { A = alpha };
    }
}
