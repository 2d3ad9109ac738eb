using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A blizzard: while the player is in its zone it launches ice flakes from a pool made of <see cref="Snow"/>, one
/// every <see cref="MinDelay"/> to <see cref="MaxDelay"/> seconds, spread up to <see cref="SnowPos"/> either side.
/// Every other flake drifts behind the world, greyer.
/// </summary>
public class Blizzard : Behaviour
{
    public SceneObject? Snow;
    public int MaxSnow;
    public float MinDelay;
    public float MaxDelay;
    public float SnowPos;
    public float PosZ;

    [NonSerialized] public SnowKiller?[] _Snow = [];
    [NonSerialized] public bool CanAction;
    [NonSerialized] public int MoveCount;
    [NonSerialized] public float DelayTime = 0.05f;

    protected override void OnStart()
    {
        if (Snow is null || MaxSnow <= 0)
            return;
        _Snow = new SnowKiller?[MaxSnow];
        for (var i = 0; i < MaxSnow; i++)
        {
            var depth = i % 2 == 0 ? -3f : 0f;
            var flake = Instantiate(Snow, Transform.Position + new Vector3(0, 0, depth), Quaternion.Identity);
            flake.SetActive(true);
            _Snow[i] = flake.GetComponent<SnowKiller>();
            if (i % 2 == 1 && flake.Transform.Find("Snow")?.SceneObject.GetComponent<SpriteRenderer>() is { } sprite)
            {
                var g = Rng.Range(0.5f, 0.8f);
                sprite.SortingOrder = -5;
                sprite.Color = new Color(g, g, g, 1f);
            }
        }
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
    }

    protected override void OnUpdate()
    {
        if (!CanAction || _Snow.Length == 0)
            return;
        DelayTime -= Time.Delta;
        if (DelayTime >= 0)
            return;
        _Snow[MoveCount]?.SetAction(SnowPos);
        DelayTime = Rng.Range(MinDelay, MaxDelay);
        MoveCount = (MoveCount + 1) % _Snow.Length;
    }
}
