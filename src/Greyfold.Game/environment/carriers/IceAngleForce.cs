using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// An ice slope: slippery (friction 0.2) and, while the player is on it, pushing her towards +x by 0.05 units per
/// second for each degree it is tilted.
/// </summary>
public class IceAngleForce : Behaviour, IRespawnReset
{
    public const float IceFriction = 0.2f;
    public const float ForcePerDegree = 0.05f;

    [NonSerialized] public SurfaceModifier? _SurfaceModifier;
    [NonSerialized] public float AddForce;
    [NonSerialized] public bool CanAction;

    protected override void OnStart()
    {
        _SurfaceModifier = SceneObject.AddComponent<SurfaceModifier>();
        _SurfaceModifier.Friction = IceFriction;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            Stop();
    }

    protected override void OnUpdate()
    {
        if (!CanAction || _SurfaceModifier is null)
            return;
        var z = Transform.EulerAngles.Z;
        if (z == 0f)
            return;
        AddForce = ForcePerDegree * (z <= 180f ? z : 360f - z);
        _SurfaceModifier.AddedForce = new Vector2(AddForce, 0);
    }

    private void Stop()
    {
        CanAction = false;
        AddForce = 0;
        if (_SurfaceModifier is not null)
            _SurfaceModifier.AddedForce = Vector2.Zero;
    }

    /// <summary>The respawn reset: no push until the player is on it again.</summary>
    public void Initialization() => Stop();
}
