/*
 * Checks the whole chain from a player's death to a respawn paid for with an ad, using the real
 * level flow instead of a recorder. The continue is asked for offline and has to wait; once the
 * network returns, the ad loads, runs and closes by itself, and the player must be alive again
 * with the game in play.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.ads;

public class ContinueRespawnTests
{
    [Fact]
    public void A_continue_bought_after_the_network_came_back_respawns_the_player()
    {
        var network = new LocalNetworkSwitch(online: false);
        using var stage = new LevelStage(extra: _ =>
        {
            // The ad service and the global network setting share one switch, so a single toggle
            // brings both online. Both are set before the manager is created, which may need them
            // at its start.
            OnlineServices.Network = network;
            OnlineServices.Ads = new LocalAdService(network) { LoadDelay = 0.5, Countdown = 1, AutoClose = true };
            new SceneObject("ADManager").AddComponent<ADManager>();
        });
        stage.Flow.KillPlayer(stage.Player, true);
        // Long enough for the death to have run its course and left the game paused, the state
        // from which a continue is asked for.
        stage.Host.StepSeconds(1.6f);
        Assert.True(stage.PlayerDead);
        Assert.Equal(CGame.GameMode.Pause, stage.Game.mode);

        ADManager.Instance!.ShowRewardedAdForContinue();
        stage.Host.StepSeconds(2);
        Assert.Equal(-1, ADManager.Instance.NotNetwaork);
        Assert.True(stage.PlayerDead);

        network.Toggle();
        // The 600 steps have to cover the load delay of 0.5 and the countdown of 1 before the
        // respawn.
        Assert.True(stage.Host.StepUntil(() => !stage.PlayerDead, 600));
        Assert.Equal(0, stage.Flow.DeathCount);
        Assert.Equal(CGame.GameMode.Play, stage.Game.mode);
    }
}
