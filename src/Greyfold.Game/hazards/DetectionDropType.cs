using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A dropper: when the player passes under it, it lets go of its <see cref="Greyfold.Game.DropObject"/> (once,
/// unless told otherwise). An optional lethal part rises a little in the reverse mode and sinks back in the normal.
/// </summary>
public class DetectionDropType : ObjectAbillity
{
    public const float KillerRise = 0.35f;
    public const float KillerSpeed = 0.5f;

    /// <summary>The template of the object to drop; one copy is made when the dropper starts.</summary>
    public SceneObject? DropObject;

    /// <summary>Optional lethal part that rises and sinks with the mode.</summary>
    public SceneObject? Killer;

    public bool OnlyOne = true;

    [NonSerialized] public SceneObject? _DropObject;
    [NonSerialized] public Vector3 KillerPos;
    [NonSerialized] public Vector3 KillerUpPos;
    [NonSerialized] public bool Drop;
    [NonSerialized] public bool CanAction = true;

    protected override void OnStart()
    {
        base.OnStart();
        if (DropObject is { IsDestroyed: false } template)
            _DropObject = Instantiate(template, Transform.Position, Quaternion.Identity);
        if (Killer is not null)
        {
            KillerPos = Killer.Transform.Position;
            KillerUpPos = KillerPos + new Vector3(0, KillerRise, 0);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            Drop = true;
    }

    protected override void ProcessAbility()
    {
        if (Killer is { IsDestroyed: false } killer)
        {
            var target = Mode == ChangePlayType.GameType.reverse ? KillerUpPos : KillerPos;
            killer.Transform.Position = MathUtil.MoveTowards(killer.Transform.Position, target, KillerSpeed * Time.Delta);
        }
        if (CanAction && Drop && Dropped is { } drop)
        {
            drop.SetAction();
            if (OnlyOne)
                CanAction = false;
            Drop = false;
        }
    }

    /// <summary>The drop made at start, while it still exists.</summary>
    private Greyfold.Game.DropObject? Dropped =>
        _DropObject is { IsDestroyed: false } obj ? obj.GetComponent<Greyfold.Game.DropObject>() : null;

    public override void Initialization()
    {
        Drop = false;
        if (OnlyOne)
            CanAction = true;
        Dropped?.Initialization();
    }
}
