using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A folding platform of the normal mode: a second after the player stands on it, it folds down onto its stalk,
/// and a second after that it stands up again; stood on while it stands up, it folds again from where it got to.
/// It fades away in the reverse mode. No respawn reset.
/// </summary>
public class FallDownType : Behaviour
{
    public const string FoldSoundPath = "SFX/DropPlatform";
    public const float RayLength = 0.5f;
    public const float FoldTime = 0.5f;

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public Transform? Target;
    [NonSerialized] public Transform? BiganPos;
    [NonSerialized] public Transform? ArrivePos;
    [NonSerialized] public float ScaleY;
    [NonSerialized] public float TargetScaleY;
    [NonSerialized] public float PosY;
    [NonSerialized] public float ObjectAlpha = 1f;
    [NonSerialized] public bool PlayerColliderOn;
    [NonSerialized] public bool PlayerColliderOff;

    /// <summary>Wait between the player standing on it and the fold.</summary>
    [NonSerialized] public float FallDelay = 1f;

    /// <summary>Wait between the fold and the recovery.</summary>
    [NonSerialized] public float RecoverDelay = 1f;

    [NonSerialized] public float RotateTime = FoldTime;
    [NonSerialized] public float TargetRotateTime;
    [NonSerialized] public float RotateUpTime;
    [NonSerialized] public SpriteRenderer? _SpriteRenderer;
    [NonSerialized] public SpriteRenderer? TargetRenderer;
    [NonSerialized] public BoxCollider? _BoxCollider;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        var parent = Transform.Parent;
        Target = parent?.Find("Target");
        BiganPos = parent?.Find("BiganPos");
        ArrivePos = parent?.Find("ArrivePos");
        _SpriteRenderer = GetComponent<SpriteRenderer>();
        TargetRenderer = Target?.SceneObject.GetComponent<SpriteRenderer>();
        _BoxCollider = GetComponent<BoxCollider>();
        ScaleY = Transform.LocalScale.Y;
        TargetScaleY = Target?.LocalScale.Y ?? 0f;
        PosY = Target?.LocalPosition.Y ?? Transform.LocalPosition.Y;
        SetTargetScale(0);
        _AudioClip = Resources.Load<AudioClip>(FoldSoundPath);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player") || PlayerColliderOn)
            return;
        if (!StandingRay.Hit(BiganPos, ArrivePos, RayLength))
            return;
        if (PlayerColliderOff)
            StopRecovering();
        PlayerColliderOn = true;
        FallDelay = 1f;
        RecoverDelay = 1f;
    }

    // Stood on while standing up again: the new fold starts from the pose the platform has reached.
    private void StopRecovering()
    {
        PlayerColliderOff = false;
        RotateTime = Math.Clamp(RotateUpTime * 0.5f, 0f, FoldTime);
        TargetRotateTime = TargetScaleY > 0 && Target is not null ? Target.LocalScale.Y / TargetScaleY : 0f;
        RotateUpTime = 0;
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        Fade(dt);
        if (PlayerColliderOn)
            Fold(dt);
        else if (PlayerColliderOff)
            Recover(dt);
    }

    private void Fade(float dt)
    {
        var speed = (_ChangePlayType?.ChangeSpeed ?? 1f) * dt;
        if (_ChangePlayType?.type == ChangePlayType.GameType.reverse)
        {
            ObjectAlpha = Math.Max(0f, ObjectAlpha - speed);
            if (ObjectAlpha < 0.5f && _BoxCollider is not null)
                _BoxCollider.Enabled = false;
        }
        else
        {
            ObjectAlpha = Math.Min(1f, ObjectAlpha + speed);
            if (ObjectAlpha > 0.5f && _BoxCollider is not null)
                _BoxCollider.Enabled = true;
        }
        if (_SpriteRenderer is not null)
            _SpriteRenderer.Color = _SpriteRenderer.Color with { A = ObjectAlpha };
        if (TargetRenderer is not null)
            TargetRenderer.Color = TargetRenderer.Color with { A = ObjectAlpha };
    }

    private void Fold(float dt)
    {
        if (FallDelay > 0)
        {
            FallDelay -= dt;
            return;
        }
        if (_BoxCollider is not null)
            _BoxCollider.Enabled = false;
        RotateTime -= dt;
        TargetRotateTime += 2 * dt;
        SetScale(ScaleY * RotateTime * 2);
        SetTargetScale(TargetScaleY * TargetRotateTime);
        FollowStalk();
        if (RotateTime < 0)
        {
            SetScale(0);
            SetTargetScale(TargetScaleY);
            PlayerColliderOn = false;
            PlayerColliderOff = true;
            RotateTime = FoldTime;
            TargetRotateTime = 0;
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        }
    }

    private void Recover(float dt)
    {
        if (RecoverDelay > 0)
        {
            RecoverDelay -= dt;
            return;
        }
        RotateUpTime += dt;
        SetScale(ScaleY * RotateUpTime);
        if (Target is not null)
            SetTargetScale(Target.LocalScale.Y - TargetScaleY * dt);
        FollowStalk();
        if (RotateUpTime > 1)
            Reset();
    }

    private void Reset()
    {
        Transform.LocalPosition = Transform.LocalPosition with { Y = PosY };
        SetScale(ScaleY);
        SetTargetScale(0);
        if (_BoxCollider is not null)
            _BoxCollider.Enabled = true;
        RotateUpTime = 0;
        PlayerColliderOff = false;
    }

    private void FollowStalk()
    {
        var half = TargetRenderer?.Bounds.Extents.Y ?? 0f;
        Transform.LocalPosition = Transform.LocalPosition with { Y = PosY - 4 * half };
    }

    private void SetScale(float y) => Transform.LocalScale = Transform.LocalScale with { Y = y };

    private void SetTargetScale(float y)
    {
        if (Target is not null)
            Target.LocalScale = Target.LocalScale with { Y = y };
    }
}
