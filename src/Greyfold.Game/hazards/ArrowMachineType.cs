using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// An arrow launcher: keeps a pool of arrow rigs and, while its mode value is <see cref="NormalType.Activity"/>,
/// sends the next free arrow off at random intervals around <see cref="Delay"/>. The optional child "Tell" shows
/// the bow drawn for the last moments before each shot; the launch twangs.
/// </summary>
public class ArrowMachineType : ObjectAbillity
{
    public const int PoolSize = 20;
    public const string LaunchSoundPath = "SFX/Arrow";

    /// <summary>How long before a shot the drawn bow shows.</summary>
    public const float TellTime = 0.5f;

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

    /// <summary>The arrow rig to copy: "Arrow" (with <see cref="Game.Arrow"/> and its lethal "Killer") and "MTarget".</summary>
    public SceneObject? Arrow;

    /// <summary>Nominal time between shots, seconds.</summary>
    public float Delay;

    [NonSerialized] public float _Delay;

    /// <summary>A shot is due.</summary>
    [NonSerialized] public bool ArrowAction;

    [NonSerialized] public SceneObject?[] _Arrow = new SceneObject?[PoolSize];
    [NonSerialized] public Arrow?[] _Arr = new Arrow?[PoolSize];
    [NonSerialized] public SceneObject? Tell;
    [NonSerialized] public AudioClip? _AudioClip;

    private bool Active => Mode == ChangePlayType.GameType.reverse
        ? reverseType == ReverseType.Activity
        : normalType == NormalType.Activity;

    protected override void OnStart()
    {
        base.OnStart();
        _AudioClip = Resources.Load<AudioClip>(LaunchSoundPath);
        Tell = Transform.Find("Tell")?.SceneObject;
        Tell?.SetActive(false);
        if (Arrow is not null)
        {
            for (var i = 0; i < PoolSize; i++)
            {
                var rig = Instantiate(Arrow, Transform.Position, System.Numerics.Quaternion.Identity);
                rig.SetActive(true);
                _Arrow[i] = rig;
                _Arr[i] = rig.Transform.Find("Arrow")?.SceneObject.GetComponent<Arrow>();
            }
        }
        _Delay = Rng.Range(Delay - 0.5f, Delay + 0.5f);
    }

    protected override void ProcessAbility()
    {
        if (!Active)
        {
            Tell?.SetActive(false);
            return;
        }
        if (ArrowAction)
        {
            foreach (var arrow in _Arr)
            {
                if (arrow is null || arrow.CanAction)
                    continue;
                arrow.SetAction(true);
                ArrowAction = false;
                AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
                break;
            }
        }
        else if (_Delay > 0)
        {
            _Delay -= Time.Delta;
        }
        else
        {
            _Delay = Rng.Range(Delay - 0.5f, Delay);
            ArrowAction = true;
        }
        // The bow is drawn from shortly before a shot until it leaves.
        Tell?.SetActive(ArrowAction || _Delay < TellTime);
    }

    protected override void UnProcessAbility() => Tell?.SetActive(false);

    /// <summary>Arrows are not put back on a respawn: those in flight fly on.</summary>
    public override void Initialization()
    {
    }
}
