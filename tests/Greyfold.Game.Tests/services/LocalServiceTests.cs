/*
 * Exercises the local games and ad services, whose requests take a callback and answer through
 * Poll once their delay has passed. Most tests follow one cycle: make a request, step the host's
 * time past the delay, call Poll, then check what the callback stored. A request made inside a
 * callback needs a further cycle of its own. OnlineFixture sets the delays that the step lengths
 * are chosen against: 0.1 s for games requests, 0.5 s for an ad load and 1.0 s for the ad
 * countdown.
 */
using System.Text;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.services;

public class LocalServiceTests
{
    [Fact]
    public void Results_arrive_only_from_poll_after_the_latency()
    {
        // The service reads this variable through the lambda, so assigning to it moves the
        // service's clock.
        var now = 0.0;
        var folder = Path.Combine(Path.GetTempPath(), "greyfold-tests", Guid.NewGuid().ToString("N"));
        var games = new LocalGamesService(folder, () => now) { Latency = 0.5 };
        ServiceStatus? result = null;

        games.Authenticate(s => result = s);
        Assert.Null(result);
        // With a latency of 0.5, a poll at 0.4 delivers nothing and one at exactly 0.5 delivers,
        // so the due time itself counts as passed.
        now = 0.4;
        games.Poll();
        Assert.Null(result);
        now = 0.5;
        games.Poll();
        Assert.Equal(ServiceStatus.Success, result);
        Assert.True(games.IsAuthenticated);
    }

    [Fact]
    public void A_slot_is_a_file_that_keeps_content_and_played_time_and_conflicts_keep_the_longest_play()
    {
        using var f = new OnlineFixture();
        f.SignIn();
        SavedGame? opened = null;
        f.Games.OpenSavedGame("game_save_data", (_, g) => opened = g);
        // The commit needs the opened game, so the open has to be delivered before the commit can
        // be requested.
        f.Host.StepSeconds(0.2f);
        f.Games.Poll();
        ServiceStatus? committed = null;
        f.Games.CommitSavedGame(opened!, new SavedGameUpdate(TimeSpan.FromMinutes(5)), Encoding.UTF8.GetBytes("five"), s => committed = s);
        f.Host.StepSeconds(0.2f);
        f.Games.Poll();
        Assert.Equal(ServiceStatus.Success, committed);
        Assert.True(File.Exists(Path.Combine(f.Games.Folder, "game_save_data.slot")));

        // The slot holds 5 minutes. The 9-minute version must win, and the 2-minute one added
        // after it must not, which shows that played time decides and not the order of arrival.
        f.Games.AddConflictingVersion("game_save_data", Encoding.UTF8.GetBytes("nine"), TimeSpan.FromMinutes(9));
        f.Games.AddConflictingVersion("game_save_data", Encoding.UTF8.GetBytes("two"), TimeSpan.FromMinutes(2));
        byte[]? read = null;
        f.Games.OpenSavedGame("game_save_data", (_, g) => f.Games.ReadSavedGame(g!, (_, b) => read = b));
        // The first step and poll deliver the open, whose callback requests the read; the second
        // pair delivers the read.
        f.Host.StepSeconds(0.2f);
        f.Games.Poll();
        f.Host.StepSeconds(0.2f);
        f.Games.Poll();

        Assert.Equal("nine", Encoding.UTF8.GetString(read!));
        Assert.Equal(TimeSpan.FromMinutes(9), f.Games.Peek("game_save_data")!.Value.PlayedTime);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Slot_names_that_are_not_plain_names_are_refused(string name)
    {
        using var f = new OnlineFixture();
        f.SignIn();
        ServiceStatus? status = null;
        // A refused name does not throw here: the refusal comes through the callback as a status,
        // after the usual poll.
        f.Games.OpenSavedGame(name, (s, _) => status = s);
        f.Host.StepSeconds(0.2f);
        f.Games.Poll();
        Assert.Equal(ServiceStatus.BadInputError, status);
    }

    [Fact]
    public void Achievement_reports_are_kept_in_a_file_and_the_first_full_report_raises_the_toast_once()
    {
        using var f = new OnlineFixture();
        f.SignIn();
        var toasts = new List<string>();
        f.Games.AchievementUnlocked += toasts.Add;

        f.Games.ReportAchievement("greyfold-achv-0049", 100, _ => { });
        // The second report is made before the first is polled, so the single toast must hold even
        // for reports waiting together.
        f.Games.ReportAchievement("greyfold-achv-0049", 100, _ => { });
        f.Host.StepSeconds(0.2f);
        f.Games.Poll();

        Assert.Equal(["greyfold-achv-0049"], toasts);
        // A second service on the same folder has only the files to go by, so the 100 must have
        // been written to disk.
        Assert.Equal(100, new LocalGamesService(f.Games.Folder).ReportedAchievements()["greyfold-achv-0049"]);
    }

    [Fact]
    public void Ads_fail_to_load_without_a_network_and_load_after_the_delay_with_one()
    {
        using var f = new OnlineFixture(online: false);
        string? error = null;
        IRewardedAd? ad = null;
        // Both variables are assigned on each answer, so a later answer replaces the ad and the
        // error together.
        f.Ads.LoadRewardedAd("unit", (a, e) => (ad, error) = (a, e));
        f.Host.StepSeconds(0.6f);
        f.Ads.Poll();
        Assert.Null(ad);
        Assert.Equal("Network error", error);

        f.Network.Toggle();
        f.Ads.LoadRewardedAd("unit", (a, e) => (ad, error) = (a, e));
        // 0.3 s is short of the 0.5 s load delay; the next step makes it 0.6 s in total, and the
        // ad arrives.
        f.Host.StepSeconds(0.3f);
        f.Ads.Poll();
        Assert.Null(ad);
        f.Host.StepSeconds(0.3f);
        f.Ads.Poll();
        Assert.NotNull(ad);
        Assert.True(ad!.CanShowAd());
    }

    [Fact]
    public void A_shown_interstitial_raises_every_event_and_its_screen_counts_down_and_closes()
    {
        using var f = new OnlineFixture();
        IInterstitialAd? ad = null;
        f.Ads.LoadInterstitialAd("unit", (a, _) => ad = a);
        f.Host.StepSeconds(0.6f);
        f.Ads.Poll();
        var events = new List<string>();
        // The handlers are attached before Show so that the opening events are not missed.
        ad!.Paid += (_, c) => events.Add("paid " + c);
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Clicked += () => events.Add("clicked");
        ad.FullScreenContentOpened += () => events.Add("opened");
        ad.FullScreenContentClosed += () => events.Add("closed");

        ad.Show();
        Assert.False(ad.CanShowAd());
        // Kept in a local because the service's Screen is null once the ad has closed, as the last
        // assertion checks.
        var screen = f.Ads.Screen!;
        f.Ads.Poll();
        screen.Click();
        f.Ads.Poll();
        // 1.1 s takes the screen past its 1.0 s countdown before Close is called.
        f.Host.StepSeconds(1.1f);
        f.Ads.Poll();
        Assert.True(screen.CountdownDone);
        screen.Close();
        f.Ads.Poll();

        Assert.Equal(["opened", "impression", "paid USD", "clicked", "closed"], events);
        Assert.Null(f.Ads.Screen);
    }
}

/// <summary>
/// Drives the network switch from the keyboard through a running scene, and checks its effect on
/// the games service and the note that the overlay shows.
/// </summary>
public class NetworkSwitchKeyTests
{
    [Fact]
    public void F9_takes_both_services_offline_and_back_and_says_so_on_the_screen()
    {
        using var f = new OnlineFixture();
        var keys = f.Host.UseScriptedInput();
        f.Host.LoadScene("Net", _ => HouseAdOverlay.Install());
        f.SignIn();
        var overlay = Component.FindObjectOfType<HouseAdOverlay>()!;
        // Opens the slot and commits to it, returning the first failure or the commit's status, or
        // null if nothing answered. Open and commit each wait 0.1 s, so they need two of the three
        // rounds.
        ServiceStatus? Commit()
        {
            ServiceStatus? result = null;
            f.Games.OpenSavedGame("game_save_data", (s, g) =>
            {
                if (g is null)
                    result = s;
                else
                    f.Games.CommitSavedGame(g, SavedGameUpdate.Empty, Encoding.UTF8.GetBytes("x"), c => result = c);
            });
            for (var i = 0; i < 3; i++)
            {
                f.Host.StepSeconds(0.2f);
                f.Games.Poll();
            }
            return result;
        }
        // Press and release each get a frame of their own, so that the next tap is seen as a new
        // press.
        void TapF9()
        {
            keys.Press(KeyCode.F9);
            f.Host.Step();
            keys.Release(KeyCode.F9);
            f.Host.Step();
        }

        TapF9();
        Assert.Equal("Network off", overlay.NetworkNote);
        Assert.Equal(ServiceStatus.NetworkError, Commit());
        Assert.Null(f.Games.Peek("game_save_data"));
        bool? reported = null;
        f.Games.ReportAchievement("greyfold-achv-0001", 100, ok => reported = ok);
        f.Host.StepSeconds(0.2f);
        f.Games.Poll();
        // Assert.False also fails on null, so this proves that the callback ran as well as that it
        // reported failure.
        Assert.False(reported);

        f.Host.StepSeconds(HouseAdOverlay.NetworkNoteSeconds + 0.1f);
        Assert.Null(overlay.NetworkNote);

        TapF9();
        Assert.Equal("Network on", overlay.NetworkNote);
        Assert.Equal(ServiceStatus.Success, Commit());
        Assert.NotNull(f.Games.Peek("game_save_data"));
    }
}
