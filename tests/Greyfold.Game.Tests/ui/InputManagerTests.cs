/*
 * Tests InputManager from simulated input to its effects on an InputStage, in four groups:
 * buttons, pause handling, movement and control mode. Each test builds a stage for a control type,
 * feeds the scripted input or calls the touch methods, steps the host and reads the game state.
 * The lock records the puzzle signals as strings: "1" action, "2" jump, "3" world change, "4" up,
 * "5" right and "6" down. Button effects depend on press and release falling in separate frames,
 * which is why Tap steps twice.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;
using PcControl = Greyfold.Kit.GameManager.PcControlType;

namespace Greyfold.Game.Tests.ui;

public sealed class InputManagerButtonTests
{
    /// <summary>
    /// The button name that belongs to the control type comes first, then the two that must be
    /// ignored. None listens to the same name as the keyboard.
    /// </summary>
    public static TheoryData<PcControl, string, string, string> ChangeNames => new()
    {
        { PcControl.Keyboard, "Change", "XboxChange", "PsChange" },
        { PcControl.None, "Change", "XboxChange", "PsChange" },
        { PcControl.Xbox, "XboxChange", "Change", "PsChange" },
        { PcControl.Ps, "PsChange", "Change", "XboxChange" },
    };

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void Only_the_change_button_of_the_control_type_toggles_the_world(PcControl control, string own, string otherA, string otherB)
    {
        using var stage = new InputStage(control);

        // The foreign names are tapped while the world is still normal, so a toggle by one of them
        // would show before the proper button is used.
        stage.Tap(otherA);
        stage.Tap(otherB);
        Assert.Equal(ChangePlayType.GameType.normal, stage.World.type);
        Assert.Empty(stage.Lock!.Signals);

        stage.Script.Press(own);
        stage.Host.Step();
        Assert.Equal(ChangePlayType.GameType.reverse, stage.World.type);
        Assert.True(stage.Input.ChangeButton.IsDown);
        // Held: no second toggle.
        stage.Host.Step(5);
        Assert.Equal(ChangePlayType.GameType.reverse, stage.World.type);
        stage.Script.Release(own);
        stage.Host.Step();

        stage.Tap(own);
        Assert.Equal(ChangePlayType.GameType.normal, stage.World.type);
        // Two presses toggled the world there and back and gave one signal each; the frames in
        // which the button was held added none.
        Assert.Equal(["3", "3"], stage.Lock.Signals);
    }

    [Fact]
    public void Jump_and_action_signal_on_release_only()
    {
        using var stage = new InputStage();

        stage.Script.Press("Player1_Jump");
        stage.Host.Step(3);
        Assert.Empty(stage.Lock!.Signals);
        stage.Script.Release("Player1_Jump");
        stage.Host.Step();
        Assert.Equal(["2"], stage.Lock.Signals);

        stage.Tap("Player1_Action");
        // A touch release counts the same.
        stage.Input.ActionButtonDown();
        // Down and up are given a frame each, because a release is recognised only after the press
        // has been processed.
        stage.Host.Step();
        stage.Input.ActionButtonUp();
        stage.Host.Step();
        Assert.Equal(["2", "1", "1"], stage.Lock.Signals);
    }

    /// <summary>
    /// The lock is optional in a stage. Jumping and pushing right must work without it, leaving the
    /// signal flag false and the reference null.
    /// </summary>
    [Fact]
    public void Without_a_lock_the_signals_go_nowhere()
    {
        using var stage = new InputStage(withLock: false);

        stage.Tap("Player1_Jump");
        stage.Script.SetAxis("Player1_Horizontal", 1f);
        stage.Host.Step();

        Assert.False(stage.Input.Get_PuzzleInputSignal);
        Assert.Null(stage.Input._PuzzleInputSignal);
    }

    /// <summary>
    /// SetNowOBJForPause selects the middle button, "Next", so that is the click expected. The jump
    /// button has to stay Off, or the character would jump and the lock would receive "2".
    /// </summary>
    [Theory]
    [InlineData(PcControl.Xbox)]
    [InlineData(PcControl.Keyboard)]
    public void In_the_menus_jump_clicks_the_selection_and_never_goes_down(PcControl control)
    {
        using var stage = new InputStage(control);
        stage.Game.ChangeGameMode(CGame.GameMode.Pause);
        stage.Input.SetNowOBJForPause();

        stage.Tap("Player1_Jump");

        Assert.Equal(["Next"], stage.Clicks);
        Assert.Equal(ButtonStates.Off, stage.Input.JumpButton.CurrentState);
        Assert.Empty(stage.Lock!.Signals);
    }

    /// <summary>
    /// Covers both ways a jump can arrive, the named button and the touch call; a selection is
    /// present, so only the control type can prevent the click.
    /// </summary>
    [Fact]
    public void With_touch_controls_only_jump_never_clicks_a_menu_button()
    {
        using var stage = new InputStage(PcControl.None);
        stage.Game.ChangeGameMode(CGame.GameMode.Clear);
        stage.Input.SetNowOBJForClear();

        stage.Tap("Player1_Jump");
        stage.Input.JumpButtonDown();
        stage.Host.Step();

        Assert.Empty(stage.Clicks);
    }

    [Fact]
    public void A_pad_click_does_not_start_a_locked_hidden_stage()
    {
        using var stage = new InputStage(PcControl.Xbox);
        stage.Game.ChangeGameMode(CGame.GameMode.Clear);
        // Board[3] is hidden stage 0, whose open flag is StageOpen[30]. It is still locked at the
        // first tap and is opened before the second, so of two taps just one reaches the button.
        stage.Input.SettingNowOBJ(null, stage.Board[3], 0.8f, 0.8f);

        stage.Tap("Player1_Action");
        MultiplayManager.Instance!.Data.StageOpen[30] = true;
        stage.Host.Step(15);
        stage.Tap("Player1_Action");

        Assert.Equal(["0"], stage.Clicks);
    }
}
public sealed class InputManagerPauseTests
{
    /// <summary>
    /// The same button opens and closes the pause. The selection starts on the middle button each
    /// time the panel opens through it.
    /// </summary>
    [Fact]
    public void Pause_in_play_opens_the_panel_and_selects_next_then_pause_again_resumes()
    {
        using var stage = new InputStage();

        stage.Tap("Player1_Pause");
        Assert.Equal(CGame.GameMode.Pause, stage.Game.mode);
        Assert.True(stage.Gui.PauseScreen!.Transform.Find("Panel")!.SceneObject.ActiveSelf);
        Assert.Same(stage.Pause[1], stage.Input.NowOBJ);

        stage.Tap("Player1_Pause");
        Assert.Equal(CGame.GameMode.Play, stage.Game.mode);
        Assert.False(stage.Gui.PauseOn);
    }

    [Fact]
    public void Pause_does_nothing_while_a_death_is_handled()
    {
        using var stage = new InputStage();
        // The mode is set directly. Without the DeathPlayer flag the tap would resume play, as it
        // does in an ordinary pause.
        stage.Game.ChangeGameMode(CGame.GameMode.Pause);
        stage.Gui.DeathPlayer = true;

        stage.Tap("Player1_Pause");

        Assert.Equal(CGame.GameMode.Pause, stage.Game.mode);
    }

    [Fact]
    public void A_gui_that_refuses_the_pause_keeps_the_game_playing()
    {
        using var stage = new InputStage(refusingGui: true);

        stage.Tap("Player1_Pause");

        // One tap makes one request even though the GUI refuses it, and the mode stays Play
        // because the GUI's answer decides.
        Assert.Equal(1, ((RefusingGui)stage.Gui).Requests);
        Assert.Equal(CGame.GameMode.Play, stage.Game.mode);
    }

    [Theory]
    [InlineData(CGame.GameMode.Clear)]
    [InlineData(CGame.GameMode.Ads)]
    public void Pause_on_the_results_board_or_an_ad_returns_to_the_main_menu(CGame.GameMode mode)
    {
        using var stage = new InputStage();
        stage.Game.ChangeGameMode(mode);

        stage.Tap("Player1_Pause");

        // MenuGui records the call instead of loading a scene, so the stage survives and its mode
        // can still be checked.
        Assert.Contains("LoadLevel MainMenu", stage.Menu.Calls);
        Assert.Equal(mode, stage.Game.mode);
    }

    [Fact]
    public void Pause_in_the_hint_mode_closes_the_hint()
    {
        using var stage = new InputStage();
        var picture = new SceneObject("HintPicture");
        var hint = new SceneObject("Hint").AddComponent<Hint>();
        hint._Hint = picture;
        // The input manager closes the hint through this reference, so it is set before the mode
        // changes to Hint.
        stage.Input._Hint = hint;
        stage.Game.ChangeGameMode(CGame.GameMode.Hint);

        stage.Tap("Player1_Pause");

        Assert.False(picture.ActiveSelf);
        Assert.Equal(CGame.GameMode.Play, stage.Game.mode);
    }
}
public sealed class InputManagerMovementTests
{
    [Fact]
    public void In_water_a_full_keyboard_push_gives_seventy_percent_and_no_vertical()
    {
        using var stage = new InputStage();
        stage.Player.MovementState.ChangeState(CharacterStates.MovementStates.InWater);

        stage.Script.Press(KeyCode.RightArrow).Press(KeyCode.UpArrow);
        // Keyboard axes build up over several frames; after 60 the push is full, and 1 × 0.7 gives
        // the expected x. Up is held as well, to show that y is dropped.
        stage.Host.Step(60);

        Assert.Equal(0.7f, stage.Input.PrimaryMovement.X, 4);
        Assert.Equal(0f, stage.Input.PrimaryMovement.Y);
        // Up is never signalled while swimming; right is.
        Assert.Equal(["5"], stage.Lock!.Signals);
    }

    /// <summary>
    /// 0.85 is too weak and gives 0, while 0.95 passes through unscaled and keeps its sign. The
    /// last two cases push an axis that does not belong to the control type and also give 0.
    /// </summary>
    [Theory]
    [InlineData(PcControl.Xbox, "Player1_XboxPadX", 0.85f, 0f)]
    [InlineData(PcControl.Xbox, "Player1_XboxPadX", 0.95f, 0.95f)]
    [InlineData(PcControl.Xbox, "Player1_SecondaryHorizontal", -0.95f, -0.95f)]
    [InlineData(PcControl.Ps, "Player1_PsPadX", 0.95f, 0.95f)]
    [InlineData(PcControl.Ps, "Player1_XboxPadX", 0.95f, 0f)]
    [InlineData(PcControl.None, "Player1_SecondaryHorizontal", 1f, 0f)]
    public void Pads_move_only_beyond_the_threshold(PcControl control, string axis, float value, float x)
    {
        using var stage = new InputStage(control);

        stage.Script.SetAxis(axis, value);
        stage.Host.Step();

        Assert.Equal(x, stage.Input.PrimaryMovement.X, 4);
    }

    /// <summary>
    /// The same raw 0.95 comes out as -0.95 on one pad type and 0.95 on the other, so exchanging
    /// the two branches would turn up into down.
    /// </summary>
    [Theory]
    [InlineData(PcControl.Xbox, "Player1_XboxPadY", 0.95f, -0.95f)]
    [InlineData(PcControl.Ps, "Player1_PsPadY", 0.95f, 0.95f)]
    public void Xbox_turns_the_vertical_sign_and_ps_keeps_it(PcControl control, string axis, float value, float y)
    {
        using var stage = new InputStage(control);

        stage.Script.SetAxis(axis, value);
        stage.Host.Step();

        Assert.Equal(y, stage.Input.PrimaryMovement.Y, 4);
    }

    [Fact]
    public void A_desktop_push_signals_once_until_the_axes_come_back_to_rest()
    {
        using var stage = new InputStage(PcControl.Xbox);

        // (0.95, 0.95) on the stick: up is tested first.
        stage.Script.SetAxis("Player1_SecondaryHorizontal", 0.95f).SetAxis("Player1_SecondaryVertical", -0.95f);
        stage.Host.Step(5);
        Assert.Equal(["4"], stage.Lock!.Signals);
        Assert.False(stage.Input.CanSignal);

        // Right is still pushed, so the axes are not at rest and the change of direction gives no
        // "5".
        stage.Script.SetAxis("Player1_SecondaryVertical", 0f);
        stage.Host.Step(3);
        Assert.Equal(["4"], stage.Lock.Signals);

        stage.Script.SetAxis("Player1_SecondaryHorizontal", 0f);
        stage.Host.Step();
        // After a frame with both axes at zero the signal is armed again, and the same push to the
        // right now gives "5".
        stage.Script.SetAxis("Player1_SecondaryHorizontal", 0.95f);
        stage.Host.Step();
        Assert.Equal(["4", "5"], stage.Lock.Signals);
    }

    [Fact]
    public void Touch_pushes_follow_the_joystick_and_arrow_rules()
    {
        using var stage = new InputStage();
        var input = stage.Input;
        input.IsMobile = true;

        // The three pushes to the right without a zero between them give a single "5". Zero arms
        // the signal again, so the push down gives "6".
        input.SetMovement(new Vector2(0.7f, 0.7f));
        input.SetMovement(new Vector2(0.9f, 0.1f));
        input.SetMovement(new Vector2(0.95f, 0.05f));
        input.SetMovement(Vector2.Zero);
        input.SetMovement(new Vector2(0f, -0.9f));
        input.SetMovement(Vector2.Zero);

        input.ChangeArrow();
        // With arrows even 0.01 counts as a full press and signals "5"; the vertical press after
        // the zero signals "4".
        input.SetHorizontalMovement(0.01f);
        input.SetHorizontalMovement(0f);
        input.SetVerticalMovement(1f);
        input.SetVerticalMovement(0f);

        input.ChangeJoyStick();
        // Back on the joystick a push of half strength signals nothing, so the list ends with "4".
        input.SetHorizontalMovement(-0.5f);

        Assert.Equal(["5", "6", "5", "4"], stage.Lock!.Signals);
    }

    [Fact]
    public void A_wall_jump_keeps_the_movement_off_the_wall()
    {
        using var stage = new InputStage();
        stage.Player.MovementState.ChangeState(CharacterStates.MovementStates.WallJumping);

        stage.Script.Press(KeyCode.RightArrow);
        // Half a second of holding the key would build up a clear movement if it were read, so an
        // x of exactly 0 is meaningful.
        stage.Host.Step(30);

        // No controller, so no wall: x stays as it was and the keys are not read.
        Assert.Equal(0f, stage.Input.PrimaryMovement.X);
    }
}
public sealed class InputManagerModeTests
{
    /// <summary>
    /// Detection first hides the touch controls and then shows the one chosen by JoystickOn, so two
    /// calls are expected in this order.
    /// </summary>
    [Theory]
    [InlineData(true, Kit.InputManager.MovementControls.Joystick)]
    [InlineData(false, Kit.InputManager.MovementControls.Arrows)]
    public void Stage_start_shows_the_touch_control_of_the_record(bool joystickOn, Kit.InputManager.MovementControls shown)
    {
        using var stage = new InputStage(record: d => d.JoystickOn = joystickOn);
        // InputStage switches automatic detection off, so it is turned on here before detection is
        // run by hand.
        stage.Input.AutoMobileDetection = true;
        // Starting the stage may already have recorded calls; clearing them leaves those of the
        // detection under test.
        stage.Menu.Calls.Clear();

        stage.Input.ControlsModeDetection();

        Assert.Equal(["Mobile False Joystick", $"Mobile True {shown}"], stage.Menu.Calls);
        Assert.Equal(shown, stage.Input.MovementControl);
        Assert.True(stage.Input.IsMobile);
    }

    [Fact]
    public void Without_automatic_detection_the_stage_stays_on_the_desktop()
    {
        using var stage = new InputStage(record: d => d.JoystickOn = false);
        // Set to true beforehand, so that false afterwards proves that the detection resets it.
        // The movement control still follows the record, here Arrows, even though no touch control
        // is used.
        stage.Input.IsMobile = true;

        stage.Input.ControlsModeDetection();

        Assert.False(stage.Input.IsMobile);
        Assert.Equal(Kit.InputManager.MovementControls.Arrows, stage.Input.MovementControl);
    }
}
