/*
 * Checks a wheel that spins at a set speed, obeys a separate setting in each world mode and can
 * carry children that stay upright. Build loads the wheel with a world mode object, lets the test
 * adjust it and takes one step. Each test then changes the mode or a switch, steps on and compares
 * the rotation or positions with those from before.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class RotationTypeTests
{
    private const float Frame = 0.05f;

    private static (ChangePlayType World, RotationType Rotator) Build(HeadlessHost host, Action<RotationType>? setup = null)
    {
        ChangePlayType world = null!;
        RotationType rotator = null!;
        host.LoadScene("Rotation", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var obj = StageFixture.Object("Wheel", Vector2.Zero);
            rotator = obj.AddComponent<RotationType>();
            // 90 degrees a second, so the one-second runs below make exactly a quarter turn.
            rotator.RotationSpeed = new Vector3(0, 0, 90);
            rotator.CanBehavior = true;
            // Comes after the defaults, so a test can override the speed or the switch as well.
            setup?.Invoke(rotator);
        });
        host.Step();
        return (world, rotator);
    }

    /// <summary>
    /// The angle is the turn after one second, wrapped to 0 to 360: a quarter turn backwards is -90
    /// and is listed as 270.
    /// </summary>
    [Theory]
    [InlineData(false, RotationType.NormalType.Move, RotationType.ReverseType.Stop, 90f)]
    [InlineData(false, RotationType.NormalType.Stop, RotationType.ReverseType.Forward, 0f)]
    [InlineData(true, RotationType.NormalType.Move, RotationType.ReverseType.Forward, 90f)]
    [InlineData(true, RotationType.NormalType.Move, RotationType.ReverseType.Reverse, 270f)]
    [InlineData(true, RotationType.NormalType.Move, RotationType.ReverseType.Stop, 0f)]
    public void It_turns_by_the_current_modes_setting(bool reverse, RotationType.NormalType normal,
        RotationType.ReverseType inReverse, float angle)
    {
        using var host = StageFixture.Host(Frame);
        var (world, rotator) = Build(host, r =>
        {
            r.normalType = normal;
            r.reverseType = inReverse;
        });
        world.type = reverse ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
        var before = rotator.Transform.EulerAngles.Z;
        host.StepSeconds(1f);

        Assert.Equal(angle, MathUtil.Angle360(rotator.Transform.EulerAngles.Z - before), 0);
    }

    [Fact]
    public void Switched_off_or_disabled_it_holds_still()
    {
        using var host = StageFixture.Host(Frame);
        var (_, rotator) = Build(host);
        var start = rotator.Transform.Rotation;
        rotator.CanBehavior = false;
        host.StepSeconds(0.5f);
        // The two switches are tried one at a time. No step runs between turning CanBehavior back
        // on and disabling the component, so the wheel gets no chance to turn.
        rotator.CanBehavior = true;
        rotator.Enabled = false;
        host.StepSeconds(0.5f);
        Assert.Equal(start, rotator.Transform.Rotation);
    }

    [Fact]
    public void Carried_children_stay_upright_and_glide_to_the_markers_of_the_mode()
    {
        using var host = StageFixture.Host(Frame);
        var (world, rotator) = Build(host, r =>
        {
            r.CheckForChild = true;
            // Forward keeps the wheel turning in reverse mode, so the children have to glide to
            // markers that are themselves moving.
            r.reverseType = RotationType.ReverseType.Forward;
            r.reversPosType = RotationType.ReversPosType.Change;
            // The number ties a carried child to its OriginPos and ChangePos markers. Extra
            // belongs to no such set and must not add a third carried child.
            foreach (var (name, at) in new[]
            {
                ("0", new Vector2(1, 0)), ("OriginPos0", new Vector2(1, 0)), ("ChangePos0", new Vector2(2, 0)),
                ("1", new Vector2(-1, 0)), ("OriginPos1", new Vector2(-1, 0)), ("ChangePos1", new Vector2(-2, 0)),
                ("Extra", new Vector2(0, 5)),
            })
                StageFixture.Object(name, at).Transform.SetParent(r.Transform);
        });

        // Seven children make two carried ones.
        Assert.Equal(2, rotator.Child.Length);
        host.StepSeconds(0.5f);
        // After half a second the wheel has turned about 45 degrees more, yet the child's own
        // angle must be 0 while it sits on its moving marker.
        var child = rotator.Child[0]!;
        Assert.Equal(0f, MathUtil.Angle180(child.EulerAngles.Z), 1);
        Assert.True(Vector3.Distance(child.Position, rotator.OriginPos[0]!.Position) < 1e-3f);

        world.type = ChangePlayType.GameType.reverse;
        host.Step(4);
        var gap = Vector3.Distance(child.Position, rotator.ChangePos[0]!.Position);
        host.Step();
        // The glide may close at most 0.5 units a second, which is 0.025 in a frame of 0.05, plus
        // a little for rounding. The markers are one unit apart, so three seconds is time enough
        // to arrive.
        Assert.True(gap - Vector3.Distance(child.Position, rotator.ChangePos[0]!.Position) <= 0.5f * Frame + 1e-3f);
        host.StepSeconds(3f);
        Assert.True(Vector3.Distance(child.Position, rotator.ChangePos[0]!.Position) < 0.05f);
        Assert.Equal(0f, child.Position.Z);
    }
}
