using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// One ice flake of a <see cref="Blizzard"/>: launched, it drifts towards its "Target", which itself drifts left,
/// and goes back to its start once it gets there.
/// </summary>
public class SnowKiller : Behaviour
{
    public const float LandingDistance = 0.5f;

    [NonSerialized] public Transform? Snow;
    [NonSerialized] public Transform? Target;
    [NonSerialized] public Vector3 SnowPos;
    [NonSerialized] public Vector3 TargetPos;
    [NonSerialized] public float Size;
    [NonSerialized] public float PositionX;
    [NonSerialized] public float Speed;
    [NonSerialized] public bool CanAction;

    protected override void OnStart()
    {
        Snow = Transform.Find("Snow");
        Target = Transform.Find("Target");
        SnowPos = Snow?.Position ?? Transform.Position;
        TargetPos = Target?.Position ?? Transform.Position;
    }

    /// <summary>Launches the flake, shifted sideways by up to <paramref name="spread"/> from where it is.</summary>
    public void SetAction(float spread)
    {
        if (Snow is null || Target is null)
            return;
        CanAction = true;
        Size = Rng.Range(0.1f, 0.3f);
        Snow.LocalScale = new Vector3(Size, Size, 0);
        Speed = Rng.Range(0.8f, 1.2f);
        PositionX = Rng.Range(-spread, spread);
        Snow.Position += new Vector3(PositionX, 0, 0);
        Target.Position += new Vector3(PositionX, 0, 0);
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Snow is null || Target is null)
            return;
        var dt = Time.Delta;
        Target.Position -= Target.Right * (0.5f * dt);
        Snow.Position = MathUtil.MoveTowards(Snow.Position, Target.Position, Speed * dt);
        var d = Snow.Position - Target.Position;
        if (MathF.Abs(d.X) < LandingDistance && MathF.Abs(d.Y) < LandingDistance)
        {
            CanAction = false;
            Snow.Position = SnowPos with { Z = 0 };
            Target.Position = TargetPos with { Z = 0 };
        }
    }
}
