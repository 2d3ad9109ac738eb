/*
 * Drives a GUIManager through GUIManagerStage, which supplies the game, clock, level flow, player
 * and fake sprites that the tests read back. Most tests first call PastStart, because a pause is
 * refused during the start delay, then act on the GUI and step the host by frames or seconds.
 * Fades and waits run on real time while the game clock may be stopped, so results are checked at
 * chosen moments before, during and after each transition. Pause state is spread over the GUI, the
 * game mode, the kit manager and the clock scale, and the tests compare them together.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.ui;

public class GUIManagerTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // a replayed script plays on: a pause it does not hold would change its game
    public void A_window_in_the_background_pauses_a_stage_in_play_but_never_a_replay(bool replaying, bool paused)
    {
        using var stage = new GUIManagerStage();
        if (replaying)
            ReplayRunner.Start(stage.Host.Runtime, InputScript.Parse("60 end"));
        // At the start the pause is refused; it is asked again each frame until it takes.
        stage.Host.Runtime.Platform.WindowFocused = false;
        // One frame is still inside the start delay, so this shows the refusal; PastStart then
        // supplies the frames in which the request is repeated.
        stage.Host.Step();
        Assert.False(stage.Gui.PauseOn);
        stage.PastStart();

        Assert.Equal((paused, paused ? CGame.GameMode.Pause : CGame.GameMode.Play), (stage.Gui.PauseOn, stage.Game.mode));

        // Back in front, the stage stays paused until the player goes on.
        stage.Host.Runtime.Platform.WindowFocused = true;
        stage.Host.StepSeconds(0.5f);
        Assert.Equal(paused, stage.Gui.PauseOn);
    }

    /// <summary>
    /// Follows one pause and one resume. Mode and Paused switch at once in both directions, but the
    /// clock scale drops immediately on pause and returns only after the fade-out has ended.
    /// </summary>
    [Fact]
    public void The_pause_panel_fades_in_and_out_on_real_time_while_the_game_clock_stands_still()
    {
        using var stage = new GUIManagerStage();
        stage.PastStart();
        Assert.Equal(1f, stage.ButtonsAlpha);

        Assert.True(stage.Gui.RequestPause(true));
        Assert.Equal((CGame.GameMode.Pause, 0f, true), (stage.Game.mode, stage.Host.Clock.Scale, stage.Manager.Paused));
        Assert.True(stage.PausePanel.ActiveSelf);
        var gameTime = stage.Host.Clock.Now;

        // The fade takes half a second: 0.25 s gives an alpha near 0.5 for both the panel and the
        // buttons, which move in opposite directions. The further 0.3 s makes 0.55 s, past the
        // end, so exact values can be compared there.
        stage.Host.StepSeconds(0.25f);
        Assert.Equal(0.5f, stage.PanelGroupAlpha, 0.05f);
        Assert.Equal(0.5f, stage.ButtonsAlpha, 0.05f);
        stage.Host.StepSeconds(0.3f);
        Assert.Equal((1f, 0f), (stage.PanelGroupAlpha, stage.ButtonsAlpha));
        Assert.Equal(gameTime, stage.Host.Clock.Now);

        Assert.True(stage.Gui.RequestPause(false));
        Assert.Equal((CGame.GameMode.Play, false), (stage.Game.mode, stage.Manager.Paused));
        stage.Host.StepSeconds(0.25f);
        // Still standing still while the panel fades out; the time scale comes back when it is gone.
        Assert.Equal(0f, stage.Host.Clock.Scale);
        Assert.Equal(0.5f, stage.PanelGroupAlpha, 0.05f);
        Assert.True(stage.PausePanel.ActiveSelf);
        stage.Host.StepSeconds(0.3f);
        Assert.False(stage.PausePanel.ActiveSelf);
        Assert.Equal((1f, 1f), (stage.Host.Clock.Scale, stage.ButtonsAlpha));
        // The scale is back to 1 at the end of the fade, but the clock needs one more frame before
        // its time moves on.
        stage.Host.Step();
        Assert.True(stage.Host.Clock.Now > gameTime);
    }

    /// <summary>
    /// With sound on, pausing mutes both sources and resuming unmutes both, including the one that
    /// was muted beforehand. With sound off neither is touched, so the music stays audible and the
    /// other source stays muted.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_mutes_the_scene_only_with_sound_on(bool soundOn)
    {
        using var stage = new GUIManagerStage(soundOn: soundOn);
        stage.PastStart();
        var other = new SceneObject("Ambience").AddComponent<AudioSource>();
        other.Mute = true; // muted by someone else: left alone without sound

        stage.Gui.SetPause(true);
        Assert.Equal((soundOn, true), (stage.Music.Mute, other.Mute));
        stage.Gui.SetPause(false);
        Assert.Equal((false, !soundOn), (stage.Music.Mute, other.Mute));
    }

    public static TheoryData<string> Refusals => ["start delay", "death", "hint prompt", "continue screen"];

    /// <summary>
    /// Brings the stage into a state that refuses pausing, then checks that panel, mode and clock
    /// scale are unchanged. The hint prompt and the continue screen already hold the game in Pause
    /// mode, hence the separate expected mode.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_pause_changes_nothing(string when)
    {
        using var stage = new GUIManagerStage();
        var mode = CGame.GameMode.Play;
        switch (when)
        {
            case "start delay":
                // 1.5 s lies inside the two-second start delay.
                stage.Host.StepSeconds(1.5f);
                break;
            case "death":
                stage.PastStart();
                stage.Flow.KillPlayer(stage.Player, true);
                break;
            case "hint prompt":
                stage.PastStart();
                stage.Gui.SetAdsClick(new SceneObject("Hint").AddComponent<HintStandIn>());
                mode = CGame.GameMode.Pause;
                break;
            case "continue screen":
                stage.PastStart();
                stage.Gui.SetGameOver(true);
                mode = CGame.GameMode.Pause;
                break;
        }
        // Taken after the setup, because some of these states have already stopped the clock;
        // comparing with a fixed 1 would be wrong for them.
        var scale = stage.Host.Clock.Scale;

        Assert.False(stage.Gui.RequestPause(true));
        // SetPause must respect the same refusal as RequestPause, so both are tried before the
        // state is compared.
        stage.Gui.SetPause(true);

        Assert.False(stage.PausePanel.ActiveSelf);
        Assert.Equal((mode, scale), (stage.Game.mode, stage.Host.Clock.Scale));
    }

    [Fact]
    public void The_first_counted_death_with_ads_shows_the_pulsing_continue_screen_and_a_continue_closes_it()
    {
        using var stage = new GUIManagerStage();
        stage.PastStart();

        stage.Flow.KillPlayer(stage.Player, true);
        // The screen is still hidden 1.4 s after the death and shown at 1.6 s, which brackets its
        // delay without depending on an exact frame.
        stage.Host.StepSeconds(1.4f);
        Assert.False(stage.Gui.GameOverScrean!.ActiveSelf);
        stage.Host.StepSeconds(0.2f);
        Assert.True(stage.Gui.GameOverScrean.ActiveSelf);
        Assert.Equal((CGame.GameMode.Pause, 0f), (stage.Game.mode, stage.Host.Clock.Scale));

        // The two "Play" buttons pulse between 1.2 and 1.4 at 0.3 per second of real time, game clock stopped.
        var scales = new List<float>();
        // 90 frames are 1.5 s. At 0.3 per second the scale travels 0.45, more than the 0.4 of a
        // full swing from 1.2 to 1.4 and back, so both extremes must appear in the list.
        stage.Host.Step(90, _ => scales.Add(stage.ContinuePlay.LocalScale.X));
        Assert.Equal(stage.ContinuePlay.LocalScale, stage.NoadsPlay.LocalScale);
        Assert.Equal(1f, stage.ContinuePlay.LocalScale.Z);
        Assert.InRange(scales.Min(), 1.2f - 1e-4f, 1.21f);
        Assert.InRange(scales.Max(), 1.39f, 1.4f + 1e-4f);
        // At 60 frames a second one step is at most 0.005; a larger difference would mean that the
        // pulse jumps at a turning point instead of reversing.
        Assert.All(scales.Zip(scales.Skip(1)), p => Assert.True(MathF.Abs(p.Second - p.First) <= 0.3f / 60 + 1e-4f));

        // No ad manager in this stage: the button grants the continue through the level flow.
        stage.Gui.ShowRewardContine();
        Assert.False(stage.Gui.GameOverScrean.ActiveSelf);
        Assert.Equal((CGame.GameMode.Play, 1f, 0), (stage.Game.mode, stage.Host.Clock.Scale, stage.Flow.DeathCount));
        Assert.Equal(1f, stage.ButtonsAlpha);
        stage.Host.Step(2);
        Assert.Equal(Kit.CharacterStates.CharacterConditions.Normal, stage.Player.ConditionState.CurrentState);

        // The continue set the death count back to 0, so this death counts as a first one again
        // and brings the screen back after the same delay.
        stage.Flow.KillPlayer(stage.Player, true);
        stage.Host.StepSeconds(1.6f);
        Assert.True(stage.Gui.GameOverScrean.ActiveSelf);
    }

    [Fact]
    public void With_no_ads_deaths_respawn_and_the_continue_screen_never_shows()
    {
        using var stage = new GUIManagerStage(noAds: true);
        stage.PastStart();
        var everShown = false;

        for (var death = 0; death < 3; death++)
        {
            stage.Flow.KillPlayer(stage.Player, true);
            // 100 frames are about 1.67 s, longer than the continue screen needs to appear in a
            // stage with ads. The flag is gathered on each frame so that a brief showing would
            // also be caught.
            stage.Host.Step(100, _ => everShown |= stage.Gui.GameOverScrean!.ActiveSelf);
            Assert.Equal(Kit.CharacterStates.CharacterConditions.Normal, stage.Player.ConditionState.CurrentState);
        }
        Assert.False(everShown);
        Assert.Equal((CGame.GameMode.Play, 1f), (stage.Game.mode, stage.Host.Clock.Scale));
    }

    [Fact]
    public void LoadLevel_leaves_a_paused_stage_after_a_tenth_of_a_second_of_real_time_unpaused()
    {
        using var stage = new GUIManagerStage();
        stage.PastStart();
        stage.Gui.SetPause(true);

        stage.Gui.LoadLevel("MainMenu");
        // After 0.05 s the tenth of a second is not over, so nothing may be loaded yet; the next
        // step brings the total to 0.25 s. The clock is paused, so a wait on game time would never
        // end.
        stage.Host.StepSeconds(0.05f);
        Assert.Empty(stage.Loaded);
        stage.Host.StepSeconds(0.2f);

        Assert.Equal(["MainMenu"], stage.Loaded);
        Assert.Equal((false, 1f), (stage.Manager.Paused, stage.Host.Clock.Scale));
    }

    /// <summary>
    /// Languages 0 to 15 are usable as they are. 16, -1 and 1000 fall outside that range and become
    /// 0, while 10 is a valid language but has no sprite in a list of four and also ends at entry
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(3, 16, 3)]
    [InlineData(15, 16, 15)]
    [InlineData(16, 16, 0)]
    [InlineData(-1, 16, 0)]
    [InlineData(1000, 16, 0)]
    [InlineData(10, 4, 0)] // a list short of sprites shows the first language
    public void Localized_labels_take_the_record_language_and_fall_back_to_the_first(int language, int listLength, int entry)
    {
        using var stage = new GUIManagerStage(language: language, listLength: listLength);

        Assert.InRange(stage.Gui.LanguageCount, 0, 15);
        Assert.Equal($"Localrize/Pause/{entry}", ((FakeSprite)stage.Gui.ImagePause!.Sprite!).Path);
        Assert.Equal($"Localrize/Stage/{entry}", ((FakeSprite)stage.Gui.ImageContinueInfo!.Sprite!).Path);
        Assert.All(stage.Gui.ImageDunmora, i => Assert.Equal($"Localrize/Dunmora/{entry}", ((FakeSprite)i!.Sprite!).Path));
        // Sized to the sprite's own pixels, shrunk evenly to fit the label's 100 × 100 plate.
        var shrink = MathF.Min(1f, 100f / (100 + entry));
        Assert.Equal(new System.Numerics.Vector2(100 + entry, 50) * shrink, stage.Gui.ImageYes!.RectTransform!.SizeDelta);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Link_objects_and_no_ads_buttons_follow_the_no_ads_flag(bool noAds)
    {
        using var stage = new GUIManagerStage(noAds: noAds);
        stage.Host.Step();

        Assert.All(stage.Gui.AdsGamelLink, l => Assert.Equal(!noAds, l!.ActiveSelf));
        Assert.All(stage.Gui.NoAdsGamelLink, l => Assert.Equal(noAds, l!.ActiveSelf));
        Assert.Equal((!noAds, !noAds), (stage.Gui.NoAdsButton!.ActiveSelf, stage.Gui.NoAdsButton2!.ActiveSelf));
    }

    /// <summary>
    /// The last argument is how many control-mode detections the fade-in adds: one in stage "05",
    /// none in the first stage "01" or in the main menu.
    /// </summary>
    [Theory]
    [InlineData("05", 1)]
    [InlineData("01", 0)]
    [InlineData("MainMenu", 0)]
    public void Controls_fade_in_after_two_seconds_detect_the_control_mode_outside_the_first_stage_and_fade_out_on_clear(string scene, int detections)
    {
        using var stage = new GUIManagerStage(sceneName: scene);
        // Setting up the stage may already have run a detection, so the test counts from here.
        var before = stage.Input.Detections;

        stage.Host.StepSeconds(1.9f);
        Assert.Equal((0f, before), (stage.ButtonsAlpha, stage.Input.Detections));
        // 2.5 s after the start, a one-second fade that began at 2 s is about half done; the wide
        // range allows for a few frames of offset. The next step passes 3 s, where the alpha is
        // exactly 1.
        stage.Host.StepSeconds(0.6f);
        Assert.InRange(stage.ButtonsAlpha, 0.3f, 0.7f);
        stage.Host.StepSeconds(0.7f);
        Assert.Equal((1f, before + detections), (stage.ButtonsAlpha, stage.Input.Detections));

        stage.Gui.Clear();
        Assert.Equal((CGame.GameMode.Clear, true), (stage.Game.mode, stage.Gui.ClearStageMenuOn));
        // The fade-out also takes one second, and the extra tenth makes sure it has reached zero.
        stage.Host.StepSeconds(1.1f);
        Assert.Equal(0f, stage.ButtonsAlpha);
    }
}
