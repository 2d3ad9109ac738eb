/*
 * Two tests kill the player in the middle of hazard cycles and compare the hazards before and
 * after the respawn. Both build their hazards inside a LevelStage, drive them to a known mid-cycle
 * state, then call Respawn, which runs the real death and waits it out. The first test expects a
 * return to exact start values. The second records positions just before the death and expects
 * movement to have gone on past them, so its readings have to be taken before Respawn.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests;

/// <summary>
/// The player dies while the plant, snow and stone hazards are mid-cycle. At the respawn the kinds the level flow
/// resets (the toppling wall, the dinosaur's needles, the snowball) are back in their start state; the others carry
/// on from where they were.
/// </summary>
public class PlantSnowRespawnTests
{
    /// <summary>
    /// PlayerDead is checked before the wait because the wait's condition already holds for a
    /// living player: a kill that did nothing would otherwise pass as a finished respawn.
    /// </summary>
    private static void Respawn(LevelStage stage)
    {
        stage.Flow.KillPlayer(stage.Player, true);
        Assert.True(stage.PlayerDead);
        Assert.True(stage.Host.StepUntil(() => !stage.PlayerDead, 200));
    }

    [Fact]
    public void A_death_mid_fall_mid_volley_and_mid_roll_stands_the_wall_up_recalls_the_needles_and_takes_the_ball_back_up()
    {
        ChangePlayType world = null!;
        AttackWall wall = null!;
        DinosaurNiddle dinosaur = null!;
        SnowBall ball = null!;
        SceneObject walker = null!;
        using var stage = new LevelStage(noAds: true, extra: _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            wall = HazardBuilders.Wall(new Vector2(30, 0));
            dinosaur = HazardBuilders.Dinosaur(new Vector2(40, 0), checkPoint: null);
            ball = HazardBuilders.SnowBall(new Vector2(50, 0), stopX: 80f, checkPoint: null);
            // Someone else in the zones: the hazards start their cycles as they would for the player.
            walker = StageFixture.Object("Walker", new Vector2(27.5f, 0.5f), "Player");
            StageFixture.Box(walker, new Vector2(0.5f, 0.5f));
        });
        var host = stage.Host;
        // The wall topples only in the reverse world, so the switch comes before the first second
        // of stepping, while the walker stands at x 27.5 near the wall at x 30.
        world.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(1f);
        walker.Transform.Position = new Vector3(40, 0, 0);
        host.StepSeconds(0.2f);
        walker.Transform.Position = new Vector3(50, 0, 0);
        host.StepSeconds(0.3f);
        // The walker leaves the zones before the death. Left inside one, it could set a hazard off
        // again after the reset and spoil the start-state checks and the final second of waiting.
        walker.Transform.Position = new Vector3(-50, 0, 0);
        host.Step();
        // These checks prove the hazards really are mid-cycle; without them the reset checks below
        // could pass on hazards that never started.
        Assert.True(wall.Actioning);
        Assert.True(wall.Wall!.LocalEulerAngles.Z > 5f);
        Assert.Equal(1, dinosaur.AttackCount);
        Assert.NotEqual(new Vector3(40, 3, 0), dinosaur.Niddle[0]!.Position);
        Assert.True(ball.SnowBody!.IsDynamic);

        Respawn(stage);

        Assert.Equal(Quaternion.Identity, wall.Wall.LocalRotation);
        Assert.False(wall.Actioning);
        Assert.True(wall.CanAction);
        Assert.Equal(0, wall.ActionCount);
        Assert.Equal(0, dinosaur.AttackCount);
        Assert.Equal(Vector2.Zero, dinosaur.Zone!.Offset);
        Assert.Equal(new Vector3(40, 3, 0), dinosaur.Niddle[0]!.Position);
        Assert.True(ball.SnowBody.IsKinematic);
        Assert.Equal(new Vector3(50, 0, 0), ball.Snow!.Position);
        Assert.False(ball.CanAction);

        // Standing again, the wall waits for a player in its zone.
        host.StepSeconds(1f);
        Assert.Equal(Quaternion.Identity, wall.Wall.LocalRotation);
    }

    [Fact]
    public void A_death_leaves_flowers_pods_gas_stones_spears_and_flakes_where_their_cycle_took_them()
    {
        FlowerAttack flower = null!;
        DropTreeAttack tree = null!;
        GasAttack gas = null!;
        ClapStones stones = null!;
        FishSpearMachine machine = null!;
        Blizzard blizzard = null!;
        using var stage = new LevelStage(noAds: true, extra: _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            flower = HazardBuilders.Flower(new Vector2(30, 0));
            tree = HazardBuilders.Tree(new Vector2(40, 20));
            gas = HazardBuilders.Gas(new Vector2(50, 0), GasAttack.AttackType.Allway);
            stones = HazardBuilders.Stones(new Vector2(60, 0));
            machine = HazardBuilders.SpearMachine(new Vector2(70, 0), angle: 0f);
            blizzard = HazardBuilders.Blizzard(new Vector2(80, 0), maxSnow: 2);
        });
        var host = stage.Host;
        host.StepSeconds(0.5f);
        // The cycles are started by hand through CanAction and SetAction, so no player has to
        // stand in a zone and the hazards can all run together.
        flower.CanAction = true;
        tree._Attacker[0]!.SetAction();
        gas.CanAction = true;
        stones.CanAction = true;
        var spear = machine._FishSpear[0]!;
        spear.SetAction(0f, 2f);
        var flake = blizzard._Snow[0]!;
        flake.SetAction(1f);
        host.StepSeconds(0.3f);
        var pod = tree._Attacker[0]!;
        var podY = pod.Transform.Position.Y;
        // The left stone closes towards larger X, so an X above this value after the respawn means
        // that it kept moving.
        var left = stones.LeftStone!.Position.X;

        Respawn(stage);

        Assert.True(pod.CanAction);
        Assert.True(pod.Transform.Position.Y < podY);
        // Either state shows a flower still in its cycle; which one is met depends on how long the
        // respawn took.
        Assert.True(flower.MotionCount > 0 || flower.TentacleInGround);
        Assert.Equal(1f, gas.CollSizeY, 4);
        Assert.True(stones.LeftStone.Position.X > left);
        Assert.True(spear.CanAction);
        Assert.True(spear.Transform.Position.Y > 2f);
        Assert.True(flake.CanAction);
    }
}
