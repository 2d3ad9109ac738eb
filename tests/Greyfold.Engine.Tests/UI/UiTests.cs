/*
 * Runs the UI system in a headless host and checks layout, touch and key input, navigation, canvas
 * groups and text drawing by their visible results. Tests call Start, which loads a scene with a
 * canvas and an event system and lets a callback fill it, mostly through Element. They then script
 * touches or keys, step the host so that the input is processed, and read component state or the
 * draw list. Button effects are observed through Bind and Receiver: a binding names an object, a
 * component and a method, and the receiver logs the calls that arrive. Input set on the script has
 * no effect until the next host step, so the order is set, step, assert.
 */
using System.Numerics;

namespace Greyfold.Engine.Tests.UI;

public sealed class UiTests
{
    /// <summary>
    /// Target of the button bindings, which find it by object, component and method name. Each
    /// method logs its own name and the value it got, so one list proves both the order of the
    /// calls and their arguments.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = [];

        public void Hit() => Calls.Add("Hit");
        public void HitInt(int v) => Calls.Add($"Int {v}");
        public void HitFloat(float v) => Calls.Add($"Float {v}");
        public void HitString(string v) => Calls.Add($"String {v}");
        public void HitBool(bool v) => Calls.Add($"Bool {v}");
    }

    /// <summary>
    /// Text renderer with predictable output: 10 pixels of width per character, the font size as
    /// height and four bytes per pixel. Its counter shows how often the UI asked for a new image
    /// instead of reusing one.
    /// </summary>
    private sealed class CountingRenderer : ITextRenderer
    {
        public int Calls;

        public TextImage Render(string text, int fontSize, Color color)
        {
            Calls++;
            return new TextImage(text.Length * 10, fontSize, new byte[text.Length * 10 * fontSize * 4]);
        }
    }

    /// <summary>
    /// Creates a UI object under the given parent. Elements made later under the same parent lie on
    /// top of earlier ones, which the blocker and canvas group tests depend on. With image false
    /// the object gets no Image, so it adds no quad of its own to the draw list.
    /// </summary>
    private static SceneObject Element(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, bool image = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        if (image)
            o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Builds the scene and returns the running host, which the caller must dispose. The callback
    /// has finished by the time this returns, so locals it assigns can be used from then on.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInput Script, UiSystem Ui) Start(Action<Transform> build, CanvasScaleMode mode = CanvasScaleMode.Letterbox)
    {
        var host = new HeadlessHost();
        var script = host.UseScriptedInput();
        // The canvas is created before the callback runs because the callback needs its transform
        // as the parent for the elements.
        host.LoadScene("Ui", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>().scaleMode = mode;
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            build(canvas.Transform);
        });
        return (host, script, host.Runtime.Ui);
    }

    /// <summary>Screen point of a canvas point with the default 1920×1080 window.</summary>
    private static Vector2 Screen(float x, float y) => new(960 + x, 540 + y);

    /// <summary>
    /// Expected values follow from the scale. A 1440×1080 window gives 1440 / 1920 = 0.75, so
    /// 200×100 becomes 150×75 and the 20 unit margin becomes 15; the left edge is 1440 - 15 - 150 =
    /// 1275. Expand uses the full height, so the bottom edge is 1080 - 15 - 75 = 990. Letterbox
    /// centres a picture 810 high with bars of 135, so it is 1080 - 135 - 15 - 75 = 855.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 1700, 960, 200, 100)]
    [InlineData(1440, 1080, CanvasScaleMode.Expand, 1275, 990, 150, 75)]
    [InlineData(1440, 1080, CanvasScaleMode.Letterbox, 1275, 855, 150, 75)]
    public void Corner_anchored_element_stays_in_its_corner_at_two_window_sizes(float w, float h, CanvasScaleMode mode, float x, float y, float rw, float rh)
    {
        RectTransform? corner = null, full = null;
        var (host, _, ui) = Start(c =>
        {
            var o = Element("Pause", c, Vector2.Zero, new Vector2(200, 100));
            corner = o.GetComponent<RectTransform>()!;
            // Anchors and pivot all sit at the top right corner, so the anchored position measures
            // from the canvas corner to the element's own corner, and negative values move it
            // inwards.
            corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
            corner.AnchoredPosition = new Vector2(-20, -20);
            full = Element("Panel", c, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
            // Anchors at opposite corners with a zero size delta make the panel take exactly the
            // canvas size, whatever the window is.
            full.AnchorMin = Vector2.Zero;
            full.AnchorMax = Vector2.One;
        }, mode);
        using var _ = host;
        // The window is resized after the scene was built, so the rectangles read below must come
        // from the current size and not from the one at load time.
        host.Runtime.Render.ScreenWidth = (int)w;
        host.Runtime.Render.ScreenHeight = (int)h;
        var r = corner!.ScreenRect;
        Assert.Equal((x, y, rw, rh), (r.X, r.Y, r.Width, r.Height));
        var canvas = full!.Canvas!;
        Assert.Equal(canvas.Rect.Size, full.CanvasRect.Size);
        Assert.Equal(canvas.ScreenRect.Size, full.ScreenRect.Size);
    }

    /// <summary>
    /// Game code may move a UI object through its plain transform. The layout has to adopt that
    /// move as the new anchored position instead of putting the object back.
    /// </summary>
    [Fact]
    public void Moving_the_transform_becomes_the_anchored_position_and_scale_pulses_around_the_pivot()
    {
        RectTransform? rt = null;
        var (host, _, _) = Start(c => rt = Element("Button", c, new Vector2(100, 50), new Vector2(200, 100)).GetComponent<RectTransform>());
        using var _ = host;
        Assert.Equal(new Vector3(100, 50, 0), rt!.Transform.LocalPosition);
        rt.Transform.Position += new Vector3(6, 0, 0);
        // The step is what carries the transform's move over into the anchored position.
        host.Step();
        Assert.Equal(new Vector2(106, 50), rt.AnchoredPosition);
        rt.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var r = rt.CanvasRect;
        // At scale 1.5 the 200×100 element measures 300×150. It grows evenly around its centre at
        // (106, 50), so the lower left corner lies at (-44, -25).
        Assert.Equal((106 - 150f, 50 - 75f, 300f, 150f), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void Set_native_size_uses_the_sprite_pixels()
    {
        Image? image = null;
        var (host, _, _) = Start(c => image = Element("Logo", c, Vector2.Zero, new Vector2(10, 10)).GetComponent<Image>());
        using var _ = host;
        // The sprite differs from the element's 10×10 in both directions, so a size left unchanged
        // in either one would show.
        image!.Sprite = new FakeSprite(new Vector2(320, 180));
        image.SetNativeSize();
        Assert.Equal(new Vector2(320, 180), image.RectTransform!.Size);
    }

    private sealed record FakeSprite(Vector2 PixelSize) : ISpriteAsset;

    /// <summary>
    /// Fills in all four argument values every time, so only the argument kind decides which one
    /// reaches the method. With Int the receiver sees 7, with Float 0.5, and with None the method
    /// is called without a value.
    /// </summary>
    private static ButtonBinding Bind(string method, BindingArgument arg = BindingArgument.None, string target = "Manager", string component = nameof(Receiver)) =>
        new() { target = target, component = component, method = method, argument = arg, intValue = 7, floatValue = 0.5f, stringValue = "MainMenu", boolValue = true };

    /// <summary>
    /// A press runs the pressed list and a lift runs the released list in order. A binding that
    /// cannot be resolved logs an error and is skipped, so the valid ones after it still run.
    /// </summary>
    [Fact]
    public void Touch_button_calls_its_bindings_with_their_arguments_and_reports_bad_ones()
    {
        TouchButton? button = null;
        Receiver? receiver = null;
        var (host, script, _) = Start(c =>
        {
            receiver = new SceneObject("Manager").AddComponent<Receiver>();
            button = Element("Button", c, Vector2.Zero, new Vector2(200, 100)).AddComponent<TouchButton>();
            // Only this binding is in the pressed list, so the log must hold a single "Hit" while
            // the finger is still down.
            button.pressed.Add(Bind("Hit"));
            button.released.Add(Bind("HitInt", BindingArgument.Int));
            button.released.Add(Bind("HitFloat", BindingArgument.Float));
            // The faulty entries stand between good ones at indexes 2, 4 and 5: a missing object,
            // a method without an overload for the argument type, and a missing component. The
            // last entry is valid and proves that the list is run to its end.
            button.released.Add(Bind("HitGone", target: "Nowhere/Child"));
            button.released.Add(Bind("HitString", BindingArgument.String));
            button.released.Add(Bind("HitBool", BindingArgument.Int));
            button.released.Add(Bind("Hit", component: "Missing"));
            button.released.Add(Bind("HitBool", BindingArgument.Bool));
        });
        using var _ = host;
        var errors = new List<string>();
        void Sink(LogLevel l, string m)
        {
            // Other test classes log in parallel through the same sink.
            if (l == LogLevel.Error && m.Contains("'Canvas/Button'"))
                errors.Add(m);
        }
        // The sink is shared by the whole process, so it is removed in the finally block even when
        // an assertion fails; otherwise it would go on collecting messages from other tests.
        Log.Sink += Sink;
        try
        {
            script.TouchDown(Screen(50, 20));
            host.Step();
            Assert.True(button!.IsPressed);
            Assert.Equal(["Hit"], receiver!.Calls);
            script.TouchUp();
            host.Step();
        }
        finally
        {
            Log.Sink -= Sink;
        }
        Assert.Equal(["Hit", "Int 7", "Float 0.5", "String MainMenu", "Bool True"], receiver.Calls);
        Assert.Equal(3, errors.Count);
        Assert.Contains("Button 'Canvas/Button' released[2]", errors[0]);
        Assert.Contains("no object at path \"Nowhere/Child\"", errors[0]);
        Assert.Contains("Receiver has no public method HitBool(Int32)", errors[1]);
        Assert.Contains("object 'Manager' has no component \"Missing\"", errors[2]);
        // The same three faults are found by checking the bindings directly, without pressing the
        // button.
        Assert.Equal(3, button.CheckBindings().Count());
    }

    /// <summary>
    /// Instantiating a component copies its object together with the layout. The binding objects
    /// must be copied too: if they were shared, the 9 set on the copy would also change what the
    /// first button sends.
    /// </summary>
    [Fact]
    public void Copied_buttons_keep_their_own_bindings_and_layout()
    {
        TouchButton? button = null;
        Receiver? receiver = null;
        var (host, _, _) = Start(c =>
        {
            receiver = new SceneObject("Manager").AddComponent<Receiver>();
            button = Element("Button", c, new Vector2(10, 20), new Vector2(200, 100)).AddComponent<TouchButton>();
            button.released.Add(Bind("HitInt", BindingArgument.Int));
        });
        using var _ = host;
        var copy = Component.Instantiate(button!);
        copy.released[0].intValue = 9;
        Assert.Equal(new Vector2(10, 20), copy.GetComponent<RectTransform>()!.AnchoredPosition);
        // Both buttons look up "Manager" by name, so their calls land in the same receiver, and
        // the two numbers tell which button sent them.
        button!.ClickPc();
        copy.ClickPc();
        Assert.Equal(["Int 7", "Int 9"], receiver!.Calls);
    }

    /// <summary>
    /// Blocking closes both ways in, the touch and the direct click, and ClickPc reports by its
    /// return value whether the click was taken. Unblocking restores the button without any other
    /// call.
    /// </summary>
    [Fact]
    public void Blocked_buttons_ignore_touches_and_pad_clicks()
    {
        TouchButton? button = null;
        Receiver? receiver = null;
        var (host, script, _) = Start(c =>
        {
            receiver = new SceneObject("Manager").AddComponent<Receiver>();
            button = Element("Button", c, Vector2.Zero, new Vector2(200, 100)).AddComponent<TouchButton>();
            button.released.Add(Bind("Hit"));
        });
        using var _ = host;
        button!.Blocked = true;
        Assert.False(button.ClickPc());
        script.TouchDown(Screen(0, 0));
        host.Step();
        script.TouchUp();
        host.Step();
        Assert.Empty(receiver!.Calls);
        button.Blocked = false;
        Assert.True(button.ClickPc());
        Assert.Equal(["Hit"], receiver.Calls);
    }

    /// <summary>
    /// Covers the three ways to change a slider: pressing or dragging on the track, stepping, and
    /// setting the value silently. ValueChanged fires for each new value, ChangeEnded once when the
    /// finger lifts.
    /// </summary>
    [Fact]
    public void A_slider_takes_the_value_under_the_pointer_follows_a_drag_and_steps_on_its_grid()
    {
        Slider? slider = null;
        var (host, script, _) = Start(root =>
        {
            var track = Element("Track", root, Vector2.Zero, new Vector2(400, 40));
            slider = track.AddComponent<Slider>();
            // The slider gets no reference to these two children, and they are added after it, so
            // it has to find them itself later on.
            Element("Fill", track.Transform, Vector2.Zero, Vector2.Zero);
            Element("Knob", track.Transform, Vector2.Zero, new Vector2(50, 50));
        });
        using var _ = host;
        var changes = new List<float>();
        var ended = new List<float>();
        // The handlers are attached after a first step, so the lists hold only what the test
        // itself causes.
        host.Step();
        slider!.ValueChanged += changes.Add;
        slider.ChangeEnded += ended.Add;

        // The track runs from x = -200 to 200: a press a quarter along, a drag past the right end.
        script.TouchDown(Screen(-100, 0));
        host.Step();
        // The press at x = -100 lies 100 units into a track of 400, which gives 0.25.
        Assert.Equal(0.25f, slider.Value);
        Assert.Empty(ended);
        // A second TouchDown without a TouchUp in between moves the finger that is already down,
        // so this is a drag. x = 350 is beyond the right end at 200 and the value stops at 1.
        script.TouchDown(Screen(350, 5));
        host.Step();
        script.TouchUp();
        host.Step();
        Assert.Equal([0.25f, 1f], changes);
        Assert.Equal([1f], ended);
        var fill = slider.Transform.Find("Fill")!.SceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(400, fill.CanvasRect.Width, 0.5f);

        // The silent set leaves no 0.33 in the list of changes. The first step down lands on 0.2
        // and the second on 0.1, so stepping also brings the value onto the grid of tenths.
        slider.SetValueWithoutNotify(0.33f);
        slider.Step(-1);
        slider.Step(-1);
        Assert.Equal(0.1f, slider.Value, 1e-4f);
        // At 0.1 the fill covers 40 of the 400 units, and the knob's centre stands at -200 + 40 =
        // -160.
        Assert.Equal(40, fill.CanvasRect.Width, 0.5f);
        Assert.Equal(-160, slider.Transform.Find("Knob")!.SceneObject.GetComponent<RectTransform>()!.CanvasRect.Center.X, 0.5f);
        slider.Step(-1);
        // The value is already 0 here, so this step changes nothing and must not raise another
        // event; the list below holds a single 0.
        slider.Step(-1);
        Assert.Equal(0f, slider.Value);
        Assert.Equal([0.25f, 1f, 0.2f, 0.1f, 0f], changes);
    }

    /// <summary>
    /// Nests Front inside two groups and puts Back behind them, outside both. Taps at the shared
    /// centre then show whether a touch is taken by Front, passes through to Back or is swallowed.
    /// </summary>
    [Fact]
    public void Canvas_groups_multiply_alpha_and_gate_touches()
    {
        TouchButton? back = null, front = null;
        CanvasGroup? outer = null, inner = null;
        var (host, script, ui) = Start(c =>
        {
            back = Element("Back", c, Vector2.Zero, new Vector2(400, 400)).AddComponent<TouchButton>();
            var panel = Element("Panel", c, Vector2.Zero, new Vector2(400, 400), image: false);
            outer = panel.AddComponent<CanvasGroup>();
            var sub = Element("Sub", panel.Transform, Vector2.Zero, new Vector2(400, 400), image: false);
            inner = sub.AddComponent<CanvasGroup>();
            front = Element("Front", sub.Transform, Vector2.Zero, new Vector2(100, 100)).AddComponent<TouchButton>();
        });
        using var _ = host;
        outer!.Alpha = 0.5f;
        inner!.Alpha = 0.5f;
        host.Step();
        var quad = ui.DrawList.Quads.Single(q => q.Source.Name == "Front");
        // Both group alphas multiply: 0.5 × 0.5 = 0.25. The draw list holds two quads because
        // Panel and Sub have no image.
        Assert.Equal(0.25f, quad.Color.A);
        Assert.Equal(2, ui.DrawList.Count);

        void Tap()
        {
            script.TouchDown(Screen(0, 0));
            host.Step();
        }
        void Lift()
        {
            script.TouchUp();
            host.Step();
        }

        Tap();
        Assert.True(front!.IsPressed);
        Assert.False(back!.IsPressed);
        Lift();

        // Without raycast blocking the inner group's content is transparent to touches, so the tap
        // reaches Back.
        inner.BlocksRaycasts = false;
        Tap();
        Assert.False(front.IsPressed);
        Assert.True(back.IsPressed);
        Lift();

        inner.BlocksRaycasts = true;
        // A group that is not interactable still blocks: Front ignores the tap, yet Back does not
        // get it either.
        outer.Interactable = false;
        Tap();
        Assert.False(front.IsPressed);
        Assert.False(back.IsPressed);
        Lift();

        // At alpha 0 the group's content is left out of the draw list, and only Back's quad
        // remains.
        outer.Alpha = 0;
        host.Step();
        Assert.Single(ui.DrawList.Quads);
    }

    [Fact]
    public void A_full_screen_blocker_swallows_touches()
    {
        TouchButton? button = null;
        SceneObject? blocker = null;
        var (host, script, _) = Start(c =>
        {
            button = Element("Button", c, Vector2.Zero, new Vector2(200, 100)).AddComponent<TouchButton>();
            blocker = Element("DontTouch", c, Vector2.Zero, new Vector2(1920, 1080));
            // Even a fully transparent image catches touches. Only deactivating the object lets
            // the next tap through to the button.
            blocker.GetComponent<Image>()!.color = Color.Clear;
        });
        using var _ = host;
        script.TouchDown(Screen(0, 0));
        host.Step();
        Assert.False(button!.IsPressed);
        script.TouchUp();
        host.Step();
        blocker!.SetActive(false);
        script.TouchDown(Screen(0, 0));
        host.Step();
        Assert.True(button.IsPressed);
    }

    /// <summary>Grid of 3 columns × 2 rows, 200 units apart: names "r{row}c{col}", row 0 on top.</summary>
    private static Dictionary<string, TouchButton> Grid(Transform c)
    {
        var map = new Dictionary<string, TouchButton>();
        for (var row = 0; row < 2; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var name = $"r{row}c{col}";
                // Rows go downwards, so y falls as the row number grows: r1c2 is centred at (400,
                // -200).
                map[name] = Element(name, c, new Vector2(col * 200, -row * 200), new Vector2(150, 80)).AddComponent<TouchButton>();
            }
        }
        return map;
    }

    /// <summary>
    /// Moves go to the nearest button in the direction asked and end at the edge of the grid
    /// without wrapping round. In the last case r1c1 is blocked, so a move right from r1c0 goes on
    /// to r1c2.
    /// </summary>
    [Theory]
    [InlineData("r0c0", MoveDirection.Right, "r0c1")]
    [InlineData("r0c1", MoveDirection.Left, "r0c0")]
    [InlineData("r0c1", MoveDirection.Down, "r1c1")]
    [InlineData("r1c2", MoveDirection.Up, "r0c2")]
    [InlineData("r0c2", MoveDirection.Right, null)]
    [InlineData("r0c0", MoveDirection.Up, null)]
    [InlineData("r1c0", MoveDirection.Right, "r1c2")]
    public void Automatic_navigation_moves_through_the_grid_and_skips_blocked_buttons(string from, MoveDirection dir, string? to)
    {
        Dictionary<string, TouchButton>? grid = null;
        var (host, _, _) = Start(c => grid = Grid(c));
        using var _ = host;
        if (from == "r1c0")
            grid!["r1c1"].Blocked = true;
        Assert.Equal(to, grid![from].FindSelectable(dir)?.Name);
    }

    /// <summary>
    /// When an explicit neighbour cannot be selected, the search goes on from that neighbour's own
    /// entry for the same direction. With r0c1 blocked, r0c0 therefore reaches r1c2 through r0c1;
    /// once r1c2 is disabled as well, the chain ends in null.
    /// </summary>
    [Fact]
    public void Explicit_neighbours_pass_over_blocked_entries()
    {
        Dictionary<string, TouchButton>? g = null;
        var (host, _, _) = Start(c => g = Grid(c));
        using var _ = host;
        var a = g!["r0c0"];
        a.navigation = NavigationMode.Explicit;
        g["r0c1"].navigation = NavigationMode.Explicit;
        a.selectOnRight = g["r0c1"];
        g["r0c1"].selectOnRight = g["r1c2"];
        g["r0c1"].Blocked = true;
        Assert.Same(g["r1c2"], a.FindSelectable(MoveDirection.Right));
        Assert.Null(a.FindSelectable(MoveDirection.Left));
        g["r1c2"].Interactable = false;
        Assert.Null(a.FindSelectable(MoveDirection.Right));
    }

    /// <summary>
    /// The key stays down for 35 steps: the first 5 give one move, and the repeat within the next
    /// 30 gives the second. Further repeats find nothing to the right of r0c2, so the selection
    /// stays there.
    /// </summary>
    [Fact]
    public void Event_system_moves_once_per_key_press_repeats_when_held_and_submits_with_return()
    {
        Dictionary<string, TouchButton>? g = null;
        Receiver? receiver = null;
        var (host, script, _) = Start(c =>
        {
            receiver = new SceneObject("Manager").AddComponent<Receiver>();
            g = Grid(c);
            g["r0c2"].released.Add(Bind("Hit"));
        });
        using var _ = host;
        var es = EventSystem.Current!;
        es.SetSelected(g!["r0c0"]);
        script.Press(KeyCode.RightArrow);
        host.Step(5);
        Assert.Same(g["r0c1"], es.CurrentSelected);
        host.Step(30);
        Assert.Same(g["r0c2"], es.CurrentSelected);
        script.Release(KeyCode.RightArrow);
        host.Step();
        script.Press(KeyCode.Return);
        // Return is held for three steps but must submit only once.
        host.Step(3);
        Assert.Equal(["Hit"], receiver!.Calls);
    }

    /// <summary>
    /// Checks that text images are cached: three frames with the same text cost one render, and
    /// going back to an earlier text costs none.
    /// </summary>
    [Fact]
    public void Text_images_are_rendered_once_per_text_size_and_colour()
    {
        Text? text = null;
        var (host, _, ui) = Start(c =>
        {
            text = Element("Points", c, Vector2.Zero, new Vector2(400, 100), image: false).AddComponent<Text>();
            text.Value = "000120";
        });
        using var _ = host;
        var renderer = new CountingRenderer();
        // The counting renderer is installed before the first step, so it sees every request made
        // while frames are drawn.
        ui.TextRenderer = renderer;
        host.Step(3);
        Assert.Equal(1, renderer.Calls);
        var q = ui.DrawList.Quads.Single();
        Assert.IsType<TextImage>(q.Texture);
        // Six characters at 10 pixels each give a width of 60, and the height is the text's font
        // size of 40.
        Assert.Equal((60f, 40f), (q.Canvas.Width, q.Canvas.Height));
        text!.Value = "000130";
        host.Step();
        text.Value = "000120";
        host.Step();
        // "000130" needed the second render, while the return to "000120" was served from the
        // image made earlier.
        Assert.Equal(2, renderer.Calls);
    }

    /// <summary>
    /// The touches start inside each control and then drag. The stick gives an analogue vector, the
    /// arrows give -1, 0 or 1 on each axis, and both return to zero when the finger lifts.
    /// </summary>
    [Fact]
    public void Joystick_and_arrows_turn_drags_into_directions()
    {
        TouchJoystick? stick = null;
        TouchArrows? arrows = null;
        var (host, script, _) = Start(c =>
        {
            stick = Element("Joystick", c, new Vector2(-600, 0), new Vector2(240, 240)).AddComponent<TouchJoystick>();
            arrows = Element("Arrows", c, new Vector2(600, 0), new Vector2(300, 300)).AddComponent<TouchArrows>();
        });
        using var _ = host;
        script.TouchDown(Screen(-600, 0));
        host.Step();
        script.TouchDown(Screen(-540, 0));
        host.Step();
        // The stick is 240 wide, so 60 units to the right are half of its 120 unit radius.
        Assert.Equal(new Vector2(0.5f, 0), stick!.Value);
        script.TouchDown(Screen(-600, 400));
        host.Step();
        // 400 units up is far outside the stick. The finger still steers it, and the value is held
        // at 1.
        Assert.Equal(1f, stick.Value.Y, 4);
        script.TouchUp();
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Value);

        script.TouchDown(Screen(720, 130), 2);
        host.Step();
        // The arrows are centred at x = 600, so this touch lies 120 to the right and 130 up, and
        // both axes respond. It uses pointer 2, so the control must follow a finger other than the
        // default one.
        Assert.Equal((1f, 1f), (arrows!.Horizontal, arrows.Vertical));
        script.TouchDown(Screen(480, 0), 2);
        host.Step();
        Assert.Equal((-1f, 0f), (arrows.Horizontal, arrows.Vertical));
        script.TouchUp(2);
        host.Step();
        Assert.Equal((0f, 0f), (arrows.Horizontal, arrows.Vertical));
    }
}
