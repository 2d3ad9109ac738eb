/*
 * Checks how the main menu is driven without a mouse: where each arrow leads, what a click may do,
 * and whether the keyboard or a pad is in charge. Tests put the selection on a button through
 * PadManager.NowObj, send scripted input for a frame or more, then read the selection, the page or
 * the record. Calling SetPad counts as the player's choice of device. Until it is called, the menu
 * follows whichever device was used last, so each test's way of opening the menu matters.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class MenuPadTests
{
    /// <summary>
    /// Opens the menu with the keyboard already chosen, so the first key press acts at once instead
    /// of only waking the keyboard. Tests about following the device, or about a chosen pad, build
    /// the fixture themselves.
    /// </summary>
    private static MenuFixture Menu(Action<SaveData>? record = null)
    {
        var f = new MenuFixture(record).OpenMenu();
        f.Pad.SetPad(false); // keyboard
        return f;
    }

    /// <summary>
    /// Turns pages forward only; a page at or before the current one leaves the menu where it is.
    /// The page must exist, or the loop would not end.
    /// </summary>
    private static void OnPage(MenuFixture f, int page)
    {
        while (f.Menu.Page < page)
            f.Menu.GoNextPanle(true);
    }

    /// <summary>
    /// Sets the selection directly, so a case can start on any button without walking there.
    /// </summary>
    private static void Select(MenuFixture f, string path)
    {
        f.Pad.NowObj = f.At(path);
    }

    /// <summary>
    /// Indexed by the numeric value of MoveDirection, so the order has to stay left, up, right,
    /// down, as in that enum.
    /// </summary>
    private static readonly KeyCode[] Arrows = [KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.DownArrow];

    /// <summary>
    /// Each row gives the page, the selected button, the arrow, then the page and button expected.
    /// Stages run on across pages: right from 16 on page 3 lands on 17 on page 4. Stages 32 and 35
    /// hang below the middle of their rows: down from 11 enters 32, left and right leave it for 10
    /// and 12, and up returns to 11. On page 6 only 26 leads down to 35, while 27 goes on to the
    /// link button.
    /// </summary>
    [Theory]
    [InlineData(0, "0/02", MoveDirection.Right, 0, "0/03")]
    [InlineData(0, "0/01", MoveDirection.Left, 0, "0/01")] // first page: stays
    [InlineData(0, "0/04", MoveDirection.Up, 0, "Button/Option")]
    [InlineData(0, "0/03", MoveDirection.Down, 0, "Button/Link")] // page 0 has no hidden stage: "More games"
    [InlineData(3, "3/16", MoveDirection.Right, 4, "4/17")] // turns the page
    [InlineData(3, "3/13", MoveDirection.Left, 2, "2/12")]
    [InlineData(2, "2/11", MoveDirection.Down, 2, "2/32")]
    [InlineData(2, "2/32", MoveDirection.Right, 2, "2/12")]
    [InlineData(2, "2/32", MoveDirection.Left, 2, "2/10")]
    [InlineData(2, "2/32", MoveDirection.Up, 2, "2/11")]
    [InlineData(6, "6/26", MoveDirection.Down, 6, "6/35")]
    [InlineData(6, "6/27", MoveDirection.Down, 6, "Button/Link")]
    [InlineData(6, "Button/Link", MoveDirection.Up, 6, "6/25")]
    [InlineData(6, "6/35", MoveDirection.Right, 6, "6/27")]
    [InlineData(6, "6/35", MoveDirection.Left, 6, "6/25")]
    [InlineData(6, "6/35", MoveDirection.Up, 6, "6/26")]
    [InlineData(7, "7/Epilogue", MoveDirection.Right, 7, "7/Epilogue")] // last page: stays
    [InlineData(7, "7/30", MoveDirection.Right, 7, "7/Prologue")]
    [InlineData(5, "Button/Option", MoveDirection.Down, 5, "5/24")]
    [InlineData(5, "Button/Option", MoveDirection.Left, 5, "Button/Achievements")]
    [InlineData(5, "Button/Achievements", MoveDirection.Right, 5, "Button/Option")]
    [InlineData(5, "Button/Achievements", MoveDirection.Down, 5, "5/24")]
    [InlineData(5, "Button/Achievements", MoveDirection.Left, 5, "Button/Achievements")]
    public void Arrow_keys_walk_the_stage_page_map(int page, string from, MoveDirection d, int pageAfter, string to)
    {
        // With every stage open, a lock cannot influence where the arrows lead.
        using var f = Menu(d => Array.Fill(d.StageOpen, true));
        OnPage(f, page);
        f.Host.Step();
        // Set after the pages have turned and a frame has run, so that nothing done by the turn
        // can replace the starting button.
        Select(f, from);

        f.Tap(Arrows[(int)d]);

        Assert.Equal(pageAfter, f.Menu.Page);
        Assert.Same(f.At(to), f.Pad.NowObj);
    }

    /// <summary>
    /// Each row gives the selected button, the arrow and the button expected. Some targets depend
    /// on the settings: down from "Left" goes to the sound button in force, and down from "Right"
    /// to the control button in force, here the keyboard because Menu chose it.
    /// </summary>
    [Theory]
    [InlineData("Setting/Back", MoveDirection.Right, "Setting/PageButtons/Controls")]
    [InlineData("Setting/PageButtons/Controls", MoveDirection.Right, "Setting/PageButtons/Access")]
    [InlineData("Setting/PageButtons/Controls", MoveDirection.Down, "Setting/PageButtons/Saves")]
    [InlineData("Setting/PageButtons/Saves", MoveDirection.Down, "Setting/Left")]
    [InlineData("Setting/PageButtons/Access", MoveDirection.Right, "Setting/Security")]
    [InlineData("Setting/Security", MoveDirection.Left, "Setting/PageButtons/Access")]
    [InlineData("Setting/Back", MoveDirection.Down, "Setting/Left")]
    [InlineData("Setting/Back", MoveDirection.Left, "Setting/Back")]
    [InlineData("Setting/Security", MoveDirection.Down, "Setting/Right")]
    [InlineData("Setting/Left", MoveDirection.Up, "Setting/Back")]
    [InlineData("Setting/Left", MoveDirection.Down, "Setting/Sound/SoundOn")] // sound is on
    [InlineData("Setting/Right", MoveDirection.Up, "Setting/Security")]
    [InlineData("Setting/Right", MoveDirection.Down, "Setting/Control/KeyBoard")] // no pad chosen
    [InlineData("Setting/Sound/SoundOff", MoveDirection.Right, "Setting/Control/KeyBoard")]
    [InlineData("Setting/Control/Pad", MoveDirection.Left, "Setting/Sound/SoundOn")]
    [InlineData("Setting/Control/KeyBoard", MoveDirection.Up, "Setting/Right")]
    public void Arrow_keys_walk_the_settings_map(string from, MoveDirection d, string to)
    {
        using var f = Menu();
        f.Menu.SettingOn(true);
        // Opening the settings moves the selection here by itself, so the row's own start is set
        // only afterwards.
        Assert.Same(f.At("Setting/Left"), f.Pad.NowObj);
        Select(f, from);

        f.Tap(Arrows[(int)d]);

        Assert.Same(f.At(to), f.Pad.NowObj);
    }

    [Fact]
    public void A_held_pad_stick_repeats_at_most_every_fifth_of_a_second()
    {
        using var f = new MenuFixture(d => Array.Fill(d.StageOpen, true)).OpenMenu();
        f.Keys.ConnectPad("Xbox Wireless Controller");
        f.Host.Step();
        f.Pad.SetPad(true);
        Assert.Equal(PadManager.PcControlType.Xbox, f.Pad._PcControlType);
        Select(f, "0/01");

        // The axis stays at 1 to the end of the test, so each further move comes from the repeat
        // and not from a new push.
        f.Keys.SetAxis("Player1_SecondaryHorizontal", 1);
        f.Host.Step();
        Assert.Same(f.At("0/02"), f.Pad.NowObj);
        f.Host.StepSeconds(0.15f);
        Assert.Same(f.At("0/02"), f.Pad.NowObj); // gate still closed
        // 0.15 + 0.1 = 0.25 seconds since the first move: past one gate of 0.2 but not a second,
        // so the selection moves on by exactly one button.
        f.Host.StepSeconds(0.1f);
        Assert.Same(f.At("0/03"), f.Pad.NowObj);
    }

    [Fact]
    public void Pad_clicks_refuse_locked_stages_and_the_epilogue_until_stage_30_is_cleared()
    {
        using var f = Menu(d =>
        {
            // Indexes 0 to 10 are stages 1 to 11. Stage 30 is not cleared either, which keeps the
            // epilogue shut.
            for (var i = 0; i < 11; i++)
                d.StageOpen[i] = true; // stage 12 stays locked
        });
        var clicked = new List<string>();
        // Released is raised only for a click that is let through, so the list shows which of the
        // three buttons accepted the key.
        foreach (var path in new[] { "2/11", "2/12", "7/Epilogue" })
            f.Button(path).Released += b => clicked.Add(b.SceneObject.Name);

        foreach (var path in new[] { "2/11", "2/12", "7/Epilogue" })
        {
            Select(f, path);
            f.Tap(KeyCode.Return);
        }

        Assert.Equal(["11"], clicked);
        Assert.False(f.Record.Data.EndingPlay);
    }

    [Fact]
    public void The_epilogue_button_plays_the_epilogue_once_stage_30_is_cleared()
    {
        // StageClear counts from zero: index 29 is stage 30.
        using var f = Menu(d => d.StageClear[29] = true);
        // A story of one second replaces the scene's own, so the 1.1 seconds stepped below are
        // enough to reach its end.
        f.At("Epilogue").GetComponent<Animator>()!.Controller = MenuStory.OneSecond();
        Select(f, "7/Epilogue");

        f.Tap(KeyCode.Space);

        Assert.True(f.Record.Data.EndingPlay);
        Assert.True(f.At("Epilogue").ActiveSelf);

        f.Host.StepSeconds(1.1f);
        Assert.False(f.Record.Data.EndingPlay);
        Assert.False(f.At("Epilogue").ActiveSelf);
        Assert.Equal(0, f.Record.Saves); // the epilogue's end is not saved
    }

    [Fact]
    public void Settings_buttons_cannot_be_clicked_while_the_language_fades()
    {
        using var f = Menu();
        f.Menu.SettingOn(true);
        f.Host.StepSeconds(0.6f);
        Select(f, "Setting/Right");
        f.Tap(KeyCode.Return);
        Assert.Equal(1, f.Menu.LanguageType);

        // The first tap took the language from 0 to 1 and started the fade. This one falls inside
        // it and must be ignored; after another 1.1 seconds a tap counts again and gives 2.
        f.Tap(KeyCode.Return); // the fade is still running
        Assert.Equal(1, f.Menu.LanguageType);

        f.Host.StepSeconds(1.1f);
        f.Tap(KeyCode.Return);
        Assert.Equal(2, f.Menu.LanguageType);
    }

    [Fact]
    public void Unplugging_the_chosen_pad_switches_to_arrows_and_the_keyboard_button()
    {
        // The touch joystick starts switched on, so the checks at the end can show that losing the
        // pad turns it off in the record and on screen.
        using var f = new MenuFixture(d => d.JoystickOn = true).OpenMenu();
        f.Keys.ConnectPad("DualSense Wireless Controller");
        f.Host.Step();
        f.Pad.SetPad(true);
        Assert.Equal(PadManager.PcControlType.Ps, f.Pad._PcControlType);
        f.Menu.SettingOn(true);
        Select(f, "Setting/Control/Pad");

        f.Keys.DisconnectPad();
        // The loss of the pad is noticed in the next frame, with no call from the test. The
        // selection has to leave the pad button, as that choice no longer applies.
        f.Host.Step();

        Assert.False(f.Pad.UsePad);
        Assert.Same(f.At("Setting/Control/KeyBoard"), f.Pad.NowObj);
        Assert.False(f.Record.Data.JoystickOn);
        Assert.True(f.Menu.ArrowOn!.ActiveSelf);
        Assert.False(f.Menu.JoystickOn!.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the pad names by slot, the type expected and the index of the skip hint
    /// shown: 0 for the keyboard, 1 for Ps, 2 for Xbox. An empty name is an empty slot. Names that
    /// point to PlayStation, PS4, PS5 or Sony give Ps; the other pads here, even a nameless brand,
    /// are treated as Xbox.
    /// </summary>
    [Theory]
    [InlineData(new string[0], PadManager.PcControlType.Keyboard, 0)] // no pad: nothing changes
    [InlineData(new[] { "", "Wireless Controller PlayStation" }, PadManager.PcControlType.Ps, 1)]
    [InlineData(new[] { "", "", "Generic USB Gamepad" }, PadManager.PcControlType.Xbox, 2)]
    [InlineData(new[] { "PS4 Controller" }, PadManager.PcControlType.Ps, 1)]
    [InlineData(new[] { "PS5 Controller" }, PadManager.PcControlType.Ps, 1)]
    [InlineData(new[] { "Sony Interactive Entertainment Wireless Controller" }, PadManager.PcControlType.Ps, 1)]
    [InlineData(new[] { "Xbox Wireless Controller" }, PadManager.PcControlType.Xbox, 2)]
    [InlineData(new[] { "Nintendo Switch Pro Controller" }, PadManager.PcControlType.Xbox, 2)] // driven like an Xbox pad
    public void Choosing_the_pad_reads_the_first_named_pad(string[] names, PadManager.PcControlType type, int hint)
    {
        using var f = Menu();
        for (var slot = 0; slot < names.Length; slot++)
        {
            // Empty slots are skipped but keep their number. In the generic gamepad's row the pad
            // sits in slot 2, and the search has to pass slots 0 and 1 to find it.
            if (names[slot].Length > 0)
                f.Keys.ConnectPad(names[slot], slot);
        }
        f.Host.Step();

        f.Pad.SetPad(true);

        Assert.Equal(type, f.Pad._PcControlType);
        // Every row with names has one real pad, so the length tells whether there is one. Without
        // a pad, asking for it leaves the keyboard in charge.
        Assert.Equal(names.Length > 0, f.Pad.UsePad);
        // Exactly one of the three hints may be visible, so the other two are checked to be off.
        for (var k = 0; k < 3; k++)
            Assert.Equal(k == hint, f.At($"Prologue/Skip/{k}").ActiveSelf);
    }

    /// <summary>
    /// Holds a pad button for one frame and releases it in the next, as Tap does for a key.
    /// </summary>
    private static void PressPad(MenuFixture f, PadButton button)
    {
        f.Keys.SetPadButton(button, true);
        f.Host.Step();
        f.Keys.SetPadButton(button, false);
        f.Host.Step();
    }

    [Fact]
    public void Until_the_player_chooses_the_menu_follows_the_device_in_use()
    {
        // No SetPad call here: choosing a device would stop the menu from following the one in
        // use.
        using var f = new MenuFixture(d => Array.Fill(d.StageOpen, true)).OpenMenu();
        Assert.Equal(PadManager.PcControlType.Keyboard, f.Pad._PcControlType); // no pad yet

        f.Keys.ConnectPad("DualSense Wireless Controller");
        f.Host.Step();
        Assert.Equal(PadManager.PcControlType.Ps, f.Pad._PcControlType);
        Assert.True(f.At("Prologue/Skip/1").ActiveSelf);

        f.Tap(KeyCode.RightArrow);
        Assert.Equal(PadManager.PcControlType.Keyboard, f.Pad._PcControlType);
        Assert.Same(f.At("0/01"), f.Pad.NowObj); // the key only woke the keyboard up

        PressPad(f, PadButton.South);
        Assert.Equal(PadManager.PcControlType.Ps, f.Pad._PcControlType);
        Assert.Equal("MainMenu", f.Host.Runtime.Scenes.ActiveScene.Name); // nor did the pad's press click

        f.Keys.DisconnectPad();
        f.Host.Step();
        Assert.Equal(PadManager.PcControlType.Keyboard, f.Pad._PcControlType);
        // Unplugging has already handed control to the keyboard, so this press moves the selection
        // at once. The earlier arrow press was spent on the change of device.
        f.Tap(KeyCode.RightArrow);
        Assert.Same(f.At("0/02"), f.Pad.NowObj);
    }

    [Fact]
    public void A_pad_connected_when_the_menu_opens_drives_it_at_once()
    {
        using var f = new MenuFixture(d => Array.Fill(d.StageOpen, true));
        // Connected before the menu scene loads, so the pad must be found on opening and not
        // through a later change of devices.
        f.Keys.ConnectPad("Xbox Wireless Controller");
        f.OpenMenu();

        Assert.Equal(PadManager.PcControlType.Xbox, f.Pad._PcControlType);
        Assert.True(f.Pad.UsePad);
        f.Keys.SetPadAxis(PadAxis.DpadX, 1);
        // The direction is still held in the second frame, but the selection may move by one
        // button only.
        f.Host.Step(2);
        Assert.Same(f.At("0/02"), f.Pad.NowObj);
    }

    [Fact]
    public void The_chosen_keyboard_stays_while_a_pad_is_plugged_in_and_pressed_even_on_the_next_visit()
    {
        using var f = Menu(d => Array.Fill(d.StageOpen, true)); // the keyboard, chosen

        f.Keys.ConnectPad("Xbox Wireless Controller");
        f.Host.Step();
        PressPad(f, PadButton.South);
        Assert.Equal(PadManager.PcControlType.Keyboard, f.Pad._PcControlType);

        // Loads the scene again, and Pad then finds the new scene's PadManager. The choice of
        // keyboard therefore has to outlast the old one.
        f.OpenMenu();
        Assert.Equal(PadManager.PcControlType.Keyboard, f.Pad._PcControlType);
        f.Tap(KeyCode.RightArrow);
        Assert.Same(f.At("0/02"), f.Pad.NowObj);
    }

    [Fact]
    public void The_chosen_pad_hands_the_menu_to_the_keyboard_while_it_is_unplugged_and_takes_it_back()
    {
        using var f = new MenuFixture(d => Array.Fill(d.StageOpen, true)).OpenMenu();
        f.Keys.ConnectPad("Xbox Wireless Controller");
        f.Host.Step();
        f.Pad.SetPad(true);

        // The pad stays the player's choice while it is gone. That is why it takes over again
        // below as soon as it is back, without another SetPad call.
        f.Keys.DisconnectPad();
        f.Host.Step();
        Assert.Equal(PadManager.PcControlType.Keyboard, f.Pad._PcControlType);
        f.Tap(KeyCode.RightArrow);
        Assert.Same(f.At("0/02"), f.Pad.NowObj);

        f.Keys.ConnectPad("Xbox Wireless Controller");
        f.Host.Step();
        Assert.Equal(PadManager.PcControlType.Xbox, f.Pad._PcControlType);
        f.Tap(KeyCode.RightArrow); // a chosen pad is not given back to the keys, but the arrows still walk
        Assert.Equal(PadManager.PcControlType.Xbox, f.Pad._PcControlType);
        Assert.Same(f.At("0/03"), f.Pad.NowObj);
    }

    [Theory]
    [InlineData("Xbox Wireless Controller", PadManager.PcControlType.Xbox)]
    [InlineData("DualSense Wireless Controller", PadManager.PcControlType.Ps)]
    public void With_a_pad_chosen_the_arrows_and_return_still_drive_the_menu(string pad, PadManager.PcControlType type)
    {
        using var f = new MenuFixture(d => Array.Fill(d.StageOpen, true)).OpenMenu();
        f.Keys.ConnectPad(pad);
        f.Host.Step();
        f.Pad.SetPad(true);
        Assert.Equal(type, f.Pad._PcControlType);
        // Right and then left must come back to this same button, which shows that each press
        // moves once and that none is spent on changing the device.
        var first = f.Pad.NowObj;

        f.Tap(KeyCode.RightArrow);
        Assert.NotSame(first, f.Pad.NowObj);
        f.Tap(KeyCode.LeftArrow);
        Assert.Same(first, f.Pad.NowObj);
        f.Tap(KeyCode.Return);
        Assert.Equal(type, f.Pad._PcControlType);
        // Return clicked the selected stage, and its level request reached the record while the
        // pad stayed in charge.
        Assert.NotEmpty(f.Record.Levels);
    }

    [Fact]
    public void The_pointer_is_hidden_in_the_menu_until_the_mouse_moves_and_hides_again_when_the_keys_drive()
    {
        using var f = new MenuFixture().OpenMenu();
        var input = f.Host.Runtime.Input;
        Assert.False(input.CursorVisible);

        // Only a move of the mouse brings the pointer back; the arrow key below hides it again.
        f.Keys.MoveMouse(new System.Numerics.Vector2(400, 300));
        f.Host.Step();
        Assert.True(input.CursorVisible);

        f.Tap(KeyCode.RightArrow);
        Assert.False(input.CursorVisible);

        // An empty scene without the menu: the pointer was hidden a moment ago, and leaving the
        // menu has to show it again.
        f.Host.LoadScene("Stage", _ => { });
        f.Host.Step();
        Assert.True(input.CursorVisible);
    }
}
