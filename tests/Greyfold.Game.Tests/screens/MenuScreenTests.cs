/*
 * Drives the title and the main menu headless and checks what the player would notice: the
 * selected button, the active panels, and the levels, links and saves noted in the fixture's
 * record. Most tests get an opened menu from Open, then alternate input through Hands with waits
 * that give panels time to open or close. The title tests load their scene themselves. Selection
 * is compared by object name, so renaming a menu object breaks these tests.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.ui;

namespace Greyfold.Game.Tests.screens;

/// <summary>
/// The title and the main menu with each of its panels (settings, achievements, exit, "More games"), played only
/// through the input backend on the keyboard, a pad and the mouse; each test ends where a player would end up.
/// </summary>
public class MenuScreenTests
{
    /// <summary>
    /// The optional action edits the save data the menu starts from. The hands act on the fixture's
    /// own host and input, and the caller must dispose the fixture, which is why each test follows
    /// this call with a using on it.
    /// </summary>
    private static (MenuFixture Menu, Hands Hands) Open(Action<SaveData>? record = null)
    {
        var f = new MenuFixture(record).OpenMenu();
        f.Host.Step(2);
        return (f, new Hands(f.Host, f.Keys));
    }

    private static string? Selected(MenuFixture f) => f.Pad.NowObj?.Name;

    public static TheoryData<KeyCode> StartKeys => new([KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.Z, KeyCode.X]);

    [Theory]
    [MemberData(nameof(StartKeys))]
    public void Any_menu_key_on_the_title_opens_the_menu(KeyCode key)
    {
        using var f = new MenuFixture();
        f.Host.LoadScene("Title");
        var hands = new Hands(f.Host, f.Keys);
        // The key is pressed only after three seconds on the title, and the level change gets
        // another second and a half to reach the record.
        hands.Wait(3f);

        hands.Tap(key);
        hands.Wait(1.5f);

        Assert.Equal(["MainMenu"], f.Record.Levels);
    }

    [Fact]
    public void The_pads_south_and_a_click_on_the_start_button_open_the_menu_too()
    {
        // Each way in gets its own fixture, because the record collects levels: with a shared one
        // the second check would find two entries.
        using (var f = new MenuFixture())
        {
            f.Host.LoadScene("Title");
            var hands = new Hands(f.Host, f.Keys);
            f.Keys.ConnectPad("Xbox Wireless Controller");
            hands.Wait(3f);
            hands.Press(PadButton.South);
            hands.Wait(1.5f);
            Assert.Equal(["MainMenu"], f.Record.Levels);
        }
        using (var f = new MenuFixture())
        {
            f.Host.LoadScene("Title");
            var hands = new Hands(f.Host, f.Keys);
            hands.Wait(4f);
            hands.ClickOn(f.Host.Find("Button")!);
            hands.Wait(1.5f);
            Assert.Equal(["MainMenu"], f.Record.Levels);
        }
    }

    [Fact]
    public void After_closing_the_settings_with_escape_the_arrows_and_return_play_a_stage()
    {
        var (f, hands) = Open();
        using var _ = f;

        hands.Tap(KeyCode.UpArrow);
        Assert.Equal("Option", Selected(f));
        hands.Tap(KeyCode.Return);
        hands.Wait(0.8f);
        Assert.True(f.At("Setting").ActiveSelf);
        // The settings take over the selection when they open, starting on Left.
        Assert.Equal("Left", Selected(f));

        hands.Tap(KeyCode.Escape);
        hands.Wait(0.8f);
        Assert.False(f.At("Setting").ActiveSelf);

        // Right moves to the next tile and Left comes back, so ending on 01 shows that the arrows
        // steer the stage tiles again and not the closed panel.
        hands.Tap(KeyCode.RightArrow, KeyCode.LeftArrow);
        Assert.Equal("01", Selected(f));
        hands.Tap(KeyCode.Return);
        Assert.Equal(["01"], f.Record.Levels);
    }

    [Fact]
    public void The_keyboard_changes_the_language_and_escape_keeps_it()
    {
        // Starts from language 0, so that one step to the right must give exactly 1.
        var (f, hands) = Open(d => d.LanguageCount = 0);
        using var _ = f;
        hands.Tap(KeyCode.UpArrow, KeyCode.Return);
        hands.Wait(0.8f);

        hands.Tap(KeyCode.RightArrow);
        Assert.Equal("Right", Selected(f));
        hands.Tap(KeyCode.Return);
        hands.Wait(1.2f);
        hands.Tap(KeyCode.Escape);
        hands.Wait(0.8f);

        Assert.Equal(1, f.Record.Data.LanguageCount);
        // The count shows that the choice was saved, not only changed in memory.
        Assert.True(f.Record.Saves > 0);
    }

    [Fact]
    public void One_press_on_the_control_button_hands_the_menu_to_the_pad_and_its_star_follows()
    {
        var (f, hands) = Open();
        using var _ = f;
        // A pad is plugged in, but the keys are in use: the menu follows them.
        f.Keys.ConnectPad("Xbox Wireless Controller");
        hands.Wait(0.2f);
        // Connecting a pad does not switch the control type by itself; this key press keeps the
        // menu on the keyboard, as the next check confirms.
        hands.Tap(KeyCode.LeftArrow);
        Assert.Equal(PadManager.PcControlType.Keyboard, f.Pad._PcControlType);
        hands.Tap(KeyCode.UpArrow, KeyCode.Return);
        hands.Wait(0.8f);
        // The panel opens on Left, so Right and then Down lead to the control button, which is
        // named after the type in use.
        hands.Tap(KeyCode.RightArrow, KeyCode.DownArrow);
        Assert.Equal("KeyBoard", Selected(f));
        Assert.True(f.At("Setting/Control/KeyBoard/Check").ActiveSelf);

        hands.Tap(KeyCode.Return);

        // A single Return has to do three things: change the type, move the selection to the
        // button for the new type, and move the check mark. A second press would switch it back.
        Assert.Equal(PadManager.PcControlType.Xbox, f.Pad._PcControlType);
        Assert.Equal("Pad", Selected(f));
        Assert.True(f.At("Setting/Control/Pad/Check").ActiveSelf);
        Assert.False(f.At("Setting/Control/KeyBoard/Check").ActiveSelf);

        // And one press of the pad's south on it hands the menu back.
        hands.Wait(0.3f);
        hands.Press(PadButton.South);
        Assert.Equal(PadManager.PcControlType.Keyboard, f.Pad._PcControlType);
        Assert.Equal("KeyBoard", Selected(f));
    }

    [Fact]
    public void The_achievements_star_is_reached_from_the_settings_button_and_escape_closes_its_panel()
    {
        var (f, hands) = Open();
        using var _ = f;

        hands.Tap(KeyCode.UpArrow, KeyCode.LeftArrow);
        Assert.Equal("Achievements", Selected(f));
        hands.Tap(KeyCode.Return);
        Assert.True(f.Menu.AchievementsOpen);

        hands.Tap(KeyCode.Escape);

        Assert.False(f.Menu.AchievementsOpen);
        // On the bare menu Escape opens the exit panel, so the press that closes the achievements
        // must not also be read by the menu behind them.
        Assert.False(f.At("ExitPanel").ActiveSelf);
    }

    [Fact]
    public void More_games_is_below_the_stage_tiles()
    {
        var (f, hands) = Open();
        using var _ = f;

        hands.Tap(KeyCode.DownArrow);
        Assert.Equal("Link", Selected(f));
        hands.Tap(KeyCode.Return);
        Assert.Equal(["PaidVersionVantelo"], f.Record.Links);

        // Up from the link must land on the first tile again, so the link is not a dead end.
        hands.Tap(KeyCode.UpArrow);
        Assert.Equal("01", Selected(f));
    }

    [Fact]
    public void The_exit_panel_is_answered_with_the_keys()
    {
        var (f, hands) = Open();
        using var _ = f;

        hands.Tap(KeyCode.Escape);
        Assert.True(f.At("ExitPanel").ActiveSelf);
        // The panel opens on the refusing answer, so a hasty Return does not leave the game.
        Assert.Equal("NoFrame", Selected(f));
        hands.Tap(KeyCode.LeftArrow);
        Assert.Equal("YesFrame", Selected(f));
        // Going back to No before Return closes the panel, and the selection returns to the first
        // tile.
        hands.Tap(KeyCode.RightArrow, KeyCode.Return);

        Assert.False(f.At("ExitPanel").ActiveSelf);
        Assert.Equal("01", Selected(f));
    }

    [Fact]
    public void The_mouse_opens_and_closes_the_settings_and_plays_a_stage()
    {
        var (f, hands) = Open();
        using var _ = f;

        hands.ClickOn(f.At("Button/Option"));
        hands.Wait(0.8f);
        Assert.True(f.At("Setting").ActiveSelf);
        // The click goes to the button's rectangle as it is at that moment, so the panel is given
        // time to settle first.
        hands.ClickOn(f.At("Setting/Back"));
        hands.Wait(0.8f);
        Assert.False(f.At("Setting").ActiveSelf);

        hands.ClickOn(f.At("0/01"));
        Assert.Equal(["01"], f.Record.Levels);
    }

    [Fact]
    public void A_pad_opens_the_settings_and_its_east_backs_out()
    {
        var (f, hands) = Open();
        using var _ = f;
        f.Keys.ConnectPad("Xbox Wireless Controller");
        hands.Wait(0.3f);

        // No key is touched after the pad connects, so the menu follows the pad: up reaches the
        // settings button as the arrow does, South confirms and East backs out.
        hands.Press(PadButton.DpadUp, PadButton.South);
        hands.Wait(0.8f);
        Assert.True(f.At("Setting").ActiveSelf);
        hands.Press(PadButton.East);
        hands.Wait(0.8f);

        Assert.False(f.At("Setting").ActiveSelf);
        Assert.Equal("01", Selected(f));
    }

    [Fact]
    public void Opening_the_settings_keeps_the_chapter_page_in_view_and_the_other_pages_hidden()
    {
        var (f, hands) = Open();
        using var _ = f;
        hands.Tap(KeyCode.UpArrow, KeyCode.Return);
        hands.Wait(0.8f);

        Assert.Equal(1f, f.At("0").GetComponent<CanvasGroup>()!.Alpha);
        hands.Tap(KeyCode.Escape);
        hands.Wait(0.8f);

        // Pages are named by their index. Page 0 is the one in view, so the loop starts at 1 and
        // expects the rest to be fully transparent.
        for (var page = 1; page < MainMenu.PageCount; page++)
            Assert.Equal(0f, f.At(page.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void No_ring_shows_over_the_intro()
    {
        // With IntroPlay false the prologue is active over the menu. The same kind of key press
        // that normally brings up the ring must leave it hidden here.
        var (f, hands) = Open(d => d.IntroPlay = false);
        using var _ = f;
        var ring = f.At("SelectionMarker").GetComponent<SelectionMarker>()!;

        hands.Tap(KeyCode.UpArrow);
        hands.Host.Step();

        Assert.True(f.At("Prologue").ActiveSelf);
        Assert.Null(ring.Shown);
    }

    [Fact]
    public void The_ring_marks_the_selection_once_a_key_moves_it()
    {
        var (f, hands) = Open();
        using var _ = f;
        var ring = f.At("SelectionMarker").GetComponent<SelectionMarker>()!;
        // Nothing is marked until a key has been used, even though Right then moves on from the
        // first tile to the second.
        Assert.Null(ring.Shown);

        hands.Tap(KeyCode.RightArrow);
        hands.Host.Step();

        Assert.Same(f.At("0/02"), ring.Target);
        Assert.NotNull(ring.Shown);
        // A click hands the menu to the mouse: the ring goes.
        hands.Click(new System.Numerics.Vector2(5, 5));
        Assert.Null(ring.Shown);
    }
}
