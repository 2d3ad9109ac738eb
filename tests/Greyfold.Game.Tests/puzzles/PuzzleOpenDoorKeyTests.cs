/*
 * Tests a key cutter whose six step buttons move the points of two keys, one for the normal world
 * and one for the grey. Build makes the cutter, its buttons, its door and a camera; Hold then
 * plays a list of timed stands, flipping the world between them where needed. A point moves one
 * step for each half second of standing, and its count wraps to 0 at the sixth. Stepping off makes
 * the cutter read all twelve counts, normal key first, and compare them with Answer.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PuzzleOpenDoorKeyTests
{
    /// <summary>
    /// Enlarges the cutter's local distances, so expected world positions have to be multiplied by
    /// it: a step of 0.05 becomes 0.2.
    /// </summary>
    private const float Scale = 4f;

    private sealed class Stage
    {
        public PuzzleOpenDoorKey Key = null!;
        public ChangePlayType World = null!;
        public RewardRecorder Target = null!;
        public CameraController Camera = null!;
        public SceneObject Player = null!;
        public List<StepButton> Buttons = [];
    }

    /// <summary>The key cutter at four times its size, its six buttons along the floor, its door, and the camera.</summary>
    private static Stage Build(HeadlessHost host, string answer)
    {
        var s = new Stage();
        host.LoadScene("key", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            s.Camera.SceneObject.Tag = "MainCamera";
            s.Camera.Transform.Position = new Vector3(0, 4, -10);
            StageFixture.Box(s.Camera.SceneObject, new Vector2(4, 4), trigger: true);
            var root = StageFixture.Object("KeyCutter", new Vector2(0, 4));
            root.Transform.LocalScale = new Vector3(Scale, Scale, 1);
            StageFixture.Box(root, new Vector2(1, 1), trigger: true);
            // Both keys get the same layout, six points named "0" to "5" and a line of their own.
            // The points sit at local x 0.1 to 0.6, which the root's scale turns into world x 0.4
            // to 2.4.
            foreach (var (group, line) in new[] { ("NormalPoint", "NormalRenderer"), ("ReversePoint", "ReverseRenderer") })
            {
                var points = new SceneObject(group);
                points.Transform.SetParent(root.Transform, worldPositionStays: false);
                for (var i = 0; i < 6; i++)
                {
                    var p = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    p.Transform.SetParent(points.Transform, worldPositionStays: false);
                    p.Transform.LocalPosition = new Vector3(0.1f * (i + 1), 0, 0);
                }
                var renderer = new SceneObject(line);
                renderer.Transform.SetParent(root.Transform, worldPositionStays: false);
                renderer.AddComponent<LineRenderer>();
            }
            var far = new SceneObject("Pos");
            far.Transform.SetParent(root.Transform, worldPositionStays: false);
            far.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
            PuzzleFixture.LookPoint(root, new Vector2(6, 4));
            var door = new SceneObject("Door");
            // Counts the rewards the door receives, so a test can tell one from none or from a
            // repeat.
            s.Target = door.AddComponent<RewardRecorder>();
            s.Key = root.AddComponent<PuzzleOpenDoorKey>();
            s.Key.Answer = answer;
            s.Key.Target = door;
            for (var i = 0; i < 6; i++)
                s.Buttons.Add(ButtonFixture.Step(i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(2 * i, 0), root));
            s.Player = ButtonFixture.Player();
        });
        host.Step(2);
        return s;
    }

    /// <summary>"n3:1.2" stands on button 3 for 1.2 s in the normal world, "r3:1.2" in the grey one.</summary>
    private static void Hold(HeadlessHost host, Stage s, params string[] holds)
    {
        foreach (var hold in holds)
        {
            // The flip has to come before the stand, since the world refuses to change while a
            // button is held. It is skipped when the world already matches.
            var grey = hold[0] == 'r';
            if (grey != (s.World.type == ChangePlayType.GameType.reverse))
                s.World.ChangeType();
            var seconds = float.Parse(hold[3..], System.Globalization.CultureInfo.InvariantCulture);
            ButtonFixture.Press(host, s.Player, s.Buttons[hold[1] - '0'], seconds);
        }
    }

    /// <summary>
    /// Steps are the whole half seconds in a hold: 1.2 s gives 2, 1.7 s gives 3, 0.9 s gives 1. The
    /// 3.2 s hold gives 6, which wraps to 0, so the following 1.2 s reads 2 again. Button 5 is the
    /// sixth digit in the normal world and the twelfth in grey.
    /// </summary>
    public static TheoryData<string, string[], string, bool> Sequences() => new()
    {
        // name, holds, reading, fits (the answer is 200000 000003)
        { "two steps on point 0 in colour, three on point 5 in grey", ["n0:1.2", "r5:1.7"], "200000000003", true },
        { "0.9 s is one step short", ["n0:0.9", "r5:1.7"], "100000000003", false },
        { "a sixth step takes the point back to its line, and two more fit", ["n0:3.2", "n0:1.2", "r5:1.7"], "200000000003", true },
        { "the grey key's tooth on the normal key does not fit", ["n0:1.2", "n5:1.7"], "200003000000", false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_key_is_read_when_the_player_steps_off(string what, string[] holds, string reading, bool fits)
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "200000000003");

        Hold(host, s, holds);

        Assert.True(reading == s.Key._Answer, $"{what}: read {s.Key._Answer}");
        Assert.True(fits == s.Key.Clear, what);
        Assert.True((fits ? 1 : 0) == s.Target.Rewards, what);
        Assert.Equal(fits, s.Camera.CameraMoveOtherPos);
    }

    [Fact]
    public void A_step_moves_the_point_and_its_line_and_a_sixth_brings_it_back()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "000000000000");
        var point = s.Key.NormalPoint[2]!;
        var grey = s.Key.ReversePoint[2]!;

        Hold(host, s, "n2:1.2", "r2:0.6");

        // Normal points rise and grey ones sink from the cutter's height of 4: two steps give 4.4,
        // one step gives 3.8.
        Assert.Equal(4f + 2 * 0.05f * Scale, point.Position.Y, 4);
        Assert.Equal(4f - 0.05f * Scale, grey.Position.Y, 4);
        // A line has one position ahead of its points, so point 2 is position 3, and the far end
        // at Pos follows point 5 as position 7.
        Assert.Equal(point.Position.XY(), s.Key.NormalRenderer!.GetPosition(3).XY());
        Assert.Equal(grey.Position.XY(), s.Key.ReverseRenderer!.GetPosition(3).XY());
        Assert.Equal(s.Key.Pos, s.Key.NormalRenderer.GetPosition(7).XY());

        // Four more steps on top of the two already made reach the sixth, which wraps the count to
        // 0.
        Hold(host, s, "n2:2.1");
        Assert.Equal(0, s.Key.NormalPointCount[2]);
        Assert.Equal(4f, point.Position.Y, 4);
    }

    [Fact]
    public void The_world_cannot_flip_while_a_button_is_held_and_can_at_once_after()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "000000000000");

        // Placed by hand and not through Hold, because the flip has to be tried while she is still
        // standing there.
        s.Player.Transform.Position = s.Buttons[1].Transform.Position + new Vector3(-0.05f, 0, 0);
        host.StepSeconds(0.3f);
        s.World.ChangeType();
        Assert.Equal(ChangePlayType.GameType.normal, s.World.type);
        s.Player.Transform.Position = new Vector3(0, -50, 0);
        host.Step(2);
        s.World.ChangeType();
        Assert.Equal(ChangePlayType.GameType.reverse, s.World.type);

        // The next hold waits its full half second before its first step.
        Hold(host, s, "r1:0.48");
        // The 0.3 s of the earlier stand must not carry over: added to 0.48 s it would pass the
        // half second and make a step.
        Assert.Equal(0, s.Key.ReversePointCount[1]);
    }

    [Fact]
    public void A_fitted_key_stays_cut_and_leaves_the_world_free_to_flip()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "100000000000");
        Hold(host, s, "n0:0.6");
        Assert.True(s.Key.Clear);

        // She stands on the button again for 1.2 s, long enough for two steps on an unsolved key,
        // and is still on it when the world flips. The count stays at 1, the flip goes through and
        // no second reward is given.
        s.Player.Transform.Position = s.Buttons[0].Transform.Position + new Vector3(-0.05f, 0, 0);
        host.StepSeconds(1.2f);
        s.World.ChangeType();

        Assert.Equal(1, s.Key.NormalPointCount[0]);
        Assert.Equal(ChangePlayType.GameType.reverse, s.World.type);
        Assert.Equal(1, s.Target.Rewards);
    }
}
