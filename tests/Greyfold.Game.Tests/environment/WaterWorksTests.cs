/*
 * Tests two water mechanisms that run through timed stages: the flood behind a broken wall, which
 * ends by turning a wheel, and the tap whose walls drop in the order its answer spells. Each class
 * has a Build method that loads a small scene, steps once so the components have set themselves
 * up, and returns the pieces in a holder object. The tests then switch the mechanism on, change
 * the world between colour and grey through ChangePlayType.type, and read scales, positions and
 * counters after measured stretches of time. The times count in frames of 0.05 s, so 0.5 s is ten
 * steps.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.environment;

public class BrokenWallWaterTests
{
    private const float Frame = 0.05f;

    private sealed class Works
    {
        public ChangePlayType World = null!;
        public BrokenWallWater Water = null!;
        public RotationType Wheel = null!;
        public SceneObject Sound = null!;
    }

    /// <summary>The wall's water "Water" (two waterfalls and the line) beside the turning "SpinningWheel" and "SoundClip".</summary>
    internal static BrokenWallWater Flood()
    {
        var root = StageFixture.Object("BrokenWall", Vector2.Zero);
        var water = WaterScene.Child(root, "Water");
        WaterScene.Child(water, "0").AddComponent<Waterfall>();
        WaterScene.Child(water, "1").AddComponent<Waterfall>();
        WaterScene.Child(water, "Line");
        var wheel = WaterScene.Child(root, "SpinningWheel", new Vector2(3, -2));
        WaterScene.Child(wheel, "0");
        WaterScene.Child(wheel, "1");
        wheel.AddComponent<RotationType>().CanBehavior = true;
        WaterScene.Child(root, "SoundClip").AddComponent<SoundClip>();
        // Added last, when the waterfalls and line below it and the wheel and sound beside it
        // already exist for it to find.
        return water.AddComponent<BrokenWallWater>();
    }

    private static Works Build(HeadlessHost host)
    {
        var w = new Works();
        host.LoadScene("Wall", _ =>
        {
            w.World = WaterScene.World();
            w.Water = Flood();
        });
        host.Step();
        // The wheel and sound are read only after the first step, because the water component
        // fills in these references itself.
        w.Wheel = w.Water.SpinningWheel!;
        w.Sound = w.Water.SoundClip!;
        return w;
    }

    [Fact]
    public void Let_out_the_water_spreads_then_pours_then_turns_the_wheel()
    {
        using var host = StageFixture.Host(Frame);
        var w = Build(host);
        var line = w.Water.Line!;
        var falls = w.Water._Waterfall.Select(f => f!).ToArray();
        Assert.False(w.Sound.ActiveSelf);
        Assert.Equal(0f, line.LocalScale.X);
        Assert.All(falls, f => Assert.Equal(new Vector3(0.05f, 0, 1), f.Transform.LocalScale));
        host.StepSeconds(2f);
        // The wheel's CanBehavior is already true, so its angle stays at zero here because it has
        // no rotation speed until the flood gives it one.
        Assert.Equal(0f, w.Wheel.Transform.EulerAngles.Z);

        w.Water.SetAction(true);
        Assert.True(w.Sound.ActiveSelf);
        host.StepSeconds(0.5f);
        // The line spreads at about 2 scale units a second, which gives 1 after half a second,
        // while the falls wait with zero height.
        Assert.Equal(1f, line.LocalScale.X, 3);
        Assert.All(falls, f => Assert.Equal(0f, f.Transform.LocalScale.Y));
        Assert.All(falls, f => Assert.False(f.CanAction));

        host.StepSeconds(0.6f);
        // At 1.1 s the line has stopped exactly at its full length and the falls have only just
        // begun to grow. Pouring depends on the line being full, and the wheel still has no speed
        // because the falls are not.
        Assert.Equal(BrokenWallWater.FullLine, line.LocalScale.X);
        Assert.All(falls, f => Assert.InRange(f.Transform.LocalScale.Y, 0.1f, 0.3f));
        Assert.All(falls, f => Assert.True(f.CanAction));
        Assert.Equal(Vector3.Zero, w.Wheel.RotationSpeed);

        host.StepSeconds(0.3f);
        Assert.False(w.Water.CanAction);
        Assert.Equal(BrokenWallWater.WheelSpeed, w.Wheel.RotationSpeed);
        Assert.All(falls, f => Assert.Equal(BrokenWallWater.FullWater, f.Transform.LocalScale.Y));
        var angle = w.Wheel.Transform.EulerAngles.Z;
        host.StepSeconds(1f);
        // The difference is wrapped into one turn, so a wheel that goes from 350 to 20 degrees
        // still counts as 30 and not as -330.
        Assert.Equal(30f, MathUtil.Angle360(w.Wheel.Transform.EulerAngles.Z - angle), 1);
    }

    [Fact]
    public void The_wheel_shows_its_colour_look_or_its_grey_look()
    {
        using var host = StageFixture.Host(Frame);
        var w = Build(host);
        Assert.True(w.Water.WheelNormal!.ActiveSelf);
        Assert.False(w.Water.WheelReverse!.ActiveSelf);

        w.World.type = ChangePlayType.GameType.reverse;
        host.Step();
        Assert.False(w.Water.WheelNormal.ActiveSelf);
        Assert.True(w.Water.WheelReverse.ActiveSelf);
    }
}

public class WaterTapTests
{
    private const float Frame = 0.05f;

    private sealed class Tap
    {
        public ChangePlayType World = null!;
        public WaterTap Water = null!;
        public SceneObject Player = null!;
    }

    private static Tap Build(HeadlessHost host, string answer)
    {
        var t = new Tap();
        host.LoadScene("Tap", _ =>
        {
            t.World = WaterScene.World();
            var wall = new SceneObject("WaterWall");
            // Kept inactive because it only serves as the pattern for the walls; the test looks at
            // the ones in _WaterWall.
            wall.SetActive(false);
            var tap = StageFixture.Object("WaterTap", Vector2.Zero);
            StageFixture.Box(tap, new Vector2(6, 4), trigger: true);
            WaterScene.Child(tap, "0").AddComponent<Waterfall>();
            WaterScene.Child(tap, "1").AddComponent<Waterfall>();
            WaterScene.Child(tap, "Pos", new Vector2(0, 0.5f));
            WaterScene.Child(tap, "Pos0", new Vector2(-1, 1));
            WaterScene.Child(tap, "Pos1", new Vector2(1, 1));
            t.Water = tap.AddComponent<WaterTap>();
            // The answer and the wall are set inside the load callback, so they are in place
            // before the first step, by whose end the tap has judged the answer.
            t.Water.Answer = answer;
            t.Water.WaterWall = wall;
            t.Player = StageFixture.Player(new Vector2(20, 0));
        });
        host.Step();
        return t;
    }

    [Fact]
    public void In_the_grey_world_the_dry_tap_drops_its_walls_left_or_right_as_its_answer_spells_and_again()
    {
        using var host = StageFixture.Host(Frame);
        var t = Build(host, "0110100");
        var walls = t.Water._WaterWall.Select(w => w!).ToArray();
        // The walls wait at the height of Pos0 and Pos1, which is 1, so any wall below 0.99 later
        // on counts as falling.
        Assert.All(walls, w => Assert.Equal(1f, w.Transform.Position.Y));

        Triggers.Enter(host, t.Water, t.Player.GetComponent<Collider>()!);
        host.StepSeconds(1f);
        Assert.Equal(0.058f, t.Water.WaterY, 4);
        Assert.Equal(0.058f, t.Water._Waterfall[0]!.Transform.LocalScale.Y, 4);

        t.World.type = ChangePlayType.GameType.reverse;
        var order = new List<string>();
        var falling = -1;
        // Stops after 14 drops, two rounds of the seven-character answer, or after 1200 frames (60
        // s), when the short order string fails the comparison below.
        for (var frame = 0; frame < 20 * 60 && order.Count < 14; frame++)
        {
            host.Step();
            var now = Array.FindIndex(walls, w => w.Transform.Position.Y < 0.99f);
            if (now >= 0 && now != falling)
                order.Add(walls[now].Transform.Position.X < 0 ? "L" : "R");
            // Remembering the falling wall counts each drop once, however many frames it lasts.
            // When no wall is down this becomes -1, so the same wall can be counted again on its
            // next drop.
            falling = now;
        }

        Assert.Equal(0f, t.Water.WaterY);
        // A 0 drops a wall on the left and a 1 on the right, so 0110100 reads LRRLRLL, and the
        // second round shows the sequence starting over.
        Assert.Equal("LRRLRLL" + "LRRLRLL", string.Concat(order));
    }

    [Fact]
    public void Back_in_colour_the_tap_runs_again_and_its_walls_go_home()
    {
        using var host = StageFixture.Host(Frame);
        var t = Build(host, "1111111");
        Triggers.Enter(host, t.Water, t.Player.GetComponent<Collider>()!);
        t.World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(2.5f);
        var wall = t.Water._WaterWall[0]!;
        Assert.True(wall.Transform.Position.Y < 0.9f);

        t.World.type = ChangePlayType.GameType.normal;
        host.Step();
        // With an answer of all ones the first wall belongs on the right, at Pos1. One step is
        // enough to bring it there, so it jumps home instead of rising.
        Assert.Equal(new Vector3(1, 1, 0), wall.Transform.Position);
        Assert.Equal(WaterTap.Pause, t.Water.Delay);
        Assert.Equal(0, t.Water.Count);
    }

    [Fact]
    public void A_tap_whose_answer_is_short_is_switched_off_with_a_warning()
    {
        using var host = StageFixture.Host(Frame);
        // Opened before Build, since the warning is logged while the scene is being set up.
        using var log = new LogCapture();
        var t = Build(host, "0101");

        Assert.False(t.Water.Enabled);
        Assert.All(t.Water._WaterWall, Assert.Null);
        Assert.Contains(log.Warnings, w => w.Contains("seven-character Answer", StringComparison.Ordinal));
    }
}
