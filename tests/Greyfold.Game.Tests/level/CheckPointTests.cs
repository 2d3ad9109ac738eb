/*
 * Checks that checkpoints settle onto the ground and that their flags rise when touched. Small
 * scenes cover the settling from different heights, and a level stage with a second checkpoint
 * covers the flags. The last class loads real scenes, lets their checkpoints settle for four
 * seconds and measures each pole's foot against the ground by raycast.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.stages;

namespace Greyfold.Game.Tests.level;

public class CheckPointTests
{
    // Ground whose top is at y = 0, and one checkpoint above, on or in it.
    private static (HeadlessHost host, CheckPoint point) Build(float startY)
    {
        // The host is handed to the caller, which has to dispose it; the tests do so with a using
        // declaration.
        var host = TestGame.Host();
        CheckPoint point = null!;
        host.LoadScene("Stage", _ =>
        {
            var ground = new SceneObject("Ground") { Layer = LayerMask.NameToLayer("Platforms") };
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector2(10, 2);
            var obj = new SceneObject("Check");
            obj.Transform.Position = new Vector3(1, startY, 0);
            point = obj.AddComponent<CheckPoint>();
            new SceneObject("FlagOff").Transform.SetParent(obj.Transform, worldPositionStays: false);
            var on = new SceneObject("FlagOn");
            on.Transform.SetParent(obj.Transform, worldPositionStays: false);
            on.SetActive(false);
        });
        return (host, point);
    }

    [Theory]
    [InlineData(0.6f)]   // in the air: sinks at 0.3 a second until the short ray meets the ground
    [InlineData(0f)]     // on the surface: the ray would start inside the ground
    [InlineData(-0.2f)]  // placed a little into the ground
    public void A_checkpoint_comes_to_rest_just_above_the_ground_wherever_it_was_placed(float startY)
    {
        var (host, point) = Build(startY);
        using var _ = host;

        // The highest start needs 0.6 / 0.3 = 2 seconds to come down, so three seconds leave a
        // margin for each row.
        host.StepSeconds(3f);

        // False once settling is over. Without this check, a checkpoint that was only passing the
        // right height could be taken for one at rest.
        Assert.False(point.SetPosition);
        Assert.Equal(CheckPoint.GroundOffset, point.Transform.Position.Y, 3);
        Assert.Equal(CheckPoint.Depth, point.Transform.Position.Z);
    }

    [Fact]
    public void In_the_air_it_sinks_at_its_settling_speed()
    {
        // From two units up, one second at 0.3 brings it only to about 1.7, too high for the
        // ground to cut the descent short.
        var (host, point) = Build(2f);
        using var _ = host;
        host.StepSeconds(1f);
        Assert.Equal(2f - CheckPoint.SettleSpeed, point.Transform.Position.Y, 2);
    }

    [Fact]
    public void Touching_it_raises_its_flag_and_it_stays_raised_when_another_becomes_current()
    {
        CheckPoint later = null!;
        // A level stage is needed here instead of Build, because touching a checkpoint takes a
        // player's collider and the flow that keeps the current checkpoint.
        using var stage = new LevelStage(extra: _ =>
        {
            later = new SceneObject("Later").AddComponent<CheckPoint>();
            later.Transform.Position = new Vector3(20, 0, 0);
            new SceneObject("FlagOff").Transform.SetParent(later.Transform, worldPositionStays: false);
            var raised = new SceneObject("FlagOn");
            raised.Transform.SetParent(later.Transform, worldPositionStays: false);
            raised.SetActive(false);
        });
        var off = later.Transform.Find("FlagOff")!.SceneObject;
        var on = later.Transform.Find("FlagOn")!.SceneObject;
        Assert.True(off.ActiveSelf && !on.ActiveSelf);

        // The far checkpoint is touched first and the start second. The start is then the current
        // one, and the far flag can be seen to stay up regardless.
        Triggers.Enter(stage.Host, later, stage.PlayerCollider);
        Assert.True(!off.ActiveSelf && on.ActiveSelf);
        Triggers.Enter(stage.Host, stage.Start, stage.PlayerCollider);

        Assert.Same(stage.Start, stage.Flow.CurrentCheckPoint);
        Assert.True(!off.ActiveSelf && on.ActiveSelf);
    }
}

/// <summary>The checkpoints of the real scenes: each pole foot on the ground, the start's flag raised.</summary>
public class StageCheckPointTests
{
    [Theory]
    [InlineData("01")]
    [InlineData("02")]
    [InlineData("03")]
    [InlineData("04")]
    [InlineData("05")]
    [InlineData("11")]
    [InlineData("12")]
    [InlineData("13")]
    [InlineData("14")]
    [InlineData("16")]
    [InlineData("18")]
    [InlineData("19")]
    [InlineData("20")]
    [InlineData("21")]
    [InlineData("22")]
    [InlineData("23")]
    [InlineData("24")]
    [InlineData("25")]
    [InlineData("26")]
    [InlineData("27")]
    [InlineData("28")]
    [InlineData("29")]
    [InlineData("30")]
    [InlineData("31")]
    [InlineData("33")]
    [InlineData("35")]
    [InlineData("Lab")]
    public void Every_flag_pole_stands_on_the_ground_and_the_start_flag_is_raised(string scene)
    {
        using var run = new ProofRun(scene);
        run.Host.StepSeconds(4f);

        var points = Component.FindObjectsOfType<CheckPoint>();
        // Without this, a scene in which no checkpoint was found would pass the loop with nothing
        // checked.
        Assert.NotEmpty(points);
        foreach (var point in points)
        {
            var flag = point.Transform.Find("FlagOff")!;
            var foot = flag.Position;
            // The ray begins half a unit above the foot, so a foot slightly sunk in the ground is
            // still measured from outside it, and it ends 1.5 units below the foot.
            var ground = Physics.Raycast(new Vector2(foot.X, foot.Y + 0.5f), -Vector2.UnitY, 2f, CheckPoint.GroundMask);
            Assert.True(ground.Hit, $"no ground under {point.SceneObject.Name}");
            Assert.True(MathF.Abs(foot.Y - ground.Point.Y) < 0.02f,
                $"{scene}/{point.SceneObject.Name}: the pole's foot is at {foot.Y:0.###}, the ground at {ground.Point.Y:0.###}");
        }
        // The cast also demands that the scene's spawn is a checkpoint; another type would throw
        // here.
        var start = (CheckPoint)LevelManager.Instance!.DebugSpawn!;
        Assert.True(start.Transform.Find("FlagOn")!.SceneObject.ActiveSelf, "the start flag was not raised");
    }
}
