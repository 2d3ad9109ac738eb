using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A spike that drops on a player standing under it (in a mode whose value is <see cref="NormalType.Activity"/>) and
/// lies harmless where it lands. Behind a reached checkpoint it stays down across respawns.
/// </summary>
public class FallSpineType : ObjectAbillity
{
    public const string LandingSoundPath = "SFX/Kiiler_DropPlatform";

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

    public CheckPoint? _CheckPoint;
    public NormalType normalType = NormalType.Activity;
    public ReverseType reverseType = ReverseType.Activity;
    public float Speed;
    public float Delay;

    [NonSerialized] public Transform? Killer;
    [NonSerialized] public Vector3 KillerPos;
    [NonSerialized] public Vector3 StopPos;
    [NonSerialized] public float _Delay;
    [NonSerialized] public bool AttackOn;
    [NonSerialized] public bool EndActivity;
    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public SceneObject? Effect;

    protected override void OnStart()
    {
        base.OnStart();
        Killer = Transform.Find("Killer");
        KillerPos = Killer?.Position ?? Transform.Position;
        StopPos = Transform.Find("StopPos")?.Position ?? KillerPos;
        _AudioClip = Resources.Load<AudioClip>(LandingSoundPath);
        Effect = Transform.Find("Effect")?.SceneObject;
        Effect?.SetActive(false);
        Initialization();
    }

    private bool Active => Mode == ChangePlayType.GameType.reverse
        ? reverseType == ReverseType.Activity
        : normalType == NormalType.Activity;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player") && Active)
            AttackOn = true;
    }

    protected override void ProcessAbility()
    {
        if (!AttackOn || EndActivity || Killer is null)
            return;
        if (_Delay > 0)
        {
            _Delay -= Time.Delta;
            return;
        }
        Killer.Position -= Killer.Up * (Speed * Time.Delta);
        if (Killer.Position.Y < StopPos.Y)
        {
            Killer.Position = StopPos;
            EndActivity = true;
            Killer.Find("Damage")?.SceneObject.SetActive(false);
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
            if (Effect is { IsDestroyed: false } effect)
            {
                effect.SetActive(true);
                effect.GetComponent<ParticleEmitter>()?.Play();
            }
        }
    }

    public override void Initialization()
    {
        if (_CheckPoint is { CheckPointPlayer: true })
            return;
        if (Killer is not null)
        {
            Killer.Position = KillerPos;
            Killer.Find("Damage")?.SceneObject.SetActive(true);
        }
        AttackOn = false;
        EndActivity = false;
        _Delay = Delay;
    }
}
