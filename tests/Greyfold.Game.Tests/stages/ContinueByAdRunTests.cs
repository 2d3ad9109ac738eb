using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.stages;

/// <summary>Stage "01" with ads on: the player dies, pays for the continue with a rewarded ad, and still finishes.</summary>
public class ContinueByAdRunTests
{
    [Fact]
    public void Die_continue_through_an_ad_then_finish()
    {
        using var run = new ProofRun("01");
        var network = new LocalNetworkSwitch(online: true);
        var ads = new LocalAdService(network) { LoadDelay = 0.3, Countdown = 0.5, AutoClose = true };
        OnlineServices.Network = network;
        OnlineServices.Ads = ads;

        var host = run.Host;
        host.StepSeconds(1f);
        Assert.False(MultiplayManager.Instance!.Data.bNoAds);
        var level = LevelManager.Instance!;
        var player = level.Players[0];

        // A counted death with ads on asks for the continue screen.
        level.KillPlayer(player, true);
        Assert.True(host.StepUntil(() => GUIManager.Instance!.GameOverOn, 300), "no continue screen after the death");
        Assert.Equal(CGame.GameMode.Pause, host.Find("Cgame")!.GetComponent<CGame>()!.mode);

        // "Play" on the continue screen: the ad runs, its reward respawns the player.
        GUIManager.Instance!.ShowRewardContine();
        Assert.True(host.StepUntil(() => !GUIManager.Instance.GameOverOn && player.ConditionState.CurrentState != CharacterStates.CharacterConditions.Dead, 900),
            "the rewarded ad did not bring the player back");
        Assert.True(host.StepUntil(() => host.Find("Cgame")!.GetComponent<CGame>()!.mode == CGame.GameMode.Play, 300));

        // And the stage can still be finished from the respawn point.
        ReplayRunner.Run(host, run.Script, stopWhen: () => run.Cleared(1));
        Assert.True(run.Cleared(1), $"stage 01 was not cleared after the continue; the player ended at {run.LastPlayerPosition()}");
    }
}
