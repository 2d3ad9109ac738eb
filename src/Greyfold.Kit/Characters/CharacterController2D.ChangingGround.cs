using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

// Ground whose shape changes under the feet: a terrain point that bobs, a platform that grows or shrinks, a box
// that morphs. Its surface moves while its transform stays put (or moves less than the surface), so riding the
// transform is not enough.
public partial class CharacterController2D
{
    /// <summary>
    /// How far the surface under a standing character may rise or sink in one step and still carry it (units): a
    /// surface rising faster would reach past the rays' start and the feet would sink in.
    /// </summary>
    public float ChangingGroundReach = 0.1f;

    // Keeps the feet on the ground stood on last step: lifted to its surface where it rose, lowered where it sank.
    // Only that same collider counts, so stepping off an edge still falls and nothing else is snapped to.
    private void KeepOnChangingGround()
    {
        if (!State.IsCollidingBelow || State.BelowCollider is not { } ground || standingOn is null
                || !collisionsActive || speed.Y > 0 || ChangingGroundReach <= 0)
            return;
        var box = Box();
        var reach = ChangingGroundReach;
        var spacing = (box.Width - 2 * SkinWidth) / Math.Max(1, NumberOfVerticalRays - 1);
        var nearest = float.MaxValue;
        for (var i = 0; i < NumberOfVerticalRays; i++)
        {
            var origin = new Vector2(box.X + SkinWidth + i * spacing, box.Y + reach);
            if (Cast(origin, -Vector2.UnitY, 2 * reach, GroundMask, out var hit) && hit.Collider == ground
                    && hit.Distance > 0 && hit.Normal.Y > 0.5f && hit.Distance < nearest)
                nearest = hit.Distance;
        }
        if (nearest == float.MaxValue)
            return;
        var rise = reach - nearest;
        if (MathF.Abs(rise) > 1e-5f)
            Transform.Position += new Vector3(0, rise, 0);
    }
}
