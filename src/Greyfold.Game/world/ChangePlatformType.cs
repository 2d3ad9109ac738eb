using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A terrain that changes shape per world mode: its moving point slides over to where its target point was, and
/// the target point gives way by half a unit. With <see cref="ConditionalMotion"/> it ignores the mode and changes
/// once, for good, when a solved puzzle calls <see cref="SetAction"/>.
/// </summary>
public class ChangePlatformType : Behaviour, IRewardReceiver
{
    public const float MovingPointSpeed = 5f;
    public const float TargetPointSpeed = 1f;
    public const float TargetShift = 0.5f;

    public enum NormalType
    {
        OriginPosition = 0,
        TargetPosition = 1,
    }

    public NormalType normalType;
    public int MovingPointInt;
    public int TargetPointInt;
    public bool ConditionalMotion;

    /// <summary>The target point gives way in the positive direction (right or up).</summary>
    public bool TargetMoveRight;

    /// <summary>The target point gives way along y rather than x.</summary>
    public bool TargetMoveUPDown;

    [NonSerialized] public TerrainShape? terrain;
    [NonSerialized] public Vector2 MovingPoint;
    [NonSerialized] public Vector2 TargetPoint;
    [NonSerialized] public Vector2 TargetsTargetPoint;
    [NonSerialized] public bool CanMotion;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        terrain = TerrainPlatform.Find(this, MovingPointInt, TargetPointInt);
        if (terrain is null)
            return;
        MovingPoint = terrain.GetPoint(MovingPointInt);
        TargetPoint = terrain.GetPoint(TargetPointInt);
        var shift = TargetMoveRight ? TargetShift : -TargetShift;
        TargetsTargetPoint = TargetPoint + (TargetMoveUPDown ? new Vector2(0, shift) : new Vector2(shift, 0));
        TerrainPlatform.Rebuild(terrain);
    }

    /// <summary>A solved puzzle changes the shape for good (with <see cref="ConditionalMotion"/>).</summary>
    public void SetAction() => CanMotion = true;

    void IRewardReceiver.Reward() => SetAction();

    /// <summary>True while the terrain is to take its changed shape.</summary>
    public bool Changed
    {
        get
        {
            if (ConditionalMotion)
                return CanMotion;
            var reverse = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
            return reverse ? normalType == NormalType.OriginPosition : normalType == NormalType.TargetPosition;
        }
    }

    protected override void OnUpdate()
    {
        if (terrain is null || ConditionalMotion && !CanMotion)
            return;
        var changed = Changed;
        var dt = Time.Delta;
        var moving = MathUtil.MoveTowards(terrain.GetPoint(MovingPointInt), changed ? TargetPoint : MovingPoint, MovingPointSpeed * dt);
        var target = MathUtil.MoveTowards(terrain.GetPoint(TargetPointInt), changed ? TargetsTargetPoint : TargetPoint, TargetPointSpeed * dt);
        // At rest nothing is written, so the collider is not rebuilt every frame.
        if (moving == terrain.GetPoint(MovingPointInt) && target == terrain.GetPoint(TargetPointInt))
            return;
        terrain.SetPoint(MovingPointInt, moving);
        terrain.SetPoint(TargetPointInt, target);
        TerrainPlatform.Rebuild(terrain);
    }
}
