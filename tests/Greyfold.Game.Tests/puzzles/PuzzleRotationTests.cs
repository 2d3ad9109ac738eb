/*
 * Checks a rotating puzzle of six figures in a headless scene, where a press turns the big wheel
 * in the normal world and the small one in the reverse world. Build lays out the scene and steps
 * it once, Play presses and waits each turn out, and the tests then read the order from Check,
 * whose entry n names the figure on place n. Place supplies both the starting layout and the
 * expected end positions.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PuzzleRotationTests
{
    /// <summary>Places clockwise from the left round a wheel centred 1 above the puzzle's origin.</summary>
    public static Vector2 Place(int n)
    {
        // Place 0 lies at 180 degrees and each further place 60 degrees less. Place 3 is at 0
        // degrees, (1.2, 1), while places 4 and 5 are the lowest, at about (0.6, -0.04) and (-0.6,
        // -0.04).
        var a = (180f - 60f * n) * MathF.PI / 180f;
        return new Vector2(1.2f * MathF.Cos(a), 1f + 1.2f * MathF.Sin(a));
    }

    private sealed class Stage
    {
        public PuzzleRotation Puzzle = null!;
        public ChangePlayType World = null!;
        public MoveType Gate = null!;
    }

    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("rotation", _ =>
        {
            s.World = new SceneObject("World").AddComponent<ChangePlayType>();
            PuzzleFixture.Camera();
            s.Gate = new SceneObject("Gate").AddComponent<MoveType>();
            var root = StageFixture.Object("Rotation", new Vector2(10, 4));
            PuzzleFixture.LookPoint(root, new Vector2(12, 4));
            var big = StageFixture.Object("CircleA", new Vector2(10, 5));
            big.Transform.SetParent(root.Transform);
            // Centred midway between places 4 and 5, so half a turn round it exchanges those two
            // and reaches no other place.
            var small = StageFixture.Object("CircleB", (new Vector2(10, 4) + (Place(4) + Place(5)) / 2));
            small.Transform.SetParent(root.Transform);
            for (var n = 0; n < 6; n++)
            {
                // The digit used as the name is what Check reports, so the joined entries read as
                // an order such as 123450.
                var figure = StageFixture.Object(n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(10, 4) + Place(n));
                figure.Transform.SetParent(root.Transform);
            }
            s.Puzzle = root.AddComponent<PuzzleRotation>();
            s.Puzzle.Target = s.Gate.SceneObject;
        });
        host.Step();
        return s;
    }

    /// <summary>Presses as "N" (colour world) or "R" (grey world), each waited out.</summary>
    private static void Play(HeadlessHost host, Stage s, string presses)
    {
        foreach (var press in presses)
        {
            s.World.type = press == 'R' ? ChangePlayType.GameType.reverse : ChangePlayType.GameType.normal;
            s.Puzzle.ActionOn();
            // CanAction is true while a turn runs. The 0.7 s wait must outlast the turn, or the
            // next press would be ignored.
            Assert.True(s.Puzzle.CanAction || s.Puzzle.Clear);
            host.StepSeconds(0.7f);
            Assert.False(s.Puzzle.CanAction);
        }
    }

    /// <summary>
    /// A big turn takes each figure to the next lower place and the one on place 0 to place 5. For
    /// NR, 012345 becomes 123450, then the swap of places 4 and 5 gives 123405.
    /// </summary>
    public static TheoryData<string, string, string, bool> Turns() => new()
    {
        // what, presses, the figures by place afterwards, solved
        { "the shortest solution", "NNRNRNRNNRNN", "305412", true },
        { "a near miss: the last turn left out", "NNRNRNRNNRN", "230541", false },
        { "six big turns bring everyone home", "NNNNNN", "012345", false },
        { "two small turns undo each other", "RR", "012345", false },
        { "one of each", "NR", "123405", false },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Big_turns_move_everyone_a_place_and_small_turns_swap_the_lowest_two(string what, string presses, string order, bool solved)
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host);
        Play(host, s, presses);
        Assert.True(order == string.Concat(s.Puzzle.Check), $"{what}: {string.Concat(s.Puzzle.Check)}");
        Assert.Equal(solved, s.Puzzle.Clear);
        Assert.Equal(solved, s.Gate.CanAction);
        // Every figure stands upright on the place its name is listed at, as a child of the puzzle again.
        for (var n = 0; n < 6; n++)
        {
            var figure = s.Puzzle.Transform.Find(s.Puzzle.Check[n])!;
            Assert.Equal(new Vector2(10, 4) + Place(n), figure.Position.XY(), new Vec2Tolerance(0.01f));
            Assert.True(MathUtil.Angle(Quaternion.Identity, figure.Rotation) < 0.5f);
        }
        if (!solved)
            return;
        // Solved is final.
        s.Puzzle.ActionOn();
        Assert.False(s.Puzzle.CanAction);
    }

    [Fact]
    public void A_press_during_a_turn_is_ignored_and_the_mode_is_read_at_the_press()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host);
        s.Puzzle.ActionOn();
        host.StepSeconds(0.3f);
        // The switch falls inside the running turn. One big turn gives 123450; a second press that
        // counted as a small turn would give 123405.
        s.World.type = ChangePlayType.GameType.reverse;
        s.Puzzle.ActionOn();
        host.StepSeconds(0.5f);
        Assert.Equal("123450", string.Concat(s.Puzzle.Check));
    }
}

/// <summary>Compares two points within a distance.</summary>
internal sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

    /// <summary>
    /// Points within the tolerance count as equal and equal items must share a hash, so a constant
    /// is used.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
