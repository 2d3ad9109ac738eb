/*
 * Drives the ad manager against simulated ads and a network switch, and checks that each request
 * ends in the right reward, game mode and notice. Build loads a small stage around the manager and
 * returns its parts as a Stage; tests then ask for an ad, step the host until a condition holds,
 * and read the results. Rewards arrive at RecordingLevelFlow instead of a real level, so they can
 * be counted. Several tests start offline, because a request made then has to wait and be carried
 * out or dropped later.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.services;

namespace Greyfold.Game.Tests.ads;

/// <summary>Stands in for the stage's level flow and records what the rewards ask of it.</summary>
public sealed class RecordingLevelFlow : Behaviour, IRewardedLevelFlow
{
    public int Continues;
    public List<string> Loaded = [];

    public void ADWatchCompleted() => Continues++;

    public void GotoLevel(string levelName) => Loaded.Add(levelName);
}

public class ADManagerTests
{
    /// <summary>
    /// Bundles the fixture with the scene objects the tests act on or read, all taken from one
    /// Build call.
    /// </summary>
    private sealed class Stage(OnlineFixture f, ADManager ads, CGame game, RecordingLevelFlow flow, SceneObject notice)
    {
        public OnlineFixture F { get; } = f;
        public ADManager Ads { get; } = ads;
        public CGame Game { get; } = game;
        public RecordingLevelFlow Flow { get; } = flow;
        public SceneObject Notice { get; } = notice;
    }

    /// <summary>
    /// Loads the stage and runs one step so that the components have started. Settings which the
    /// manager must find at its start, such as the no-ads flag, have to be made on the fixture
    /// before this call.
    /// </summary>
    private static Stage Build(OnlineFixture f, Action<Scene>? extra = null)
    {
        ADManager? ads = null;
        CGame? game = null;
        RecordingLevelFlow? flow = null;
        SceneObject? notice = null;
        f.Host.LoadScene("05", scene =>
        {
            game = new SceneObject("Cgame").AddComponent<CGame>();
            flow = new SceneObject("LevelManager").AddComponent<RecordingLevelFlow>();
            var ui = new SceneObject("UICamera");
            var canvas = new SceneObject("Canvas");
            canvas.Transform.SetParent(ui.Transform);
            // The notice sits at UICamera/Canvas/NotNetwaork and starts hidden, so a test that
            // finds it active knows that the manager has shown it.
            notice = new SceneObject("NotNetwaork");
            notice.Transform.SetParent(canvas.Transform);
            notice.SetActive(false);
            extra?.Invoke(scene);
            // The manager comes last, after the game, the level flow, the notice and any extra
            // objects, so they exist when it starts.
            ads = new SceneObject("ADManager").AddComponent<ADManager>();
        });
        f.Host.Step();
        return new Stage(f, ads!, game!, flow!, notice!);
    }

    /// <summary>
    /// Steps until the condition holds and fails the test after 600 steps, so a wait that is never
    /// met cannot hang the run.
    /// </summary>
    private static void Until(Stage s, Func<bool> done) => Assert.True(s.F.Host.StepUntil(done, 600));

    /// <summary>
    /// Follows a pending continue through NotNetwaork: -1 while there is no network, -2 once it is
    /// back and the ad is still to come, and 0 when the ad is on screen. The notice is visible only
    /// during the first of these.
    /// </summary>
    [Fact]
    public void A_continue_asked_offline_shows_the_notice_and_the_ad_follows_when_the_network_is_back()
    {
        using var f = new OnlineFixture(online: false);
        var s = Build(f);
        s.Game.mode = CGame.GameMode.Pause;

        s.Ads.ShowRewardedAdForContinue();
        Assert.Equal(-1, s.Ads.NotNetwaork);
        Assert.True(s.Notice.ActiveSelf);
        f.Host.StepSeconds(1);
        Assert.Equal(-1, s.Ads.NotNetwaork);

        f.Network.Toggle();
        f.Host.Step();
        Assert.Equal(-2, s.Ads.NotNetwaork);
        Assert.False(s.Notice.ActiveSelf);

        Until(s, () => s.Ads.IsShowingReward);
        Assert.Equal(0, s.Ads.NotNetwaork);
        Assert.Equal(CGame.GameMode.Ads, s.Game.mode);
        Assert.Equal(0, s.Flow.Continues);

        // The reward is paid and play resumes while the ad screen is still open. Closing it
        // afterwards must not pay a second time, which the last assertion checks.
        Until(s, () => s.Flow.Continues == 1);
        Assert.Equal(CGame.GameMode.Play, s.Game.mode);
        f.Ads.Screen!.Close();
        f.Host.Step(2);
        Assert.False(s.Ads.IsShowingReward);
        Assert.Equal(1, s.Flow.Continues);
    }

    /// <summary>
    /// Covers both ways an ad can end without a reward: closed before it is earned, or failing to
    /// show. Two different starting modes prove that the earlier mode is restored, not a fixed one.
    /// </summary>
    [Theory]
    [InlineData(CGame.GameMode.Pause, false)]
    [InlineData(CGame.GameMode.Clear, false)]
    [InlineData(CGame.GameMode.Pause, true)]
    public void An_ad_closed_early_or_failing_gives_back_the_mode_grants_nothing_and_loads_a_new_ad(CGame.GameMode before, bool showFails)
    {
        using var f = new OnlineFixture();
        var s = Build(f);
        Until(s, () => s.Ads.rewardedAd is not null);
        s.Game.mode = before;
        f.Ads.ShowFails = showFails;
        // Counted after the first ad has loaded, so the expected increase of one is the
        // replacement for the ad used here.
        var loads = f.Ads.RewardedLoads;

        s.Ads.ShowRewardedAdForContinue();
        // When showing fails there is no ad screen to close, so this step applies to the other
        // case only.
        if (!showFails)
        {
            Assert.Equal(CGame.GameMode.Ads, s.Game.mode);
            f.Ads.Screen!.Close();
        }
        f.Host.Step(2);

        Assert.Equal(before, s.Game.mode);
        Assert.Equal(0, s.Flow.Continues);
        Assert.Equal(loads + 1, f.Ads.RewardedLoads);
        Until(s, () => s.Ads.rewardedAd is not null);
    }

    [Fact]
    public void A_stage_start_reward_loads_its_scene_once_and_with_an_empty_name_loads_nothing()
    {
        using var f = new OnlineFixture();
        f.Ads.AutoClose = true;
        var s = Build(f);
        Until(s, () => s.Ads.rewardedAd is not null);

        s.Ads.ShowRewardedAdForStageStart("");
        // Waiting for the ad to be gone and for the next one to be loaded makes the manager ready
        // for another request.
        Until(s, () => !s.Ads.IsShowingReward && s.Ads.rewardedAd is not null);
        Assert.Empty(s.Flow.Loaded);

        s.Ads.ShowRewardedAdForStageStart("06");
        Until(s, () => !s.Ads.IsShowingReward && s.Ads.rewardedAd is not null);
        Assert.Equal(["06"], s.Flow.Loaded);
        Assert.Equal("", s.Ads.GoLevelName);
    }

    /// <summary>
    /// A hint can be destroyed at two moments: while its request waits for the network, and after
    /// its ad has been asked for. The first must clear the request and hide the notice, the second
    /// must let the ad finish without a reward.
    /// </summary>
    [Fact]
    public void A_hint_reward_whose_hint_is_gone_does_nothing_and_a_pending_request_for_it_is_dropped()
    {
        using var f = new OnlineFixture(online: false);
        Hint? hint = null;
        var s = Build(f, _ => hint = new SceneObject("Hint").AddComponent<Hint>());

        s.Ads.ShowRewardedAdForGetHint(hint!);
        Assert.True(s.Notice.ActiveSelf);
        Component.Destroy(hint!.SceneObject);
        f.Host.Step(2);
        Assert.Equal(0, s.Ads.NotNetwaork);
        Assert.False(s.Notice.ActiveSelf);

        f.Network.Toggle();
        f.Ads.AutoClose = true;
        s.Ads.LoadRewardedAd();
        var second = new SceneObject("Hint2").AddComponent<Hint>();
        Until(s, () => s.Ads.rewardedAd is not null);
        s.Ads.ShowRewardedAdForGetHint(second);
        // Destroyed right after the request, so the reward comes due for an object that is gone.
        Component.Destroy(second.SceneObject);
        Until(s, () => !s.Ads.IsShowingReward && s.Ads.rewardedAd is not null);
        Assert.False(second.WatchAd);
        Assert.Equal(CGame.GameMode.Play, s.Game.mode);
    }

    /// <summary>
    /// With ads off the rewards are granted even offline, no notice state is kept, and the ad
    /// service is not initialised, not even when the network comes up later.
    /// </summary>
    [Fact]
    public void With_ads_off_no_ad_is_ever_requested_and_rewards_come_at_once()
    {
        using var f = new OnlineFixture(online: false);
        // Set before Build, so the manager already sees the flag when it starts.
        f.Record.data.bNoAds = true;
        var s = Build(f);
        f.Host.StepSeconds(1);

        s.Ads.ShowRewardedAdForContinue();
        s.Ads.ShowInterstitial();
        s.Ads.ShowRewardedAdForStageStart("07");
        f.Network.Toggle();
        f.Host.StepSeconds(1);

        Assert.Equal(0, f.Ads.RewardedLoads);
        Assert.Equal(0, f.Ads.InterstitialLoads);
        Assert.False(f.Ads.Initialized);
        Assert.Equal(0, s.Ads.NotNetwaork);
        Assert.Equal(1, s.Flow.Continues);
        Assert.Equal(["07"], s.Flow.Loaded);
    }

    /// <summary>
    /// A waiting interstitial is marked by 1 in NotNetwaork and returns to 0 once it shows. It is
    /// not a reward, so only the game mode and the log are checked afterwards.
    /// </summary>
    [Fact]
    public void An_interstitial_asked_offline_shows_once_loaded_and_its_close_gives_back_the_mode()
    {
        using var f = new OnlineFixture(online: false);
        // Capturing starts before the stage is built, so lines written during its start are
        // counted too.
        using var log = new LogCapture();
        var s = Build(f);
        s.Game.mode = CGame.GameMode.Clear;

        s.Ads.ShowInterstitial();
        Assert.Equal(1, s.Ads.NotNetwaork);
        f.Host.StepSeconds(1);
        f.Network.Toggle();
        Until(s, () => f.Ads.Screen is not null);
        Assert.Equal(0, s.Ads.NotNetwaork);
        f.Ads.Screen!.Close();
        f.Host.Step(2);

        Assert.Equal(CGame.GameMode.Clear, s.Game.mode);
        Assert.Contains("Interstitial ad full screen content closed.", log.Lines);
        Assert.Contains("Interstitial ad recorded an impression.", log.Lines);
        // The state line is written on changes only.
        Assert.Equal(1, log.Count("NotReachable _ 1"));
    }
}
