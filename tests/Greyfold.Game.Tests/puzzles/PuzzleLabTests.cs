using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// The block slide, pipe line and bomb line of the puzzle Lab, played by keyboard: the girl walks to the wall
/// buttons, presses them with the action key and flips the world with the change key.
/// </summary>
public sealed class PuzzleLabTests
{
    // ---- bomb line: buttons "0" to "3" stand at 67.6, 69.2, 70.8 and 72.4

    private static void Digits(PuzzleLab lab, string digits)
    {
        foreach (var d in digits)
        {
            lab.WalkTo(67.6f + (d - '0') * 1.6f);
            lab.Action();
        }
    }

    public static TheoryData<string, string, bool, int> BombCodes() => new()
    {
        { "the code", "2310", true, 3 },
        { "a wrong second digit", "21", false, 1 },
        { "a digit the panel does not have, then the code", "2310", true, 3 },
    };

    [Theory]
    [MemberData(nameof(BombCodes))]
    public void The_bomb_takes_its_code_and_goes_off_on_a_wrong_digit(string what, string digits, bool solved, int step)
    {
        using var lab = new PuzzleLab();
        var bomb = PuzzleLab.Find<PuzzleBombLine>("BombLine");
        var first = PuzzleLab.Find<MoveType>("BombLine/FirstDoor");
        var clear = PuzzleLab.Find<MoveType>("BombLine/ClearDoorMetal");
        lab.Teleport(63f);
        lab.WalkTo(66.9f);
        Assert.True(bomb.CanAction, what);
        Assert.True(first.CanAction);
        if (what.StartsWith("a digit the panel", StringComparison.Ordinal))
            bomb.Signal(7);
        Digits(lab, digits);
        Assert.Equal(solved, bomb.Clear);
        Assert.Equal(step, bomb.PlayCount);
        Assert.Equal(solved, clear.CanAction);
        if (solved)
        {
            Assert.All(bomb.Light, l => Assert.Equal(PuzzleBombLine.Right, l!.Color));
            Assert.NotEqual(CharacterStates.CharacterConditions.Dead, lab.Player.ConditionState.CurrentState);
            // Solved is final: another digit and a respawn change nothing.
            Digits(lab, "0");
            bomb.Initialization();
            Assert.True(bomb.Clear);
            Assert.True(bomb.Light[3]!.SceneObject.ActiveSelf);
            return;
        }
        Assert.Equal(PuzzleBombLine.Wrong with { A = bomb.Light[1]!.Color.A }, bomb.Light[1]!.Color);
        lab.Host.StepSeconds(0.5f);
        Assert.Equal(CharacterStates.CharacterConditions.Dead, lab.Player.ConditionState.CurrentState);
        Assert.True(bomb.Effect!.ActiveSelf);
        // The respawn in the room: lamp 0 alone, white, the entry gate still shut.
        lab.Host.StepSeconds(2.5f);
        Assert.NotEqual(CharacterStates.CharacterConditions.Dead, lab.Player.ConditionState.CurrentState);
        Assert.Equal(0, bomb.PlayCount);
        Assert.False(bomb.Effect.ActiveSelf);
        Assert.True(bomb.Light[0]!.SceneObject.ActiveSelf);
        Assert.False(bomb.Light[1]!.SceneObject.ActiveSelf);
        Assert.Equal(Color.White with { A = bomb.Light[0]!.Color.A }, bomb.Light[0]!.Color);
        Assert.True(first.CanAction);
        Digits(lab, "2310");
        Assert.True(bomb.Clear);
    }

    // ---- pipe line: buttons "0", "1", "2" stand at 6.8, 8 and 9.2

    /// <summary>Presses as "N0" (button 0 in the colour world) or "R2" (button 2 in the grey world).</summary>
    private static void Pipes(PuzzleLab lab, PuzzPipeLine pipes, string presses)
    {
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var grey = press[0] == 'R';
            if (grey != (lab.World.type == ChangePlayType.GameType.reverse))
                lab.Flip();
            lab.WalkTo(6.8f + (press[1] - '0') * 1.2f);
            lab.Action();
            lab.Host.StepSeconds(0.3f);
            Assert.False(pipes.CanAction);
        }
    }

    public static TheoryData<string, string, bool> PipeRuns() => new()
    {
        { "the solution", "N0 N1 N1 R1 R1 R2 R2", true },
        { "the solution in another order", "R2 N1 R1 N0 R2 N1 R1", true },
        { "one grey press short", "N0 N1 N1 R1 R1 R2", false },
        { "only the colour world", "N0 N1 N1 N2 N2", false },
        { "four turns of one group come back round", "N0 N0 N0 N0", false },
    };

    [Theory]
    [MemberData(nameof(PipeRuns))]
    public void Pipes_turn_in_groups_per_world_until_the_water_rises(string what, string presses, bool solved)
    {
        using var lab = new PuzzleLab();
        var pipes = PuzzleLab.Find<PuzzPipeLine>("PipeLine");
        var pipe = PuzzleLab.Object("PipeLine/A2").Transform;
        var start = pipe.Rotation;
        Pipes(lab, pipes, presses);
        Assert.True(solved == pipes.Clear, what);
        if (what.StartsWith("four", StringComparison.Ordinal))
        {
            Assert.All(pipes.CheckCount, c => Assert.Equal(0, c));
            Assert.True(MathUtil.Angle(start, pipe.Rotation) < 0.5f);
        }
        if (!solved)
            return;
        var water = PuzzleLab.Object("PipeLine/Water").Transform;
        var line = PuzzleLab.Object("PipeLine/WaterLine").Transform;
        lab.Host.StepSeconds(12f);
        Assert.Equal(PuzzPipeLine.WaterLineFull, line.LocalScale.Y, 3);
        Assert.Equal(pipes.WaterPos.Y, water.Position.Y, 3);
        // Solved is final: a press turns nothing.
        var counts = (int[])pipes.CheckCount.Clone();
        lab.Action();
        lab.Host.StepSeconds(1f);
        Assert.Equal(counts, pipes.CheckCount);
    }

    // ---- block slide: row buttons stand at 47, 48.2 and 49.4; the press column needs shifts 1, 3 and 2

    private static void Shift(PuzzleLab lab, PuzzleBlockSlide slide, int row, int times)
    {
        for (var i = 0; i < times; i++)
        {
            lab.WalkTo(47f + row * 1.2f);
            lab.Action();
            Assert.True(slide.CanMove);
            lab.Host.StepUntil(() => !slide.CanMove, 600);
        }
    }

    public static TheoryData<string, int[], bool> SlideRuns() => new()
    {
        { "the answer", [1, 3, 2], true },
        { "one shift short", [1, 3, 1], false },
        { "a whole turn of the top row too many", [7, 3, 2], false },
    };

    [Theory]
    [MemberData(nameof(SlideRuns))]
    public void Rows_shift_and_the_grey_world_tests_them(string what, int[] shifts, bool solved)
    {
        using var lab = new PuzzleLab();
        var slide = PuzzleLab.Find<PuzzleBlockSlide>("BlockSlide");
        var door = PuzzleLab.Find<Door>("BlockSlide/ClearDoor/Panel");
        var press = PuzzleLab.Find<BlockSlidTop>("BlockSlide/Top");
        var startB = slide.BType.Select(b => b!.Transform.Position.XY()).ToArray();

        // The first shift carries the leftmost block over to the right end, and the world stays put meanwhile.
        lab.Teleport(44f);
        lab.WalkTo(48.2f);
        lab.Action();
        Assert.True(slide.CanMove);
        lab.Flip();
        Assert.Equal(ChangePlayType.GameType.normal, lab.World.type);
        lab.Host.StepUntil(() => !slide.CanMove, 600);
        Assert.Equal(startB[5], slide.BType[0]!.Transform.Position.XY());
        Assert.Equal(startB[0], slide.BType[1]!.Transform.Position.XY());
        Shift(lab, slide, 1, shifts[1] - 1);
        Shift(lab, slide, 0, shifts[0]);
        Shift(lab, slide, 2, shifts[2]);
        Assert.Equal(shifts.Select(s => s % 10), slide.CheckCount);

        lab.Flip();
        Assert.Equal(ChangePlayType.GameType.reverse, lab.World.type);
        lab.Host.StepSeconds(10f);
        Assert.True(solved == slide.Clear, what);
        if (solved)
        {
            Assert.True(slide.ClearAction);
            Assert.Equal(slide.ClearPos.Y, press.Transform.Position.Y, 3);
            lab.Host.StepSeconds(2.5f);
            Assert.False(door._BoxCollider2D!.Enabled);
            // Solved: the blocks stay where they fell, the rows take no more shifts.
            var fallen = slide.BType[0]!.Transform.Position.Y;
            lab.Flip();
            lab.Host.StepSeconds(2f);
            Assert.Equal(fallen, slide.BType[0]!.Transform.Position.Y, 3);
            slide.MoveSignal(0);
            Assert.False(slide.CanMove);
            return;
        }
        // Wrong: the press met a block and rose again; the world is free to flip back and the rows go home.
        lab.Host.StepUntil(() => !press.UpActive && !press.DownActive, 1200);
        Assert.Equal(press.OriginPos.Y, press.Transform.Position.Y, 3);
        Assert.True(lab.World.CanChange);
        Assert.True(slide.BType[0]!.Transform.Position.Y < slide.BTypePos[0].Y - 0.5f);
        lab.Flip();
        slide.MoveSignal(0);
        Assert.False(slide.CanMove);
        // The return period lasts until every fallen block is home, however far it fell.
        lab.Host.StepSeconds(1.2f);
        Assert.True(slide.ReverseModeAction);
        lab.Host.StepSeconds(4f);
        Assert.False(slide.ReverseModeAction);
        for (var i = 0; i < PuzzleBlockSlide.RowLength; i++)
            Assert.Equal(slide.BTypePos[i], slide.BType[i]!.Transform.Position.XY());
    }
}

/// <summary>The infinity cube of the puzzle Lab: rides, settings, fuses and the respawn.</summary>
public sealed class InfinityCubeLabTests
{
    /// <summary>Stands the girl on outer platform <paramref name="n"/> and presses its button.</summary>
    private static void Ride(PuzzleLab lab, PuzzleInfinityCubeA cube, int n)
    {
        var top = cube.APlatform[n]!.Position + new Vector3(0, 0.52f, 0);
        lab.Player.Transform.Position = top;
        lab.Host.StepSeconds(0.4f);
        lab.Action();
    }

    public static TheoryData<string, string[], int, bool> Moves() => new()
    {
        { "a ride on A13", ["A13"], 1, true },
        { "the centre's button moves the rings without carrying", ["Cube"], 1, false },
        { "a platform past the ring starts nothing", ["A99"], 0, false },
        { "six moves wrap the settings round to 1", ["x", "x", "x", "x", "x", "x"], 1, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_turn_the_rings_one_place_and_step_the_settings(string what, string[] buttons, int setting, bool carried)
    {
        using var lab = new PuzzleLab();
        var cube = PuzzleLab.Find<PuzzleInfinityCubeA>("InfinityCube");
        var slot14 = cube.AOriginPos[14];
        var inner0 = cube.BOriginPos[1];
        if (carried)
        {
            Ride(lab, cube, 13);
            Assert.True(cube.Moved);
            Assert.Same(cube.APlatform[13], lab.Player.Transform.Parent);
        }
        else
        {
            lab.Teleport(33f);
        }
        foreach (var b in carried ? [] : buttons)
        {
            cube.SetMove(b);
            lab.Host.StepSeconds(3.2f);
        }
        lab.Host.StepSeconds(3.2f);
        Assert.False(cube.Moved);
        Assert.True(setting == cube.MoveCount, what);
        Assert.Null(lab.Player.Transform.Parent);
        if (buttons[0] == "A99")
        {
            Assert.Equal(slot14, cube.AOriginPos[14]);
            return;
        }
        // Platform 13 stands where 14 stood, and the inner ring turned with it.
        var moves = carried ? 1 : buttons.Length;
        if (moves == 1)
        {
            Assert.Equal(slot14, cube.APlatform[13]!.Position.XY());
            Assert.Equal(inner0, cube.BPlatform[0]!.Position.XY());
        }
        if (carried)
        {
            // She rode platform 13 all the way and stands on its top at the next slot.
            Assert.Equal(slot14.X, lab.X, 2);
            Assert.Equal(slot14.Y + 0.5f, lab.Player.Transform.Position.Y, 2);
            Assert.Same(cube.APlatform[13]!.Find("Body")!.SceneObject, lab.Player.Controller!.StandingOn);
        }
        var safe = PuzzleInfinityCubeA.SafeCubes[cube.MoveCount];
        for (var i = 0; i < PuzzleInfinityCubeA.CubeCount; i++)
            Assert.Equal(Array.IndexOf(safe, i) < 0, cube._InfinityCube[i]!.CanAttack);
    }

    [Fact]
    public void A_cube_stood_on_fires_after_a_second_when_armed_and_the_respawn_puts_the_rings_back()
    {
        using var lab = new PuzzleLab();
        var cube = PuzzleLab.Find<PuzzleInfinityCubeA>("InfinityCube");
        var start = cube.APlatform.Select(p => p!.Position.XY()).ToArray();
        var slots = (Vector2[])cube.AOriginPos.Clone();
        lab.Teleport(33f);
        cube.SetMove("x");
        lab.Host.StepSeconds(3.2f);
        cube.SetMove("x");
        lab.Host.StepSeconds(3.2f);
        Assert.Equal(2, cube.MoveCount);

        // Platform 11 is armed in the first setting after the respawn: standing on it, a killer comes a second later.
        lab.Player.Transform.Position = start[11].WithZ(0) + new Vector3(0, 0.52f, 0);
        // As the level flow resets them: the cubes first, then the puzzle.
        foreach (var c in cube._InfinityCube)
            c!.Initialization();
        cube.Initialization();
        Assert.Equal(start, cube.APlatform.Select(p => p!.Position.XY()).ToArray());
        Assert.Equal(slots, cube.AOriginPos);
        var armed = cube._InfinityCube[11]!;
        Assert.True(armed.CanAttack);
        lab.Host.StepSeconds(0.5f);
        Assert.True(armed.CanAction);
        Assert.NotEqual(CharacterStates.CharacterConditions.Dead, lab.Player.ConditionState.CurrentState);
        lab.Host.StepSeconds(0.8f);
        Assert.False(armed.CanAttack);
        lab.Host.StepUntil(() => lab.Player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead, 180);
        Assert.Equal(CharacterStates.CharacterConditions.Dead, lab.Player.ConditionState.CurrentState);

        // The level flow's respawn resets the cubes and the rings: the stood-on cube forgets the girl.
        lab.Host.StepSeconds(2.5f);
        Assert.False(armed.CanAction);
        Assert.Equal(0, cube.MoveCount);
        lab.Teleport(33f);
        cube.SetMove("x");
        lab.Host.StepSeconds(3.2f);
        Assert.Equal(slots[1], cube.APlatform[0]!.Position.XY());
    }
}
