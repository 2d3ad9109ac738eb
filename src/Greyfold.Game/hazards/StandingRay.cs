using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Tells a player standing on something from one merely touching its zone: a short ray against the player's layer
/// only (from "BiganPos" towards "ArrivePos" on platforms, from "RayStart" on step buttons).
/// </summary>
public static class StandingRay
{
    /// <summary>The player character's layer (9).</summary>
    public const int PlayerMask = 512;

    /// <summary>Markers closer than this give no direction, and so no ray.</summary>
    public const float MinSpan = 1e-5f;

    public static bool Hit(Transform? from, Transform? towards, float length)
    {
        if (from is null || towards is null)
            return false;
        var start = from.Position.XY();
        var span = towards.Position.XY() - start;
        if (span.Length() <= MinSpan)
            return false;
        return Hit(start, Vector2.Normalize(span), length);
    }

    /// <summary>
    /// The kit's character body is a trigger and often covers the ray's start, so the ray sees triggers and the
    /// collider it starts in.
    /// </summary>
    public static bool Hit(Vector2 origin, Vector2 direction, float length, int mask = PlayerMask) =>
        GameRuntime.Current.Scenes.ActiveScene.Physics.Raycast(origin, direction, length, mask, hitTriggers: true, startInColliders: true).Collider is not null;
}
