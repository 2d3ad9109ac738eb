using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>
/// The girl dies while every kind of the mine and of the rotating and travelling killers is mid-cycle; after the
/// respawn the kinds the level flow resets are in their start state, and the others carry on from where they were.
/// </summary>
public class HazardRespawnTests
{
    [Fact]
    public void A_death_mid_cycle_puts_the_mine_and_the_whirlwind_back_and_leaves_the_other_killers_running()
    {
        SceneObject mine = null!, wall = null!, whirl = null!, hammerObj = null!, sawObj = null!, waveObj = null!, armObj = null!;
        CheckPoint gate = null!;
        using var stage = new HazardStage(place =>
        {
            whirl = place("hazards/Whirlwind", new Vector2(0, 0));
            mine = place("mine/CollapseFront", new Vector2(34, 0));
            // The front's restart places sit beside it; it has no look point, so no camera intro.
            var restarts = new SceneObject("TriggerPos");
            new SceneObject("0").Transform.SetParent(restarts.Transform);
            restarts.Transform.Find("0")!.Position = new Vector3(32, 0, 0);
            wall = place("mine/MineWall", new Vector2(37f, 0));
            hammerObj = place("hazards/TurningHammer", new Vector2(8, 3.7f));
            sawObj = place("hazards/SawBlades", new Vector2(13, 0));
            armObj = place("hazards/ModeArm", new Vector2(22, 2.1f));
            waveObj = place("hazards/SpikeWave", new Vector2(25, 0));
            var gateObj = Component.Instantiate(GameRuntime.Current.Content.Templates.Get("stage/Checkpoint"));
            gateObj.Transform.Position = new Vector3(60, 0, 0);
            gate = gateObj.GetComponent<CheckPoint>()!;
        });
        var host = stage.Host;
        var front = mine.GetComponent<CollapsedMineTrigger>()!;
        front._CheckPoint[0] = gate;
        var section = wall.GetComponent<CollapsedMineWall>()!;
        var wallPieces = new[] { "0", "1", "Support0", "Support1", "Support2" }.Select(n => wall.Transform.Find(n)!).ToArray();
        var standing = wallPieces.Select(p => p.Position).ToArray();
        var hurricane = whirl.GetComponent<HurricaneKiller>()!;
        var hammer = hammerObj.GetComponent<RotationHKiller>()!;
        var saw = sawObj.GetComponent<SawBlade>()!;
        var sawStart = saw.Killer.Select(b => b!.Position.X).ToArray();
        var arm = armObj.GetComponentInChildren<MobiusKiller>()!;
        var wave = waveObj.GetComponent<LurkerKiller>()!;
        var pieces = front._Dust.Concat(front._Dust1).Concat(front._Dust2).Concat(front._Stone).Select(p => p!).ToArray();

        // Set the whirlwind off, let everything run until the front has brought the wall section down, flip the
        // world so the arm sweeps, and die mid-sweep.
        stage.StandAt(new Vector2(0, 0));
        host.Step(3);
        Assert.True(hurricane.CanAction);
        // The camera watches the hammer, the saws, the arm and the wave from here.
        stage.StandAt(new Vector2(17.2f, 0));
        host.StepSeconds(5f);
        Assert.True(section.CanAction);
        Assert.Contains(pieces, p => p.CanAction);
        Assert.True(front.Transform.Position.X > 36f);
        var world = Component.FindObjectOfType<ChangePlayType>()!;
        world.ChangeType();
        host.StepSeconds(1f);
        var armAngle = arm.Transform.LocalEulerAngles.Z;
        Assert.InRange(armAngle, 60f, 200f);

        Assert.Equal(0, stage.Flow.DeathCount);
        stage.Flow.KillPlayer(stage.Player, true);
        Assert.True(host.StepUntil(() => !stage.Dead, 300));

        // Put back: the front at its restart place, every piece waiting at its marker, the wall standing as it
        // stood, the whirlwind idle at its marker.
        Assert.Equal(32f, front.Transform.Position.X, 1);
        Assert.All(pieces, p =>
        {
            Assert.False(p.CanAction);
            Assert.Equal(p.Target!.Position.X, p.Transform.Position.X, 1);
        });
        Assert.False(section.CanAction);
        for (var i = 0; i < wallPieces.Length; i++)
            Assert.Equal(standing[i], wallPieces[i].Position);
        Assert.False(hurricane.CanAction);
        Assert.False(hurricane.Killer!.SceneObject.ActiveSelf);
        Assert.Equal(hurricane.Pos, hurricane.Main!.Position);

        // Not reset: the saws are out along their slot, the arm has finished its sweep to the grey world's rest,
        // and back in view the hammer and the wave go on with their cycles.
        Assert.Contains(saw.Killer.Select((b, i) => MathF.Abs(b!.Position.X - sawStart[i])), d => d > 0.5f);
        host.StepSeconds(0.3f);
        Assert.Equal(MobiusKiller.ReverseAngle, arm.Transform.LocalEulerAngles.Z, 1);
        world.ChangeType();
        var part = hammer.Part!.Position.Y;
        var count = wave.ActionCount;
        stage.StandAt(new Vector2(17.2f, 0));
        host.StepSeconds(2f);
        Assert.NotEqual(part, hammer.Part!.Position.Y);
        Assert.NotEqual(count, wave.ActionCount);
    }
}
