/*
 * Tests how InputManager moves the menu selection over the results board and the pause row of an
 * InputStage. Some tests ask ClearNeighbour directly for the index of a neighbour; the rest feed
 * keys or axes through the scripted input, step the host and compare NowOBJ with the stage's
 * button arrays. The game mode must be set before input is given, since it decides which menu is
 * navigated. Keys move once per press, while sticks and pads repeat behind a real-time gate, so
 * the frame counts between moves matter.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;
using static Greyfold.Game.InputManager;
using PcControl = Greyfold.Kit.GameManager.PcControlType;

namespace Greyfold.Game.Tests.ui;

public sealed class InputManagerNavigationTests
{
    /// <summary>
    /// Builds a stage with the results board open and the middle main button, Board[1], selected.
    /// The numbers in openHidden are hidden stages 0 to 4, stored at StageOpen[30] to
    /// StageOpen[34]; those not given stay locked.
    /// </summary>
    private static InputStage OpenBoard(PcControl control, params int[] openHidden)
    {
        var stage = new InputStage(control, record: d =>
        {
            foreach (var k in openHidden)
                d.StageOpen[30 + k] = true;
        });
        stage.Game.ChangeGameMode(CGame.GameMode.Clear);
        stage.Input.SetNowOBJForClear();
        return stage;
    }

    /// <summary>
    /// Indices follow InputStage.Board: 0 to 2 are the main row and 3 to 7 the hidden stages 0 to
    /// 4. -1 means no neighbour, so rows do not wrap. Going up from the hidden row leads to the
    /// middle button 1, whatever the column.
    /// </summary>
    public static TheoryData<int, MenuMove, int> BoardMap => new()
    {
        { 0, MenuMove.Right, 1 }, { 1, MenuMove.Right, 2 }, { 2, MenuMove.Right, -1 },
        { 0, MenuMove.Left, -1 }, { 2, MenuMove.Left, 1 },
        { 0, MenuMove.Up, -1 }, { 1, MenuMove.Down, 3 }, { 2, MenuMove.Down, 3 },
        { 3, MenuMove.Right, 4 }, { 7, MenuMove.Right, -1 }, { 3, MenuMove.Left, -1 }, { 6, MenuMove.Left, 5 },
        { 3, MenuMove.Up, 1 }, { 7, MenuMove.Up, 1 }, { 5, MenuMove.Down, -1 },
    };

    [Theory]
    [MemberData(nameof(BoardMap))]
    public void Results_board_neighbours(int from, MenuMove move, int expected)
    {
        using var stage = OpenBoard(PcControl.Keyboard, 0, 1, 2, 3, 4);

        Assert.Equal(expected, stage.Input.ClearNeighbour(from, move));
    }

    /// <summary>
    /// Hidden stages 1 and 3 are open, which are board indices 4 and 6. Down therefore skips 3 and
    /// lands on 4, right skips 5 and lands on 6, and beyond either end only locked stages remain,
    /// giving -1.
    /// </summary>
    [Fact]
    public void Locked_hidden_stages_are_passed_over()
    {
        using var stage = OpenBoard(PcControl.Keyboard, 1, 3);
        var input = stage.Input;

        Assert.Equal(4, input.ClearNeighbour(2, MenuMove.Down));
        Assert.Equal(6, input.ClearNeighbour(4, MenuMove.Right));
        Assert.Equal(-1, input.ClearNeighbour(6, MenuMove.Right));
        Assert.Equal(-1, input.ClearNeighbour(4, MenuMove.Left));
    }

    [Fact]
    public void With_every_hidden_stage_locked_down_stays_on_the_main_row()
    {
        using var stage = OpenBoard(PcControl.Keyboard);

        stage.Tap(KeyCode.DownArrow);

        // With no neighbour the selection must stay where it was instead of becoming null.
        Assert.Same(stage.Board[1], stage.Input.NowOBJ);
    }

    [Fact]
    public void Arrow_keys_walk_the_board_and_give_each_row_its_scale()
    {
        using var stage = OpenBoard(PcControl.Keyboard, 0, 1, 2, 3, 4);

        stage.Tap(KeyCode.RightArrow);
        Assert.Same(stage.Board[2], stage.Input.NowOBJ);
        // The button just left has to drop back to its row's scale, or it would stay enlarged at
        // whatever point its pulse had reached.
        Assert.Equal(MainRowScale, stage.Scale(stage.Board[1]));

        stage.Tap(KeyCode.DownArrow);
        Assert.Same(stage.Board[3], stage.Input.NowOBJ);
        Assert.Equal(MainRowScale, stage.Scale(stage.Board[2]));
        // Over the two frames of the tap the new selection has pulsed by one step above the hidden
        // row's scale.
        Assert.Equal(HiddenRowScale + PulseSpeed, stage.Input.TargetScale, 4);

        // The lock mark pulses with its hidden-stage button, and is left at the row's scale.
        Assert.Equal(stage.Scale(stage.Board[3]), stage.Scale(stage.Locks[0]));
        stage.Tap(KeyCode.RightArrow);
        Assert.Equal(HiddenRowScale, stage.Scale(stage.Locks[0]));

        stage.Tap(KeyCode.UpArrow);
        Assert.Same(stage.Board[1], stage.Input.NowOBJ);
        Assert.Equal(HiddenRowScale, stage.Scale(stage.Board[4]));
    }

    [Fact]
    public void A_playstation_d_pad_moves_on_the_board_by_its_own_axes()
    {
        using var stage = OpenBoard(PcControl.Ps, 0, 1, 2, 3, 4);

        // The other pad's axis is held for 20 frames, longer than the repeat gate, so a missing
        // move cannot be put down to waiting.
        stage.Script.SetAxis("Player1_XboxPadY", -1f);
        stage.Host.Step(20);
        Assert.Same(stage.Board[1], stage.Input.NowOBJ);

        stage.Script.ClearAxis("Player1_XboxPadY").SetAxis("Player1_PsPadY", -1f);
        stage.Host.Step();
        Assert.Same(stage.Board[3], stage.Input.NowOBJ);

        stage.Script.SetAxis("Player1_PsPadY", 0f).SetAxis("Player1_PsPadX", 1f);
        // 20 frames are about 0.33 s: enough for the 0.2 s gate to reopen after the move down, but
        // too short for a second move to the right.
        stage.Host.Step(20);
        Assert.Same(stage.Board[4], stage.Input.NowOBJ);
    }

    /// <summary>
    /// Unlike ClearNeighbour, these cases go through real key taps, so a move without a target is
    /// expected to leave the index as it was.
    /// </summary>
    public static TheoryData<int, KeyCode, int> PauseMap => new()
    {
        { 0, KeyCode.RightArrow, 1 }, { 1, KeyCode.RightArrow, 2 }, { 2, KeyCode.RightArrow, 2 },
        { 0, KeyCode.LeftArrow, 0 }, { 2, KeyCode.LeftArrow, 1 },
        { 1, KeyCode.UpArrow, 1 }, { 1, KeyCode.DownArrow, 1 },
    };

    [Theory]
    [MemberData(nameof(PauseMap))]
    public void Pause_panel_is_one_row(int from, KeyCode key, int expected)
    {
        using var stage = new InputStage();
        stage.Game.ChangeGameMode(CGame.GameMode.Pause);
        stage.Input.SettingNowOBJ(null, stage.Pause[from], MainRowScale, MainRowScale);

        stage.Tap(key);

        Assert.Same(stage.Pause[expected], stage.Input.NowOBJ);
    }

    [Fact]
    public void A_held_arrow_key_moves_once_per_press()
    {
        using var stage = new InputStage();
        stage.Game.ChangeGameMode(CGame.GameMode.Pause);
        stage.Input.SettingNowOBJ(null, stage.Pause[0], MainRowScale, MainRowScale);

        stage.Script.Press(KeyCode.RightArrow);
        // 40 frames would let a stick move several times. The selection starts at 0 and could go
        // on to 2, so ending at 1 shows that holding a key does not repeat.
        stage.Host.Step(40);

        Assert.Same(stage.Pause[1], stage.Input.NowOBJ);
    }

    [Fact]
    public void A_held_stick_moves_at_most_once_per_fifth_of_a_second_of_real_time()
    {
        using var stage = new InputStage(PcControl.Xbox);
        stage.Game.ChangeGameMode(CGame.GameMode.Pause);
        stage.Input.SettingNowOBJ(null, stage.Pause[2], MainRowScale, MainRowScale);
        // The pause stops game time; the gate must not wait for it.
        stage.Host.Clock.Scale = 0f;

        stage.Script.SetAxis("Player1_SecondaryHorizontal", -1f);
        var moves = new List<int>();
        var last = stage.Input.NowOBJ;
        // Half a second leaves room for the two moves from 2 to 0; at 0 there is nothing further
        // left, so the held stick adds no third.
        for (var frame = 0; frame < 30; frame++)
        {
            stage.Host.Step();
            if (stage.Input.NowOBJ != last)
            {
                moves.Add(frame);
                last = stage.Input.NowOBJ;
            }
        }

        Assert.Equal(2, moves.Count);
        Assert.InRange((moves[1] - moves[0]) / 60f, 0.2f, 0.25f);
        Assert.Same(stage.Pause[0], stage.Input.NowOBJ);
    }

    [Fact]
    public void The_selected_button_pulses_on_real_time_between_its_scale_and_three_tenths_more()
    {
        using var stage = new InputStage();
        stage.Game.ChangeGameMode(CGame.GameMode.Pause);
        stage.Input.SetNowOBJForPause();
        stage.Host.Clock.Scale = 0f;

        var seen = new List<float>();
        // Three seconds of frames cover the rise from 1.4 to 1.7 and the return, even though the
        // game clock stands still.
        for (var frame = 0; frame < 180; frame++)
        {
            stage.Host.Step();
            seen.Add(stage.Scale(stage.Pause[1]));
        }

        Assert.InRange(seen.Max(), 1.7f, 1.71f);
        Assert.InRange(seen.Min(), 1.39f, 1.4f);
        // Ending below the maximum shows that the pulse turned round and did not stop at the top.
        Assert.True(seen[^1] < seen.Max());
    }
}
