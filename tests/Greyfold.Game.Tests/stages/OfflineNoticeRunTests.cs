/*
 * Clears a stage without a network and checks that the notice raised by "Next" can be closed, by
 * Escape or by its button, without leaving the results board. ProofRun notes scene changes in
 * Loaded instead of following them, so an empty list means that nothing tried to leave.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.stages;

/// <summary>Stage "02" cleared offline: the board's "Next" asks for the stage-start ad and gets the no-network notice.</summary>
public class OfflineNoticeRunTests
{
    [Fact]
    public void Escape_closes_the_notice_over_the_results_board_and_does_not_leave_the_stage()
    {
        using var run = new ProofRun("02");
        OnlineServices.Network = new LocalNetworkSwitch(online: false);
        OnlineServices.Ads = new LocalAdService(OnlineServices.Network);

        var host = run.Host;
        var keys = host.UseScriptedInput();
        host.StepSeconds(1f);
        // Triggers the exit directly instead of playing the stage through.
        host.Find("GateToNextLevel")!.GetComponent<FinishLevel>()!.TriggerButtonAction();
        host.StepSeconds(2.5f);
        var canvas = host.Find("UICamera")!.Transform.Find("Canvas")!;
        var notice = canvas.Find("NotNetwaork")!.SceneObject;
        var next = canvas.Find("ScorePanel/CanvasGroup/Next")!.SceneObject;

        // Touches the button's centre on screen, with a frame each for down and up, so the click
        // passes through the real input path.
        void Click(SceneObject button)
        {
            keys.TouchDown(button.GetComponent<RectTransform>()!.ScreenRect.Center);
            host.Step();
            keys.TouchUp();
            host.Step();
        }

        Click(next);
        Assert.True(notice.ActiveSelf);

        keys.Press(KeyCode.Escape);
        host.Step();
        keys.Release(KeyCode.Escape);
        // The extra half second gives a scene change set off by the same key time to show up.
        host.StepSeconds(0.5f);
        Assert.False(notice.ActiveSelf);
        Assert.Empty(run.Loaded);
        Assert.Equal(CGame.GameMode.Clear, host.Find("Cgame")!.GetComponent<CGame>()!.mode);

        Click(next);
        Click(notice.Transform.Find("Close")!.SceneObject);
        Assert.False(notice.ActiveSelf);
        Assert.Empty(run.Loaded);
    }
}
