/*
 * Checks a trail of wall buttons in which a press is taken by the current button only and hands
 * the turn to the next one. Build chains the buttons through Target and gives each a recorder that
 * counts the presses it hears. PressAt puts the player at a button and taps the action button
 * through the input manager, so a press takes the same path through the character as in play. The
 * theory compares the counts after several orders and waits; the fact follows the fades and the
 * player's states through two presses.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class PuzzleClickNumberTests
{
    /// <summary>
    /// Steps run at 60 frames a second; the waits in the tests are in seconds and leave a margin
    /// over the fade of about one second.
    /// </summary>
    private const float Frame = 1f / 60f;

    private sealed class Stage
    {
        public Character Player = null!;
        public InputManager Input = null!;
        public List<PuzzleClickNumber> Trail = [];
        public List<ClickRecorder> Targets = [];
    }

    /// <summary>A trail of <paramref name="count"/> wall buttons three units apart, each driving its own target.</summary>
    private static Stage Build(HeadlessHost host, int count)
    {
        var s = new Stage();
        host.LoadScene("trail", _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var ground = StageFixture.Object("Ground", new Vector2(0, -0.5f));
            ground.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(ground, new Vector2(40, 1));
            s.Input = new SceneObject("InputManager").AddComponent<InputManager>();
            // With detection off, the ActionButtonDown and ActionButtonUp calls in PressAt are
            // what drive the input.
            s.Input.InputDetectionActive = false;
            for (var i = 0; i < count; i++)
            {
                var target = new SceneObject($"Step{i}");
                s.Targets.Add(target.AddComponent<ClickRecorder>());
                var button = StageFixture.Object(i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(3 * i, 0.75f), CharacterClickButton.ButtonTag);
                StageFixture.Box(button, Vector2.One, trigger: true);
                button.AddComponent<SpriteRenderer>();
                StageFixture.Object(SpriteChangeType.ChangeSpriteName, new Vector2(3 * i, 0.75f)).AddComponent<SpriteRenderer>().Transform.SetParent(button.Transform);
                button.AddComponent<ClickButton>().Target = target;
                button.AddComponent<SpriteChangeType>().CanChange = true;
                var trail = button.AddComponent<PuzzleClickNumber>();
                // The first button alone starts open to a press; the others have to be reached
                // through the chain.
                trail.CanClick = i == 0;
                // The link is set from the previous button once this one exists. The last button
                // keeps no Target, so its press fades it out and brings nothing in.
                if (i > 0)
                    s.Trail[i - 1].Target = trail;
                s.Trail.Add(trail);
            }
            s.Player = PlayerFixture.Add<CharacterClickButton>(new Vector2(0, 0));
        });
        host.Step(5);
        return s;
    }

    /// <summary>Walks (is put) up to button <paramref name="i"/> and presses the action button once.</summary>
    private static void PressAt(HeadlessHost host, Stage s, int i)
    {
        // Three frames at the new place come before the tap, so that the button's trigger can
        // register the player. Down and up get a frame each, which makes one separate press.
        s.Player.GetComponent<CharacterController2D>()!.Teleport(new Vector3(3 * i, 0, 0));
        host.Step(3);
        s.Input.ActionButtonDown();
        host.Step();
        s.Input.ActionButtonUp();
        host.Step();
    }

    private static int[] Presses(Stage s) => [.. s.Targets.Select(t => t.Count)];

    /// <summary>
    /// A wait of 1.1 s outlasts the fade. After 0.5 s button 1 is about half shown, so its press is
    /// refused and the counts stay 1, 0, 0. In the third case button 0 is never pressed, so neither
    /// 2 nor 1 has been opened and no target hears anything. In the last case the second press at 0
    /// is lost, but it does not stop button 1 from taking its own.
    /// </summary>
    public static TheoryData<string, (int Button, float Wait)[], int[]> Sequences() => new()
    {
        // name, (button pressed, seconds waited after), presses each target heard
        { "in order, each once fully shown", [(0, 1.1f), (1, 1.1f), (2, 1.1f)], [1, 1, 1] },
        { "the next button too soon, while it still fades in", [(0, 0.5f), (1, 1.1f)], [1, 0, 0] },
        { "out of order: a later button never shown", [(2, 1.1f), (1, 1.1f)], [0, 0, 0] },
        { "a pressed button takes no second press", [(0, 1.1f), (0, 1.1f), (1, 1.1f)], [1, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Only_the_current_button_of_the_trail_takes_a_press(string what, (int Button, float Wait)[] presses, int[] heard)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, 3);
        // The first button also has to fade in before it takes a press, so the sequences start
        // after that.
        host.StepSeconds(1.1f);

        foreach (var (button, wait) in presses)
        {
            PressAt(host, s, button);
            host.StepSeconds(wait);
        }

        Assert.True(heard.SequenceEqual(Presses(s)), $"{what}: {string.Join(",", Presses(s))}");
        // A taken press freezes the player for a while; whichever presses were taken or refused,
        // she must not be left frozen at the end.
        Assert.NotEqual(CharacterStates.CharacterConditions.Frozen, s.Player.ConditionState.CurrentState);
    }

    [Fact]
    public void A_press_fades_the_button_out_and_the_next_in_and_lets_the_player_go_after_half_a_second()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, 2);
        var first = s.Trail[0];
        var next = s.Trail[1];
        host.StepSeconds(1.1f);
        Assert.Equal(1f, first.Alpha);
        // The next button starts hidden in both the puzzle's own Alpha and the sprite's colour, so
        // the two are checked together.
        Assert.Equal(0f, next.Alpha);
        Assert.Equal(0f, next.GetComponent<SpriteRenderer>()!.Color.A);

        PressAt(host, s, 0);
        Assert.Equal(CharacterStates.CharacterConditions.Frozen, s.Player.ConditionState.CurrentState);
        // The pressed button closes at once, not when its fade ends; otherwise a second press
        // could land while it is still visible.
        Assert.False(first._ClickButton!.CanClickButton);
        host.StepSeconds(0.5f);
        Assert.Equal(CharacterStates.MovementStates.Idle, s.Player.MovementState.CurrentState);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Player.ConditionState.CurrentState);
        // Half a second in, the next button is about half shown. The range allows for the frames
        // PressAt itself uses, and the button is still closed even though the player is already
        // free to move.
        Assert.InRange(next.Alpha, 0.45f, 0.6f);
        Assert.False(next._ClickButton!.CanClickButton);
        // This brings the time since the press to a little over one second, past the end of both
        // fades.
        host.StepSeconds(0.55f);
        Assert.True(next._ClickButton.CanClickButton);
        Assert.Equal(0f, first.Alpha);
        Assert.Equal(0f, first.GetComponent<SpriteRenderer>()!.Color.A);

        // The last button fades away after its press and nothing new appears.
        PressAt(host, s, 1);
        host.StepSeconds(1.1f);
        Assert.Equal([0f, 0f], s.Trail.Select(t => t.Alpha));
        Assert.Equal([1, 1], Presses(s));
    }
}
