/*
 * Drives the number wheel puzzle in a headless host: one button turns the wheel in the normal
 * world and pushes out the panel at the mark in the grey world, and a reset pulls the panels back.
 * Build creates the scene, and Play turns a string of letters into world changes, button presses
 * and waiting time. Some tests call UpPanel directly instead, to hit the chart in the middle of a
 * movement. The wheel starts with 0 at the mark.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class CircleNumberChartTests
{
    private const float Radius = 2f;

    private sealed class Stage
    {
        public CircleNumberChart Chart = null!;
        public ChangePlayType World = null!;
        public ClickButton Press = null!, Reset = null!;
        public RewardRecorder Target = null!;
        public CameraController Camera = null!;
    }

    /// <summary>The mark is at the top; panel n stands n tenths of a turn clockwise of it.</summary>
    private static Vector2 Around(int n, float radius)
    {
        // Angles run anticlockwise from the right, so 90 is the top and subtracting goes
        // clockwise: n = 1 gives 54 degrees and n = 5 gives -90, the bottom.
        var a = (90f - 36f * n) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    private static Stage Build(HeadlessHost host, string answer)
    {
        var s = new Stage();
        host.LoadScene("chart", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            var root = new SceneObject("Chart");
            new SceneObject("Rotate").Transform.SetParent(root.Transform);
            for (var n = 0; n < 10; n++)
            {
                var count = StageFixture.Object(n.ToString(System.Globalization.CultureInfo.InvariantCulture), Around(n, Radius));
                count.Transform.SetParent(root.Transform);
                StageFixture.Object("Panel", Around(n, Radius)).Transform.SetParent(count.Transform);
                StageFixture.Object("Pos", Around(n, Radius + 0.5f)).Transform.SetParent(count.Transform);
            }
            PuzzleFixture.LookPoint(root, new Vector2(4, 0));
            var target = new SceneObject("Gate");
            s.Target = target.AddComponent<RewardRecorder>();
            // Added after its ten numbers, and given its answer and target before the first frames
            // run, so all of it is in place when the chart starts.
            s.Chart = root.AddComponent<CircleNumberChart>();
            s.Chart._Answer = answer;
            s.Chart.Target = target;
            s.Press = ButtonFixture.Click("0", root);
            s.Reset = ButtonFixture.Click(ClickButton.ResetName, root);
        });
        host.Step(2);
        return s;
    }

    /// <summary>"t" turns the wheel in the normal world, "p" pushes in the grey world, "r" resets.</summary>
    private static void Play(HeadlessHost host, Stage s, string moves)
    {
        foreach (var move in moves)
        {
            var grey = s.World.type == ChangePlayType.GameType.reverse;
            if (move == 'r')
            {
                ButtonFixture.Press(host, s.Reset);
                continue;
            }
            // Switches only when the world doesn't fit the move: a push in the normal world or a
            // turn in the grey one. The world then stays as it is for the following moves.
            if ((move == 'p') != grey)
                s.World.ChangeType();
            ButtonFixture.Press(host, s.Press);
            // 0.3 seconds are 18 frames at 60 per second, more than the nine a turn needs, so the
            // next press isn't lost to a running turn.
            host.StepSeconds(0.3f);
        }
    }

    /// <summary>
    /// In the second row the wheel goes 0, 3, 6, so 6 is out instead of 7. In the third, 3 is
    /// pushed, then 3 + 8 = 11 gives 1, then 2; after the reset the wheel still shows 2, which is
    /// pushed, and nine turns lead to 1. Answer "12" is thus solved by 2 and then 1: the order of
    /// pushes doesn't matter.
    /// </summary>
    public static TheoryData<string, string, string, bool> Sequences() => new()
    {
        // name, answer, moves, solved
        { "push at 0, turn three, push, turn four, push: solved on the third", "037", "ptttptttt" + "p", true },
        { "one turn short pushes 6 instead of 7", "037", "pttt" + "pttt" + "p", false },
        { "a wrong panel out is undone by a reset, then the right ones solve it", "12", "tttp" + "tttttttt" + "p" + "tp" + "r" + "p" + "ttttttttt" + "p", true },
        { "an extra panel out keeps it unsolved", "3", "tp" + "ttp", false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Exactly_the_answers_panels_out_solve_the_chart(string what, string answer, string moves, bool solved)
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, answer);

        Play(host, s, moves);

        Assert.True(solved == s.Chart.Clear, what);
        // Counts the rewards instead of only looking for one, so a second reward for the same
        // solution fails too.
        Assert.True((solved ? 1 : 0) == s.Target.Rewards, what);
        Assert.Equal(solved, s.Camera.CameraMoveOtherPos);
    }

    [Fact]
    public void A_turn_brings_the_next_number_to_the_mark_in_eight_frames_and_ten_come_round()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, "5");

        s.Chart.UpPanel();
        host.Step(8);
        Assert.True(s.Chart.Rotete);
        // The turn still counts as running after eight frames, so this call is dropped. The ninth
        // frame ends the turn, and Count is 1, not 2.
        s.Chart.UpPanel();
        host.Step();
        Assert.False(s.Chart.Rotete);
        Assert.Equal(1, s.Chart.Count);
        AssertNear(Around(0, Radius), s.Chart.CountPanel[1]!.Position.XY());

        // Nine more turns of nine frames each take the count from 1 past 9 back to 0.
        for (var i = 0; i < 9; i++)
        {
            s.Chart.UpPanel();
            host.Step(9);
        }
        Assert.Equal(0, s.Chart.Count);
        AssertNear(Around(0, Radius), s.Chart.CountPanel[0]!.Position.XY());
    }

    [Fact]
    public void A_reset_pulls_every_panel_back_onto_its_own_place_and_keeps_the_number_at_the_mark()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, "79");
        // Pushes out 0, turns twice and pushes out 2, so the reset has to deal with panels that
        // came out at different wheel positions.
        Play(host, s, "p" + "tt" + "p");
        Assert.True(s.Chart.Check[0] && s.Chart.Check[2]);

        // A push in the grey world while one runs is ignored.
        s.Chart.UpPanel();
        host.Step();
        s.Chart.UpPanel();
        Assert.Equal(2, s.Chart.MovePanelCount);
        // Lets the running movement finish before the reset is pressed.
        host.StepSeconds(0.8f);

        Play(host, s, "r");
        Assert.All(s.Chart.Check, Assert.False);
        Assert.Equal(2, s.Chart.Count);
        // Each number and its panel were built on the same spot, so a panel pulled back correctly
        // lies on its number again, wherever the two turns have carried it.
        for (var n = 0; n < 10; n++)
            AssertNear(s.Chart.CountPanel[n]!.Position.XY(), s.Chart.Panel[n]!.Position.XY());
    }

    [Fact]
    public void A_solved_chart_takes_no_more_presses_or_resets()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, "0");
        Play(host, s, "p");
        Assert.True(s.Chart.Clear);
        var out0 = s.Chart.Panel[0]!.Position;

        // Tries all three moves on the solved chart; the turn and the push still change the world,
        // so the button is pressed in both.
        Play(host, s, "tpr");

        Assert.Equal(0, s.Chart.Count);
        Assert.Equal(out0, s.Chart.Panel[0]!.Position);
        Assert.Equal(1, s.Target.Rewards);
    }

    /// <summary>
    /// Allows a small distance, since turned positions are floating-point results that needn't
    /// match the computed ones exactly.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
