using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A bubble spawner: while the player is in its zone, in the normal world, it lets a bubble rise from its spot
/// every <see cref="WaitTime"/> to <see cref="WaitTime"/> + 2 seconds, from a pool of four. A bubble that leaves
/// the zone pops, so the zone is as far as a bubble carries.
/// </summary>
public class BubbleType : Behaviour
{
    public const int PoolSize = 4;
    public const float SpreadX = 0.4f;
    public const float ExtraWait = 2f;

    /// <summary>The bubble template (it carries a <see cref="Game.Bubble"/>).</summary>
    public SceneObject? Bubble;

    public float WaitTime = 1f;

    [NonSerialized] public SceneObject?[] _Bubble = new SceneObject?[PoolSize];
    [NonSerialized] public float _WaitTime;
    [NonSerialized] public bool CanAction;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        if (Bubble is { IsDestroyed: false } template)
        {
            for (var i = 0; i < _Bubble.Length; i++)
            {
                if (_Bubble[i] is not null)
                    continue;
                var bubble = Instantiate(template, Transform.Position, Quaternion.Identity);
                bubble.SetActive(false);
                _Bubble[i] = bubble;
            }
        }
        _WaitTime = WaitTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = false;
        else if (other.CompareTag("soap") && other.GetComponentInParent<Game.Bubble>() is { } bubble)
            bubble.DestroyBubble();
    }

    protected override void OnUpdate()
    {
        if (!CanAction || _ChangePlayType?.type == ChangePlayType.GameType.reverse)
            return;
        if (_WaitTime > 0)
        {
            _WaitTime -= Time.Delta;
            return;
        }
        foreach (var obj in _Bubble)
        {
            if (obj is not { IsDestroyed: false } || obj.ActiveSelf || obj.GetComponent<Game.Bubble>() is not { } bubble)
                continue;
            var p = Transform.Position;
            obj.Transform.Position = new Vector3(p.X + Rng.Range(-SpreadX, SpreadX), p.Y, 0);
            bubble.CanDestroy = false;
            obj.SetActive(true);
            bubble.MoveUpBubble();
            break;
        }
        _WaitTime = Rng.Range(WaitTime, WaitTime + ExtraWait);
    }
}
