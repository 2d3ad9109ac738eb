using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A tree that drops its spiked pods one after another, every one to two seconds, while the camera sees it; a pool
/// of ten pods is made from <see cref="Attacker"/> at the tree's crown. An optional object rises out of hiding in
/// the grey world and sinks back in colour.
/// </summary>
public class DropTreeAttack : OnScreenBehaviour
{
    public const int PoolSize = 10;
    public const float Spread = 1.2f;

    public SceneObject? Attacker;
    public SceneObject? ReverceOBJ;
    public float AttackDelay = 1f;

    [NonSerialized] public TreeAttacker?[] _Attacker = new TreeAttacker?[PoolSize];
    [NonSerialized] public bool ReverceMove = true;
    [NonSerialized] public int AttacCount;
    [NonSerialized] public Vector3 ReverceOBJPos;
    [NonSerialized] public Vector3 ReverceOBJTargetPos;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        if (Attacker is not null)
        {
            for (var i = 0; i < PoolSize; i++)
            {
                var piece = Instantiate(Attacker, Transform.Position, Quaternion.Identity);
                // A template kept in the scene is kept switched off; its copies work.
                piece.SetActive(true);
                if (piece.GetComponent<RigidBody>() is { } body)
                    body.BodyType = RigidBodyType.Kinematic;
                _Attacker[i] = piece.GetComponent<TreeAttacker>();
            }
        }
        if (ReverceOBJ is not null)
        {
            ReverceOBJPos = ReverceOBJ.Transform.Position;
            ReverceOBJTargetPos = ReverceOBJPos - new Vector3(0, 0.5f, 0);
            ReverceOBJ.Transform.Position = ReverceOBJTargetPos;
        }
        else
        {
            ReverceMove = false;
        }
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (ReverceMove && ReverceOBJ is not null)
        {
            var t = ReverceOBJ.Transform;
            var p = t.Position;
            if (IsReverse(_ChangePlayType))
            {
                if (p.Y < ReverceOBJPos.Y)
                    t.Position = p with { Y = MathF.Min(p.Y + dt, ReverceOBJPos.Y) };
            }
            else if (p.Y > ReverceOBJTargetPos.Y)
            {
                t.Position = p with { Y = MathF.Max(p.Y - dt, ReverceOBJTargetPos.Y) };
            }
        }
        if (!CanAction)
            return;
        AttackDelay -= dt;
        if (AttackDelay >= 0)
            return;
        if (_Attacker[AttacCount] is { IsDestroyed: false } piece)
        {
            var pos = piece.Transform.Position;
            piece.Transform.Position = pos with { X = Transform.Position.X + Rng.Range(-Spread, Spread) };
            piece.SetAction();
        }
        AttacCount = (AttacCount + 1) % PoolSize;
        AttackDelay = Rng.Range(1f, 2f);
    }
}
