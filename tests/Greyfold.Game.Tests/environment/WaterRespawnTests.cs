/*
 * Checks which parts of a water stage a player's death puts back and which it leaves alone. One
 * test builds a swamp, tangles, an arrow, a launcher, the wind and the flood in a single floor
 * stage, using the builders of the other tests, and runs them to mid-cycle. It then holds
 * everything but the swamp still, records the state, kills the player and compares after the
 * respawn. The record has to be taken after the hold and before the death, or ordinary motion
 * would look like a reset.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.hazards;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.environment;

/// <summary>A death in the middle of the water features and arrows, and what the respawn does to each.</summary>
public class WaterRespawnTests
{
    [Fact]
    public void A_death_in_the_swamp_lets_it_rise_back_while_tangles_arrows_wind_and_flood_keep_what_they_reached()
    {
        Swamp swamp = null!;
        TangleSunken tangles = null!;
        SceneObject camera = null!;
        SceneObject rig = null!;
        ArrowMachineType launcher = null!;
        WaterWind wind = null!;
        BrokenWallWater flood = null!;
        using var stage = FloorStage.Build(_ =>
        {
            WaterScene.World();
            swamp = SwampTests.Build(new Vector2(40, 0));
            tangles = TangleSunkenTests.Build(new Vector2(10, 8));
            camera = WaterScene.Camera(new Vector2(10, 8), new Vector2(4, 4));
            rig = ArrowTests.Rig(new Vector2(0, 20), new Vector2(3, 0), speed: 1f);
            var template = ArrowTests.Rig(new Vector2(-5, 20), new Vector2(3, 0));
            template.SetActive(false);
            launcher = StageFixture.Object("Launcher", new Vector2(-5, 20)).AddComponent<ArrowMachineType>();
            launcher.Arrow = template;
            launcher.Delay = 5f;
            launcher.reverseType = ArrowMachineType.ReverseType.Inactivity;
            launcher.CanBehavior = true;
            wind = WaterWindTests.Fan(on: false);
            flood = BrokenWallWaterTests.Flood();
        });
        var world = Component.FindObjectOfType<ChangePlayType>()!;
        var arrow = rig.Transform.Find("Arrow")!.SceneObject.GetComponent<Arrow>()!;
        arrow.SetAction(true);
        wind.SetAction(true);
        flood.SetAction(true);

        // Mid-cycle: sinking in the swamp, the tangles a second into their sweep, an arrow in flight.
        FloorStage.Stand(stage, 39);
        stage.Host.StepSeconds(1.5f);
        Assert.True(swamp._Terrain!.GetPoint(3).Y < -0.5f);
        Assert.True(arrow.Transform.Position.X > 0.5f);
        // Either sign proves the sweep is under way: the phase has moved on, or the first tangle
        // has turned more than 10 degrees from its starting 180.
        Assert.True(tangles.ActionCount > 0 || tangles.Killer[0]!.LocalEulerAngles.Z < 170f);

        // Everything but the swamp is held still (grey world, tangles off screen), so only the respawn could move it.
        world.type = ChangePlayType.GameType.reverse;
        camera.Transform.Position = new Vector3(80, 8, 0);
        // Two steps let the hold take effect before the values are read.
        stage.Host.Step(2);
        var phase = tangles.ActionCount;
        var turned = tangles.Killer.Select(k => k!.LocalEulerAngles.Z).ToArray();
        var flying = arrow.Transform.Position;
        var wait = launcher._Delay;

        stage.Flow.KillPlayer(stage.Player, true);
        stage.Host.StepUntil(() => !stage.PlayerDead, 300);
        stage.Host.StepSeconds(2.5f);

        Assert.False(swamp.CanAction);
        Assert.Null(swamp.Taget);
        // Compared without a tolerance, so the rise has to end exactly on the starting height.
        Assert.Equal(swamp.OriginPos.Y, swamp._Terrain.GetPoint(3).Y);
        Assert.Equal(phase, tangles.ActionCount);
        Assert.Equal(turned, tangles.Killer.Select(k => k!.LocalEulerAngles.Z).ToArray());
        Assert.True(arrow.CanAction);
        // The arrow is still switched on yet has not moved, so the respawn neither stopped it nor
        // sent it back to its start.
        Assert.Equal(flying, arrow.Transform.Position);
        Assert.Equal(wait, launcher._Delay);
        Assert.True(wind.WindOn);
        Assert.Equal(BrokenWallWater.FullLine, flood.LineX);
        Assert.Equal(BrokenWallWater.WheelSpeed, flood.SpinningWheel!.RotationSpeed);
    }
}
