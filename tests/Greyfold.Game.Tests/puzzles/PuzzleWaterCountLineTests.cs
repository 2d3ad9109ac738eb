/*
 * Checks a grid puzzle in which a player draws coloured lines between paired end cells until all
 * 30 cells are filled. Build makes the cells, one pipe between each two neighbours, the player and
 * a gate, then steps the host so that they settle. Walk puts the player on one cell after another
 * and steps, so the cells fill through trigger contact as in play. The tests then read the cells'
 * GetSignal, the pipes' ChangeSprite, and Clear on the puzzle.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The water-count grid of 6 × 5 cells walked by a small player through the trigger pass, with its pipes.</summary>
public class PuzzleWaterCountLineTests
{
    private const float Cell = 1.6f;

    /// <summary>The five lines of a full grid, each from one end cell to its partner.</summary>
    public const string Solution =
        "0 1 2 3 9 15 | 4 5 11 10 16 17 23 | 12 6 7 8 14 | 13 19 20 | 18 24 25 26 27 21 22 28 29";

    /// <summary>
    /// Maps each end cell to its colour index. Each index occurs twice, once for either end of a
    /// line.
    /// </summary>
    private static readonly Dictionary<int, int> Colours = new()
    {
        [0] = 0,
        [15] = 0,
        [4] = 1,
        [23] = 1,
        [12] = 2,
        [14] = 2,
        [13] = 3,
        [20] = 3,
        [18] = 4,
        [29] = 4,
    };

    private sealed class Stage
    {
        public PuzzleWaterCountLine Puzzle = null!;
        public FillLine[] Cells = new FillLine[30];
        public List<Fill> Pipes = [];
        public SceneObject Player = null!;
        public MoveType Gate = null!;
        public Sprite[] Looks = null!;
    }

    /// <summary>
    /// Six cells to a row, rows running downwards: cell 15 is column 3, row 2, at (4.8, -3.2).
    /// </summary>
    private static Vector2 At(int n) => new(n % 6 * Cell, -(n / 6) * Cell);

    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        // Looks 0 to 4 are the line colours and 5 is the empty cell. They share a texture, so the
        // tests tell them apart by reference.
        s.Looks = Enumerable.Range(0, 6).Select(i => Sprite.Create(Texture.White, 100f, "look" + i)).ToArray();
        host.LoadScene("watercount", _ =>
        {
            PuzzleFixture.Camera();
            s.Gate = new SceneObject("Gate").AddComponent<MoveType>();
            var root = new SceneObject("WaterCount");
            PuzzleFixture.LookPoint(root, new Vector2(4, 2));
            s.Puzzle = root.AddComponent<PuzzleWaterCountLine>();
            s.Puzzle.Target = s.Gate.SceneObject;
            s.Puzzle.FillLineIndex = 30;
            s.Puzzle.MainSprite = s.Looks;
            s.Puzzle.LightSprite = s.Looks;
            s.Puzzle.NormalSprite = s.Looks[5];
            for (var n = 0; n < 30; n++)
            {
                var cell = StageFixture.Object(n.ToString(CultureInfo.InvariantCulture), At(n));
                cell.Transform.SetParent(root.Transform);
                cell.AddComponent<SpriteRenderer>().Sprite = Colours.TryGetValue(n, out var c) ? s.Looks[c] : s.Looks[5];
                StageFixture.Box(cell, new Vector2(0.5f, 0.5f), trigger: true);
                var light = new SceneObject("Light");
                light.Transform.SetParent(cell.Transform);
                s.Cells[n] = cell.AddComponent<FillLine>();
                s.Cells[n].Starter = Colours.ContainsKey(n);
                // For a cell that is no end, the failed lookup leaves c at 0, which is also the
                // first line's colour. Starter is what tells the two apart.
                s.Cells[n].Count = c;
            }
            for (var n = 0; n < 30; n++)
            {
                // Taking only higher-numbered neighbours gives each pair one pipe instead of two.
                foreach (var m in PuzzleWaterCountLine.Neighbours(n, 30).Where(m => m > n))
                {
                    var pipe = StageFixture.Object($"Pipe{n}-{m}", (At(n) + At(m)) / 2);
                    var across = m == n + 1;
                    // Centres are 1.6 apart, so a pipe 1.3 long runs from 0.15 to 1.45 between
                    // them and overlaps the 0.5 boxes of both cells.
                    StageFixture.Box(pipe, across ? new Vector2(1.3f, 0.2f) : new Vector2(0.2f, 1.3f), trigger: true);
                    pipe.AddComponent<SpriteRenderer>();
                    var fill = pipe.AddComponent<Fill>();
                    fill._Sprite = s.Looks[..5];
                    s.Pipes.Add(fill);
                }
            }
            s.Player = StageFixture.Player(new Vector2(-5, 0));
            // Small enough to touch one cell at a time when standing on a cell's centre.
            s.Player.GetComponent<BoxCollider>()!.Size = new Vector2(0.3f, 0.3f);
            s.Player.GetComponent<BoxCollider>()!.IsTrigger = true;
        });
        host.Step(2);
        return s;
    }

    /// <summary>Walks cell to cell; "|" between lines; "R" presses the reset.</summary>
    private static void Walk(HeadlessHost host, Stage s, string path)
    {
        foreach (var step in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "R")
                s.Puzzle.Reset();
            if (step is "|" or "R")
            {
                // Off the grid, so the player leaves the last cell and the next line starts
                // without crossing others.
                s.Player.Transform.Position = new Vector3(-5, 0, 0);
                host.Step(2);
                continue;
            }
            // The player jumps from centre to centre, and the steps after it let the trigger pass
            // report the contact before the next move.
            s.Player.Transform.Position = At(int.Parse(step, CultureInfo.InvariantCulture)).WithZ(0);
            host.Step(3);
        }
        host.Step(2);
    }

    /// <summary>
    /// In the third walk 13 and 18 border 12 but are ends of other colours, so they stay empty; 6
    /// still joins the line, which makes two cells. In the last walk 0, 1, 7 and 6 fill, and 12
    /// refuses as the end of another colour.
    /// </summary>
    public static TheoryData<string, string, int, bool> Walks() => new()
    {
        // what, the walk, cells filled, solved
        { "every pair joined, the grid full", Solution, 30, true },
        { "the last line takes the short way, two cells stay dry", Solution.Replace("27 21 22 28", "27 28"), 28, false },
        { "the line from 12 is walked into 13 and 18, which do not take it", "12 13 18 6", 2, false },
        { "a reset, then the grid filled", "12 6 7 8 14 | 0 1 R " + Solution, 30, true },
        { "a dead end left by the reset only", "0 1 7 6 12", 4, false },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Lines_run_from_an_end_cell_to_its_partner_through_free_neighbours(string what, string walk, int filled, bool solved)
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host);
        Walk(host, s, walk);
        Assert.True(filled == s.Cells.Count(c => c.GetSignal), $"{what}: {s.Cells.Count(c => c.GetSignal)}");
        Assert.Equal(solved, s.Puzzle.Clear);
        Assert.Equal(solved, s.Gate.CanAction);
        // Lets the lights finish growing, as their scale is compared with exactly 1.
        host.StepSeconds(1f);
        // Each filled cell shows its line's colour and its light has grown.
        foreach (var cell in s.Cells.Where(c => c.GetSignal))
        {
            Assert.Same(s.Looks[cell.Count], cell.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(1f, cell.Light!.Transform.LocalScale.X);
        }
        if (!solved)
            return;
        // One pipe between each two cells walked in a row, none between colours or across a line.
        Assert.Equal(25, s.Pipes.Count(p => p.ChangeSprite));
        Assert.All(s.Cells, c => Assert.True(c.LineOut));
        // Solved is final: the reset keeps the grid.
        s.Puzzle.Reset();
        Assert.All(s.Cells, c => Assert.True(c.GetSignal));
    }

    [Fact]
    public void The_reset_empties_every_cell_and_pipe_and_the_lights_grow_again_from_a_fifth()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host);
        Walk(host, s, "0 1 2 3 9 15 | 4 5");
        host.StepSeconds(1f);
        // Five pipes for the six cells from 0 to 15 and one between 4 and 5.
        Assert.Equal(6, s.Pipes.Count(p => p.ChangeSprite));
        s.Puzzle.Reset();
        // The player still stands on cell 5 during this step, and the cell must stay empty all the
        // same.
        host.Step();
        Assert.All(s.Cells, c => Assert.False(c.GetSignal));
        Assert.All(s.Pipes, p => Assert.False(p.ChangeSprite));
        Assert.Same(s.Looks[5], s.Cells[1].GetComponent<SpriteRenderer>()!.Sprite);
        // An end cell goes back to its own colour, while the plain cell 1 goes back to the empty
        // look.
        Assert.Same(s.Looks[0], s.Cells[0].GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(FillLine.LightStart, s.Cells[1].Light!.Transform.LocalScale.X);
        // Walking again proves that the reset also freed the cells for a new line, which colours
        // cell 1 with index 0.
        Walk(host, s, "0 1");
        Assert.True(s.Cells[1].GetSignal);
        Assert.Equal(0, s.Cells[1].Count);
    }
}
