using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// A platform linked to a block: when the block moves along <see cref="dir"/>, the platform moves the same distance
/// the same way, at <see cref="Speed"/>.
/// </summary>
public class Pushable : Behaviour, IRespawnReset
{
    public enum Direction
    {
        left = 0,
        right = 1,
        up = 2,
        down = 3,
    }

    public SceneObject? target;
    public Direction dir = Direction.right;
    public float Speed = 2f;

    /// <summary>The respawn reset puts the platform and its block back.</summary>
    public bool ResetPos = true;

    /// <summary>The platform's position when it started.</summary>
    [NonSerialized]
    public Vector3 Pos;

    /// <summary>The block's position when the platform started.</summary>
    [NonSerialized]
    public Vector3 BiganPos;

    [NonSerialized]
    public float MoveX;

    [NonSerialized]
    public float MoveY;

    protected override void OnCreate()
    {
        Pos = Transform.Position;
        if (target is not null)
            BiganPos = target.Transform.Position;
        MoveX = Pos.X;
        MoveY = Pos.Y;
    }

    protected override void OnUpdate()
    {
        if (target is null)
            return;
        var moved = target.Transform.Position - BiganPos;
        var along = dir switch
        {
            Direction.left => MathF.Max(0, -moved.X),
            Direction.right => MathF.Max(0, moved.X),
            Direction.up => MathF.Max(0, moved.Y),
            _ => MathF.Max(0, -moved.Y),
        };
        var goal = dir switch
        {
            Direction.left => new Vector2(MoveX - along, MoveY),
            Direction.right => new Vector2(MoveX + along, MoveY),
            Direction.up => new Vector2(MoveX, MoveY + along),
            _ => new Vector2(MoveX, MoveY - along),
        };
        var p = Transform.Position;
        var next = MathUtil.MoveTowards(p.XY(), goal, Speed * Time.Delta);
        Transform.Position = new Vector3(next, p.Z);
    }

    /// <summary>Respawn reset: the platform back at <see cref="Pos"/>, the block at <see cref="BiganPos"/>.</summary>
    public virtual void Initialization()
    {
        if (!ResetPos || target is null)
            return;
        Transform.Position = Pos;
        target.Transform.Position = BiganPos;
        MoveX = Transform.Position.X;
        MoveY = Transform.Position.Y;
    }
}
