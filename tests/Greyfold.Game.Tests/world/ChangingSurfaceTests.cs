using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// A player standing still on ground that changes shape for ten seconds is carried by it: grounded on every
/// frame, the feet on its surface (never sunk into it, never hovering), not pushed sideways.
/// </summary>
public class ChangingSurfaceTests
{
    private const float Frame = 1f / 60f;
    private static readonly int Ground = LayerMask.GetMask("Platforms");

    public enum Surface
    {
        WavingBridge,
        ScalingBlock,
        BendingLedge,
        MorphingBox,
    }

    private static TerrainShape Terrain(string name, params Vector2[] path)
    {
        var obj = new SceneObject(name) { Layer = LayerMask.NameToLayer("Platforms") };
        var terrain = obj.AddComponent<TerrainShape>();
        terrain.SetPath(path);
        obj.AddComponent<PolygonCollider>().Points = path;
        return terrain;
    }

    /// <summary>Builds the surface, switched on, its top at y = 0 where the player stands.</summary>
    private static void Build(Surface surface)
    {
        new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
        var zone = StageFixture.Object("ActiveSwitch", Vector2.Zero);
        StageFixture.Box(zone, new Vector2(30, 30), trigger: true);
        zone.AddComponent<ActiveSwitch>();
        switch (surface)
        {
            case Surface.WavingBridge:
                // The middle of a long bridge heaves up to 3 units and back.
                var bridge = Terrain("Bridge", new(-5, 0), new(0, 0), new(5, 0), new(5, -0.4f), new(-5, -0.4f));
                var wave = bridge.SceneObject.AddComponent<WavePlatformType>();
                wave.MovingPointInt = 1;
                break;
            case Surface.ScalingBlock:
                var link = StageFixture.Object("LinkScaleType", Vector2.Zero);
                link.AddComponent<BoxCollider>().IsTrigger = true;
                // A block scaled about its middle: its top sinks half a unit as it shrinks.
                var block = StageFixture.Object("0", new Vector2(0, -1));
                block.Layer = LayerMask.NameToLayer("Platforms");
                block.Transform.SetParent(link.Transform);
                StageFixture.Box(block, new Vector2(4, 2));
                var scaler = block.AddComponent<ScailType>();
                scaler.normalType = ScailType.NormalType.Max;
                scaler.reverseType = ScailType.ReverseType.Min;
                scaler.MaxSize = new Vector2(1, 1);
                scaler.MinSize = new Vector2(0.8f, 0.5f);
                link.AddComponent<LinkScaleType>();
                break;
            case Surface.BendingLedge:
                // The ledge's right end tips down half a unit in the grey world.
                var ledge = Terrain("Ledge", new(-2, 0), new(2, 0), new(2, -0.5f), new(-2, -0.5f));
                var bend = ledge.SceneObject.AddComponent<ChangePlatformType>();
                bend.MovingPointInt = 1;
                bend.TargetPointInt = 2;
                bend.TargetMoveUPDown = true;
                break;
            case Surface.MorphingBox:
                var box = StageFixture.Object("Box", new Vector2(0, -0.5f));
                box.Layer = LayerMask.NameToLayer("Platforms");
                StageFixture.Box(box, new Vector2(3, 1));
                box.AddComponent<SpriteRenderer>();
                var look = StageFixture.Object("ChangeSprite", new Vector2(0, -0.5f));
                look.Transform.SetParent(box.Transform);
                look.AddComponent<SpriteRenderer>();
                StageFixture.Box(look, new Vector2(3, 2.2f));
                box.AddComponent<SpriteChangeType>();
                break;
        }
    }

    [Theory]
    [InlineData(Surface.WavingBridge, -1.5f)]
    [InlineData(Surface.ScalingBlock, 1f)]
    [InlineData(Surface.BendingLedge, 1.4f)]
    [InlineData(Surface.MorphingBox, 0.5f)]
    public void A_player_standing_on_it_for_ten_seconds_rides_it_without_sinking_or_jitter(Surface surface, float x)
    {
        using var host = StageFixture.Host(Frame);
        Character player = null!;
        ChangePlayType world = null!;
        host.LoadScene("Surface", _ =>
        {
            Build(surface);
            player = PlayerFixture.Add(new Vector2(x, 0.3f));
        });
        world = Component.FindObjectOfType<ChangePlayType>()!;
        Assert.True(host.StepUntil(() => player.Controller!.IsGrounded, 60), "the player never landed");
        host.Step(10);

        var lowest = float.MaxValue;
        var highest = float.MinValue;
        var travel = 0f;
        var last = player.Transform.Position.Y;
        for (var frame = 0; frame < 600; frame++)
        {
            // The mode-driven surfaces change every two seconds; the wave runs in the normal world.
            if (surface != Surface.WavingBridge && frame % 120 == 0)
                world.ChangeType();
            host.Step();
            Assert.True(player.Controller!.IsGrounded, $"not grounded at frame {frame}");
            var gap = PlayerFixture.GapBelow(player, Ground);
            lowest = MathF.Min(lowest, gap);
            highest = MathF.Max(highest, gap);
            travel += MathF.Abs(player.Transform.Position.Y - last);
            last = player.Transform.Position.Y;
        }

        Assert.True(lowest > -0.01f, $"the feet sank {-lowest:0.000} into the surface");
        Assert.True(highest < 0.03f, $"the feet hovered {highest:0.000} above the surface");
        Assert.Equal(x, player.Transform.Position.X, 2);
        Assert.True(travel > 0.4f, $"the surface hardly moved the player ({travel:0.00})");
    }
}
