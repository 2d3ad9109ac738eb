using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A door worked by weight. Two short rays look up from its top, from "BiganPos" and "BiganPos1" towards
/// "ArrivePos": with something on the first spot the door moves to its parent's "ColliderOnPos0", with something
/// on both to "ColliderOnPos1", and with nothing back to where it started.
/// </summary>
public class PhysicalDoor : Behaviour
{
    public const float RayLength = 0.4f;

    /// <summary>The player (layer 9) and the weight probes of blocks (layer 26).</summary>
    public const int WeightMask = (1 << 9) | (1 << 26);

    public const float Speed = 0.5f;

    [NonSerialized] public Transform? BiganPos, ArrivePos, BiganPos1;
    [NonSerialized] public Vector3 OriginPos;
    [NonSerialized] public Vector3[] ColliderOnPos = new Vector3[2];

    /// <summary>Something weighs on the first spot; on both spots.</summary>
    [NonSerialized] public bool[] ColliderOn = new bool[2];

    private readonly bool[] _hasPos = new bool[2];

    protected override void OnStart()
    {
        BiganPos = Transform.Find("BiganPos");
        ArrivePos = Transform.Find("ArrivePos");
        BiganPos1 = Transform.Find("BiganPos1");
        OriginPos = Transform.Position;
        for (var i = 0; i < 2; i++)
        {
            var marker = Transform.Parent?.Find("ColliderOnPos" + i);
            _hasPos[i] = marker is not null;
            ColliderOnPos[i] = marker?.Position.WithZ(OriginPos.Z) ?? OriginPos;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player") && !other.CompareTag("BOX"))
            return;
        if (BiganPos is null || ArrivePos is null || BiganPos1 is null)
            return;
        var span = ArrivePos.Position.XY() - BiganPos.Position.XY();
        if (span.Length() <= StandingRay.MinSpan)
            return;
        var up = Vector2.Normalize(span);
        ColliderOn[0] = StandingRay.Hit(BiganPos.Position.XY(), up, RayLength, WeightMask);
        // The second position needs weight on both spots at once.
        ColliderOn[1] = ColliderOn[0] && StandingRay.Hit(BiganPos1.Position.XY(), up, RayLength, WeightMask);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") || other.CompareTag("BOX"))
            ColliderOn[0] = ColliderOn[1] = false;
    }

    protected override void OnUpdate()
    {
        var goal = ColliderOn[1] && _hasPos[1] ? ColliderOnPos[1]
            : ColliderOn[0] && _hasPos[0] ? ColliderOnPos[0]
            : OriginPos;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, goal, Speed * Time.Delta);
    }
}
