using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.stages;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>The Lab's carriers row, played with the keyboard: the catapult over the pit, the slide down, the ice up.</summary>
public class CarrierLabTests
{

    [Fact]
    public void With_the_keys_she_winds_the_catapult_flies_the_pit_rides_the_slide_and_climbs_the_ice()
    {
        using var run = new ProofRun("Lab");
        var host = run.Host;
        var input = host.UseScriptedInput(InputMap.LoadDefault(ContentRoot.Find()));
        MultiplayManager.Instance!.Data.bNoAds = true;
        host.StepSeconds(3f);
        var flow = LevelManager.Instance!;
        var player = flow.Players[0];
        var feet = () => player.Transform.Position;
        var row = host.Find("CarriersRow")!.Transform.Position;
        float RowX = row.X, RowY = row.Y;
        var catapult = host.Find("CarriersRow")!.GetComponentInChildren<Catapult>()!;
        player.Controller!.Teleport(new Vector3(RowX + 3.2f, RowY + 0.1f, 0));
        host.Step(20);

        // Into the crank and hold it (X), pushing left winds it all the way.
        input.Press(KeyCode.LeftArrow);
        host.Step(10);
        input.Press(KeyCode.X);
        host.StepSeconds(5f);
        Assert.Equal(Catapult.MaxPower, catapult.HorizontalPower, 5);
        input.Release(KeyCode.X).Release(KeyCode.LeftArrow);
        host.Step(5);

        // Onto the pad, and flip (C): thrown over the pit onto the far floor.
        input.Press(KeyCode.RightArrow);
        Assert.True(host.StepUntil(() => catapult.Platform!.PlayerOn, 120), $"never on the pad; at {feet()}");
        input.Release(KeyCode.RightArrow);
        host.Step(2);
        input.Press(KeyCode.C);
        host.Step(2);
        input.Release(KeyCode.C);
        Assert.True(host.StepUntil(() => player.FindAbility<CharacterAngleJump>()!.JumpOn, 30));
        Assert.True(host.StepUntil(() => player.Controller.State.IsGrounded && !player.FindAbility<CharacterAngleJump>()!.JumpOn, 300));
        Assert.Equal(0, flow.DeathCount);
        Assert.InRange(feet().X, RowX + 12f, RowX + 16f);
        Assert.Equal(RowY, feet().Y, 1);

        // Back to colour, and on to the slide: it carries her down to the lower floor.
        input.Press(KeyCode.C);
        host.Step(2);
        input.Release(KeyCode.C);
        input.Press(KeyCode.RightArrow);
        Assert.True(host.StepUntil(() => player.MovementState.CurrentState == CharacterStates.MovementStates.Sliding, 240));
        input.Release(KeyCode.RightArrow);
        Assert.True(host.StepUntil(() => player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Normal
            && player.Controller.State.IsGrounded, 300), $"never got off the slide; at {feet()}");
        Assert.Equal(RowY - 2.9f, feet().Y, 1);

        // Up the ice slope to the gate's ledge; the ice pushes her along.
        input.Press(KeyCode.RightArrow);
        Assert.True(host.StepUntil(() => feet().X > RowX + 30f, 400), $"the ice stopped her at {feet()}");
        input.Release(KeyCode.RightArrow);
        Assert.Equal(RowY - 1.86f, feet().Y, 1);
        Assert.Equal(0, flow.DeathCount);
    }
}
