/*
 * Plays a four-by-four sliding puzzle headless, on boards built in code. Walked works out a legal
 * starting layout by moving the gap, Build turns that layout into tiles, markers, buttons and a
 * player, and Press then makes the player work a button long enough for a slide. The tests read
 * the result from the gap's SlideTile, the tile positions, the camera and the stair's reward
 * count. The last two tests cover the shuffler, once through its button and once by calling
 * Scramble directly.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class SlideTileTests
{
    private const float Cell = 0.5f;
    private const float SlideHold = 0.9f;

    private sealed class Stage
    {
        public SlideTile Gap = null!;
        public PuzzleSlideTile? Shuffler;
        public ChangePlayType Switch = null!;
        public CameraController Camera = null!;
        public RewardRecorder Stair = null!;
        public SceneObject Player = null!;
        public Dictionary<string, StepButton> Buttons = [];
        public ClickButton Shuffle = null!;
        public SceneObject[] Tiles = new SceneObject[16];
    }

    /// <summary>
    /// Cells run row by row from the top left, with y falling: cell 6 is column 2, row 1, so it
    /// lies at (1, -0.5).
    /// </summary>
    private static Vector2 CellAt(int cell) => new(cell % 4 * Cell, -(cell / 4) * Cell);

    /// <summary>The board after the gap (home at 15) moved to each side in turn: 0 up, 1 right, 2 down, 3 left.</summary>
    private static int[] Walked(params int[] gapMoves)
    {
        // The index is the cell and the value is the tile lying there. Walked(3, 0) takes the gap
        // from 15 to 14 to 10, which leaves tile 14 in cell 15 and tile 10 in cell 14.
        var board = Enumerable.Range(0, 16).ToArray();
        var gap = 15;
        foreach (var side in gapMoves)
        {
            // Nothing checks the edges, so callers must give moves that stay on the board: right
            // from cell 3 would wrap to cell 4, and down from 15 would throw.
            var to = side switch { 0 => gap - 4, 1 => gap + 1, 2 => gap + 4, _ => gap - 1 };
            (board[gap], board[to]) = (board[to], board[gap]);
            gap = to;
        }
        return board;
    }

    private static Stage Build(HeadlessHost host, int[] board, bool shuffler = false)
    {
        var s = new Stage();
        host.LoadScene("slide", _ =>
        {
            s.Switch = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            s.Stair = new SceneObject("Stair").AddComponent<RewardRecorder>();
            var root = new SceneObject("Board");
            var tiles = new SceneObject("Tile");
            tiles.Transform.SetParent(root.Transform);
            var markers = new SceneObject("Pos");
            markers.Transform.SetParent(root.Transform);
            for (var cell = 0; cell < 16; cell++)
            {
                var marker = StageFixture.Object("Pos" + cell, CellAt(cell));
                marker.Transform.SetParent(markers.Transform);
                StageFixture.Box(marker, new Vector2(0.1f, 0.1f), trigger: true);
                // Cell 15 is the gap's home, so its marker gets no check; the other fifteen do.
                if (cell < 15)
                    marker.AddComponent<SlideTileCheck>();
                // Tiles are named and stored by their own number, not by the cell they start in,
                // so a test can follow one tile while it moves.
                var n = board[cell];
                var tile = StageFixture.Object(n.ToString(CultureInfo.InvariantCulture), CellAt(cell), "soap");
                tile.Layer = 17;
                tile.Transform.SetParent(tiles.Transform);
                StageFixture.Box(tile, new Vector2(0.45f, 0.45f), trigger: true);
                s.Tiles[n] = tile;
            }
            s.Gap = s.Tiles[15].AddComponent<SlideTile>();
            s.Gap.TargetStair = s.Stair.SceneObject;
            if (shuffler)
                s.Shuffler = root.AddComponent<PuzzleSlideTile>();
            // The buttons stand at x = 10, 13 and so on up to 25, well clear of the board, whose
            // cells end at x = 1.5.
            var x = 10f;
            foreach (var name in new[] { "0", "1", "2", "3", "9", "lid" })
            {
                s.Buttons[name] = ButtonFixture.Step(name, new Vector2(x, 0), s.Gap.SceneObject);
                x += 3f;
            }
            s.Shuffle = ButtonFixture.Click("Shuffle", root);
            s.Player = ButtonFixture.Player();
        });
        host.Step(2);
        return s;
    }

    private static void Press(HeadlessHost host, Stage s, string button) =>
        ButtonFixture.Press(host, s.Player, s.Buttons[button], SlideHold);

    /// <summary>
    /// The comparison is exact, so a tile that stops just short of its cell counts as not home. The
    /// gap, number 15, must be home as well.
    /// </summary>
    private static bool AllHome(Stage s) =>
        Enumerable.Range(0, 16).All(n => s.Tiles[n].Transform.Position.XY() == CellAt(n));

    /// <summary>
    /// Columns: name, gap moves, grey world, presses, solved, rewards. After [3, 0] the gap is at
    /// cell 10, so down then right brings it home; in the grey world the opposite buttons, 0 and 3,
    /// do the same.
    /// </summary>
    public static TheoryData<string, int[], bool, string[], bool, int> Sequences() => new()
    {
        { "two slides back home", [3, 0], false, ["2", "1"], true, 1 },
        { "near miss: one slide short", [3, 0], false, ["2"], false, 0 },
        { "the grey world takes the other side", [3, 0], true, ["0", "3"], true, 1 },
        { "a side without a tile does nothing, and a board laid solved waits for a slide", [], false, ["1", "2"], false, 0 },
        { "names that are no side are refused", [3], false, ["9", "lid", "1"], true, 1 },
        { "solved is final: later presses are ignored", [3], false, ["1", "3", "1"], true, 1 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Step_buttons_slide_the_tiles_and_a_solved_board_rewards_its_stair_once(
        string what, int[] gapMoves, bool grey, string[] presses, bool solved, int rewards)
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, Walked(gapMoves));
        if (grey)
            s.Switch.ChangeType();
        foreach (var press in presses)
            Press(host, s, press);

        // Passing the case's name as the message tells which row failed.
        Assert.True(solved == s.Gap.Clear, what);
        Assert.Equal(rewards, s.Stair.Rewards);
        Assert.Equal(solved, s.Camera.CameraMoveOtherPos);
        if (solved)
        {
            Assert.True(AllHome(s), what);
            Assert.Same(s.Stair.Transform, s.Camera.Pos);
        }
        Assert.False(s.Gap.Moved);
    }

    [Fact]
    public void A_slide_takes_its_time_and_a_press_during_it_is_ignored()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, Walked(3, 0, 0));
        // The gap walked left, up, up: it sits at cell 6, tile 2 above it and tile 7 to its right.
        var above = s.Tiles[2];
        var from = above.Transform.Position.XY();
        var gapFrom = s.Gap.Transform.Position.XY();

        // The player is put on the button directly and left there, so that the test can look at
        // the slide halfway instead of after a full press.
        s.Player.Transform.Position = s.Buttons["0"].Transform.Position + new Vector3(-0.05f, 0, 0);
        host.StepSeconds(0.3f);
        Assert.True(s.Gap.Moved);
        var mid = above.Transform.Position.XY();
        Assert.True(mid.Y < from.Y && mid.Y > gapFrom.Y, "the tile is on its way down");
        // The right-hand button meanwhile: its tile stays put.
        var right = s.Tiles[7];
        var rightAt = right.Transform.Position;
        ButtonFixture.Press(host, s.Player, s.Buttons["1"], 0.2f);
        Assert.Equal(rightAt, right.Transform.Position);

        host.StepSeconds(0.5f);
        Assert.False(s.Gap.Moved);
        // The tile and the gap have swapped places exactly.
        Assert.Equal(gapFrom, above.Transform.Position.XY());
        Assert.Equal(from, s.Gap.Transform.Position.XY());
    }

    [Fact]
    public void The_shuffle_lays_a_board_its_trail_solves_in_either_world_and_stops_once_solved()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, Walked(), shuffler: true);
        // The board was built solved, so the shuffler has already scrambled it during Build.
        Assert.False(AllHome(s));
        var first = s.Tiles.Select(t => t.Transform.Position).ToArray();

        ButtonFixture.Press(host, s.Shuffle);
        Assert.NotEqual(first, s.Tiles.Select(t => t.Transform.Position).ToArray());
        Assert.False(AllHome(s));

        // Follow the hint's next step home, flipping the world halfway.
        var presses = 0;
        // The cap of 20 ends the loop if the hints never lead home; the check on Clear then fails.
        while (presses < 20)
        {
            if (presses == 2)
                s.Switch.ChangeType();
            // A null or negative hint means there is no next step. The hint is asked for after the
            // flip, so it must name the button that is right for the current world.
            if (s.Gap.NextStepButton() is not (var next and >= 0))
                break;
            Press(host, s, next.ToString(CultureInfo.InvariantCulture));
            presses++;
        }
        Assert.True(s.Gap.Clear);
        // Following the hints may not take more presses than the shuffle made moves.
        Assert.InRange(presses, 1, s.Shuffler!.ShuffleMoves);
        Assert.Equal(1, s.Stair.Rewards);

        ButtonFixture.Press(host, s.Shuffle);
        Assert.True(AllHome(s));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(11)]
    public void A_scramble_never_lands_on_the_solved_board(int moves)
    {
        // Each slide puts the gap on a cell of the other checkerboard colour, so 1 or 11 slides
        // cannot bring it back to cell 15, while 8 can. Many seeds make such a return likely to
        // turn up.
        for (var seed = 0; seed < 200; seed++)
        {
            var (board, trail) = PuzzleSlideTile.Scramble(15, moves, new SceneRandom(seed));
            Assert.NotEqual(Enumerable.Range(0, 16), board);
            // The trail holds one cell more than there are moves, and its last entry is where the
            // gap, 15, now lies.
            Assert.Equal(moves + 1, trail.Count);
            Assert.Equal(15, board[trail[^1]]);
        }
    }
}
