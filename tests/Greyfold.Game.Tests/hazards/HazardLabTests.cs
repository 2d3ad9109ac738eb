/*
 * Drives the real Lab scene in one run: the player is teleported beside the spring, carried up by
 * holding the right axis, and only then is each hazard kind looked up under HazardRow. The ascent
 * must succeed without a death before the row is inspected. The forced kill comes last, because
 * the respawn resets the row's front and walls.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.stages;

namespace Greyfold.Game.Tests;

/// <summary>The Lab's row of hazards: its spring takes the girl up to it, and every kind stands there, running.</summary>
public class HazardLabTests
{
    [Fact]
    public void The_spring_throws_her_up_to_the_hazard_row_where_each_kind_stands()
    {
        using var run = new ProofRun("Lab");
        var host = run.Host;
        var input = host.UseScriptedInput(InputMap.LoadDefault(ContentRoot.Find()));
        // Set before the level settles, so the forced death further down respawns without an ad in
        // between.
        MultiplayManager.Instance!.Data.bNoAds = true;
        host.StepSeconds(3f);
        var flow = LevelManager.Instance!;
        var player = flow.Players[0];
        player.Controller!.Teleport(new Vector3(94, 0.8f, 0));
        host.Step(20);

        input.SetAxis("Player1_Horizontal", 1);
        // Both conditions are needed: she may already be grounded at the start, near y 0.8, and
        // height alone could be met in mid-flight.
        Assert.True(host.StepUntil(() => player.Transform.Position.Y > 8.5f && player.Controller.State.IsGrounded, 400),
            $"the spring did not bring her up to the row; she is at {player.Transform.Position}");
        input.SetAxis("Player1_Horizontal", 0);
        host.Step(30);
        Assert.Equal(0, flow.DeathCount);
        Assert.InRange(player.Transform.Position.X, 98.5f, 108f);

        var row = host.Find("HazardRow")!;
        Assert.NotNull(row.GetComponentInChildren<SawBlade>());
        Assert.NotNull(row.GetComponentInChildren<LurkerKiller>());
        Assert.NotNull(row.GetComponentInChildren<RotationHKiller>());
        Assert.Equal(2, row.GetComponentsInChildren<MobiusKiller>().Length);
        Assert.NotNull(row.GetComponentInChildren<HurricaneKiller>());
        Assert.NotNull(row.GetComponentInChildren<MineTrain>());
        Assert.Equal(2, row.GetComponentsInChildren<CollapsedMineWall>().Length);
        var front = row.GetComponentInChildren<CollapsedMineTrigger>()!;

        // Whatever the front has brought down by now, a respawn starts the chamber over.
        flow.KillPlayer(player, true);
        Assert.True(host.StepUntil(() => !flow.Players[0].ConditionState.CurrentState.Equals(Kit.CharacterStates.CharacterConditions.Dead), 300));
        // The front's restart x, compared to one decimal place.
        Assert.Equal(163f, front.Transform.Position.X, 1);
        Assert.All(row.GetComponentsInChildren<CollapsedMineWall>(), w => Assert.False(w.CanAction));
    }
}
