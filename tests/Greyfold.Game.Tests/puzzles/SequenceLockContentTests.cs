/*
 * Steps the Lab scene headless: the player is teleported into the lock's zone, the vertical axis
 * is pushed four times, and the door that the signal targets must then open.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>The stage player opens the Lab's sequence lock with the arrow keys.</summary>
public sealed class SequenceLockContentTests
{
    [Fact]
    public void Up_down_up_down_in_the_zone_opens_the_door_behind_the_lock()
    {
        using var lab = new Lab();
        var lockRoot = SceneObject.Find("SequenceLock")!;
        var signal = lockRoot.GetComponentInChildren<PuzzleInputSignal>()!;
        var door = signal.Target!.GetComponent<Door>()!;
        var player = lab.Push.Character;
        player.GetComponent<CharacterController2D>()!.Teleport(lockRoot.Transform.Position + new Vector3(0, 0.5f, 0));
        Assert.True(lab.Host.StepUntil(() => signal.CanAction, 60), "the player did not enter the lock's zone");

        foreach (var push in new[] { 1f, -1f, 1f, -1f })
        {
            lab.Input.SetAxis("Player1_Vertical", push);
            lab.Host.Step(3);
            lab.Input.SetAxis("Player1_Vertical", 0f);
            // Both the lock and the input manager must be ready before the next push. The wait's
            // result is not asserted, so a timeout shows only as a wrong answer below.
            lab.Host.StepUntil(() => signal.CanAction && lab.Push.InputManager is InputManager { CanSignal: true }, 60);
        }
        // Each push adds one digit, 4 for up and 6 for down.
        Assert.Equal("4646", signal._Answer);
        lab.Host.StepSeconds(Door.OpenDelay + 0.1f);

        Assert.True(door.CanAction, "the door did not start to open");
        Assert.False(door.GetComponent<BoxCollider>()!.Enabled);
    }
}
