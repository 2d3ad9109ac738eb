/*
 * Checks what happens when a level's exit is triggered: the clear is saved, the next stage opens,
 * and the score board or the ending is shown before the next level loads. Build adds an exit and a
 * score board to a running LevelStage, and the tests call TriggerButtonAction and step the host
 * through the wait that follows. That wait lasts about 1.2 seconds, so most time sums below start
 * from it. Results are read from the progress data, from the board's objects and from
 * stage.Loaded, which lists the levels asked for.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.level;

public class FinishLevelTests
{
    /// <summary>
    /// Both sprites share one white texture, so the name is the only thing by which a test can tell
    /// which of them the board shows.
    /// </summary>
    private static readonly Sprite NoAd = Sprite.Create(Texture.White, new Rect(0, 0, 1, 1), Vector2.Zero, name: "no ad");
    private static readonly Sprite WithAd = Sprite.Create(Texture.White, new Rect(0, 0, 1, 1), Vector2.Zero, name: "ad");

    private static (FinishLevel exit, ScoreBoard board) Build(LevelStage stage, int number)
    {
        var gate = new SceneObject("GateToNextLevel");
        var exit = gate.AddComponent<FinishLevel>();
        // Stage numbers count from 1 while the progress arrays count from 0, so stage 5 is
        // recorded at index 4.
        exit.ClaerNumber = number;
        exit.LevelName = "Next";
        exit.UnlimitedActivations = false;
        exit.MaxNumberOfActivations = 1;

        var boardObject = new SceneObject("ScoreBoard");
        var group = new SceneObject("CanvasGroup");
        group.Transform.SetParent(boardObject.Transform);
        group.AddComponent<CanvasGroup>();
        var next = new SceneObject("Next");
        next.Transform.SetParent(group.Transform);
        next.AddComponent<Image>();
        var stars = new SceneObject("Star");
        stars.Transform.SetParent(group.Transform);
        for (var k = 0; k < 3; k++)
            new SceneObject(k.ToString(CultureInfo.InvariantCulture)).Transform.SetParent(stars.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(group.Transform);
        foreach (var name in new[] { "HiddenText", "Lock2", "Play2", "Clear2" })
            new SceneObject(name).Transform.SetParent(hidden.Transform);
        // Added after its children exist and given its sprites before the step below, so the board
        // starts with its whole tree and both images in place.
        var board = boardObject.AddComponent<ScoreBoard>();
        board.NoAdPlayImage = NoAd;
        board.AdPlayImage = WithAd;
        stage.Host.Step();
        return (exit, board);
    }

    [Fact]
    public void Clearing_stage_5_records_the_clear_opens_stage_6_and_pops_only_the_collected_stars()
    {
        using var stage = new LevelStage();
        var (exit, board) = Build(stage, 5);
        // Each stage has three stars in one flat array, so stage 5 starts at (5 - 1) * 3 = 12.
        // Setting 12 and 14 gives the board its stars 0 and 2 and leaves star 1 out.
        stage.Progress.Data.GetStar[12] = true;
        stage.Progress.Data.GetStar[14] = true;

        exit.TriggerButtonAction();
        Assert.Equal(CGame.GameMode.Clear, stage.Game.mode);
        stage.Host.StepSeconds(1.3f);

        var data = stage.OnDisk();
        Assert.True(data.StageClear[4]);
        Assert.True(data.StageOpen[5]);
        Assert.False(data.StageClear[5]);

        // The stars overlap: when the last begins to grow, the first is already a little over 0.8.
        // The one that was not collected stays at 0 throughout.
        Assert.True(stage.Host.StepUntil(() => board.StarScale(2) > 0, 240));
        Assert.InRange(board.StarScale(0), 0.8f, 0.85f);
        Assert.Equal(0f, board.StarScale(1));
        stage.Host.StepSeconds(1.5f);
        Assert.Equal(1f, board.StarScale(0));
        Assert.Equal(0f, board.StarScale(1));
        Assert.Equal(1f, board.StarScale(2));
    }

    [Fact]
    public void The_board_fades_in_from_clear_over_half_a_second()
    {
        using var stage = new LevelStage();
        var (exit, board) = Build(stage, 5);
        var group = board.Transform.Find("CanvasGroup")!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);

        exit.TriggerButtonAction();
        // A quarter second into a half-second fade the alpha should be near 0.5. The next 0.3
        // seconds take it past the end, where it must be exactly 1.
        stage.Host.StepSeconds(1.2f + 0.25f);
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        stage.Host.StepSeconds(0.3f);
        Assert.Equal(1f, group.Alpha);
    }

    [Theory]
    [InlineData("05", false, "ad")]
    [InlineData("05", true, "no ad")]
    [InlineData("01", false, "no ad")]
    public void The_next_button_shows_the_ad_marker_only_when_the_next_stage_costs_an_ad(string scene, bool noAds, string shown)
    {
        using var stage = new LevelStage(scene, noAds);
        // The exit's number is 1 in every row, so the scene name and noAds alone make the
        // difference in the marker.
        var (_, board) = Build(stage, 1);
        var next = board.Transform.Find("CanvasGroup/Next")!.SceneObject.GetComponent<Image>()!;

        Assert.Equal(shown, ((Sprite)next.Sprite!).Name);
    }

    [Fact]
    public void Clearing_a_hidden_stage_opens_nothing_and_hides_the_stars()
    {
        using var stage = new LevelStage();
        var (exit, board) = Build(stage, 33);
        // Cloned because the comparison needs the old values; a plain reference would be compared
        // with itself and always match.
        var before = (bool[])stage.Progress.Data.StageOpen.Clone();

        exit.TriggerButtonAction();
        stage.Host.StepSeconds(1.3f);

        Assert.True(stage.Progress.Data.StageClear[32]);
        Assert.Equal(before, stage.Progress.Data.StageOpen);
        Assert.False(board.Transform.Find("CanvasGroup/Star")!.SceneObject.ActiveSelf);
    }

    /// <summary>A picture with a story animation that plays for <paramref name="seconds"/>.</summary>
    private static SceneObject Story(string name, float seconds)
    {
        var story = new SceneObject(name);
        // The state has no clip and gets the reciprocal of the length, 0.5 for a story of two
        // seconds. The object is left inactive, so the story is seen only once the exit or the
        // board switches it on.
        story.AddComponent<Animator>().Controller = new AnimatorController
        {
            Name = name,
            DefaultState = "Play",
            States = [new AnimatorState("Play", null, 1f / seconds, false)],
        };
        story.SetActive(false);
        return story;
    }

    [Fact]
    public void Clearing_stage_30_plays_the_ending_to_its_end_instead_of_the_board_and_then_leaves()
    {
        using var stage = new LevelStage();
        var (exit, board) = Build(stage, 30);
        var ending = Story("Epilogue", 2f);
        exit.EpilogueImage = ending;

        exit.TriggerButtonAction();
        stage.Host.StepSeconds(1.4f);
        Assert.True(stage.Progress.Data.StageClear[29]);
        Assert.NotEqual(CGame.GameMode.Clear, stage.Game.mode);
        Assert.True(ending.ActiveSelf);
        Assert.Empty(stage.Loaded);

        // The ending starts at about 1.2 seconds and runs for two, so it ends near 3.2. The checks
        // at 3.1 and 3.3 seconds stand on either side of that.
        stage.Host.StepSeconds(1.7f);
        Assert.Empty(stage.Loaded);
        stage.Host.StepSeconds(0.2f);
        Assert.False(ending.ActiveSelf);
        Assert.False(board._FadeIn);
        Assert.Equal(["Next"], stage.Loaded);
    }

    [Theory]
    [InlineData("")]
    [InlineData("action key")]
    [InlineData("pad")]
    [InlineData("mouse")]
    public void The_shipped_ending_plays_its_whole_length_and_a_held_action_hurries_it(string hurry)
    {
        using var stage = new LevelStage();
        var keys = stage.Host.UseScriptedInput();
        var (exit, _) = Build(stage, 30);
        var canvas = Component.Instantiate(GameRuntime.Current.Content.Templates.Get("story/Ending"));
        var ending = canvas.Transform.Find("Ending")!.SceneObject;
        exit.EpilogueImage = ending;
        // Taken from the shipped controller, so the waits below follow the animation if its length
        // changes within the allowed range.
        var length = ending.GetComponent<Animator>()!.Controller!.States[0].Length;
        Assert.InRange(length, 8f, 30f);

        exit.TriggerButtonAction();
        stage.Host.StepSeconds(exit.NextLevelLoadingWaitTime + 0.1f);
        Assert.True(ending.ActiveSelf);
        if (hurry != "")
        {
            // Presses or releases the one input named by the row, so the three ways of hurrying
            // share the same timing. The mouse row goes through the touch calls.
            void hold(bool down)
            {
                if (hurry == "action key")
                    _ = down ? keys.Press(KeyCode.X) : keys.Release(KeyCode.X);
                else if (hurry == "pad")
                    keys.ConnectPad("Xbox Wireless Controller").SetPadButton(PadButton.West, down);
                else
                    _ = down ? keys.TouchDown(new Vector2(40, 40)) : keys.TouchUp();
            }
            hold(true);
            // The action stays down for the whole shortened run, the length divided by FastSpeed,
            // plus a small margin. The level can be loaded by then only if the ending really ran
            // faster.
            stage.Host.StepSeconds(length / StoryFastForward.FastSpeed + 0.3f);
            hold(false);
            stage.Host.Step(2);
            Assert.Equal(["Next"], stage.Loaded);
            return;
        }
        // With 0.1 seconds already run since the wait, the ending has about 0.4 left here, so it
        // must still be showing and nothing may be loaded.
        stage.Host.StepSeconds(length - 0.5f);
        Assert.True(ending.ActiveSelf);
        Assert.Empty(stage.Loaded);
        stage.Host.StepSeconds(0.8f);
        Assert.False(ending.ActiveSelf);
        Assert.Equal(["Next"], stage.Loaded);
    }

    [Fact]
    public void The_board_waits_for_its_story_to_play_before_it_fades_in()
    {
        using var stage = new LevelStage();
        var (exit, board) = Build(stage, 5);
        var story = Story("Story", 1f);
        board.StoryImage = story;
        var group = board.Transform.Find("CanvasGroup")!.SceneObject.GetComponent<CanvasGroup>()!;

        exit.TriggerButtonAction();
        // The story runs from about 1.2 to 2.2 seconds, so at 2.1 it is still up and the board
        // must be fully clear.
        stage.Host.StepSeconds(1.2f + 0.9f);
        Assert.True(story.ActiveSelf);
        Assert.Equal(0f, group.Alpha);

        // At 2.8 seconds the story has ended and the half-second fade after it, due to finish near
        // 2.7, is complete.
        stage.Host.StepSeconds(0.7f);
        Assert.False(story.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_spent_exit_does_nothing_and_an_unset_stage_number_records_nothing()
    {
        using var stage = new LevelStage();
        var (exit, _) = Build(stage, 0);

        exit.TriggerButtonAction();
        // The one activation was used by the call above, so this one must change nothing; the
        // count ends at 0 and not below. Stage number 0 has no slot in the arrays, as it would map
        // to index -1.
        exit.TriggerButtonAction();
        stage.Host.StepSeconds(1.3f);

        Assert.DoesNotContain(true, stage.Progress.Data.StageClear);
        Assert.Equal(0, exit.NumberOfActivationsLeft);
    }

    [Fact]
    public void The_stage_start_overlay_stays_black_until_its_alpha_falls_to_one()
    {
        using var stage = new LevelStage();
        var (exit, _) = Build(stage, 5);

        // The overlay is still fully black after 0.65 seconds, so its fade does not show from the
        // first step. By 2.85 seconds it must be wholly clear and the fade flag off.
        stage.Host.StepSeconds(0.65f);
        Assert.Equal(1f, exit.OverlayColor.A);
        stage.Host.StepSeconds(2.2f);
        Assert.Equal(0f, exit.OverlayColor.A);
        Assert.False(exit._FadeIn);
    }
}
