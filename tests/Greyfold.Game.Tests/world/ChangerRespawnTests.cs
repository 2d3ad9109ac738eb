using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests;

/// <summary>What the respawn does to the changers caught mid-change by a death.</summary>
public class ChangerRespawnTests
{
    private sealed class Kinds
    {
        public ChangePlayType World = null!;
        public WavePlatformType Wave = null!;
        public AlphaType Block = null!;
        public SpriteChangeType Changer = null!;
        public ScailType Scaler = null!;
        public ChangePlatformType Bend = null!;
        public Ladder Ladder = null!;
    }

    private static TerrainShape Terrain(string name, Vector2 at, params Vector2[] path)
    {
        var obj = StageFixture.Object(name, at);
        var terrain = obj.AddComponent<TerrainShape>();
        terrain.SetPath(path);
        obj.AddComponent<PolygonCollider>().Points = path;
        return terrain;
    }

    /// <summary>One of each changer, away from the player's checkpoint, inside one activation zone.</summary>
    private static void Build(Kinds k)
    {
        k.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
        var zone = StageFixture.Object("ActiveSwitch", new Vector2(20, 0));
        StageFixture.Box(zone, new Vector2(20, 10), trigger: true);
        zone.AddComponent<ActiveSwitch>();

        k.Wave = Terrain("Wave", new Vector2(12, 0), new(-2, 0), new(0, 0), new(2, 0), new(2, -0.4f)).SceneObject.AddComponent<WavePlatformType>();
        k.Wave.MovingPointInt = 1;

        var block = StageFixture.Object("Block", new Vector2(15, 0));
        block.AddComponent<SpriteRenderer>();
        StageFixture.Box(block, Vector2.One);
        k.Block = block.AddComponent<AlphaType>();

        var changer = StageFixture.Object("Changer", new Vector2(18, 0));
        changer.AddComponent<SpriteRenderer>();
        StageFixture.Box(changer, Vector2.One, trigger: true);
        var look = StageFixture.Object(SpriteChangeType.ChangeSpriteName, new Vector2(18, 0));
        look.Transform.SetParent(changer.Transform);
        look.AddComponent<SpriteRenderer>();
        k.Changer = changer.AddComponent<SpriteChangeType>();

        var link = StageFixture.Object("LinkScaleType", new Vector2(21, 0));
        link.AddComponent<BoxCollider>().IsTrigger = true;
        var grown = StageFixture.Object("0", new Vector2(21, 0));
        grown.Transform.SetParent(link.Transform);
        k.Scaler = grown.AddComponent<ScailType>();
        k.Scaler.MinSize = new Vector2(0.2f, 0.2f);
        link.AddComponent<LinkScaleType>();

        k.Bend = Terrain("Bend", new Vector2(24, 0), new(0, 0), new(0, 2), new(1, 0)).SceneObject.AddComponent<ChangePlatformType>();
        k.Bend.MovingPointInt = 1;
        k.Bend.TargetPointInt = 2;

        var ladder = StageFixture.Object("Ladder", new Vector2(27, 3));
        StageFixture.Box(ladder, new Vector2(0.6f, 3), trigger: true);
        var top = StageFixture.Object(Ladder.LadderPlatformName, new Vector2(27, 3));
        top.Transform.SetParent(ladder.Transform);
        top.AddComponent<SpriteRenderer>();
        k.Ladder = ladder.AddComponent<Ladder>();
        k.Ladder.reverseType = Ladder.ReverseType.Inactivity;
    }

    [Fact]
    public void A_death_mid_change_puts_the_wave_back_and_leaves_the_world_driven_changers_as_the_world_is()
    {
        var k = new Kinds();
        using var stage = new LevelStage(noAds: true, extra: _ => Build(k));
        stage.Host.StepSeconds(1.2f);
        var waveStart = new Vector2(0, 0);
        Assert.True(k.Wave.terrain!.GetPoint(1).Y > 1f, "the wave is not under way");

        // The world flips and, a fifth of a second into every fade, the player dies.
        k.World.ChangeType();
        stage.Host.StepSeconds(0.2f);
        Assert.InRange(k.Block.Alpha, 0.5f, 0.95f);
        stage.Flow.KillPlayer(stage.Player, true);
        stage.Host.StepSeconds(1.55f);
        Assert.False(stage.PlayerDead);

        // Reset by the level flow: the wave is back at its start (it stands still in the grey world).
        Assert.Equal(waveStart, k.Wave.terrain.GetPoint(1));
        Assert.Equal(0f, k.Wave.MovingPointPos);
        // Not in the reset table, and the respawn keeps the world grey: each has finished its change to it.
        Assert.Equal(ChangePlayType.GameType.reverse, k.World.type);
        Assert.Equal(0f, k.Block.Alpha);
        Assert.Equal((0f, 1f), (k.Changer.FirstAlpha, k.Changer.SecondAlpha));
        Assert.Equal(new Vector2(0.2f, 0.2f), k.Scaler.Transform.LocalScale.XY());
        Assert.Equal(new Vector2(1, 0), k.Bend.terrain!.GetPoint(1));
        Assert.Equal(0f, k.Ladder.LadderAlpha);

        // And back in the normal world the wave starts over from its start.
        k.World.ChangeType();
        stage.Host.StepSeconds(0.5f);
        Assert.True(k.Wave.terrain.GetPoint(1).Y > 0.1f);
    }
}
