/*
 * Checks a 4 by 4 number puzzle whose pieces are carried round by turns: a normal turn moves the
 * pieces within each box, a reverse one moves the four centre slots. Build makes slots, pieces,
 * switch, camera and door, and a callback chooses the number on each slot. Tests press with
 * SetAction, step past the turn, then compare piece positions and the CheckNumber array. The
 * tables Slots and Solved use rows and columns, while CheckNumber runs box by box; Find and
 * Flatten convert between the two.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PuzzleSdokuTests
{
    /// <summary>
    /// Distance between neighbouring slots. It is far larger than the slot and piece boxes, so a
    /// resting piece touches only its own slot.
    /// </summary>
    private const float Gap = 0.35f;

    /// <summary>Slot names by row and column.</summary>
    private static readonly string[,] Slots =
    {
        { "A0", "A1", "B0", "B1" },
        { "A3", "A2", "B3", "B2" },
        { "C0", "C1", "D0", "D1" },
        { "C3", "C2", "D3", "D2" },
    };

    /// <summary>A solution by row and column.</summary>
    private static readonly int[,] Solved =
    {
        { 1, 2, 3, 4 },
        { 3, 4, 1, 2 },
        { 2, 1, 4, 3 },
        { 4, 3, 2, 1 },
    };

    private sealed class Stage
    {
        public PuzzleSdoku Puzzle = null!;
        public ChangePlayType Switch = null!;
        public CameraController Camera = null!;
        public Door Door = null!;
        /// <summary>
        /// Keyed by starting slot, as the pieces' own names are numbers that repeat. The key stays
        /// the same when a piece moves.
        /// </summary>
        public Dictionary<string, SceneObject> Pieces = [];
        public Dictionary<string, Vector2> SlotAt = [];
    }

    /// <summary>
    /// Rows run downwards, so row 1, column 2 lies at (0.7, -0.35). With the slot table this makes
    /// the indices 0 to 3 run clockwise in each box.
    /// </summary>
    private static Vector2 At(int row, int col) => new(col * Gap, -row * Gap);

    private static (int Row, int Col) Find(string slot)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (Slots[r, c] == slot)
                    return (r, c);
            }
        }
        // A name missing from the table is a mistake in the test, so it stops here instead of
        // yielding a wrong cell.
        throw new ArgumentException(slot);
    }

    /// <summary>Slot names by box position: the one a normal turn carries a piece into.</summary>
    private static string NextInBox(string slot) => $"{slot[0]}{(slot[1] - '0' + 1) % 4}";

    /// <summary>
    /// Builds the puzzle; <paramref name="numberAt"/> gives the piece placed on each slot. Pieces are keyed by the
    /// slot they start on.
    /// </summary>
    private static Stage Build(HeadlessHost host, Func<string, string> numberAt)
    {
        var s = new Stage();
        host.LoadScene("sdoku", _ =>
        {
            s.Switch = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            var doorRoot = new SceneObject("DoorRoot");
            var panel = new SceneObject("Panel");
            panel.Transform.SetParent(doorRoot.Transform);
            StageFixture.Box(panel, Vector2.One);
            s.Door = panel.AddComponent<Door>();
            var target = new SceneObject("Target");
            target.Transform.SetParent(doorRoot.Transform);
            target.AddComponent<SpriteRenderer>();

            var root = new SceneObject("Sdoku");
            s.Puzzle = root.AddComponent<PuzzleSdoku>();
            s.Puzzle.Target = panel;
            PuzzleFixture.LookPoint(root, new Vector2(0.5f, 1f));
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++)
                {
                    var name = Slots[r, c];
                    var slot = StageFixture.Object(name, At(r, c));
                    slot.Transform.SetParent(root.Transform);
                    StageFixture.Box(slot, new Vector2(0.1f, 0.1f), trigger: true);
                    // Each slot gets its puzzle by hand, since it reports the piece lying on it
                    // there.
                    slot.AddComponent<Sdoku>()._PuzzleSdoku = s.Puzzle;
                    s.SlotAt[name] = At(r, c);
                    var piece = StageFixture.Object(numberAt(name), At(r, c), "soap");
                    StageFixture.Box(piece, new Vector2(0.05f, 0.05f));
                    s.Pieces[name] = piece;
                }
            }
        });
        // The slots need these steps to register their pieces; tests read CheckNumber straight
        // after Build.
        host.Step(2);
        return s;
    }

    /// <summary>Each piece one step back around its box from where the solution wants it.</summary>
    private static string OneTurnShort(string slot)
    {
        // Slot A0 gets the number wanted on A1, which is 2, and A3 gets the 1 wanted on A0. One
        // normal turn then puts each number right.
        var (r, c) = Find(NextInBox(slot));
        return Solved[r, c].ToString(CultureInfo.InvariantCulture);
    }

    private static Vector2 PositionOf(SceneObject piece) => piece.Transform.Position.XY();

    [Fact]
    public void A_normal_turn_carries_every_piece_on_and_solves_the_grid()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, OneTurnShort);
        Assert.False(s.Puzzle.Clear);
        // CheckNumber[0] is slot A0: it holds 2 before the turn and 1 once the piece from A3 has
        // arrived.
        Assert.Equal(Solved[0, 1], s.Puzzle.CheckNumber[0]);

        s.Puzzle.SetAction(true);
        Assert.True(s.Puzzle.NormalType);
        // Longer than one turn, so the pieces have come to rest and been counted again when they
        // are checked.
        host.StepSeconds(0.8f);

        Assert.False(s.Puzzle.CanAction);
        foreach (var (slot, piece) in s.Pieces)
            Assert.Equal(s.SlotAt[NextInBox(slot)], PositionOf(piece));
        Assert.True(s.Puzzle.Clear);
        Assert.Equal(Solved[0, 0], s.Puzzle.CheckNumber[0]);
        Assert.True(s.Camera.CameraMoveOtherPos);
        Assert.Equal(-10f, s.Puzzle.TargetPos!.Position.Z);

        // The door opens later than the puzzle is solved, so its collider is checked only after
        // this further wait.
        host.StepSeconds(1.6f);
        Assert.False(s.Door._BoxCollider2D!.Enabled);

        // Solved: presses do nothing, a reset still brings the pieces home, the door stays open.
        s.Puzzle.SetAction(true);
        Assert.False(s.Puzzle.CanAction);
        s.Puzzle.Reset();
        host.Step(2);
        foreach (var (slot, piece) in s.Pieces)
            Assert.Equal(s.SlotAt[slot], PositionOf(piece));
        Assert.True(s.Puzzle.Clear);
        Assert.False(s.Door._BoxCollider2D.Enabled);
    }

    [Fact]
    public void The_mode_is_read_at_the_press_and_presses_during_a_turn_are_ignored()
    {
        using var host = StageFixture.Host(1f / 50f);
        // With the same number everywhere the grid can't be solved, so later presses are not
        // blocked by Clear.
        var s = Build(host, _ => "1");

        s.Puzzle.SetAction(true);
        // Switching after the press must not alter the running turn: the pieces from A1 and A2
        // still move on within box A.
        s.Switch.ChangeType();
        host.StepSeconds(0.3f);
        s.Puzzle.SetAction(true);
        host.StepSeconds(0.5f);
        Assert.Equal(s.SlotAt["A3"], PositionOf(s.Pieces["A2"]));
        Assert.Equal(s.SlotAt["A2"], PositionOf(s.Pieces["A1"]));
        Assert.False(s.Puzzle.CanAction);

        // The next press turns the centre: A2 → B3 → D0 → C1 → A2.
        s.Puzzle.SetAction(true);
        Assert.False(s.Puzzle.NormalType);
        host.StepSeconds(0.8f);
        // After the first turn the piece from A1 lay on A2 and the one from C0 on C1, so the
        // centre turn takes them to B3 and A2. The piece from A2 lay on A3, outside the centre,
        // and stays.
        Assert.Equal(s.SlotAt["B3"], PositionOf(s.Pieces["A1"]));
        Assert.Equal(s.SlotAt["A3"], PositionOf(s.Pieces["A2"]));
        Assert.Equal(s.SlotAt["A2"], PositionOf(s.Pieces["C0"]));
    }

    [Fact]
    public void A_piece_arriving_during_a_turn_counts_after_it()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, _ => "1");
        // It has no collider, so no slot notices it and only the direct SetSdoku call can register
        // it.
        var stray = new SceneObject("3");
        // A centre turn leaves D2 alone, so only the stray registers there.
        s.Switch.ChangeType();
        s.Puzzle.SetAction(true);
        host.Step();
        s.Puzzle.StartRoutine(s.Puzzle.SetSdoku(stray, "D", 2, 3));
        host.StepSeconds(0.5f);
        // Index 14 is D2, from 3 * 4 + 2. About 0.5 s after the press the turn is still running,
        // so the 3 must not be counted yet.
        Assert.NotEqual(3, s.Puzzle.CheckNumber[14]);
        host.StepSeconds(0.3f);
        Assert.Equal(3, s.Puzzle.CheckNumber[14]);
        Assert.Same(stray, s.Puzzle.DType[2]);
    }

    /// <summary>
    /// The second grid has distinct numbers in each row and box and fails only by its columns, so
    /// it proves that columns are tested. Sixteen zeros stand for empty slots and must not pass as
    /// a solution.
    /// </summary>
    public static TheoryData<string, int[], bool> Grids() => new()
    {
        { "solution", Flatten(Solved), true },
        { "same number twice in column 0", Flatten(new[,] { { 1, 2, 3, 4 }, { 3, 4, 1, 2 }, { 1, 2, 4, 3 }, { 4, 3, 2, 1 } }), false },
        { "empty slots", new int[16], false },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Every_row_column_and_box_must_differ(string what, int[] checkNumber, bool solved)
    {
        // IsSolved needs nothing but CheckNumber here, so no host or scene is built.
        var puzzle = new PuzzleSdoku { CheckNumber = checkNumber };
        Assert.True(puzzle.IsSolved() == solved, what);
    }

    /// <summary>The solver's numbers laid out as the puzzle keeps them: An, Bn, Cn, Dn.</summary>
    private static int[] Flatten(int[,] grid)
    {
        var check = new int[16];
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                var slot = Slots[r, c];
                // Box letter times four plus the index in the box: B1 goes to 5, and C3, at row 3,
                // column 0, goes to 11.
                check[(slot[0] - 'A') * 4 + (slot[1] - '0')] = grid[r, c];
            }
        }
        return check;
    }

    [Fact]
    public void A_piece_without_a_number_is_not_registered()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, slot => slot == "B1" ? "lid" : "2");
        Assert.Equal(0, s.Puzzle.CheckNumber[5]);
        Assert.Null(s.Puzzle.bType[1]);
        // B0 beside it did register, so the empty B1 comes from the name "lid" and not from slots
        // that never ran.
        Assert.Equal(2, s.Puzzle.CheckNumber[4]);
    }
}
