using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A thrusting attacker: its killer grows to full size and shrinks back, lethal above 0.8 of full size.</summary>
public class FrontAttackType : Behaviour, ILinkMember
{
    public const string SoundPath = "SFX/Killer_Small";

    public enum NormalType
    {
        Activity = 0,
        Inactivity = 1,
    }

    public enum ReverseType
    {
        Activity = 0,
        Inactivity = 1,
    }

    public NormalType normalType = NormalType.Activity;
    public ReverseType reverseType = ReverseType.Activity;
    public float FirstDelay;
    public float AttackSpeed;
    public float AttackDelay;
    public float WaitingDelay;
    public bool CanShowSound = true;
    public bool CanAction;

    bool ILinkMember.Running
    {
        get => CanAction;
        set => CanAction = value;
    }

    [NonSerialized] public Transform? Killer;
    [NonSerialized] public BoxCollider? KillerCollider;
    [NonSerialized] public SpriteChangeType? OriginKiller;
    [NonSerialized] public Vector3 MaxScail;
    [NonSerialized] public float _Scail;
    [NonSerialized] public float _KillerAlpha = 0.5f;
    [NonSerialized] public float _FirstDelay;
    [NonSerialized] public float _AttackDelay;
    [NonSerialized] public float _WaitingDelay;
    [NonSerialized] public bool AttackOn;
    [NonSerialized] public SceneObject? Effect;
    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Killer = Transform.Find("Killer");
        KillerCollider = Killer?.SceneObject.GetComponent<BoxCollider>();
        OriginKiller = Killer?.Find("OriginKiller")?.SceneObject.GetComponent<SpriteChangeType>();
        if (Killer is not null)
        {
            MaxScail = Killer.LocalScale;
            _Scail = MaxScail.X * 0.5f;
            Killer.LocalScale = new Vector3(_Scail, _Scail, 0);
        }
        _KillerAlpha = 0.5f;
        WriteAlpha();
        _FirstDelay = FirstDelay;
        _AttackDelay = AttackDelay;
        _WaitingDelay = WaitingDelay;
        Effect = Transform.Find("Effect")?.SceneObject;
        Effect?.SetActive(false);
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        AttackOn = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Killer is null)
            return;
        var reverse = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        if (reverse ? reverseType == ReverseType.Inactivity : normalType == NormalType.Inactivity)
            return;
        var dt = Time.Delta;
        if (_FirstDelay > 0)
        {
            _FirstDelay -= dt;
            return;
        }
        if (KillerCollider is not null)
            KillerCollider.Enabled = _Scail > MaxScail.X * 0.8f;
        if (AttackOn)
        {
            if (_WaitingDelay > 0)
            {
                _WaitingDelay -= dt;
            }
            else
            {
                _Scail += AttackSpeed * dt;
                _KillerAlpha += AttackSpeed * dt;
            }
            if (_Scail > MaxScail.X)
            {
                _Scail = MaxScail.X;
                AttackOn = false;
                _AttackDelay = AttackDelay;
                if (CanShowSound)
                    AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
                Effect?.SetActive(true);
            }
            _KillerAlpha = MathF.Min(_KillerAlpha, 1f);
        }
        else
        {
            if (_AttackDelay > 0)
            {
                _AttackDelay -= dt;
            }
            else
            {
                _Scail -= 0.5f * dt;
                if (_Scail < MaxScail.X * 0.7f)
                    _KillerAlpha -= AttackSpeed * 0.3f * dt;
            }
            if (_Scail < MaxScail.X * 0.5f)
            {
                _Scail = MaxScail.X * 0.5f;
                AttackOn = true;
                Effect?.SetActive(false);
                _WaitingDelay = WaitingDelay;
            }
            _KillerAlpha = MathF.Max(_KillerAlpha, 0.5f);
        }
        Killer.LocalScale = new Vector3(_Scail, _Scail, 0);
        WriteAlpha();
    }

    // The picture fades through its sprite changer, which also carries the mode's cross-fade.
    private void WriteAlpha() => OriginKiller?.SetAlpha(_KillerAlpha);
}
