/*
 * Plays a headless scene in which a player stands at a wall button, and checks when a press is
 * taken, what it does to the character, the two button pictures and the target, and when nothing
 * may happen. Build makes the scene and hands back a Stage with the parts a test drives or reads.
 * Presses are set directly on the InputManager, and time moves only when the host is stepped. The
 * tests therefore alternate between changing something, stepping and asserting; an assert made
 * before the step would still read the earlier state.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>Counts the presses it is told of and keeps the numbers the buttons carry.</summary>
public sealed class ClickRecorder : Behaviour, IClickButtonReceiver
{
    public int Count;

    public List<int> Numbers { get; } = [];

    public void Click(ClickButton button)
    {
        // The count rises before the name is looked at, so a button without a number is still
        // counted and Numbers can end up shorter than Count.
        Count++;
        if (button.TryNumber(out var n))
            Numbers.Add(n);
    }
}

public class ClickButtonTests
{
    /// <summary>
    /// StepSeconds is reckoned in frames of this length: 0.4 seconds is 24 frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Four different sprites, so that one comparison tells ready from pressed and the normal side
    /// from the reverse side.
    /// </summary>
    private static readonly Sprite NormalReady = Look("normal ready"), ReverseReady = Look("reverse ready");
    private static readonly Sprite NormalPressed = Look("normal pressed"), ReversePressed = Look("reverse pressed");

    private static Sprite Look(string name) => Sprite.Create(new Texture(1, 1, name: name), name: name);

    /// <summary>
    /// Public because the public Refusals exposes it in its return type. The fields are null until
    /// the scene callback in Build has run.
    /// </summary>
    public sealed class Stage
    {
        public Character Player = null!;
        public CharacterClickButton Ability = null!;
        public InputManager Input = null!;
        public ChangePlayType World = null!;
        public ClickButton Button = null!;
        public SpriteRenderer Normal = null!, Reverse = null!;
        public ClickRecorder Target = null!;
    }

    /// <summary>A player standing at a wall button named <paramref name="name"/> whose target counts its presses.</summary>
    private static Stage Build(HeadlessHost host, string name = "2")
    {
        var s = new Stage();
        host.LoadScene("Click", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            // A box one unit high centred at y = -0.5 has its top at y = 0, the height at which
            // the player is created.
            var ground = StageFixture.Object("Ground", new Vector2(0, -0.5f));
            ground.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(ground, new Vector2(20, 1));
            s.Input = new SceneObject("InputManager").AddComponent<InputManager>();
            // Detection is off because the tests set the action button themselves through
            // ActionButtonDown and ActionButtonUp.
            s.Input.InputDetectionActive = false;

            var target = new SceneObject("Target");
            s.Target = target.AddComponent<ClickRecorder>();
            var frame = StageFixture.Object("ButtonFrame", new Vector2(0, 0.5f));
            s.Normal = frame.AddComponent<SpriteRenderer>();
            s.Normal.Sprite = NormalReady;
            var reverse = StageFixture.Object("ButtonReverse", new Vector2(0, 0.5f));
            // The nesting matters: frame, then reverse, then button. The button is handed its
            // pressed sprites but no renderers, so its parents are its only link to the two
            // pictures it has to change.
            reverse.Transform.SetParent(frame.Transform);
            s.Reverse = reverse.AddComponent<SpriteRenderer>();
            s.Reverse.Sprite = ReverseReady;
            var button = StageFixture.Object(name, new Vector2(0, 0.5f), CharacterClickButton.ButtonTag);
            button.Transform.SetParent(reverse.Transform);
            StageFixture.Box(button, new Vector2(1, 1), trigger: true);
            s.Button = button.AddComponent<ClickButton>();
            s.Button.Target = target;
            s.Button.NormalClickIMG = NormalPressed;
            s.Button.ReverceClickIMG = ReversePressed;

            var player = new SceneObject("Pomme") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
            // The offset puts the feet at the object's position: the box spans y = 0 to 1 and so
            // overlaps the button's zone, which covers the same heights.
            KitColliders.AddBox(player, new Vector2(0.5f, 1f), trigger: true, offset: new Vector2(0, 0.5f));
            player.AddComponent<CharacterController2D>();
            s.Player = player.AddComponent<Character>();
            player.AddComponent<Health>();
            player.AddComponent<CharacterHorizontalMovement>();
            player.AddComponent<CharacterJump>();
            s.Ability = player.AddComponent<CharacterClickButton>();
        });
        // A few frames for the components to start and for the player to be noticed at the button,
        // so that a test can press at once.
        host.Step(5);
        return s;
    }

    /// <summary>
    /// Puts the button down and leaves it down. A test that wants a second press must call
    /// ActionButtonUp and step first.
    /// </summary>
    private static void Press(HeadlessHost host, Stage s)
    {
        s.Input.ActionButtonDown();
        host.Step();
    }

    private static CharacterStates.MovementStates Movement(Stage s) => s.Player.MovementState.CurrentState;
    private static CharacterStates.CharacterConditions Condition(Stage s) => s.Player.ConditionState.CurrentState;

    [Fact]
    public void A_press_freezes_the_character_for_half_a_second_and_signals_the_target_once()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // Slot 0 belongs to the normal mode and slot 1 to the reverse mode.
        Assert.True(s.Ability.CanClick[0]);

        Press(host, s);
        host.Step();
        Assert.Equal((CharacterStates.MovementStates.Click, CharacterStates.CharacterConditions.Frozen), (Movement(s), Condition(s)));
        Assert.Equal(1, s.Target.Count);
        Assert.Equal([2], s.Target.Numbers);
        // Both pictures change with one press, whichever mode the world is in.
        Assert.Equal((NormalPressed, ReversePressed), (s.Normal.Sprite, s.Reverse.Sprite));

        // Held all along: the press is not repeated.
        host.StepSeconds(0.4f);
        // About 26 frames after the press, or 0.43 seconds, the freeze must still hold. The next
        // 12 frames bring it to about 0.63 seconds, past the half second.
        Assert.Equal(CharacterStates.MovementStates.Click, Movement(s));
        host.StepSeconds(0.2f);
        Assert.Equal((CharacterStates.MovementStates.Idle, CharacterStates.CharacterConditions.Normal), (Movement(s), Condition(s)));
        Assert.False(s.Button.clicked);
        Assert.Equal((NormalReady, ReverseReady), (s.Normal.Sprite, s.Reverse.Sprite));
        // Longer than a whole press cycle, so a button that repeated while held would have raised
        // the count to 2 by now.
        host.StepSeconds(1f);
        Assert.Equal(1, s.Target.Count);

        // The release gets frames of its own, so the next press counts as a new one.
        s.Input.ActionButtonUp();
        host.Step(2);
        Press(host, s);
        host.Step();
        Assert.Equal(2, s.Target.Count);
    }

    /// <summary>
    /// Each row pairs a label with a change that spoils one condition for a press. The label
    /// becomes the failure message.
    /// </summary>
    public static TheoryData<string, Action<Stage>> Refusals() => new()
    {
        { "button switched off", s => s.Button.CanClickButton = false },
        { "jumping", s => s.Player.MovementState.ChangeState(CharacterStates.MovementStates.Jumping) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_press_that_is_not_taken_neither_freezes_nor_signals(string why, Action<Stage> setUp)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        setUp(s);
        Press(host, s);
        host.Step(3);

        // Assert.True is used because it takes a message, which names the row that failed.
        Assert.True(s.Target.Count == 0, why);
        Assert.NotEqual(CharacterStates.CharacterConditions.Frozen, Condition(s));
    }

    /// <summary>
    /// Both conditions come from outside the button. Ten frames beside a ready button must not turn
    /// either back to Normal, so the code that ends a press has to know whether the freeze was its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(CharacterStates.CharacterConditions.Dead)]
    [InlineData(CharacterStates.CharacterConditions.Frozen)]
    public void Standing_at_a_button_lets_go_only_of_a_freeze_the_button_made(CharacterStates.CharacterConditions condition)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        if (condition == CharacterStates.CharacterConditions.Dead)
            s.Player.GetComponent<Health>()!.Kill();
        else
            s.Player.Freeze(); // the level flow, a reward show

        host.Step(10);

        Assert.Equal(condition, Condition(s));
    }

    [Fact]
    public void A_press_while_falling_past_a_button_does_nothing()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // Dropped from y = 4 and stopped below 0.6, the player is inside the button's zone, which
        // reaches up to y = 1, but still above the ground. The slot must stay empty during the
        // fall.
        s.Player.Transform.Position = new Vector3(0, 4, 0);
        host.StepUntil(() => s.Player.Transform.Position.Y < 0.6f);
        Assert.Equal(CharacterStates.MovementStates.Falling, Movement(s));
        Assert.Null(s.Ability._ClickButton[0]);

        Press(host, s);
        // Let go a frame after the press, so the rest of the second shows that a press made in the
        // air is not kept and played on landing, though the button is then ready.
        s.Input.ActionButtonUp();
        host.StepSeconds(1f);
        Assert.True(s.Player.Controller!.IsGrounded);
        Assert.Equal(0, s.Target.Count);
        Assert.True(s.Ability.CanClick[0]);
    }

    [Fact]
    public void After_a_mode_change_only_the_new_modes_slot_presses_and_a_toggle_back_refills_the_old_one()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.World.type = ChangePlayType.GameType.reverse;
        host.Step(2);
        // The player has not moved, so the mode change alone has to hand the button from slot 0 to
        // slot 1.
        Assert.Equal([false, true], s.Ability.CanClick);

        // Going back must fill slot 0 again without the player leaving and re-entering the zone,
        // and the press that follows must work.
        s.World.type = ChangePlayType.GameType.normal;
        host.Step(2);
        Assert.Equal([true, false], s.Ability.CanClick);
        Press(host, s);
        host.Step();
        Assert.Equal(1, s.Target.Count);
    }

    [Fact]
    public void Walking_away_empties_every_slot_holding_the_button()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        // The switch comes first so that both slots have had the chance to take the button before
        // the player leaves.
        s.World.type = ChangePlayType.GameType.reverse;
        host.Step(2);
        // The zone ends at x = 0.5 and the ground at x = 10, so the player is clear of the button
        // but still standing.
        s.Player.Transform.Position = new Vector3(5, 0, 0);
        host.Step(2);

        Assert.Equal([null, null], s.Ability._ClickButton);
        Press(host, s);
        host.Step(2);
        Assert.Equal(0, s.Target.Count);
    }

    [Fact]
    public void A_button_not_named_by_a_number_skips_number_targets_but_drives_the_rest()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, "Reset");
        Press(host, s);
        host.Step();

        // "Reset" does not parse as a number, so nothing is recorded here, yet the receiver is
        // still called once.
        Assert.Empty(s.Target.Numbers);
        Assert.Equal(1, s.Target.Count);
    }

    [Fact]
    public void The_pressed_look_stays_while_the_button_is_pressed_again()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Press(host, s);
        host.Step();
        // A second press just as the first cycle ends.
        host.StepUntil(() => !s.Button.clicked);
        s.Input.ActionButtonUp();
        host.Step();
        Press(host, s);
        host.Step();

        Assert.True(s.Button.clicked);
        // A restore left over from the first cycle would show the ready picture here, over the
        // second press.
        Assert.Equal(NormalPressed, s.Normal.Sprite);
        // Long enough for the second cycle to end, after which the ready picture must come back.
        host.StepSeconds(1.2f);
        Assert.Equal(NormalReady, s.Normal.Sprite);
    }
}
