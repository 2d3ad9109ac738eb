using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A dinosaur that spits its three needles one by one as the player advances: each entry into its zone fires the
/// next needle towards its marker and moves the zone on ahead of her. Behind a reached checkpoint the needles stay
/// where they stuck.
/// </summary>
public class DinosaurNiddle : Behaviour, IRespawnReset
{
    public const string SoundPath = "SFX/Dinosaur";
    public const int NeedleCount = 3;
    public const float NeedleSpeed = 3f;

    /// <summary>Where the zone moves after the first and after the second needle.</summary>
    public static readonly Vector2[] ZoneSteps = [new(2f, 0f), new(3.2f, 0f)];

    public CheckPoint? _CheckPoint;

    [NonSerialized] public Transform?[] Niddle = new Transform?[NeedleCount];
    [NonSerialized] public Vector3[] TargetPos = new Vector3[NeedleCount];
    [NonSerialized] public Vector3[] OriginPos = new Vector3[NeedleCount];
    [NonSerialized] public bool[] CanAction = new bool[NeedleCount];
    [NonSerialized] public int AttackCount;
    [NonSerialized] public Collider? Zone;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        Zone = GetComponent<Collider>();
        for (var i = 0; i < NeedleCount; i++)
        {
            var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Niddle[i] = Transform.Find(name);
            OriginPos[i] = Niddle[i]?.Position ?? Transform.Position;
            TargetPos[i] = Transform.Find("Pos" + name)?.Position ?? OriginPos[i];
        }
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || AttackCount >= NeedleCount)
            return;
        var next = Array.IndexOf(CanAction, false);
        if (next < 0)
            return;
        CanAction[next] = true;
        AttackCount++;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        if (Zone is not null && AttackCount <= ZoneSteps.Length)
            Zone.Offset = ZoneSteps[AttackCount - 1];
    }

    protected override void OnUpdate()
    {
        var step = NeedleSpeed * Time.Delta;
        for (var i = 0; i < NeedleCount; i++)
        {
            if (CanAction[i] && Niddle[i] is { } needle)
                needle.Position = MathUtil.MoveTowards(needle.Position, TargetPos[i], step);
        }
    }

    /// <summary>Puts the needles back in the dinosaur, unless the player has reached its checkpoint.</summary>
    public void Initialization()
    {
        if (_CheckPoint is { CheckPointPlayer: true })
            return;
        AttackCount = 0;
        Array.Clear(CanAction);
        if (Zone is not null)
            Zone.Offset = Vector2.Zero;
        for (var i = 0; i < NeedleCount; i++)
        {
            if (Niddle[i] is { } needle)
                needle.Position = OriginPos[i];
        }
    }
}
