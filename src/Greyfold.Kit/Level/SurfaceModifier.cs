using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Changes how characters move on this ground: lower friction slides (ice), an added force drifts.</summary>
public class SurfaceModifier : Component
{
    /// <summary>Scales the walk's acceleration: 1 normal, near 0 ice.</summary>
    public float Friction = 1f;

    /// <summary>Added to the movement of a character standing here, in units per second.</summary>
    public Vector2 AddedForce;
}
