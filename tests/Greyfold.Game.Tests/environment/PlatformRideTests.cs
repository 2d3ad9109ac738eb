using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>
/// The girl stands on each moving, tilting or shifting surface for ten seconds, through the real controller: she
/// must ride it without sinking into it, bouncing off it or losing the ground under her feet.
/// </summary>
public class PlatformRideTests
{
    /// <summary>A template, where her feet go (from the position of its part <paramref name="On"/>), and whether the ride is in the grey world.</summary>
    public sealed record Surface(string Template, string On, Vector2 Feet, bool Grey, string Name)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Surface> Surfaces() =>
    [
        new("platforms/UpDownPlatform", "0", new(0, 0.02f), true, "lift pair swapping in the grey world"),
        new("platforms/ZigzagPlatform", "0", new(0, 0.02f), false, "zigzag beam solid in colour"),
        new("platforms/SandPlatform", "3", new(0, 0.02f), false, "rolling sand"),
        new("platforms/PeristalsisPair", "A", new(0, 0.02f), false, "sinking stone"),
        new("platforms/InteractionPair", "A", new(0, 0.02f), false, "cog platform pushed up by its rider"),
        new("platforms/AscendingTerrain", "Platforms", new(0, 0.02f), false, "mine elevator"),
        new("platforms/FreeFly", "Body", new(0, 0.02f), true, "bat flying in the grey world"),
        new("platforms/Carrier", "", new(0, 0.02f), false, "hanging bucket"),
        new("platforms/CubeRoad", "", new(0, 1.34f), false, "cube road bridge"),
    ];

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_girl_rides_the_surface_for_ten_seconds_without_sinking_or_bouncing(Surface surface)
    {
        SceneObject root = null!;
        using var stage = new PlatformStage(add => root = add(surface.Template, Vector2.Zero));
        if (surface.Template.EndsWith("CubeRoad", StringComparison.Ordinal))
            RollToTheBridgeFace(stage);
        if (surface.Grey)
            stage.Flip();
        var on = surface.On.Length == 0 ? root.Transform : root.Transform.FindDeep(surface.On)!;
        stage.StandAt(on.Position.XY() + surface.Feet);
        var mask = LayerMask.GetMask("Platforms", "MovingPlatforms");
        var start = stage.Player.Transform.Position;
        var worst = 0f;
        var airborne = 0;
        var carried = 0f;

        for (var frame = 0; frame < 600; frame++)
        {
            stage.Host.Step();
            var box = stage.Controller.Box();
            var top = float.MinValue;
            foreach (var x in new[] { box.X + 0.03f, box.Center.X, box.XMax - 0.03f })
            {
                var hit = Physics.Raycast(new Vector2(x, box.Y + 0.6f), -Vector2.UnitY, 1.2f, mask);
                if (hit.Collider is not null && hit.Collider.SceneObject != stage.Player.SceneObject)
                    top = MathF.Max(top, hit.Point.Y);
            }
            Assert.True(top > float.MinValue, $"{surface}: nothing under her feet at frame {frame}, at {stage.Player.Transform.Position}");
            worst = MathF.Max(worst, MathF.Abs(box.Y - top));
            if (!stage.Controller.IsGrounded)
                airborne++;
            carried = MathF.Max(carried, Vector3.Distance(start, stage.Player.Transform.Position));
        }

        Assert.False(stage.Dead, $"{surface}: she died");
        Assert.True(worst < 0.03f, $"{surface}: her feet were {worst:0.000} away from the surface");
        Assert.True(airborne == 0, $"{surface}: off the ground on {airborne} frames");
        Assert.True(carried > 0.2f || surface.Template.Contains("Zigzag") || surface.Template.Contains("Cube"),
            $"{surface}: the surface did not carry her");
    }

    // In colour the cube rolls its bottom face, the high bridge, up to the front.
    private static void RollToTheBridgeFace(PlatformStage stage)
    {
        var cube = Component.FindObjectOfType<CubeRoad>()!;
        cube.SetAction();
        stage.Host.StepUntil(() => !cube.CanAction, 600);
    }
}
