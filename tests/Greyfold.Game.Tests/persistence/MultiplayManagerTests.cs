/*
 * Exercises the progress manager that a LevelStage provides: how it spaces out writes, when it
 * flushes a waiting one, how it outlives a scene and how it reports achievements. The save tests
 * change the record in memory, ask for a save, step the host's time and then read the stored
 * record back through OnDisk. The achievement tests replace the manager's sink, so that they
 * decide whether and when a report is accepted.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.persistence;

public class MultiplayManagerTests
{
    /// <summary>
    /// Accepts inside the Report call itself, so an achievement already counts as unlocked when
    /// Report returns and no waiting state arises.
    /// </summary>
    private sealed class RecordingSink : IAchievementSink
    {
        public List<int> Reported { get; } = [];

        public void Report(int index, string identifier, Action<bool> accepted)
        {
            Reported.Add(index);
            accepted(true);
        }
    }

    [Fact]
    public void Two_saves_within_a_second_both_reach_the_disk()
    {
        using var stage = new LevelStage();
        var progress = stage.Progress;

        // The first save finds no recent write and goes to disk at once. The second comes 0.2
        // seconds later and is only marked as pending, so the disk still shows the stage as not
        // cleared.
        progress.Data.GetStar[0] = true;
        progress.SaveProgress();
        stage.Host.StepSeconds(0.2f);
        progress.Data.StageClear[0] = true;
        progress.SaveProgress();

        Assert.True(stage.OnDisk().GetStar[0]);
        Assert.False(stage.OnDisk().StageClear[0]);
        Assert.True(progress.HasPendingSave);

        // 0.2 + 0.85 makes 1.05 seconds since the first write, just past the one-second spacing,
        // so the pending save is written without another call.
        stage.Host.StepSeconds(0.85f);
        Assert.True(stage.OnDisk().StageClear[0]);
        Assert.False(progress.HasPendingSave);
    }

    [Fact]
    public void The_throttle_counts_real_time_so_saves_during_a_pause_are_kept()
    {
        using var stage = new LevelStage();
        // With a scale of 0 the scaled game time stands still. A throttle counting that time would
        // hold the second save back for as long as the pause lasts.
        Time.Scale = 0f;

        stage.Progress.SaveProgress();
        stage.Progress.Data.HintWatch = 3;
        stage.Progress.SaveProgress();
        stage.Host.StepSeconds(1.1f);

        Assert.Equal(3, stage.OnDisk().HintWatch);
    }

    [Theory]
    [InlineData("scene change")]
    [InlineData("quit")]
    public void A_pending_save_is_flushed_before_a_scene_change_and_on_quit(string how)
    {
        using var stage = new LevelStage();
        // This save uses up the free write, so the next one has to wait. Without it the second
        // save would be written at once and the flush would not be tested.
        stage.Progress.SaveProgress();
        stage.Progress.Data.StageOpen[7] = true;
        stage.Flow.StagePage = 2;
        stage.Progress.SaveProgress();

        if (how == "quit")
            stage.Host.Runtime.Quit();
        else
            stage.Flow.GotoLevel("06");

        var data = stage.OnDisk();
        Assert.True(data.StageOpen[7]);
        // The page set on Flow comes back as the record's EndChapter; this is expected here only
        // for quitting.
        if (how == "quit")
            Assert.Equal(2, data.EndChapter);
    }

    [Fact]
    public void The_manager_and_its_record_outlive_the_scene_and_a_second_one_removes_itself()
    {
        using var stage = new LevelStage();
        var first = stage.Progress;
        first.Data.HintWatch = 4;

        stage.Host.LoadScene("06", _ =>
        {
            // The new scene brings its own manager on an object that also holds a CGame. Only the
            // surplus manager may go: the object and its other component must stay, and the first
            // manager keeps its record with 4 hints.
            var obj = new SceneObject("Other");
            obj.AddComponent<MultiplayManager>();
            obj.AddComponent<CGame>();
        });
        stage.Host.Step();

        Assert.Same(first, MultiplayManager.Instance);
        Assert.Equal(4, MultiplayManager.Instance!.Data.HintWatch);
        var other = stage.Host.Find("Other");
        Assert.NotNull(other?.GetComponent<CGame>());
        Assert.Null(other!.GetComponent<MultiplayManager>());
    }

    [Fact]
    public void The_progress_manager_keeps_the_screen_from_dimming()
    {
        // The screen setting is the game's own: a fresh one lets the screen dim.
        using var stage = new LevelStage();

        Assert.True(Application.KeepScreenAwake);
        using var fresh = new GameRuntime();
        Assert.False(fresh.Platform.KeepScreenAwake);
    }

    [Fact]
    public void Pausing_through_the_game_mode_holder_saves()
    {
        using var stage = new LevelStage();
        stage.Progress.Data.GetKey[1] = true;

        // No SaveProgress call and no time step follow, so the mode change itself must have
        // written the record.
        stage.Game.ChangeGameMode(CGame.GameMode.Pause);

        Assert.True(stage.OnDisk().GetKey[1]);
    }

    /// <summary>
    /// The expected indexes are in the order of reporting. Each condition is judged by itself:
    /// clearing stage 31 alone doesn't bring index 0, which needs stage 1. Index 7 comes from the
    /// three stars, as it is missing from the row with 30 cleared stages.
    /// </summary>
    public static TheoryData<string, int[]> Achievements => new()
    {
        { "nothing", [] },
        { "stage 30 and key 2", [0, 33, 34, 35, 36, 37, 38, 39, 40, 49] },
        { "stars of stage 5 up to stage 3", [0, 7] },
        { "hidden stage 31 and key 0", [41, 47] },
        { "eleven hints", [46] },
    };

    [Theory]
    [MemberData(nameof(Achievements))]
    public void The_check_reports_every_achievement_that_holds_once_per_run(string record, int[] expected)
    {
        using var stage = new LevelStage();
        var d = stage.Progress.Data;
        switch (record)
        {
            case "stage 30 and key 2":
                // Stage numbers start at 1 and the flags at 0, so stage 30 is flag 29 and the loop
                // sets 0 to 29.
                for (var i = 0; i < 30; i++)
                    d.StageClear[i] = true;
                d.GetKey[2] = true;
                break;
            case "stars of stage 5 up to stage 3":
                for (var i = 0; i < 3; i++)
                    d.StageClear[i] = true;
                // Each stage has three star slots in a row, so stage 5 starts at (5 - 1) * 3 = 12
                // and ends at 14.
                d.GetStar[12] = d.GetStar[13] = d.GetStar[14] = true;
                break;
            case "hidden stage 31 and key 0":
                d.StageClear[30] = true;
                d.GetKey[0] = true;
                break;
            case "eleven hints":
                d.HintWatch = 11;
                break;
        }
        var sink = new RecordingSink();
        stage.Progress.AchievementSink = sink;

        stage.Progress.UnlockAchievement();
        // The second check must add nothing; a repeated index would make the recorded list longer
        // than the expected one.
        stage.Progress.UnlockAchievement();

        Assert.Equal(expected, sink.Reported);
    }

    [Fact]
    public void An_achievement_earned_while_signed_out_is_reported_at_the_next_check_after_sign_in()
    {
        using var stage = new LevelStage();
        using var cloud = new TempStore();
        var games = new LocalGamesService(cloud.Folder) { Latency = 0 };
        stage.Progress.AchievementSink = new GamesServiceAchievements(games, OnlineSettings.Default.AchievementIds);
        stage.Progress.Data.StageClear[0] = true;

        // The signed-out service doesn't accept this report, so index 0 must stay locked; counting
        // it as done would keep the later check from sending it.
        stage.Progress.UnlockAchievement();
        games.Poll();
        Assert.False(stage.Progress.IsUnlocked(0));
        Assert.Empty(games.ReportedAchievements());

        games.Authenticate(_ => { });
        games.Poll();
        stage.Progress.UnlockAchievement();
        games.Poll();

        Assert.True(stage.Progress.IsUnlocked(0));
        Assert.Single(games.ReportedAchievements());
    }

    [Fact]
    public void A_report_the_service_refuses_is_not_counted_and_is_sent_again()
    {
        using var stage = new LevelStage();
        var sink = new RefusingSink();
        stage.Progress.AchievementSink = sink;
        stage.Progress.Data.GetStar[0] = true;

        // The result tells whether a report was sent. The four calls give true, false while the
        // answer is open, true again after the refusal and false once accepted, which makes two
        // reports in all.
        Assert.True(stage.Progress.UnlockAchievement(1));
        Assert.False(stage.Progress.UnlockAchievement(1)); // still waiting for the answer
        sink.Answer(false);
        Assert.False(stage.Progress.IsUnlocked(1));

        Assert.True(stage.Progress.UnlockAchievement(1));
        sink.Answer(true);
        Assert.True(stage.Progress.IsUnlocked(1));
        Assert.False(stage.Progress.UnlockAchievement(1));
        Assert.Equal(2, sink.Reports);
    }

    /// <summary>
    /// Holds the callback instead of calling it, so the report stays open until the test answers.
    /// Despite the name, Answer can accept as well as refuse. Only the latest callback is kept, and
    /// answering before a report does nothing.
    /// </summary>
    private sealed class RefusingSink : IAchievementSink
    {
        private Action<bool>? _pending;

        public int Reports { get; private set; }

        public void Report(int index, string identifier, Action<bool> accepted)
        {
            Reports++;
            _pending = accepted;
        }

        public void Answer(bool ok) => _pending?.Invoke(ok);
    }
}
