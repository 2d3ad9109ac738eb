using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A spear launcher: while the camera sees it, it fires a spear along its own facing every three to six seconds,
/// from a pool of five made of <see cref="FishSpearPrafeb"/>; with all five out it waits for its next turn.
/// </summary>
public class FishSpearMachine : OnScreenBehaviour
{
    public const int PoolSize = 5;

    public SceneObject? FishSpearPrafeb;
    public float Delay = 4f;

    [NonSerialized] public FishSpear?[] _FishSpear = new FishSpear?[PoolSize];

    protected override void OnStart()
    {
        if (FishSpearPrafeb is null)
            return;
        for (var i = 0; i < PoolSize; i++)
        {
            var spear = Instantiate(FishSpearPrafeb, Transform.Position, Quaternion.Identity);
            spear.SetActive(true);
            _FishSpear[i] = spear.GetComponent<FishSpear>();
        }
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        Delay -= Time.Delta;
        if (Delay >= 0)
            return;
        Delay = Rng.Range(3f, 6f);
        foreach (var spear in _FishSpear)
        {
            if (spear is { IsDestroyed: false, CanAction: false })
            {
                spear.SetAction(Transform.EulerAngles.Z, Rng.Range(2f, 3f));
                return;
            }
        }
    }
}
