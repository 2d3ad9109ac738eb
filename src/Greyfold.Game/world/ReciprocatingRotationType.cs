using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A spike arm on a pivot ("Spine") that keeps pointing at its "Target", which a mover carries back and forth, so
/// the arm sweeps to and fro. The target runs while the object is on, in both modes; the arm follows it only in the
/// mode its <see cref="NormalType"/> names (a <see cref="NormalType.Stop"/> arm follows only in the reverse mode)
/// and holds its angle in the other.
/// </summary>
public class ReciprocatingRotationType : ObjectAbillity
{
    public enum NormalType
    {
        Move = 0,
        Stop = 1,
    }

    public NormalType normalType;

    [NonSerialized] public Transform? Target;
    [NonSerialized] public Transform? Spine;

    [NonSerialized] private MoveType? _mover;
    [NonSerialized] private Quaternion _spineStart = Quaternion.Identity;

    protected override void OnStart()
    {
        base.OnStart();
        Target = Transform.Find("Target");
        Spine = Transform.Find("Spine");
        _mover = Target?.SceneObject.GetComponent<MoveType>();
        if (Spine is not null)
            _spineStart = Spine.Rotation;
    }

    /// <summary>The respawn reset: the target back at the start of its path and the arm as it stood at the start.</summary>
    public override void Initialization()
    {
        _mover?.ReturnToStart();
        if (Spine is not null)
            Spine.Rotation = _spineStart;
    }

    protected override void ProcessAbility()
    {
        if (_mover is not null && !_mover.CanAction)
            _mover.CanAction = true;
        var reverse = Mode == ChangePlayType.GameType.reverse;
        if (reverse == (normalType == NormalType.Stop))
            Aim();
    }

    protected override void UnProcessAbility()
    {
        if (_mover is not null)
            _mover.CanAction = false;
    }

    private void Aim()
    {
        if (Spine is null || Target is null)
            return;
        var to = Target.Position - Spine.Position;
        var degrees = MathF.Atan2(to.Y, to.X) * MathUtil.Rad2Deg;
        Spine.Rotation = MathUtil.Euler(0, 0, degrees);
    }
}
