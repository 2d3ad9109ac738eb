using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A tentacle flower: a player in its reach makes it whip its tentacle into the ground, segment by segment, and a
/// thorn bursts up under her a moment later, then sinks while the tentacle pulls back out.
/// </summary>
public class FlowerAttack : Behaviour
{
    public const string SoundPath = "SFX/FlowerAttack";
    public const int SegmentCount = 12;

    /// <summary>Farther than this from the flower, the thorn comes up under the flower itself.</summary>
    public const float Reach = 2f;

    /// <summary>How long the thorn waits below ground once the tentacle is in; each attack starts with it.</summary>
    public float Delay = 0.5f;
    public float Speed = 1f;
    public bool CanAction;

    [NonSerialized] public Transform?[] Sunken = new Transform?[SegmentCount];
    [NonSerialized] public Transform?[] SunkenPos = new Transform?[SegmentCount];
    [NonSerialized] public Transform? Killer;
    [NonSerialized] public Vector3 KillerOffPos;
    [NonSerialized] public Vector3 KillerOnPos;
    [NonSerialized] public SceneObject? Player;
    [NonSerialized] public float timeCount;
    [NonSerialized] public float KillerPosX;
    [NonSerialized] public bool TentacleInGround;
    [NonSerialized] public int MotionCount;
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>Broken earth shown where the thorn will come up, from the moment the tentacle is in the ground.</summary>
    [NonSerialized] public SceneObject? Tell;

    private bool _ready;
    private float _delay;

    protected override void OnStart()
    {
        _ready = true;
        _delay = Delay;
        for (var i = 0; i < SegmentCount; i++)
        {
            Sunken[i] = Transform.Find(Num(i));
            SunkenPos[i] = Transform.Find("Pos" + Num(i));
            _ready &= Sunken[i] is not null && SunkenPos[i] is not null;
        }
        Killer = Transform.Find("Killer");
        KillerOffPos = Killer?.Position ?? Transform.Position;
        KillerOnPos = Transform.Find("KillerOnPos")?.Position ?? KillerOffPos;
        Tell = Transform.Find("Tell")?.SceneObject;
        Tell?.SetActive(false);
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        if (!_ready || Killer is null)
        {
            _ready = false;
            Log.Warning($"FlowerAttack \"{SceneObject.Path}\": needs children \"0\" to \"11\", \"Pos0\" to \"Pos11\" and \"Killer\"; it stays still.");
        }
    }

    private static string Num(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnTriggerStay(Collider other)
    {
        if (!_ready || !other.CompareTag("Player"))
            return;
        if (!CanAction)
        {
            CanAction = true;
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        }
        Player ??= other.SceneObject;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || !_ready)
            return;
        if (TentacleInGround)
            Attack();
        else
            LayOut();
    }

    private void LayOut()
    {
        var k = MotionCount + 1;
        if (k < SegmentCount)
        {
            var from = Sunken[k - 1]!.Position;
            var to = SunkenPos[k]!;
            var position = MathUtil.MoveTowards(from, to.Position, timeCount * 0.2f);
            var rotation = Quaternion.Slerp(SunkenPos[k - 1]!.Rotation, to.Rotation, MathUtil.Clamp01(timeCount * 2f));
            for (var i = k; i < SegmentCount; i++)
                Sunken[i]!.SetPositionAndRotation(position, rotation);
        }
        timeCount += Time.Delta * Speed;
        Speed += 200f * Time.Delta;
        if (timeCount <= 0.35f)
            return;
        if (MotionCount == SegmentCount - 1)
        {
            TentacleInGround = true;
            KillerPosX = (Player?.Transform.Position.X ?? Transform.Position.X) + 0.5f;
            if (MathF.Abs(KillerPosX - Transform.Position.X) > Reach)
                KillerPosX = Transform.Position.X;
            Killer!.Position = new Vector3(KillerPosX, KillerOffPos.Y, KillerOffPos.Z);
            if (Tell is not null)
            {
                Tell.Transform.Position = Tell.Transform.Position with { X = KillerPosX };
                Tell.SetActive(true);
            }
        }
        else
        {
            MotionCount++;
            Sunken[MotionCount]!.SetPositionAndRotation(SunkenPos[MotionCount]!.Position, SunkenPos[MotionCount]!.Rotation);
        }
        timeCount = 0;
    }

    private void Attack()
    {
        Delay -= Time.Delta;
        var killer = Killer!;
        var p = killer.Position;
        if (Delay <= 0 && Delay >= -1f)
        {
            // Per frame, not per second: the thorn bursts out.
            killer.Position = p with { Y = MathF.Min(p.Y + 0.1f, KillerOnPos.Y) };
            return;
        }
        if (Delay > 0)
            return;
        if (p.Y > KillerOffPos.Y)
        {
            killer.Position = p with { Y = MathF.Max(p.Y - 0.05f, KillerOffPos.Y) };
            return;
        }
        Tell?.SetActive(false);
        Retract();
    }

    private void Retract()
    {
        var k = MotionCount;
        var position = MathUtil.MoveTowards(SunkenPos[k]!.Position, SunkenPos[k - 1]!.Position, timeCount * 0.2f);
        var rotation = Quaternion.Slerp(SunkenPos[k]!.Rotation, SunkenPos[k - 1]!.Rotation, MathUtil.Clamp01(timeCount * 2f));
        for (var i = k; i < SegmentCount; i++)
            Sunken[i]!.SetPositionAndRotation(position, rotation);
        timeCount += Time.Delta * Speed;
        Speed -= 200f * Time.Delta;
        if (timeCount <= 0.35f)
            return;
        if (MotionCount == 1)
        {
            CanAction = false;
            TentacleInGround = false;
            Delay = _delay;
        }
        MotionCount--;
        timeCount = 0;
    }
}
