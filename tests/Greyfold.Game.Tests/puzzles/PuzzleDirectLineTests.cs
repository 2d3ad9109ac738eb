/*
 * Checks a puzzle in which a figure is drawn in one stroke by pressing its points in turn. Build
 * creates five points and links them along the segments of House, and Play presses points or
 * resets the puzzle after a text script. A press goes in through the point's SignForLight, and the
 * result is read from the puzzle: segments drawn, current point and solved flag. The theory also
 * compares the reward, the cat, the grown lines and the marker, then plays on to show that a
 * solved figure no longer changes.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The one-stroke house: walls 0-1-2-3-0, both diagonals, the roof 3-4-2.</summary>
public class PuzzleDirectLineTests
{
    /// <summary>
    /// Points 0 and 1 have three segments each, the others an even number. A stroke that uses all
    /// eight must therefore start at one of those two and end at the other.
    /// </summary>
    public static readonly (int A, int B)[] House = [(0, 1), (1, 2), (2, 3), (3, 0), (0, 2), (1, 3), (3, 4), (4, 2)];

    private static readonly Vector2[] At = [new(0, 0), new(2, 0), new(2, 2), new(0, 2), new(1, 3)];

    private sealed class Stage
    {
        public PuzzleDirectLine Puzzle = null!;
        public DirectLine[] Points = new DirectLine[5];
        public ChangePlayType World = null!;
        public CountingReward Reward = null!;
        public CatController Cat = null!;
        public BoxCollider Button = null!;
    }

    /// <summary>A reward receiver that counts.</summary>
    private sealed class CountingReward : Behaviour, IRewardReceiver
    {
        public int Rewards;

        public void Reward() => Rewards++;
    }

    private static Stage Build(HeadlessHost host, bool normalMode = true)
    {
        var s = new Stage();
        host.LoadScene("directline", _ =>
        {
            s.World = new SceneObject("World").AddComponent<ChangePlayType>();
            PuzzleFixture.Camera();
            s.Reward = new SceneObject("Gate").AddComponent<CountingReward>();
            s.Cat = new SceneObject("Cat").AddComponent<CatController>();
            s.Cat.SignalCount = 1;
            var root = new SceneObject("DirectLine");
            PuzzleFixture.LookPoint(root, new Vector2(1, 1));
            for (var k = 0; k < 5; k++)
            {
                var point = StageFixture.Object("Pos" + k, At[k]);
                point.Transform.SetParent(root.Transform);
                s.Points[k] = point.AddComponent<DirectLine>();
            }
            foreach (var (a, b) in House)
            {
                // A segment is held twice, once at each end with its own line object, so it can be
                // found from whichever point is current.
                s.Points[a].Line[b] = Line(s.Points[a]);
                s.Points[b].Line[a] = Line(s.Points[b]);
            }
            var marker = new SceneObject("Light");
            marker.Transform.SetParent(root.Transform);
            s.Puzzle = root.AddComponent<PuzzleDirectLine>();
            // The puzzle counts segments, not points: it is solved at eight.
            s.Puzzle.ClearPoint = House.Length;
            s.Puzzle.NormalMode = normalMode;
            s.Puzzle.Target = s.Reward.SceneObject;
            s.Puzzle._CatController = s.Cat;
            s.Puzzle.Light = marker;
            s.Button = StageFixture.Box(StageFixture.Object("0", new Vector2(0, -2), "ClickButton"), Vector2.One, trigger: true);
            s.Puzzle.CanClickButton = [s.Button];
        });
        host.Step();
        return s;
    }

    private static SceneObject Line(DirectLine from)
    {
        var line = new SceneObject("Line");
        line.Transform.SetParent(from.Transform);
        line.Transform.LocalScale = new Vector3(1, 1, 1);
        return line;
    }

    /// <summary>Presses as a click button does ("0" … "4"), or "R" for the reset button on the puzzle.</summary>
    private static void Play(HeadlessHost host, Stage s, string presses)
    {
        // The script is split at spaces; a digit is both the index of the point and the text it is
        // sent. The 0.4 s after each press gives a line time to grow before the next press or the
        // checks.
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (press == "R")
                s.Puzzle.Reset();
            else
                s.Points[press[0] - '0'].SignForLight(press);
            host.StepSeconds(0.4f);
        }
    }

    /// <summary>
    /// The full stroke starts at 0 and ends at 1. The stranded one starts at 2, which has four
    /// segments, and stops at 1 with 0-2 undrawn and all three segments of 1 used. "0 4" has no
    /// segment to draw, so 0 stays current. In "0 1 1 0" only the first move counts, as 0-1 is
    /// already drawn when the stroke tries to go back.
    /// </summary>
    public static TheoryData<string, string, int, int, bool> Strokes() => new()
    {
        // what, presses, segments drawn, current point, solved
        { "the house in one stroke", "0 1 2 3 0 2 4 3 1", 8, 1, true },
        { "a stroke that strands itself: 4 has no way back", "2 4 3 2 1 0 3 1", 7, 1, false },
        { "a point with no segment to the current one", "0 4", 0, 0, false },
        { "the current point again, and a segment back the way it came", "0 1 1 0", 1, 1, false },
        { "a reset clears the drawing, and the house is drawn after it", "0 1 2 R 0 1 2 3 0 2 4 3 1", 8, 1, true },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void Segments_are_drawn_once_from_the_current_point(string what, string presses, int drawn, int current, bool solved)
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host);
        Play(host, s, presses);
        Assert.True(drawn == s.Puzzle._ClearPoint, what);
        Assert.Equal(current, s.Puzzle.NowCount);
        Assert.Equal(solved, s.Puzzle.Clear);
        Assert.Equal(solved ? 1 : 0, s.Reward.Rewards);
        Assert.Equal(solved, s.Cat.CanAction);
        // The lines drawn have grown to their length; the others stay at nothing.
        var grown = s.Points.Sum(p => p.Line.Count(l => l is not null && l.Transform.LocalScale.X > DirectLine.LineLength - 0.01f));
        // Both line objects of a drawn segment grow, so eight segments give sixteen grown lines.
        // Entries without a segment are null and are skipped.
        Assert.Equal(2 * drawn, grown);
        // The marker must stand at the current point, including after a refused press, when that
        // point has not changed.
        Assert.Equal(s.Puzzle.LightPos[current], s.Puzzle.Light!.Transform.Position.XY());
        Assert.Equal(PuzzleDirectLine.MarkerSize, s.Puzzle.Light.Transform.LocalScale.X);
        if (!solved)
            return;
        // Solved is final: the figure stays and rewards no more.
        Play(host, s, "R 0 1");
        Assert.Equal(8, s.Puzzle._ClearPoint);
        Assert.Equal(1, s.Reward.Rewards);
    }

    [Fact]
    public void The_buttons_work_only_in_the_puzzles_world_and_a_bad_point_is_refused()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, normalMode: false);
        // The puzzle is set for the grey world but the scene starts in the normal one, so its
        // button is off until the world changes and a frame has run.
        Assert.False(s.Button.Enabled);
        s.World.type = ChangePlayType.GameType.reverse;
        host.Step();
        Assert.True(s.Button.Enabled);

        // The capture starts after the scene is built, so the two warnings counted below come from
        // the two bad presses.
        using var log = new LogCapture();
        // "7" is a number beyond the five points and "Reset" is no number at all. Each is refused
        // with a warning, and NowCount keeps -1, its value before a first point is chosen.
        s.Points[0].SignForLight("7");
        s.Points[0].SignForLight("Reset");
        Assert.Equal(-1, s.Puzzle.NowCount);
        Assert.Equal(2, log.Warnings.Count);
    }
}
