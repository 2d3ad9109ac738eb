using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A terrain with one point that bobs in a slow wave (a bridge whose middle heaves up and down), in the world mode
/// where it moves. It runs while an <see cref="ActiveSwitch"/> zone has it on.
/// </summary>
public class WavePlatformType : ObjectAbillity
{
    /// <summary>Wave phase gained per second.</summary>
    public const float PhaseSpeed = 2f;

    /// <summary>
    /// Half the wave's height: a step of sin(phase) × 0.05 every 1/60 s frame adds up to this × (1 − cos(phase)),
    /// so the point rises from its start to twice this and back.
    /// </summary>
    public const float Amplitude = 0.05f / (PhaseSpeed / 60f);

    public enum NormalType
    {
        Move = 0,
        Stop = 1,
    }

    public enum StartDirection
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public NormalType normalType;
    public int MovingPointInt;
    public StartDirection dir;

    [NonSerialized] public TerrainShape? terrain;

    /// <summary>Where the point was when the stage started.</summary>
    [NonSerialized] public Vector2 MovingPoint;

    /// <summary>The wave phase.</summary>
    [NonSerialized] public float MovingPointPos;

    [NonSerialized] public bool dirs;

    protected override void OnStart()
    {
        base.OnStart();
        terrain = TerrainPlatform.Find(this, MovingPointInt);
        if (terrain is null)
            return;
        MovingPoint = terrain.GetPoint(MovingPointInt);
        TerrainPlatform.Rebuild(terrain);
    }

    /// <summary>Moving in the current world mode: Move in normal, Stop in reverse.</summary>
    public bool Moving => (Mode == ChangePlayType.GameType.normal) == (normalType == NormalType.Move);

    /// <summary>The respawn puts the point back where it started, at the start of its wave.</summary>
    public override void Initialization()
    {
        MovingPointPos = 0;
        if (terrain is null)
            return;
        terrain.SetPoint(MovingPointInt, MovingPoint);
        TerrainPlatform.Rebuild(terrain);
    }

    protected override void ProcessAbility()
    {
        if (terrain is null || !Moving)
            return;
        MovingPointPos += PhaseSpeed * Time.Delta;
        // The wave is read off its phase rather than summed frame by frame: as high at any frame rate, no drift.
        var offset = Amplitude * (1f - MathF.Cos(MovingPointPos));
        var way = dir switch
        {
            StartDirection.Up => Vector2.UnitY,
            StartDirection.Down => -Vector2.UnitY,
            StartDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        terrain.SetPoint(MovingPointInt, MovingPoint + way * offset);
        TerrainPlatform.Rebuild(terrain);
    }
}
