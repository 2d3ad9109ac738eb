/*
 * Plays stages through simulated keys, pad buttons and clicks, then checks the game mode, time
 * scale, selected button and loaded scenes that result. A test builds a PlayedStage, brings it to
 * the screen it is about with a helper such as PastStart or AskForAHint, acts through s.Hands and
 * waits before it asserts. Time.Scale and the manager instances are read through static members,
 * so each test keeps its stage in a using declaration that ends it with the test. The pause and
 * continue tests share small helpers that turn a Device into input, and the results board tests
 * reuse that enum.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;
using PcControl = Greyfold.Kit.GameManager.PcControlType;

namespace Greyfold.Game.Tests.screens;

/// <summary>
/// The stage's screens played only through the input backend: the pause screen, the continue screen with its ad,
/// on the keyboard, on a pad and with the mouse. Each test ends where a player would end up.
/// </summary>
public class StageScreenTests
{
    /// <summary>
    /// The input a theory row plays with. It has to be public because public test methods take it
    /// as a parameter, here and in ResultsBoardScreenTests.
    /// </summary>
    public enum Device
    {
        Keyboard,
        Pad,
        Mouse,
    }

    /// <summary>
    /// Mouse rows run with the keyboard control type, so AssertSheWalks can walk the girl with the
    /// left arrow after a mouse run.
    /// </summary>
    private static PlayedStage Open(Device device) =>
        new("01", device == Device.Pad ? PcControl.Xbox : PcControl.Keyboard);

    /// <summary>The device's way to open the pause screen.</summary>
    private static void Pause(PlayedStage s, Device device)
    {
        switch (device)
        {
            case Device.Keyboard:
                s.Hands.Tap(KeyCode.Escape);
                break;
            case Device.Pad:
                s.Hands.Press(PadButton.Start);
                break;
            default:
                s.Hands.ClickOn(s.At("ButtonRT"));
                break;
        }
        // The wait belongs to the helper, so callers may read the mode and the selection as soon
        // as Pause returns.
        s.Hands.Wait(0.6f);
    }

    /// <summary>Presses a button of the open panel: keyboard and pad walk to it from the selection, the mouse clicks it.</summary>
    private static void Choose(PlayedStage s, Device device, string panelPath, string button, int stepsRight)
    {
        // stepsRight is signed: 1 goes right once, -1 goes left once, 0 presses what is already
        // selected. It counts from the current selection, so call this before anything else moves
        // it. The mouse ignores the steps and uses panelPath instead, which the other devices
        // ignore.
        switch (device)
        {
            case Device.Keyboard:
                for (var i = 0; i < Math.Abs(stepsRight); i++)
                    s.Hands.Tap(stepsRight > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow);
                // Checked before the press, so a wrong step count or a reordered row fails here
                // with the button's name and not later as a wrong scene.
                Assert.Equal(button, s.Selected);
                s.Hands.Tap(KeyCode.Return);
                break;
            case Device.Pad:
                for (var i = 0; i < Math.Abs(stepsRight); i++)
                    s.Hands.Press(stepsRight > 0 ? PadButton.DpadRight : PadButton.DpadLeft);
                Assert.Equal(button, s.Selected);
                s.Hands.Press(PadButton.South);
                break;
            default:
                s.Hands.ClickOn(s.At($"{panelPath}/{button}"));
                break;
        }
    }

    /// <summary>The girl answers the controls again: holding left (the keys, or the pad's d-pad) moves her.</summary>
    private static void AssertSheWalks(PlayedStage s, Device device = Device.Keyboard)
    {
        // The mode, time scale and condition come first, so a pause that was not fully undone is
        // told apart from a walk that fails for another reason.
        Assert.Equal(CGame.GameMode.Play, s.Mode);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Player.ConditionState.CurrentState);
        var x = s.Player.Transform.Position.X;
        // The button is set down on the input itself and not tapped, because it must stay held
        // through the wait below.
        if (device == Device.Pad)
            s.Hands.Input.SetPadButton(PadButton.DpadLeft, true);
        else
            s.Hands.Input.Press(KeyCode.LeftArrow);
        s.Hands.Wait(0.5f);
        // Both are released whichever was held, which spares a second branch; the step after it
        // gives the game a frame with nothing pressed.
        s.Hands.Input.Release(KeyCode.LeftArrow).SetPadButton(PadButton.DpadLeft, false);
        s.Host.Step();
        // She must cover more than 0.5 to the left in that half second: starting at x 10, she has
        // to end below 9.5. The margin keeps a slight drift from passing as a walk.
        Assert.True(s.Player.Transform.Position.X < x - 0.5f, $"the girl did not walk: x {x} → {s.Player.Transform.Position.X}");
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    [InlineData(Device.Mouse)]
    public void The_pause_screen_opens_and_its_middle_button_plays_on(Device device)
    {
        using var s = Open(device);
        s.PastStart();

        Pause(s, device);
        Assert.Equal(CGame.GameMode.Pause, s.Mode);
        Assert.True(s.At("PausePanel/Panel").ActiveSelf);
        Assert.Equal(0f, Time.Scale);

        // Walk the row to both ends and back to the middle before pressing it.
        if (device == Device.Keyboard)
        {
            // The panel opens with "Next" selected, the middle of Restart, Next, Exit, so one step
            // left is "Restart".
            s.Hands.Tap(KeyCode.LeftArrow);
            Assert.Equal("Restart", s.Selected);
            // From "Restart" the rights reach "Next", then "Exit", and the third stays on "Exit";
            // the left then gives "Next". If the row wrapped round, the third right would land on
            // "Restart" and the left on "Exit", and the next assertion would fail.
            s.Hands.Tap(KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.LeftArrow);
            Assert.Equal("Next", s.Selected);
            s.Hands.Tap(KeyCode.Return);
        }
        else if (device == Device.Pad)
        {
            s.Hands.Press(PadButton.DpadLeft);
            Assert.Equal("Restart", s.Selected);
            s.Hands.Press(PadButton.DpadRight, PadButton.DpadRight, PadButton.DpadRight, PadButton.DpadLeft);
            Assert.Equal("Next", s.Selected);
            s.Hands.Press(PadButton.South);
        }
        else
        {
            s.Hands.ClickOn(s.At("PausePanel/Panel/Next"));
        }
        s.Hands.Wait(0.7f);

        Assert.False(s.At("PausePanel/Panel").ActiveSelf);
        Assert.Empty(s.Loaded);
        AssertSheWalks(s, device);
    }

    /// <summary>
    /// Each row gives the device, the button, its signed distance from "Next" and the scene it must
    /// load. "Restart" expects "01" because that is the stage Open starts, so the two must change
    /// together.
    /// </summary>
    [Theory]
    [InlineData(Device.Keyboard, "Exit", 1, "MainMenu")]
    [InlineData(Device.Pad, "Exit", 1, "MainMenu")]
    [InlineData(Device.Mouse, "Exit", 1, "MainMenu")]
    [InlineData(Device.Keyboard, "Restart", -1, "01")]
    [InlineData(Device.Mouse, "Restart", -1, "01")]
    public void A_pause_screen_button_leaves_the_stage(Device device, string button, int stepsRight, string scene)
    {
        using var s = Open(device);
        s.PastStart();
        Pause(s, device);

        Choose(s, device, "PausePanel/Panel", button, stepsRight);
        s.Hands.Wait(0.3f);

        // Comparing the whole list also catches a scene that is loaded twice.
        Assert.Equal([scene], s.Loaded);
        // The next scene must not arrive paused.
        Assert.Equal(1f, Time.Scale);
        // The manager's flag is checked besides the time scale, since either could be reset
        // without the other.
        Assert.False(GameManager.Require().Paused);
    }

    [Fact]
    public void The_link_buttons_below_the_pause_row_are_reached_with_the_keys()
    {
        using var s = Open(Device.Keyboard);
        s.PastStart();
        Pause(s, Device.Keyboard);

        // From "Next", down enters the lower row at "NoAdsButton", right goes on to "DunmoraLink",
        // and up returns to "Next" and not to the button the eye might expect above the link.
        s.Hands.Tap(KeyCode.DownArrow);
        Assert.Equal("NoAdsButton", s.Selected);
        s.Hands.Tap(KeyCode.RightArrow);
        Assert.Equal("DunmoraLink", s.Selected);
        s.Hands.Tap(KeyCode.UpArrow);
        Assert.Equal("Next", s.Selected);
        // Back on the row, the selected button pulses again.
        s.Hands.Wait(0.5f);
        // The pulse peaks at MainRowScale + PulseSpeed, so a scale above MainRowScale shows it is
        // running. The comparison is strict: the half second must end partway through a pulse,
        // which matters if the pulse's timing changes.
        Assert.True(s.At("PausePanel/Panel/Next").Transform.LocalScale.X > InputManager.MainRowScale);
    }

    /// <summary>
    /// Escape also opens this screen, so its row shows that a second press closes it again.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.Escape)]
    public void Backing_out_of_the_pause_screen_plays_on(KeyCode key)
    {
        using var s = Open(Device.Keyboard);
        s.PastStart();
        Pause(s, Device.Keyboard);

        s.Hands.Tap(key);
        s.Hands.Wait(0.7f);

        AssertSheWalks(s);
    }

    [Fact]
    public void The_pads_east_backs_out_of_the_pause_screen()
    {
        using var s = Open(Device.Pad);
        s.PastStart();
        Pause(s, Device.Pad);

        // East is the pad's counterpart of the two keys above; the walk afterwards uses the d-pad,
        // so the pad must still steer her.
        s.Hands.Press(PadButton.East);
        s.Hands.Wait(0.7f);

        AssertSheWalks(s, Device.Pad);
    }

    [Fact]
    public void The_selected_pause_button_grows_without_touching_its_neighbours_and_shrinks_back_when_left()
    {
        using var s = Open(Device.Keyboard);
        s.PastStart();
        Pause(s, Device.Keyboard);
        // Looks the button up and reads its rectangle anew at each call, so the loop below sees
        // the size of that very frame.
        Rect Drawn(string name) => s.At("PausePanel/Panel/" + name).GetComponent<RectTransform>()!.CanvasRect;

        // Through a whole pulse the selected button stays clear of the buttons beside it.
        for (var frame = 0; frame < 150; frame++)
        {
            // Frames are stepped singly because the widest moment of the pulse could be missed
            // between longer waits.
            s.Host.Step();
            // The comparisons are strict, so touching counts as overlap: "Next" ending at 100 with
            // "Exit" starting at 100 fails.
            Assert.True(Drawn("Next").XMax < Drawn("Exit").X && Drawn("Restart").XMax < Drawn("Next").X, $"buttons overlap at frame {frame}");
        }
        // "Exit" has not been selected yet, so this is its resting width. It is then selected for
        // 0.8 seconds to let it grow, and left again. No wait follows the last tap, so the width
        // must be back by the time the tap ends.
        var rest = Drawn("Exit").Width;
        s.Hands.Tap(KeyCode.RightArrow);
        s.Hands.Wait(0.8f);
        s.Hands.Tap(KeyCode.LeftArrow);

        Assert.Equal(rest, Drawn("Exit").Width, 1);
        // The ring marks the selection.
        var ring = Component.FindObjectOfType<SelectionMarker>()!;
        // Target tells which button the ring belongs to and Shown where it is drawn; both are
        // checked because the ring could hold the right target and still be elsewhere. A null
        // Shown fails.
        Assert.Same(s.At("PausePanel/Panel/Next"), ring.Target);
        Assert.True(ring.Shown is { } shown && shown.Contains(Drawn("Next").Center));
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    [InlineData(Device.Mouse)]
    public void The_continue_screen_plays_the_ad_and_the_girl_goes_on_from_the_checkpoint(Device device)
    {
        using var s = Open(device);
        s.DieAndWaitForTheContinueScreen();
        Assert.Equal(CGame.GameMode.Pause, s.Mode);
        Assert.Equal("Play", s.Selected);

        // "Play": the ad comes up; a press during its countdown changes nothing.
        Choose(s, device, "GameOverScrean", "Play", 0);
        // The ad does not have to be there on the frame of the press, so the test waits up to 3
        // seconds for it and fails with a message if it never comes.
        Assert.True(s.Hands.WaitFor(() => s.Ads.Screen is not null, 3f), "no ad came up");
        Close(s, device);
        Assert.False(s.Ads.Screen!.IsClosed);

        // The same press is made a second time, now after the countdown: first it must leave the
        // ad open, here it must close it.
        s.WaitOutTheAd();
        Close(s, device);
        s.Hands.Wait(0.5f);

        // The press that closed the ad pressed nothing behind it: no second ad.
        Assert.Null(s.Ads.Screen);
        Assert.False(s.Gui.GameOverOn);
        Assert.Empty(s.Loaded);
        // She has just died, yet going on from the checkpoint must leave the count at 0.
        Assert.Equal(0, LevelManager.Instance!.DeathCount);
        AssertSheWalks(s, device);
    }

    /// <summary>The device's way to close the house ad.</summary>
    private static void Close(PlayedStage s, Device device)
    {
        // Return and South also press the selected button, so a press that leaked through the ad
        // would choose "Play" again; the caller looks for that second ad.
        switch (device)
        {
            case Device.Keyboard:
                s.Hands.Tap(KeyCode.Return);
                break;
            case Device.Pad:
                s.Hands.Press(PadButton.South);
                break;
            default:
                // Right over where the continue screen's "Play" is: the ad takes the click.
                s.Hands.ClickOn(s.At("GameOverScrean/Play"));
                break;
        }
    }

    [Theory]
    [InlineData(Device.Keyboard, "Exit", 1, "MainMenu")]
    [InlineData(Device.Pad, "Exit", 1, "MainMenu")]
    [InlineData(Device.Mouse, "Exit", 1, "MainMenu")]
    [InlineData(Device.Keyboard, "Restart", -1, "01")]
    [InlineData(Device.Mouse, "Restart", -1, "01")]
    public void The_continue_screen_can_be_declined(Device device, string button, int stepsRight, string scene)
    {
        using var s = Open(device);
        s.DieAndWaitForTheContinueScreen();

        // "Play" is selected when this screen opens, so 1 reaches "Exit" and -1 reaches "Restart",
        // as on the pause row.
        Choose(s, device, "GameOverScrean", button, stepsRight);
        s.Hands.Wait(0.3f);

        Assert.Equal([scene], s.Loaded);
        Assert.Null(s.Ads.Screen);
        Assert.Equal(1f, Time.Scale);
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void Backing_out_of_the_continue_screen_declines_it(Device device)
    {
        using var s = Open(device);
        s.DieAndWaitForTheContinueScreen();

        if (device == Device.Pad)
        {
            // The pause button does nothing here; the pad's East is the way back.
            s.Hands.Press(PadButton.Start);
            // Checked before East is pressed; otherwise a scene loaded by Start would be taken for
            // the result of East.
            Assert.Empty(s.Loaded);
            s.Hands.Press(PadButton.East);
        }
        else
        {
            s.Hands.Tap(KeyCode.Escape);
        }
        s.Hands.Wait(0.3f);

        Assert.Equal([GUIManager.DeclineScene], s.Loaded);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Space)]
    public void The_press_that_closes_the_ad_does_nothing_else(KeyCode key)
    {
        using var s = Open(Device.Keyboard);
        s.DieAndWaitForTheContinueScreen();
        // Return presses "Play", which is selected on opening, and so brings up the ad.
        s.Hands.Tap(KeyCode.Return);
        s.WaitOutTheAd();

        // Escape would pause or decline, Space would press "Play" again: the ad takes the press.
        s.Hands.Tap(key);
        s.Hands.Wait(0.5f);

        Assert.Null(s.Ads.Screen);
        // With the ad gone, neither screen may be open: GameOverOn would show the continue screen
        // was left standing, PauseOn that Escape went on to pause the game.
        Assert.False(s.Gui.GameOverOn);
        Assert.False(s.Gui.PauseOn);
        Assert.Empty(s.Loaded);
        AssertSheWalks(s);
    }

    [Fact]
    public void A_click_reaches_the_pause_button_through_the_stages_overlays()
    {
        using var s = Open(Device.Mouse);
        s.PastStart();

        // The same click as in Pause, asserted on directly, so a covered button fails here under
        // its own name.
        s.Hands.ClickOn(s.At("ButtonRT"));
        s.Hands.Wait(0.6f);

        Assert.Equal(CGame.GameMode.Pause, s.Mode);
        Assert.True(s.Gui.PauseOn);
    }
}

/// <summary>The results board after stage 01, played through the input backend, and laid out so nothing overlaps.</summary>
public class ResultsBoardScreenTests
{
    /// <summary>
    /// Counted from "Next", "Home" is one step left and "Restart" one step right. Mouse rows carry
    /// 0 even for "Home" because the click ignores the steps.
    /// </summary>
    [Theory]
    [InlineData(StageScreenTests.Device.Keyboard, "Next", 0, "02")]
    [InlineData(StageScreenTests.Device.Keyboard, "Home", -1, "MainMenu")]
    [InlineData(StageScreenTests.Device.Pad, "Restart", 1, "01")]
    [InlineData(StageScreenTests.Device.Pad, "Next", 0, "02")]
    [InlineData(StageScreenTests.Device.Mouse, "Home", 0, "MainMenu")]
    [InlineData(StageScreenTests.Device.Mouse, "Next", 0, "02")]
    public void A_board_button_leaves_for_its_scene(StageScreenTests.Device device, string button, int stepsRight, string scene)
    {
        using var s = new PlayedStage("01", device == StageScreenTests.Device.Pad ? PcControl.Xbox : PcControl.Keyboard);
        s.ClearStage01AndWaitForTheBoard();
        Assert.Equal("Next", s.Selected);

        switch (device)
        {
            case StageScreenTests.Device.Keyboard:
                for (var i = 0; i < Math.Abs(stepsRight); i++)
                    s.Hands.Tap(stepsRight > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow);
                // Down finds no open hidden stage and stays on the main row.
                s.Hands.Tap(KeyCode.DownArrow);
                // Read after the down key as well, so it proves both the walk along the row and
                // that down did not leave it.
                Assert.Equal(button, s.Selected);
                s.Hands.Tap(KeyCode.Return);
                break;
            case StageScreenTests.Device.Pad:
                for (var i = 0; i < Math.Abs(stepsRight); i++)
                    s.Hands.Press(stepsRight > 0 ? PadButton.DpadRight : PadButton.DpadLeft);
                Assert.Equal(button, s.Selected);
                s.Hands.Press(PadButton.South);
                break;
            default:
                s.Hands.ClickOn(s.Board.Transform.Find(button)!.SceneObject);
                break;
        }
        s.Hands.Wait(0.3f);

        Assert.Equal([scene], s.Loaded);
    }

    [Fact]
    public void The_pause_key_on_the_board_goes_back_to_the_menu()
    {
        using var s = new PlayedStage();
        s.ClearStage01AndWaitForTheBoard();

        // During play this key opens the pause screen; on the board it must load the menu instead.
        s.Hands.Tap(KeyCode.Escape);
        s.Hands.Wait(0.3f);

        Assert.Equal(["MainMenu"], s.Loaded);
    }

    [Fact]
    public void The_boards_texts_and_buttons_keep_clear_of_each_other_and_of_the_boards_edges()
    {
        using var s = new PlayedStage();
        s.ClearStage01AndWaitForTheBoard();
        Rect R(string path) => s.Board.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        // Two rectangles are apart when one ends where the other starts, or before, on either
        // axis. Shared edges pass here: a ending at 100 and b starting at 100 are apart.
        static bool Apart(Rect a, Rect b) => a.XMax <= b.X || b.XMax <= a.X || a.YMax <= b.Y || b.YMax <= a.Y;
        static bool Inside(Rect inner, Rect outer) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

        // A main button at the top of its pulse, the hidden-stage line and the lock marks.
        static Rect Around(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        var nextButton = s.Board.Transform.Find("Next")!.SceneObject;
        // CanvasRect would give only the size at this moment of the pulse, so the largest size is
        // worked out from the unscaled SizeDelta. A 100 by 40 button centred on (200, 100) with a
        // peak scale of 1.2 would span x 140 to 260 and y 76 to 124.
        var pulsed = Around(R("Next").Center, nextButton.GetComponent<RectTransform>()!.SizeDelta * (InputManager.MainRowScale + InputManager.PulseSpeed));
        // The whole plate the line may fill, in any language.
        var line = s.Board.Transform.Find("Hidden/ImageHiddenInfo")!.SceneObject;
        var info = Around(R("Hidden/ImageHiddenInfo").Center, line.GetComponent<LabelPlate>()!.Box);
        Assert.True(Apart(info, pulsed), "the hidden-stage line runs into the Next button");
        for (var k = 0; k < 5; k++)
            Assert.True(Apart(info, R($"Hidden/Lock{k}")), $"the hidden-stage line runs into lock {k}");
        foreach (var link in new[] { "DunmoraLink", "VanteloLink" })
            Assert.True(Inside(R(link), R("Board")), $"{link} runs past the board");
        // The achievement toast, shown, sits above the board.
        var toast = s.At("AchievementToast/Panel").GetComponent<RectTransform>()!;
        var toastComponent = s.At("AchievementToast").GetComponent<AchievementToast>()!;
        // Nothing here triggers the toast, so its shown place is computed: the top edge of its
        // parent, plus ShownPosition.Y for the panel's centre, less half the panel's height. With
        // a top of 1080, an offset of -100 and a height of 120 the lower edge is 1080 - 100 - 60 =
        // 920, and the board must not reach above that.
        var shownBottom = s.At("AchievementToast").GetComponent<RectTransform>()!.CanvasRect.YMax + toastComponent.ShownPosition.Y - toast.SizeDelta.Y / 2;
        Assert.True(R("Board").YMax <= shownBottom, "the achievement toast covers the board's top");
    }
}

/// <summary>The prompt that offers an ad for a hint (stage 03's television), answered through the input backend.</summary>
public class HintPromptScreenTests
{
    /// <summary>
    /// Returns with the prompt open and "Yes" selected. The stage is handed over undisposed, so the
    /// caller has to dispose it.
    /// </summary>
    private static (PlayedStage Stage, Hint Hint) AskForAHint(PcControl control = PcControl.Keyboard)
    {
        var s = new PlayedStage("03", control);
        s.PastStart();
        // As the television's button does when the player presses it.
        var hint = Component.FindObjectOfType<Hint>()!;
        hint.ClickHint();
        // The flag tells that the prompt was asked for; the further 0.6 seconds let it settle
        // before the selection is read.
        Assert.True(s.Hands.WaitFor(() => s.Gui.AdsClick, 2f), "no prompt for the hint's ad");
        s.Hands.Wait(0.6f);
        Assert.Equal("Yes", s.Selected);
        return (s, hint);
    }

    /// <summary>
    /// The text picks both the control type and the switch case. "east" has no case of its own and
    /// is handled by the default, so a misspelt name would press East as well.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("no with the keys")]
    [InlineData("no with the mouse")]
    [InlineData("east")]
    public void Saying_no_goes_back_to_play(string how)
    {
        var (s, _) = AskForAHint(how == "east" ? PcControl.Xbox : PcControl.Keyboard);
        // A deconstructed tuple cannot carry using, so the stage gets a second variable that
        // disposes it when the test ends.
        using var _ = s;

        switch (how)
        {
            case "escape":
                s.Hands.Tap(KeyCode.Escape);
                break;
            case "no with the keys":
                // "No" lies one step right of the preselected "Yes".
                s.Hands.Tap(KeyCode.RightArrow, KeyCode.Return);
                break;
            case "no with the mouse":
                s.Hands.ClickOn(s.At("AdsScreen/No"));
                break;
            default:
                s.Hands.Press(PadButton.East);
                break;
        }
        s.Hands.Wait(0.3f);

        // The flag, the panel, the mode and the time scale are checked one by one, as each could
        // be left behind alone.
        Assert.False(s.Gui.AdsClick);
        Assert.False(s.At("AdsScreen").ActiveSelf);
        Assert.Equal(CGame.GameMode.Play, s.Mode);
        Assert.Equal(1f, Time.Scale);
        Assert.Null(s.Ads.Screen);
    }

    [Fact]
    public void Yes_plays_the_ad_and_then_shows_the_hint()
    {
        var (s, hint) = AskForAHint();
        using var _ = s;

        s.Hands.Tap(KeyCode.Return);
        s.WaitOutTheAd();
        // The first Return chose "Yes"; this one closes the ad, which takes it only once the
        // countdown is over.
        s.Hands.Tap(KeyCode.Return);
        s.Hands.Wait(1f);

        Assert.Null(s.Ads.Screen);
        Assert.True(hint._Hint!.ActiveSelf, "the hint picture did not open after its ad");
    }
}
