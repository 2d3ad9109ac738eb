/*
 * Runs the hint button end to end, with scripted input and the stage's own objects rather than
 * direct calls on Hint. The test brings the player within reach, presses action, and then branches
 * on bNoAds. With ads off the picture opens and is counted, otherwise the game pauses behind the
 * ad prompt.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.stages;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.level;

/// <summary>Stage 03 from its file: the player stands at the button beside the television and presses action.</summary>
public class HintButtonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_action_button_at_the_hint_button_opens_the_hint_or_its_ad_prompt(bool noAds)
    {
        using var run = new ProofRun("03");
        var host = run.Host;
        host.StepSeconds(0.5f);
        MultiplayManager.Instance!.Data.bNoAds = noAds;
        var hint = host.Find("Hint")!.GetComponent<Hint>()!;
        var button = host.Find("HintButton")!.GetComponent<ClickButton>()!;
        Assert.Same(hint.SceneObject, button.Target);
        var picture = hint._Hint!;
        Assert.False(picture.ActiveSelf);

        var player = LevelManager.Instance!.Players[0];
        // Placed half a unit above the button's position; the wait below then lets
        // CharacterClickButton report the button as clickable before the press, which would
        // otherwise do nothing.
        player.GetComponent<CharacterController2D>()!.Teleport(button.Transform.Position + new System.Numerics.Vector3(0, 0.5f, 0));
        var clicker = player.FindAbility<CharacterClickButton>()!;
        Assert.True(host.StepUntil(() => clicker.CanClick[0], 120), $"the button is not in reach; the player is at {run.LastPlayerPosition()}");

        var input = host.UseScriptedInput();
        input.Press("Player1_Action");
        host.Step(3);
        input.Release("Player1_Action");
        Assert.Equal(CharacterStates.MovementStates.Click, player.MovementState.CurrentState);
        // OpenDelay is taken from Hint, so the wait follows a change to it; the extra 0.2 s
        // carries the check past the moment of opening.
        host.StepSeconds(Hint.OpenDelay + 0.2f);

        if (noAds)
        {
            Assert.True(picture.ActiveSelf, "the hint picture did not open");
            Assert.Equal(1, MultiplayManager.Instance.Data.HintWatch);
        }
        else
        {
            Assert.False(picture.ActiveSelf);
            Assert.True(GUIManager.Instance!.AdsClick, "the ad prompt did not open");
            Assert.Equal(CGame.GameMode.Pause, host.Find("Cgame")!.GetComponent<CGame>()!.mode);
        }
    }
}
