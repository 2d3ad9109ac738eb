using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Tells a player standing on a platform from one merely touching its zone: a short ray from "BiganPos" towards
/// "ArrivePos" against the player's layer only.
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
        // The kit's character body is a trigger, and the ray must see it.
        var hitTriggers = Physics.QueriesHitTriggers;
        Physics.QueriesHitTriggers = true;
        try
        {
            return Physics.Raycast(start, Vector2.Normalize(span), length, PlayerMask).Hit;
        }
        finally
        {
            Physics.QueriesHitTriggers = hitTriggers;
        }
    }
}
