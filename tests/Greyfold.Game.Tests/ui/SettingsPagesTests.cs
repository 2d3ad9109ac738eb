/*
 * Drives the settings panel from outside, by keys, pad or touch, and checks the page state, the
 * input map in use and what was written to disk. Menu builds a fixture whose settings live in a
 * temporary folder, and the tests load that folder again to prove that a change was saved.
 * Navigation is by relative moves, so each tap depends on where the previous one left the
 * selection, and the assertions on NowObj and Selected pin that position. The helpers step the
 * host between input changes, so the game sees them in order.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

/// <summary>The settings panel's controls, saves folder and accessibility pages, driven only through the input devices.</summary>
public sealed class SettingsPagesTests
{
    /// <summary>
    /// The settings are replaced before the menu opens, so the pages work on the temporary folder.
    /// SetPad(false) starts the menu in key mode. Tests create the folder before the fixture, so
    /// the fixture is disposed first.
    /// </summary>
    private static MenuFixture Menu(TempFolder settings)
    {
        var f = new MenuFixture();
        f.Host.Runtime.Platform.Settings = GameSettings.Load(settings.Path);
        f.OpenMenu();
        f.Pad.SetPad(false);
        return f;
    }

    /// <summary>From the stage page by keys: up to the settings button, in, then up to the panel's back button.</summary>
    private static void OpenSettingsByKeys(MenuFixture f)
    {
        f.Tap(KeyCode.UpArrow);
        f.Tap(KeyCode.Return);
        // The panel needs time to open before the selection is on it; reading NowObj straight
        // after Return would be too early.
        f.Host.StepSeconds(0.6f);
        Assert.Same(f.At("Setting/Left"), f.Pad.NowObj);
        f.Tap(KeyCode.UpArrow);
        Assert.Same(f.At("Setting/Back"), f.Pad.NowObj);
    }

    private static SettingsPages Pages(MenuFixture f) => f.At("Setting").GetComponent<SettingsPages>()!;

    private static GameSettings Settings(MenuFixture f) => f.Host.Runtime.Platform.Settings;

    /// <summary>
    /// Touches the middle of the control's screen rectangle. Press and release get a frame each, so
    /// the game sees the pointer go down before it goes up.
    /// </summary>
    private static void Click(MenuFixture f, string pathUnderPanel)
    {
        var at = f.At(pathUnderPanel).GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Keys.TouchDown(at);
        f.Host.Step();
        f.Keys.TouchUp();
        f.Host.Step();
    }

    private static void Taps(MenuFixture f, KeyCode key, int times)
    {
        for (var i = 0; i < times; i++)
            f.Tap(key);
    }

    [Fact]
    public void Keys_rebind_jump_show_a_conflict_move_it_and_the_choice_is_saved_and_in_use()
    {
        using var folder = new TempFolder();
        using var f = Menu(folder);
        OpenSettingsByKeys(f);
        f.Tap(KeyCode.RightArrow);
        Assert.Same(f.At("Setting/" + SettingsPages.ControlsEntry), f.Pad.NowObj);
        f.Tap(KeyCode.Return);
        var page = (ControlsPage)Pages(f).Controls!;
        Assert.Same(page, Pages(f).Open);

        // Left, Right, Up, Down, then Jump; the new key takes the first place, Z stays beside it.
        Taps(f, KeyCode.DownArrow, 4);
        f.Tap(KeyCode.Return);
        // Rows count from zero: the four directions take 0 to 3, so four steps down from the first
        // row reach Jump at 4.
        Assert.Equal(4, page.Capturing);
        f.Tap(KeyCode.J);
        Assert.Equal([KeyCode.J, KeyCode.Z], f.Host.Runtime.Input.Map.FindButton("Player1_Jump")!.Keys);

        // J on Action too: Jump shows red until the player answers; Escape leaves both as they were.
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        f.Tap(KeyCode.J);
        Assert.Equal(["Player1_Jump"], page.ConflictsWith);
        // The clash is marked on row 4, Jump, which already holds J, while the capture is running
        // on Action one row below.
        Assert.True(page.Rows[4].Clash);
        f.Tap(KeyCode.Escape);
        // Action still has its old keys, so a clashing key is not written to the map until the
        // player has answered.
        Assert.Equal([KeyCode.X, KeyCode.LeftControl], f.Host.Runtime.Input.Map.FindButton("Player1_Action")!.Keys);
        Assert.Same(page, Pages(f).Open); // the answer's Escape does not leave the page

        // Again, and Enter moves J from Jump to Action.
        f.Tap(KeyCode.Return);
        f.Tap(KeyCode.J);
        // Confirming takes J away from Jump, which keeps Z alone, and puts J in Action's first
        // place, where X was.
        f.Tap(KeyCode.Return);
        var map = f.Host.Runtime.Input.Map;
        Assert.Equal([KeyCode.Z], map.FindButton("Player1_Jump")!.Keys);
        Assert.Equal([KeyCode.J, KeyCode.LeftControl], map.FindButton("Player1_Action")!.Keys);
        Assert.False(page.Rows[4].Clash);
        // The check lays the stored bindings over a freshly loaded default map, so it proves that
        // the settings hold no clash, apart from the map in use.
        Assert.Empty(InputBindings.Conflicts(InputMap.LoadDefault(), Settings(f).Bindings));

        // A capture given up with Escape changes nothing; Escape then leaves the page, not the panel.
        f.Tap(KeyCode.Return);
        f.Tap(KeyCode.Escape);
        // -1 means that no row is waiting for a key. The first Escape ended the capture, so the
        // second one is free to close the page.
        Assert.Equal(-1, page.Capturing);
        f.Tap(KeyCode.Escape);
        Assert.Null(Pages(f).Open);
        Assert.True(f.Menu._SettingMode);

        // The next start reads the same layer over the shipped map.
        var saved = GameSettings.Load(folder.Path);
        var next = InputBindings.Apply(InputMap.LoadDefault(), saved.Bindings);
        Assert.Equal([KeyCode.J, KeyCode.LeftControl], next.FindButton("Player1_Action")!.Keys);
        Assert.Equal([KeyCode.Z], next.FindButton("Player1_Jump")!.Keys);
    }

    [Fact]
    public void A_key_put_on_the_other_direction_of_an_axis_is_a_conflict_and_reset_brings_back_the_shipped_map()
    {
        using var folder = new TempFolder();
        using var f = Menu(folder);
        OpenSettingsByKeys(f);
        f.Tap(KeyCode.RightArrow);
        f.Tap(KeyCode.Return);
        var page = (ControlsPage)Pages(f).Controls!;

        // Move left gets D, which is on Move right.
        f.Tap(KeyCode.Return);
        f.Tap(KeyCode.D);
        // An axis has one row for each direction, so the clash shows on row 1, Move right,
        // although both rows edit the same axis.
        Assert.True(page.Rows[1].Clash);
        f.Tap(KeyCode.Return);
        var axis = f.Host.Runtime.Input.Map.FindAxis("Player1_Horizontal")!;
        // D replaces the left arrow in the first place and A stays second. The other direction
        // loses D and keeps only its arrow.
        Assert.Equal([KeyCode.D, KeyCode.A], axis.NegativeKeys);
        Assert.Equal([KeyCode.RightArrow], axis.PositiveKeys);

        // Right hops to the menu column; down to its last row, "Reset to defaults".
        f.Tap(KeyCode.RightArrow);
        Taps(f, KeyCode.DownArrow, 8);
        Assert.Equal(page.Rows.Count - 1, page.Selected);
        f.Tap(KeyCode.Return);
        // Reset removes the player's layer of bindings instead of storing the default keys, which
        // is why the shipped map shows through again.
        Assert.Empty(Settings(f).Bindings);
        Assert.Equal([KeyCode.LeftArrow, KeyCode.A], f.Host.Runtime.Input.Map.FindAxis("Player1_Horizontal")!.NegativeKeys);
        Assert.Empty(GameSettings.Load(folder.Path).Bindings);
    }

    [Fact]
    public void A_pad_opens_the_controls_and_binds_a_button_for_every_pad_family()
    {
        using var folder = new TempFolder();
        using var f = Menu(folder);
        f.Keys.ConnectPad("Xbox Wireless Controller");
        f.Host.Step();
        // Menu started in key mode, so the pad is connected, given a frame to be noticed and then
        // made the active device.
        f.Pad.SetPad(true);
        f.Menu.SettingOn(true);
        f.Host.StepSeconds(0.6f);

        // One push moves the selection by one place: the axis is held for 0.1 s, then rests at
        // zero for 0.25 s so that the next push counts as a new one.
        void Stick(PadAxis axis, float value)
        {
            f.Keys.SetPadAxis(axis, value);
            f.Host.StepSeconds(0.1f);
            f.Keys.SetPadAxis(axis, 0);
            f.Host.StepSeconds(0.25f);
        }

        // The button is down for one frame and up for the next, so two calls in a row give two
        // separate presses.
        void Press(PadButton b)
        {
            f.Keys.SetPadButton(b, true);
            f.Host.Step();
            f.Keys.SetPadButton(b, false);
            f.Host.Step();
        }

        Stick(PadAxis.LeftY, -1); // up to the back button
        Stick(PadAxis.LeftX, 1);
        Assert.Same(f.At("Setting/" + SettingsPages.ControlsEntry), f.Pad.NowObj);
        Press(PadButton.South);
        var page = (ControlsPage)Pages(f).Controls!;
        Assert.Same(page, Pages(f).Open);

        // Seven pushes from row 0 end on row 7. On this axis a positive value means down.
        for (var i = 0; i < 7; i++)
            Stick(PadAxis.DpadY, 1); // down to Flip
        Assert.Equal(7, page.Selected);
        // South starts the capture on the selected row, and the next button pressed, the left
        // bumper, becomes the binding.
        Press(PadButton.South);
        Press(PadButton.LeftBumper);
        var map = f.Host.Runtime.Input.Map;
        // The action has three entries in the map, and a single capture has to change them
        // together, whichever pad is connected.
        foreach (var entry in new[] { "Change", "XboxChange", "PsChange" })
            Assert.Equal([PadButton.LeftBumper], map.FindButton(entry)!.PadButtons);
        Assert.Equal("LB", ((Text?)f.At("Setting/Controls/Flip/Pad").GetComponent<Text>())!.Value);

        Press(PadButton.East);
        Assert.Null(Pages(f).Open);
        Assert.True(f.Menu._SettingMode);
    }

    [Fact]
    public void The_mouse_sets_reduced_motion_game_speed_and_the_grey_world_cue_and_each_is_saved()
    {
        using var folder = new TempFolder();
        using var f = Menu(folder);
        f.Menu.SettingOn(true);
        f.Host.StepSeconds(0.6f);
        Click(f, "Setting/" + SettingsPages.AccessEntry);
        Assert.Same(Pages(f).Access, Pages(f).Open);

        // One click flips a switch, so reduced motion ends on and the world cue ends off. Two
        // clicks on the speed bring it to 60.
        Click(f, "Setting/Access/ReducedMotion");
        Click(f, "Setting/Access/GameSpeed");
        Click(f, "Setting/Access/GameSpeed");
        Click(f, "Setting/Access/WorldCue");

        var s = Settings(f);
        Assert.Equal((true, 60, false), (s.ReducedMotion, s.GameSpeed, s.WorldCue));
        // The speed is stored in percent and reaches the clock as a factor: 60 / 100 = 0.6,
        // without a restart.
        Assert.Equal(0.6f, f.Host.Runtime.Clock.SpeedFactor, 3);
        Assert.True(f.At("Setting/Access/ReducedMotion/Check").ActiveSelf);
        Assert.False(f.At("Setting/Access/WorldCue/Check").ActiveSelf);
        Assert.Equal("60 %", f.At("Setting/Access/GameSpeed/Value").GetComponent<Text>()!.Value);
        var saved = GameSettings.Load(folder.Path);
        Assert.Equal((true, 60, false), (saved.ReducedMotion, saved.GameSpeed, saved.WorldCue));

        // The page's back button, then the keys: left from 60 % wraps round to 100 %.
        Click(f, "Setting/Access/Back");
        Assert.Null(Pages(f).Open);
        Click(f, "Setting/" + SettingsPages.AccessEntry);
        f.Tap(KeyCode.DownArrow);
        // Down moves from the first row to the game speed, and Right from 60 gives 100, so the
        // values run in a ring.
        f.Tap(KeyCode.RightArrow);
        Assert.Equal(100, Settings(f).GameSpeed);
        // These choices go to the settings folder; the player's game record must not be saved
        // along the way.
        Assert.Equal(0, f.Record.Saves);
    }

    [Fact]
    public void A_typed_saves_folder_is_refused_with_the_reason_on_screen_and_a_good_one_is_used_and_kept()
    {
        using var folder = new TempFolder();
        using var data = new TempFolder();
        // A fixed clock and zero latency take waiting and real time out of the test. The service
        // starts in its own "cloud" folder, which the refusal below must leave in place.
        var games = new LocalGamesService(Path.Combine(data.Path, "cloud"), () => 0) { Latency = 0 };
        using var f = Menu(folder);
        // The service is shared through a static property, so it is put there before the page
        // opens and Apply reaches this instance.
        OnlineServices.Games = games;
        OpenSettingsByKeys(f);
        f.Tap(KeyCode.RightArrow);
        f.Tap(KeyCode.DownArrow);
        Assert.Same(f.At("Setting/" + SettingsPages.SavesEntry), f.Pad.NowObj);
        f.Tap(KeyCode.Return);
        var page = (SavesPage)Pages(f).Saves!;
        Assert.Same(page, Pages(f).Open);

        // An existing file stands where a folder is asked for, which gives a path that cannot be
        // used as one.
        var blocker = Path.Combine(data.Path, "a-file");
        File.WriteAllText(blocker, "");
        TypeInField(f, blocker);
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return); // Apply
        Assert.Contains("it is a file", page.Message);
        // The text on screen is broken into lines to fit, so its line breaks are turned back into
        // spaces before the comparison.
        Assert.Equal(page.Message, f.At("Setting/Saves/Message").GetComponent<Text>()!.Value.Replace("\n", " "));
        Assert.Equal("", Settings(f).SavesFolder);
        // The refused path has reached neither the settings nor the service.
        Assert.Equal(Path.Combine(data.Path, "cloud"), games.Folder);

        // The second path is pasted: Ctrl+U clears the field, Ctrl+V brings the clipboard's first line.
        var chosen = Path.Combine(data.Path, "sync me");
        f.Host.Runtime.Platform.Clipboard = new OneText(chosen + "\nsecond line");
        f.Tap(KeyCode.UpArrow);
        f.Tap(KeyCode.Return);
        // Control stays down for both shortcuts and is released before Return, so Return arrives
        // as a plain key.
        f.Keys.Press(KeyCode.LeftControl);
        f.Tap(KeyCode.U);
        f.Tap(KeyCode.V);
        f.Keys.Release(KeyCode.LeftControl);
        f.Tap(KeyCode.Return);
        // The draft holds the first clipboard line only; Return has ended the editing, but the
        // path is not applied until the next button.
        Assert.Equal(chosen, page.Draft);
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        Assert.Equal("", page.Message);
        Assert.Equal(chosen, games.Folder);
        Assert.Equal(chosen, GameSettings.Load(folder.Path).SavesFolder);
    }

    /// <summary>
    /// A clipboard that returns the same text on each read.
    /// </summary>
    private sealed class OneText(string text) : IClipboard
    {
        public string? Text() => text;
    }

    /// <summary>Presses the field, clears it with Backspace, types the path key by key and ends with Enter.</summary>
    private static void TypeInField(MenuFixture f, string text)
    {
        f.Tap(KeyCode.Return);
        // This empties a draft of up to 300 characters; a longer one would leave its beginning in
        // front of the typed path.
        Taps(f, KeyCode.Backspace, 300);
        foreach (var c in text)
        {
            var (key, shift) = KeyFor(c);
            if (shift)
                f.Keys.Press(KeyCode.LeftShift);
            f.Tap(key);
            if (shift)
                f.Keys.Release(KeyCode.LeftShift);
        }
        f.Tap(KeyCode.Return);
    }

    /// <summary>
    /// Turns SavesPage.TypedCharacter round by trying the keys, plain before shifted, and returning
    /// the first match. It needs no key table of its own, so it follows the page's layout. A
    /// character that no key types stops the test with an exception instead of entering a wrong
    /// path.
    /// </summary>
    private static (KeyCode, bool) KeyFor(char c)
    {
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            foreach (var shift in new[] { false, true })
            {
                if (SavesPage.TypedCharacter(key, shift) == c)
                    return (key, shift);
            }
        }
        throw new ArgumentException($"no key types '{c}'");
    }
}
