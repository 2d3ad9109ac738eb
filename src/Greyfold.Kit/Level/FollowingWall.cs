/*
 * Keeps a wall behind Target along one axis. Each late update works out the trailing position,
 * takes it only if it lies further on than the wall already is, then clamps it against the level
 * bounds. Mode names the side the wall stands on, so Left suits a stage played to the right. The
 * level manager adds the component and fills its fields from its own settings.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// The wall of a one-way stage: it follows the player at a distance, only forwards, so the player cannot go back.
/// </summary>
public class FollowingWall : Behaviour
{
    public enum OneWayLevelModes
    {
        None = 0,
        Left = 1,
        Right = 2,
        Top = 3,
        Down = 4,
    }

    public Transform? Target;
    public OneWayLevelModes Mode = OneWayLevelModes.Left;
    public float Threshold = 5f;
    public Vector2 Size = new(5, 5);

    /// <summary>The wall stops this far from the level bounds.</summary>
    public float MinDistanceFromBounds = 10f;

    [NonSerialized]
    public Bounds LevelBounds = new(Vector3.Zero, new Vector3(float.PositiveInfinity));

    protected override void OnLateUpdate()
    {
        if (Target is null || Mode == OneWayLevelModes.None)
            return;
        var t = Target.Position;
        var p = Transform.Position;
        // The default infinite size means no bounds were given, which skips the clamps; X alone
        // decides, for the vertical modes too.
        var hasBounds = float.IsFinite(LevelBounds.Size.X);
        switch (Mode)
        {
            case OneWayLevelModes.Left:
                // With Threshold 5 and Size.X 5 the wall trails by 7.5: a target at 20 puts it at
                // 12.5, and a target back at 15 leaves it there, as Max prefers 12.5 to 7.5.
                p.X = MathF.Max(p.X, t.X - (Threshold + Size.X / 2));
                if (hasBounds)
                    p.X = MathF.Min(p.X, LevelBounds.Max.X - MinDistanceFromBounds);
                break;
            case OneWayLevelModes.Right:
                p.X = MathF.Min(p.X, t.X + Threshold + Size.X / 2);
                if (hasBounds)
                    p.X = MathF.Max(p.X, LevelBounds.Min.X + MinDistanceFromBounds);
                break;
            case OneWayLevelModes.Top:
                p.Y = MathF.Min(p.Y, t.Y + Threshold + Size.Y / 2);
                if (hasBounds)
                    p.Y = MathF.Max(p.Y, LevelBounds.Min.Y + MinDistanceFromBounds);
                break;
            case OneWayLevelModes.Down:
                p.Y = MathF.Max(p.Y, t.Y - (Threshold + Size.Y / 2));
                if (hasBounds)
                    p.Y = MathF.Min(p.Y, LevelBounds.Max.Y - MinDistanceFromBounds);
                break;
        }
        Transform.Position = p;
    }
}
