/*
 * Drives the engine's input layer without a window and checks what game code would read from it.
 * The frame tests call Start, queue key, mouse, pad or touch changes on the ScriptedInput, step
 * the host, and then read the InputState. A change is asserted after the Step that follows it, and
 * edges such as button down are tied to that one frame, so the order of queue, step and read
 * matters. The remaining tests call the pad-family, pad-id and input-map code directly, with
 * names, a temporary device folder or JSON text.
 */
using System.Numerics;

namespace Greyfold.Engine.Tests.Input;

public sealed class InputTests
{
    /// <summary>
    /// Builds an empty scene first, then replaces the host's input with a script and hands back the
    /// state that the test reads across frames. The caller owns the host and has to dispose it,
    /// which is why the tests follow this call with a using declaration.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInput Script, InputState State) Start()
    {
        var host = new HeadlessHost();
        host.LoadScene("Empty", _ => { });
        var script = host.UseScriptedInput();
        return (host, script, host.Input());
    }

    [Fact]
    public void Smoothed_key_axis_rises_then_settles_to_exactly_zero_after_release()
    {
        // The raw axis jumps to 1 in the first frame, while the smoothed one has only started to
        // climb and must lie between 0.01 and 0.2. Sixty more frames must bring it to exactly 1,
        // not merely close to it.
        var (host, script, input) = Start();
        using var _ = host;
        script.Press(KeyCode.RightArrow);
        host.Step();
        Assert.Equal(1f, input.GetAxisRaw("Player1_Horizontal"));
        var first = input.GetAxis("Player1_Horizontal");
        Assert.InRange(first, 0.01f, 0.2f);
        host.Step(60);
        Assert.Equal(1f, input.GetAxis("Player1_Horizontal"));

        script.Release(KeyCode.RightArrow);
        host.Step();
        Assert.Equal(0f, input.GetAxisRaw("Player1_Horizontal"));
        Assert.InRange(input.GetAxis("Player1_Horizontal"), 0.5f, 0.99f);
        // One frame after release the smoothed value is still at least 0.5, and forty frames later
        // it must be exactly 0. The comparison has no tolerance, so a decay that only approaches
        // zero fails here. The square below 1e-10 states the same limit as a magnitude below
        // 0.00001.
        host.Step(40);
        var settled = input.GetAxis("Player1_Horizontal");
        Assert.Equal(0f, settled);
        Assert.True(settled * settled < 1e-10f);
    }

    [Fact]
    public void A_turn_of_the_wheel_lasts_one_frame_and_the_middle_button_is_held_until_let_go()
    {
        var (host, script, input) = Start();
        using var _ = host;
        // Both wheel turns are queued before a single step, so they add up within the frame: 1 +
        // 0.5 = 1.5. The next frame reads 0 without further script calls, whereas the button stays
        // held until the script releases it.
        script.TurnWheel(1).TurnWheel(0.5f).SetMouseButton(2, true);
        host.Step();
        Assert.Equal(1.5f, input.MouseWheel);
        Assert.True(input.GetMouseButtonDown(2));
        host.Step();
        Assert.Equal(0f, input.MouseWheel);
        Assert.True(input.GetMouseButton(2));
        script.SetMouseButton(2, false);
        host.Step();
        Assert.True(input.GetMouseButtonUp(2));
    }

    [Fact]
    public void Pressing_the_opposite_key_snaps_through_zero()
    {
        var (host, script, input) = Start();
        using var _ = host;
        script.Press(KeyCode.D);
        host.Step(60);
        // Release and press are queued together, so one frame sees D go up and A go down. Easing
        // down from 1 would leave the axis positive after that frame; a result between -0.2 and
        // -0.01 shows that it restarted from zero and took one smoothing step towards -1.
        script.Release(KeyCode.D).Press(KeyCode.A);
        host.Step();
        Assert.InRange(input.GetAxis("Player1_Horizontal"), -0.2f, -0.01f);
        Assert.Equal(-1f, input.GetAxisRaw("Player1_Horizontal"));
    }

    /// <summary>
    /// Columns are the axis name, the pad axis moved, its reading and the expected value. A reading
    /// of 0.05 falls in the dead zone and gives 0, but 0.85 stays 0.85 instead of being stretched
    /// over the remaining range. LeftY keeps its sign on Player1_SecondaryVertical and is inverted
    /// on Player1_Vertical, where 0.6 becomes -0.6.
    /// </summary>
    [Theory]
    [InlineData("Player1_SecondaryHorizontal", PadAxis.LeftX, 0.05f, 0f)]
    [InlineData("Player1_SecondaryHorizontal", PadAxis.LeftX, 0.85f, 0.85f)]
    [InlineData("Player1_SecondaryHorizontal", PadAxis.LeftX, -0.95f, -0.95f)]
    [InlineData("Player1_SecondaryVertical", PadAxis.LeftY, 0.95f, 0.95f)]
    [InlineData("Player1_Vertical", PadAxis.LeftY, 0.6f, -0.6f)]
    public void Pad_axes_pass_dead_zone_unscaled_and_unsmoothed(string axis, PadAxis padAxis, float reading, float expected)
    {
        var (host, script, input) = Start();
        using var _ = host;
        script.ConnectPad("Xbox Wireless Controller").SetPadAxis(padAxis, reading);
        host.Step();
        Assert.Equal(expected, input.GetAxisRaw(axis), 4);
        // Only one frame has passed, so equality with the raw value, to four decimals, shows that
        // smoothing is not applied to pad readings.
        Assert.Equal(expected, input.GetAxis(axis), 4);
    }

    [Fact]
    public void Dpad_directions_follow_each_pad_family_convention()
    {
        var (host, script, input) = Start();
        using var _ = host;
        script.ConnectPad("DualSense Wireless Controller").SetPadButton(PadButton.DpadUp, true);
        host.Step();
        // The same D-pad press reads -1 through one axis and +1 through the other, although a
        // single pad is connected. Both axes answer whatever the family of that pad, so a caller
        // has to choose the one whose sign it expects.
        Assert.Equal(-1f, input.GetAxisRaw("Player1_XboxPadY"));
        Assert.Equal(1f, input.GetAxisRaw("Player1_PsPadY"));
        Assert.Equal(1f, input.GetAxisRaw("Player1_Vertical"));
    }

    [Fact]
    public void Button_edges_last_exactly_one_frame()
    {
        var (host, script, input) = Start();
        using var _ = host;
        var seen = new List<string>();
        // Writes down, held and up as one text per frame, so that the whole sequence can be
        // compared at once.
        void Record() => seen.Add($"{input.GetButtonDown("Player1_Jump")},{input.GetButton("Player1_Jump")},{input.GetButtonUp("Player1_Jump")}");

        script.Press(KeyCode.Space);
        host.Step();
        Record();
        host.Step();
        Record();
        script.Release(KeyCode.Space);
        host.Step();
        Record();
        host.Step();
        Record();
        // Down is true only in the frame of the press and up only in the frame of the release.
        // Held is already true in the first of these and already false in the second.
        Assert.Equal(["True,True,False", "False,True,False", "False,False,True", "False,False,False"], seen);
    }

    [Fact]
    public void Pad_buttons_count_only_on_connected_pads_and_named_presses_work()
    {
        var (host, script, input) = Start();
        using var _ = host;
        script.ConnectPad("Xbox Wireless Controller").SetPadButton(PadButton.South, true);
        host.Step();
        Assert.True(input.GetButtonDown("Player1_XboxJump"));
        Assert.True(input.GetButton("Player1_Jump"));
        Assert.False(input.GetButton("Player1_XboxAction"));

        // South is still pressed when the pad goes away. The loss must count as a release, with an
        // up edge in the next frame, or a button could stay held with no pad to let it go.
        script.DisconnectPad();
        host.Step();
        Assert.True(input.GetButtonUp("Player1_XboxJump"));

        // This overload presses a button by its name in the map instead of by key. PsChange goes
        // down alone; Change, a separate button, must not follow it.
        script.Press("PsChange");
        host.Step();
        Assert.True(input.GetButtonDown("PsChange"));
        Assert.False(input.GetButton("Change"));
    }

    [Fact]
    public void Key_edges_and_unknown_names()
    {
        var (host, script, input) = Start();
        using var _ = host;
        var errors = new List<string>();
        // Keeps errors only, so messages of other levels cannot disturb the count below.
        void Sink(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
                errors.Add(message);
        }
        // The sink is static and outlives this test, so the finally block has to remove the
        // handler even when an assertion throws.
        Log.Sink += Sink;
        try
        {
            script.Press(KeyCode.Escape);
            host.Step();
            Assert.True(input.GetKeyDown(KeyCode.Escape));
            Assert.True(input.GetButtonDown("Player1_Pause"));
            host.Step();
            Assert.False(input.GetKeyDown(KeyCode.Escape));
            Assert.True(input.GetKey(KeyCode.Escape));

            // Unknown names do not throw: a button reads false and an axis reads 0. The misspelt
            // button is asked for twice, yet the total expected below is two errors, one for it
            // and one for the axis, so a repeated lookup must not log again.
            Assert.False(input.GetButton("Player1_Jmup"));
            Assert.False(input.GetButton("Player1_Jmup"));
            Assert.Equal(0f, input.GetAxis("Player1_Horizontall"));
        }
        finally
        {
            Log.Sink -= Sink;
        }
        Assert.Equal(2, errors.Count(e => e.Contains("Player1_Jmup") || e.Contains("Player1_Horizontall")));
        Assert.Contains(errors, e => e.Contains("button \"Player1_Jmup\" is not defined"));
    }

    [Fact]
    public void Joystick_names_list_connected_named_pads_and_family_follows_the_name()
    {
        var (host, script, input) = Start();
        using var _ = host;
        // Three pads are connected in slots 0, 2 and 3, but only the last two are expected in the
        // list, in slot order. The list therefore closes gaps, and an index into it is not a slot
        // number.
        script.ConnectPad("", 0).ConnectPad("PS4 Controller", 2).ConnectPad("Xbox Wireless Controller", 3);
        host.Step();
        Assert.Equal(["PS4 Controller", "Xbox Wireless Controller"], input.GetJoystickNames());
        script.DisconnectPad(2);
        host.Step();
        Assert.Equal(["Xbox Wireless Controller"], input.GetJoystickNames());
    }

    /// <summary>
    /// Columns are the pad name, its GUID and the expected family. A name that matches no known
    /// maker, such as Generic USB Joystick, counts as Xbox. The Replace call puts 1234 into the two
    /// bytes after the vendor id, which are zero in a GUID that carries ids.
    /// </summary>
    public static TheoryData<string, string, PadFamily> PadsSeen => new()
    {
        // By name, where the back end gives no ids.
        { "DualSense Wireless Controller", "", PadFamily.PlayStation },
        { "Sony PlayStation(R)3 Controller", "", PadFamily.PlayStation },
        { "PS4 Controller", "", PadFamily.PlayStation },
        { "PS5 Controller", "", PadFamily.PlayStation },
        { "Sony Interactive Entertainment Wireless Controller", "", PadFamily.PlayStation },
        { "Wireless Controller", "", PadFamily.PlayStation },
        { "Xbox Wireless Controller", "", PadFamily.Xbox },
        { "Microsoft X-Box 360 pad", "", PadFamily.Xbox },
        { "Nintendo Switch Pro Controller", "", PadFamily.Nintendo },
        { "Pro Controller", "", PadFamily.Nintendo },
        { "Generic USB Joystick", "", PadFamily.Xbox },
        // The vendor in the GUID decides over the name.
        { "Generic USB Joystick", PadFamilies.Guid(3, PadFamilies.Sony, 0x0ce6, 0x8111), PadFamily.PlayStation },
        { "Generic USB Joystick", PadFamilies.Guid(3, PadFamilies.Nintendo, 0x2009, 0x8111), PadFamily.Nintendo },
        { "Wireless Controller", PadFamilies.Guid(5, PadFamilies.Microsoft, 0x0b13, 0x0509), PadFamily.Xbox },
        // A GUID of another kind (no zero bytes after the ids) or a damaged one: the name decides.
        { "PS4 Controller", "030000004c050000cc09000011810000".Replace("0000cc09", "1234cc09", StringComparison.Ordinal), PadFamily.PlayStation },
        { "Xbox Controller", "not a guid", PadFamily.Xbox },
    };

    [Theory]
    [MemberData(nameof(PadsSeen))]
    public void A_pads_family_comes_from_its_vendor_where_known_else_its_name(string name, string guid, PadFamily family)
    {
        // Checks the rule by itself first, then again through a running host. The pad sits in slot
        // 1 with slot 0 empty, so FirstPadFamily has to search past an unconnected slot.
        Assert.Equal(family, PadFamilies.Of(name, guid));
        var (host, script, input) = Start();
        using var _ = host;
        script.ConnectPad(name, 1, guid);
        host.Step();
        Assert.Equal(family, input.FirstPadFamily());
    }

    [Fact]
    public void The_system_ids_of_a_pad_make_its_guid_and_an_unreadable_device_gives_none()
    {
        // The fresh GUID in the path keeps test runs that overlap from sharing files.
        var folder = Path.Combine(Path.GetTempPath(), "greyfold-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Lays out one input device as folder/entry/device, with a name file and one file per
            // id below it. The values end in a line break, so the reader has to trim them before
            // comparing or parsing.
            void Device(string entry, string name, params (string File, string Value)[] ids)
            {
                var device = Path.Combine(folder, entry, "device");
                Directory.CreateDirectory(Path.Combine(device, "id"));
                File.WriteAllText(Path.Combine(device, "name"), name + "\n");
                foreach (var (file, value) in ids)
                    File.WriteAllText(Path.Combine(device, "id", file), value + "\n");
            }
            // The wanted pad stands between two other entries and must be found by name. Broken
            // Pad has a vendor that is not hexadecimal and lacks its product and version files.
            Device("event3", "Power Button", ("bustype", "0019"), ("vendor", "0000"), ("product", "0001"), ("version", "0000"));
            Device("event7", "Wireless Controller", ("bustype", "0003"), ("vendor", "054c"), ("product", "0ce6"), ("version", "8111"));
            Device("event9", "Broken Pad", ("bustype", "0003"), ("vendor", "zz"));

            var guid = SystemPadIds.GuidOf("Wireless Controller", folder);
            // Each 16-bit id is written low byte first and followed by two zero bytes: 0003
            // becomes 03000000, 054c becomes 4c050000, 0ce6 becomes e60c0000 and 8111 becomes
            // 11810000.
            Assert.Equal("030000004c050000e60c000011810000", guid);
            Assert.Equal(PadFamilies.Sony, PadFamilies.VendorOf(guid));
            // Unreadable ids, an unknown name and a missing folder all give the same result and
            // raise no exception.
            Assert.Equal("", SystemPadIds.GuidOf("Broken Pad", folder));
            Assert.Equal("", SystemPadIds.GuidOf("No Such Pad", folder));
            Assert.Equal("", SystemPadIds.GuidOf("Wireless Controller", Path.Combine(folder, "missing")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Touch_phases_follow_the_mouse_and_extra_fingers()
    {
        var (host, script, input) = Start();
        using var _ = host;
        var phases = new List<string>();
        // Writes a frame's touches as finger id and phase, so 0Began is finger 0 in its first
        // frame. A frame without touches adds an empty text.
        void Record() => phases.Add(string.Join(' ', input.Touches.Select(t => $"{t.FingerId}{t.Phase}")));

        script.TouchDown(new Vector2(100, 100));
        host.Step();
        Record();
        // Putting finger 0 down again at the same point is not a new touch: it turns Stationary,
        // while finger 3 begins.
        script.TouchDown(new Vector2(100, 100)).TouchDown(new Vector2(500, 50), 3);
        host.Step();
        Record();
        // Finger 0 moves from x = 100 to 120, hence the delta of 20. Finger 3 gets no call this
        // frame and must stay down as Stationary.
        script.TouchDown(new Vector2(120, 100));
        host.Step();
        Record();
        Assert.Equal(new Vector2(20, 0), input.GetTouch(0).DeltaPosition);
        // A lifted finger stays in the list for one frame as Ended and is gone in the next, after
        // which index 0 is out of range.
        script.TouchUp().TouchUp(3);
        host.Step();
        Record();
        host.Step();
        Record();
        Assert.Equal(["0Began", "0Stationary 3Began", "0Moved 3Stationary", "0Ended 3Ended", ""], phases);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    /// <summary>
    /// A name missing from the map would only log an error and read as 0 during play, so these
    /// lists make such a gap fail a test. Extend them when the game reads a new name.
    /// </summary>
    public static TheoryData<string> GameAxes => new()
    {
        "Player1_Horizontal", "Player1_Vertical", "Player1_SecondaryHorizontal", "Player1_SecondaryVertical",
        "Player1_PsPadX", "Player1_PsPadY", "Player1_XboxPadX", "Player1_XboxPadY", "Menu_Horizontal", "Menu_Vertical",
    };

    public static TheoryData<string> GameButtons => new()
    {
        "Player1_Jump", "Player1_Action", "Player1_Pause", "Player1_PsJump", "Player1_PsAction", "Player1_PsPause",
        "Player1_XboxJump", "Player1_XboxAction", "Player1_XboxPause", "Change", "XboxChange", "PsChange", "Submit", "Cancel",
    };

    [Theory]
    [MemberData(nameof(GameAxes))]
    public void Content_map_defines_every_axis_the_game_reads(string name) =>
        Assert.NotNull(InputMap.LoadDefault().FindAxis(name));

    [Theory]
    [MemberData(nameof(GameButtons))]
    public void Content_map_defines_every_button_the_game_reads(string name)
    {
        var b = InputMap.LoadDefault().FindButton(name);
        Assert.NotNull(b);
        // An entry without keys and pad buttons would still be found by name but could not be
        // pressed through either, so at least one binding is required.
        Assert.True(b.Keys.Length + b.PadButtons.Length > 0);
    }

    /// <summary>
    /// Columns are the JSON, then two texts that the message must contain, usually the path of the
    /// bad value and the reason. Unknown members are refused, so padButton in place of padButtons
    /// is not silently ignored. The axis "3" is refused as well, although plain .NET enum parsing
    /// accepts numbers.
    /// </summary>
    [Theory]
    [InlineData("""{"axes":[{"name":"X","positiveKeys":["RightArow"]}]}""", "$.axes[0].positiveKeys[0]", "RightArow")]
    [InlineData("""{"buttons":[{"name":"J","padButton":["South"]}]}""", "$.buttons[0].padButton", "unknown member")]
    [InlineData("""{"buttons":[{"name":"J"},{"name":"J"}]}""", "defined twice", "J")]
    [InlineData("""{"axes":[{"name":"X","deadZone":1.5}]}""", "$.axes[0].deadZone", "below 1")]
    [InlineData("""{"axes":[{"name":"X","padAxes":[{"axis":"3"}]}]}""", "$.axes[0].padAxes[0].axis", "PadAxis")]
    [InlineData("""{"axes":[""", "not valid JSON", "test.json")]
    public void Bad_maps_fail_with_the_file_and_path(string json, string where, string what)
    {
        // The second argument names the source of the text, and that name has to appear in the
        // message whatever the error is.
        var e = Assert.Throws<InputMapException>(() => InputMap.Parse(json, "test.json"));
        Assert.Contains("test.json", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
    }
}
