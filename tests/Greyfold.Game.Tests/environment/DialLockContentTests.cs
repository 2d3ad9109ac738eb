/*
 * The dial lock is played inside the whole Lab scene in one continuous run, each stage of it
 * resting on the one before. The code is read from the lock itself, and for each character the
 * player is put on the matching button, waits for the pin and steps off. The opened lock must then
 * outlast a death and let the player walk past.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.environment;

/// <summary>The Lab's dial lock, opened by the player standing on its two step buttons in the clock's order.</summary>
public sealed class DialLockContentTests
{
    [Fact]
    public void Standing_on_the_buttons_in_the_clocks_order_opens_the_door_and_the_player_walks_through()
    {
        using var lab = new Lab();
        var dial = SceneObject.Find("DialLock")!.GetComponent<GeraDoor>()!;
        var clock = SceneObject.Find("BrokenClock")!.GetComponent<BrokenClorck>()!;
        Assert.Equal(dial.Answer, clock.Answer);
        var player = lab.Push.Character;
        var controller = player.GetComponent<CharacterController2D>()!;
        // Keyed by the first character of the button's name, so a character of Answer finds its
        // button directly. ToDictionary throws if two buttons share one.
        var buttons = Component.FindObjectsOfType<StepButton>()
            .Where(b => b.AllTarget == dial.SceneObject)
            .ToDictionary(b => b.Name[0]);
        Assert.Equal(['0', '1'], buttons.Keys.Order());
        var aside = new Vector3(buttons['0'].Transform.Position.X - 1.5f, 0.1f, 0f);

        foreach (var input in dial.Answer)
        {
            controller.Teleport(buttons[input].Transform.Position + new Vector3(0f, 0.5f, 0f));
            Assert.True(lab.Host.StepUntil(() => buttons[input].PlayerOn, 60), $"the player did not land on button {input}");
            // The lock ignores turns while its pin moves or returns, so the next button has to
            // wait for both to end.
            Assert.True(lab.Host.StepUntil(() => !dial.PinAction && !dial.Reset, 60));
            // Off the buttons, so that the same character twice running is two separate landings.
            controller.Teleport(aside);
            lab.Host.Step(3);
        }
        Assert.True(dial.Clear, "the code did not open the lock");

        // Long enough for the parts to arrive; the position taken next is compared again after the
        // death.
        lab.Host.StepSeconds(5f);
        var open = dial.DownObject!.Position;

        // The lock is not one of the kinds the respawn puts back: a death leaves it open.
        LevelManager.Instance!.KillPlayer(player, false);
        lab.Host.StepSeconds(LevelManager.Instance.RespawnDelay + 0.5f);
        Assert.True(player.Transform.Position.X < 10f, $"the player did not respawn at the start: {player.Transform.Position}");
        Assert.True(dial.Clear);
        Assert.Equal(open, dial.DownObject.Position);

        var door = dial.Transform.Position.X;
        controller.Teleport(new Vector3(door - 2f, 0.1f, 0f));
        lab.Walk(1f, 120);

        Assert.True(player.Transform.Position.X > door + 1f, $"the player stopped at {player.Transform.Position.X}");
    }
}
