using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.environment;

/// <summary>The Lab's gear doors and weight door, played with the keyboard: the gear and the crate are pushed in.</summary>
public sealed class GearAndWeightContentTests
{
    /// <summary>Holds action and pushes right until the block is at <paramref name="toX"/> or the grab lets go.</summary>
    private static void Push(Lab lab, SceneObject block, float toX)
    {
        lab.Input.Press("Player1_Action");
        var held = false;
        lab.Host.StepUntil(() =>
        {
            lab.Input.SetAxis("Player1_Horizontal", 1f);
            held |= lab.Push.g_PushBox == block;
            return block.Transform.Position.X >= toX || (held && lab.Push.g_PushBox is null);
        }, 1200);
        lab.Input.SetAxis("Player1_Horizontal", 0f);
        lab.Input.Release("Player1_Action");
        lab.Host.Step(3);
    }

    private static CharacterController2D Body(Lab lab) => lab.Push.Character.GetComponent<CharacterController2D>()!;

    [Fact]
    public void The_gear_in_its_socket_opens_the_first_door_in_colour_and_the_second_in_the_grey_world()
    {
        using var lab = new Lab();
        var gear = SceneObject.Find("Gear")!;
        var doors = SceneObject.Find("GearDoors")!.Transform;
        var first = doors.Find("1")!;
        var second = doors.Find("0")!;
        Body(lab).Teleport(gear.Transform.Position + new Vector3(-2.5f, -0.4f, 0f));
        lab.Host.Step(30);
        Push(lab, gear, doors.Position.X);
        Assert.True(lab.Host.StepUntil(() => gear.Transform.Position.Y < -0.4f, 120), $"the gear did not drop into its socket: {gear.Transform.Position}");
        Assert.True(first.SceneObject.GetComponent<GearDoor>()!.CanAction);
        lab.Host.StepSeconds(8.5f);
        Assert.Equal(-1.45f, first.Position.Y, 3);
        Assert.Equal(0f, second.Position.Y, 3);

        // Over the gear and the sunk door in colour, then the world flips and the second one sinks ahead.
        lab.Host.StepUntil(() =>
        {
            lab.Input.SetAxis("Player1_Horizontal", 1f);
            return lab.Push.Character.Transform.Position.X > first.Position.X + 0.8f;
        }, 240);
        lab.Walk(0f, 10);
        lab.Input.Press("Change");
        lab.Host.Step(2);
        lab.Input.Release("Change");
        lab.Host.StepSeconds(8.5f);
        Assert.Equal(0f, first.Position.Y, 3);
        Assert.Equal(-1.45f, second.Position.Y, 3);

        lab.Walk(1f, 90);
        Assert.True(lab.Push.Character.Transform.Position.X > second.Position.X + 0.5f, "the player did not get past the second door");
    }

    [Fact]
    public void A_crate_pushed_across_the_slab_and_the_player_behind_it_sink_it_two_steps()
    {
        using var lab = new Lab();
        var crate = SceneObject.Find("WeightCrate")!;
        var slab = SceneObject.Find("WeightDoor")!.Transform.Find("Door")!;
        var top = slab.Position.Y;
        Body(lab).Teleport(crate.Transform.Position + new Vector3(-2.5f, -0.4f, 0f));
        lab.Host.Step(30);

        Push(lab, crate, slab.Position.X - 0.3f);
        Assert.Equal(top, slab.Position.Y, 2);
        Push(lab, crate, slab.Position.X + 0.5f);
        lab.Host.StepSeconds(5f);

        Assert.Equal(top - 2f, slab.Position.Y, 2);
        Assert.True(crate.Transform.Position.Y < top - 1.4f, "the crate rode down");

        // She steps back off her spot: the crate alone on the far one holds the slab one step down.
        lab.Walk(-1f, 30);
        lab.Walk(0f, 1);
        lab.Host.StepSeconds(3f);
        Assert.Equal(top - 1f, slab.Position.Y, 2);
        Assert.True(lab.Push.Character.Transform.Position.X < slab.Position.X - 0.5f, $"she stands at {lab.Push.Character.Transform.Position.X}");
    }
}
