/*
 * Checks an arm whose spine turns to point at a target that shuttles back and forth on its own
 * mover. The internal Build makes the arm on a given object; the private one puts it in a scene
 * with a world mode and takes the first step. Tests then compare the spine's angle with the
 * direction to the target.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class ReciprocatingRotationTests
{
    private const float Frame = 0.05f;

    internal static ReciprocatingRotationType Build(SceneObject root)
    {
        var target = SwingBuilders.Child(root, "Target", new Vector2(-2, 3));
        var mover = target.AddComponent<MoveType>();
        // The target shuttles over 4 units at speed 2, so a one-second test stays within its first
        // leg. Forward keeps it running in reverse mode too, which the mode test relies on.
        mover.movementType = MoveType.MovementType.RoundTrip;
        mover.reverseType = MoveType.ReverseType.Forward;
        mover.channel = [Vector2.Zero, new Vector2(4, 0)];
        mover.MoveSpeed = 2;
        SwingBuilders.Child(root, "Spine", Vector2.Zero);
        var arm = root.AddComponent<ReciprocatingRotationType>();
        arm.CanBehavior = true;
        return arm;
    }

    private static (ChangePlayType World, ReciprocatingRotationType Arm) Build(HeadlessHost host, ReciprocatingRotationType.NormalType normal)
    {
        ChangePlayType world = null!;
        ReciprocatingRotationType arm = null!;
        host.LoadScene("Arm", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            arm = Build(StageFixture.Object("Arm", Vector2.Zero));
            arm.normalType = normal;
        });
        host.Step();
        return (world, arm);
    }

    private static float Pointing(ReciprocatingRotationType arm) => arm.Spine!.EulerAngles.Z;

    /// <summary>
    /// The angle the spine should have, worked out from positions alone. Atan2 gives -180 to 180
    /// degrees, so it is wrapped to match EulerAngles. A target 2 left of and 3 above the spine
    /// gives about 123.7.
    /// </summary>
    private static float Bearing(ReciprocatingRotationType arm)
    {
        var to = arm.Target!.Position - arm.Spine!.Position;
        return MathUtil.Angle360(MathF.Atan2(to.Y, to.X) * MathUtil.Rad2Deg);
    }

    /// <summary>
    /// Move follows in normal mode only and Stop in reverse mode only, so the four rows cover each
    /// setting in each mode.
    /// </summary>
    [Theory]
    [InlineData(ReciprocatingRotationType.NormalType.Move, false, true)]
    [InlineData(ReciprocatingRotationType.NormalType.Move, true, false)]
    [InlineData(ReciprocatingRotationType.NormalType.Stop, false, false)]
    [InlineData(ReciprocatingRotationType.NormalType.Stop, true, true)]
    public void The_target_runs_in_both_modes_and_the_arm_follows_it_only_in_the_mode_its_setting_names(
        ReciprocatingRotationType.NormalType normal, bool reverse, bool follows)
    {
        using var host = StageFixture.Host(Frame);
        var (world, arm) = Build(host, normal);
        world.type = reverse ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
        var targetFrom = arm.Target!.Position;
        var armFrom = Pointing(arm);
        host.StepSeconds(1f);

        // At speed 2 the target covers about 2 units in the second. Without this check, an arm
        // that stands still would prove nothing in the rows where it should not follow.
        Assert.True(Vector3.Distance(arm.Target.Position, targetFrom) > 1.5f);
        if (follows)
            Assert.Equal(Bearing(arm), Pointing(arm), 1);
        else
            Assert.Equal(armFrom, Pointing(arm), 3);
    }

    [Fact]
    public void Switched_off_its_target_stops_where_it_is()
    {
        using var host = StageFixture.Host(Frame);
        var (_, arm) = Build(host, ReciprocatingRotationType.NormalType.Move);
        host.StepSeconds(0.5f);
        arm.SetBehavior(false);
        host.Step();
        var held = arm.Target!.Position;
        host.StepSeconds(1f);
        // Exact equality: the target may not coast at all once the step after the switch has run.
        Assert.Equal(held, arm.Target.Position);
    }
}
