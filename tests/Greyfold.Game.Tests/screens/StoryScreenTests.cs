using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.ui;

namespace Greyfold.Game.Tests.screens;

/// <summary>
/// The story pictures as they are shipped (content/templates/story): they play their whole length before the
/// screen goes on, and a held action button, pad button or press on the skip button hurries them — all through
/// the input backend.
/// </summary>
public class StoryScreenTests
{
    /// <summary>How the player holds the story's skip: a key, a pad button or the mouse on the skip button.</summary>
    public enum Hold { Space, ActionKey, PadSouth, PadWest, MouseOnSkip }

    public static TheoryData<Hold> Holds => new(Enum.GetValues<Hold>());

    private static float Length(SceneObject story) => story.GetComponent<Animator>()!.Controller!.States[0].Length;

    [Fact]
    public void The_prologue_of_a_first_launch_plays_its_whole_length_before_the_menu_is_free()
    {
        var f = new MenuFixture(d => d.IntroPlay = false).OpenMenu();
        using var _ = f;
        var story = f.At("Prologue");
        var length = Length(story);
        Assert.InRange(length, 10f, 30f);

        f.Host.StepSeconds(length - 1f);
        Assert.True(story.ActiveSelf);
        Assert.False(f.Record.Data.IntroPlay);
        Assert.Equal(0, f.Record.Saves);

        f.Host.StepSeconds(1.5f);
        Assert.False(story.ActiveSelf);
        Assert.True(f.Record.Data.IntroPlay);
        Assert.Equal(1, f.Record.Saves);
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void Holding_the_skip_hurries_the_prologue_to_its_end(Hold hold)
    {
        var f = new MenuFixture(d => d.IntroPlay = false).OpenMenu();
        using var _ = f;
        var hands = new Hands(f.Host, f.Keys);
        if (hold is Hold.PadSouth or Hold.PadWest)
            f.Keys.ConnectPad("Xbox Wireless Controller");
        f.Host.Step(2);
        var story = f.At("Prologue");
        var length = Length(story);

        Down(f, hands, hold, true);
        f.Host.StepSeconds(length / 3f + 0.5f);
        Down(f, hands, hold, false);
        f.Host.Step(2);

        Assert.False(story.ActiveSelf);
        Assert.True(f.Record.Data.IntroPlay);
        Assert.Equal(1f, story.GetComponent<Animator>()!.Speed);
        // The hurry ends with the story: the menu under it did not take the held press as a click.
        Assert.Empty(f.Record.Levels);
    }

    private static void Down(MenuFixture f, Hands hands, Hold hold, bool down)
    {
        switch (hold)
        {
            case Hold.Space when down:
                f.Keys.Press(KeyCode.Space);
                break;
            case Hold.Space:
                f.Keys.Release(KeyCode.Space);
                break;
            case Hold.ActionKey when down:
                f.Keys.Press(KeyCode.X);
                break;
            case Hold.ActionKey:
                f.Keys.Release(KeyCode.X);
                break;
            case Hold.PadSouth:
                f.Keys.SetPadButton(PadButton.South, down);
                break;
            case Hold.PadWest:
                f.Keys.SetPadButton(PadButton.West, down);
                break;
            case Hold.MouseOnSkip when down:
                var at = hands.PixelOf(f.At("Prologue/Skip"));
                var screen = new Vector2(at.X, hands.Window.Y - at.Y);
                f.Keys.MoveMouse(screen);
                f.Host.Step();
                f.Keys.TouchDown(screen);
                break;
            case Hold.MouseOnSkip:
                f.Keys.TouchUp();
                break;
        }
    }

    [Fact]
    public void The_epilogue_button_plays_the_epilogue_through_and_back_to_the_menu()
    {
        // Every chapter's last stage cleared: the menu opens on page 7.
        var f = new MenuFixture(d =>
        {
            for (var s = 4; s <= 28; s += 4)
                d.StageClear[s - 1] = true;
            d.StageOpen[29] = true;
            d.StageClear[29] = true;
        }).OpenMenu();
        using var _ = f;
        var hands = new Hands(f.Host, f.Keys);
        f.Host.Step(2);
        var story = f.At("Epilogue");
        var length = Length(story);
        Assert.InRange(length, 8f, 30f);

        hands.ClickOn(f.At("7/Epilogue"));
        Assert.True(story.ActiveSelf);
        Assert.True(f.Record.Data.EndingPlay);

        f.Host.StepSeconds(length - 1f);
        Assert.True(story.ActiveSelf);
        f.Host.StepSeconds(1.5f);
        Assert.False(story.ActiveSelf);
        Assert.False(f.Record.Data.EndingPlay);
    }
}
