/*
 * Checks a lock dialled by wall buttons: presses advance digit displays, and when the digits spell
 * one of the lock's codes, the target of that code is rewarded. Build loads a scene with the lock,
 * its displays, camera, cat and targets, and hands the parts back in a Stage. Dial then presses
 * buttons by position, and the tests read the lock, the displays and the targets. Time moves on as
 * the host is stepped, so a test has to step or dial before it reads a result.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class ButtonInputerTests
{
    private static readonly Sprite[] Digits = Enumerable.Range(0, 10)
        .Select(d => Sprite.Create(new Texture(1, 1, name: $"digit {d}"), name: $"digit {d}")).ToArray();

    private sealed class Stage
    {
        public ButtonInputer Lock = null!;
        public ChangePlayType World = null!;
        public CameraController Camera = null!;
        public CatController? Cat;
        public List<ClickButton> Buttons = [];
        public List<NumberChanger> Displays = [];
        /// <summary>
        /// Holds the built targets alone, so after an empty entry the indexes no longer match those
        /// of the answers: with targets [false, true], Targets[0] belongs to the second code.
        /// </summary>
        public List<RewardRecorder> Targets = [];
    }

    /// <summary>
    /// A lock with one display per digit of the first answer, each display with its wall button, and one recording
    /// target per entry of <paramref name="targets"/> (false leaves the entry empty).
    /// </summary>
    private static Stage Build(HeadlessHost host, string[] answers, bool[] targets, NumberChanger.ActiveType type = NumberChanger.ActiveType.All)
    {
        var s = new Stage();
        host.LoadScene("inputer", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            var root = new SceneObject("Inputer");
            s.Lock = root.AddComponent<ButtonInputer>();
            s.Lock.PuzzleAnswer = answers;
            PuzzleFixture.LookPoint(root, new Vector2(0, 3));
            var cat = new SceneObject("Cat");
            s.Cat = cat.AddComponent<CatController>();
            s.Cat.SignalCount = 5;
            s.Lock._CatController = s.Cat;
            s.Lock.Target = targets.Select((set, i) =>
            {
                if (!set)
                    return null;
                var target = new SceneObject($"Target{i}");
                s.Targets.Add(target.AddComponent<RewardRecorder>());
                return target;
            }).ToArray();
            // The first answer alone sets the number of displays, so the other answers need the
            // same length to be dialled: "120" and "301" both give three.
            for (var i = 0; i < answers[0].Length; i++)
                s.Displays.Add(Display(root, i, type, s.Buttons));
        });
        host.Step(2);
        return s;
    }

    /// <summary>The display of position <paramref name="i"/>, as the template builds it.</summary>
    private static NumberChanger Display(SceneObject root, int i, NumberChanger.ActiveType type, List<ClickButton> buttons)
    {
        var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var display = StageFixture.Object(name, new Vector2(i, 0));
        display.Transform.SetParent(root.Transform);
        // Card 0 starts with digit 0 and is visible; card 1 is hidden and already holds 1 for the
        // first flip. The plain and grey renderers get the same sprite, so a test can see which of
        // them was written later.
        for (var card = 0; card < 2; card++)
        {
            var panel = StageFixture.Object("NumberPanel" + card, new Vector2(i, card == 0 ? 0f : -0.3f));
            panel.Transform.SetParent(display.Transform);
            panel.AddComponent<SpriteRenderer>();
            var number = StageFixture.Object("Number", panel.Transform.Position.XY());
            number.Transform.SetParent(panel.Transform);
            number.AddComponent<SpriteRenderer>().Sprite = Digits[card];
            var grey = StageFixture.Object(SpriteChangeType.ChangeSpriteName, panel.Transform.Position.XY());
            grey.Transform.SetParent(number.Transform);
            grey.AddComponent<SpriteRenderer>().Sprite = Digits[card];
            panel.SetActive(card == 0);
        }
        var look = StageFixture.Object("0", new Vector2(i, -1));
        look.Transform.SetParent(display.Transform);
        var greyLook = StageFixture.Object(SpriteChangeType.ChangeSpriteName, new Vector2(i, -1));
        greyLook.Transform.SetParent(look.Transform);
        var button = ButtonFixture.Click(name, root);
        button.Transform.SetParent(greyLook.Transform);
        buttons.Add(button);
        var inactive = StageFixture.Object("1", new Vector2(i, -1));
        inactive.Transform.SetParent(display.Transform);
        inactive.AddComponent<SpriteRenderer>();
        var changer = display.AddComponent<NumberChanger>();
        changer._Number = Digits;
        changer._ActiveType = type;
        return changer;
    }

    /// <summary>Presses the buttons of the given positions in turn, each press waiting out its flip.</summary>
    private static void Dial(HeadlessHost host, Stage s, params int[] positions)
    {
        foreach (var p in positions)
            ButtonFixture.Press(host, s.Buttons[p]);
    }

    /// <summary>
    /// A press adds one to its digit, and 9 goes round to 0. In the third row the lock passes 120,
    /// two presses at position 0 make 320, eight at position 1 take 2 round to 0, and one at
    /// position 2 gives 301. The fourth row goes on with eight, two and nine presses back to 120.
    /// </summary>
    public static TheoryData<string, int[], string, int[]> Sequences() => new()
    {
        // name, presses, dialled code, rewards per target
        { "dialling 1-2-0 opens the first code's target", [0, 1, 1], "120", [1, 0] },
        { "one short of it opens nothing", [0, 1], "110", [0, 0] },
        { "on from 120 to 301 opens the second as well", [0, 1, 1, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 2], "301", [1, 1] },
        { "back to 120 after both does nothing more", [0, 1, 1, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 2, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2, 2], "120", [1, 1] },
    };

    /// <summary>
    /// The reward counts prove the "once": a target opened again by the second 120 would stand at
    /// 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_code_dialled_opens_its_target_once(string what, int[] presses, string code, int[] rewards)
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, ["120", "301"], [true, true]);

        Dial(host, s, presses);

        Assert.True(code == s.Lock.CheckNumber, $"{what}: dialled {s.Lock.CheckNumber}");
        Assert.True(rewards.SequenceEqual(s.Targets.Select(t => t.Rewards)), what);
        for (var i = 0; i < code.Length; i++)
            Assert.Equal(code[i] - '0', s.Displays[i].Shown);
    }

    [Fact]
    public void An_opened_code_shows_its_target_and_tells_the_cat_a_second_in()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, ["1"], [true]);

        Dial(host, s, 0);

        Assert.Equal(1, s.Targets[0].Rewards);
        Assert.True(s.Camera.CameraMoveOtherPos);
        Assert.Equal(new Vector3(0, 3, -10), s.Camera.Pos!.Position);
        host.StepSeconds(1f);
        // Build gave the cat a count of 5, and one opened code takes one off.
        Assert.Equal(4, s.Cat!.SignalCount);
    }

    /// <summary>
    /// Two presses take the display from 0 through 1 to 2, and the match does not end at the first
    /// equal code. In the second scene the code 1 is reached but its entry is null, and the camera
    /// staying put shows that no opening began.
    /// </summary>
    [Fact]
    public void Two_equal_codes_open_both_targets_and_an_empty_entry_opens_nothing()
    {
        using var host = StageFixture.Host(1f / 60f);
        var twice = Build(host, ["2", "2"], [true, true]);
        Dial(host, twice, 0, 0);
        Assert.Equal([1, 1], twice.Targets.Select(t => t.Rewards));

        using var other = StageFixture.Host(1f / 60f);
        var empty = Build(other, ["1"], [false]);
        Dial(other, empty, 0);
        Assert.Equal("1", empty.Lock.CheckNumber);
        Assert.False(empty.Camera.CameraMoveOtherPos);
    }

    [Fact]
    public void A_display_flips_once_per_press_with_its_button_put_away_and_ten_presses_come_round()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, ["55"], [true]);
        var display = s.Displays[0];
        var button = s.Buttons[0];
        var inactive = display.DontClickButton!;

        // Set directly instead of through Dial, which would wait out the flip; two frames later
        // the card is still turning and the half-way state can be read.
        button.clicked = true;
        host.Step(2);
        Assert.True(display.CanAction);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.True(inactive.ActiveSelf);
        // The very first flip shrinks the card from 0.9, later ones from 1.
        Assert.True(display.NumberPanel[0]!.Transform.LocalScale.X < 0.9f);
        host.StepUntil(() => !display.CanAction, 120);
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.False(inactive.ActiveSelf);
        // Card 1 has come to the front with digit 1, and card 0, now hidden, has been given 2
        // ready for the next flip.
        Assert.Same(Digits[1], display._numberSpriterenderer[1]!.Sprite);
        Assert.Same(Digits[2], display._numberSpriterenderer[0]!.Sprite);
        Assert.False(display.NumberPanel[0]!.ActiveSelf);

        host.StepUntil(() => !button.clicked, 120);
        // With the earlier press these nine make ten, so the digit runs up to 9 and back to 0. The
        // second display was not pressed, hence "00", and the code 55 is not met on the way.
        Dial(host, s, Enumerable.Repeat(0, 9).ToArray());
        Assert.Equal(0, display.Shown);
        Assert.Equal("00", s.Lock.CheckNumber);
    }

    [Fact]
    public void A_display_of_one_world_takes_presses_only_in_that_world()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, ["5"], [true], NumberChanger.ActiveType.Reverse);
        var button = s.Buttons[0];
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.True(s.Displays[0].DontClickButton!.ActiveSelf);

        s.World.ChangeType();
        host.Step();
        Assert.True(button.SceneObject.ActiveSelf);
        Dial(host, s, 0);
        // A grey-world display writes the grey digit only.
        Assert.Same(Digits[2], s.Displays[0]._ReverseNumberSpriterenderer[0]!.Sprite);
        // The plain renderer keeps the 0 it was built with, while the grey one on the same card
        // has moved on to 2 for the next flip.
        Assert.Same(Digits[0], s.Displays[0]._numberSpriterenderer[0]!.Sprite);
    }

    [Fact]
    public void A_position_the_lock_does_not_have_is_refused()
    {
        using var host = StageFixture.Host(1f / 60f);
        var s = Build(host, ["12"], [true]);
        using var log = new LogCapture();

        // Two displays make 0 and 1 the valid positions, so 2 lies just past the end and -1 just
        // before the start.
        s.Lock.ConfirmInput(2);
        s.Lock.ConfirmInput(-1);
        var stray = ButtonFixture.Click("Lid", s.Lock.SceneObject);
        ButtonFixture.Press(host, stray);

        Assert.Equal("00", s.Lock.CheckNumber);
        Assert.Equal(2, log.Warnings.Count);
    }
}
