/*
 * Platforms are ridden, the player dies, and the respawn has to put them back or leave them,
 * depending on the checkpoints. PlatformStage builds the scene from a template through a callback,
 * StandAt puts the player on the platform and DieAndRespawn runs the death through to the respawn.
 * Start positions are read before the player stands there, as the ride itself sets the platforms
 * moving.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>A death in the middle of a ride puts the ridden platforms back, through the level flow's respawn reset.</summary>
public class PlatformRespawnTests
{
    /// <summary>
    /// On names the part the player stands on and Moving the part that must travel too; for the
    /// sinking pair these are two different stones.
    /// </summary>
    public sealed record Ride(string Template, string On, string Moving, string Name)
    {
        /// <summary>
        /// Replaces the record's own listing of its properties, so messages show just the ride's
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Ride> Rides() =>
    [
        new("platforms/PeristalsisPair", "A", "B", "sinking stone and its partner"),
        new("platforms/InteractionPair", "A", "A", "cog platform"),
        new("platforms/AscendingTerrain", "Platforms", "Platforms", "mine elevator"),
    ];

    [Theory]
    [MemberData(nameof(Rides))]
    public void A_death_mid_ride_puts_the_platform_back_where_it_started(Ride ride)
    {
        SceneObject root = null!;
        using var stage = new PlatformStage(add => root = add(ride.Template, Vector2.Zero));
        // The elevator comes back only to a checkpoint of its list the player has not reached.
        if (root.GetComponent<AscendingTerrain>() is { } lift)
            lift.CheckPoint = [new SceneObject("Ahead").AddComponent<CheckPoint>()];
        var on = root.Transform.FindDeep(ride.On)!;
        var moving = root.Transform.FindDeep(ride.Moving)!;
        var start = moving.Position;
        var rider = on.Position;

        // Just above the platform's origin.
        stage.StandAt(on.Position.XY() + new Vector2(0, 0.02f));
        stage.Host.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(start, moving.Position) > 0.1f, $"{ride}: nothing moved");
        Assert.True(Vector3.Distance(rider, on.Position) > 0.1f, $"{ride}: the ridden platform did not move");

        stage.DieAndRespawn();

        // Back on the frame of the respawn (a started elevator sets off again at once).
        Assert.False(stage.Dead);
        // The small tolerance is for the elevator, which may have moved a little again by this
        // frame.
        Assert.InRange(Vector3.Distance(start, moving.Position), 0f, 0.02f);
        Assert.InRange(Vector3.Distance(rider, on.Position), 0f, 0.02f);
        Assert.False(AudioController.Instance!.LoopSoundOn.Any(on => on), $"{ride}: a loop still plays");
    }

    [Fact]
    public void Past_its_checkpoint_the_sinking_pair_keeps_where_it_got_to()
    {
        SceneObject pair = null!;
        using var stage = new PlatformStage(add => pair = add("platforms/PeristalsisPair", Vector2.Zero));
        var a = pair.Transform.Find("A")!.SceneObject.GetComponent<PeristalsisPlatform>()!;
        var b = a.Target!;
        var checkpoint = SceneObject.Find("Start")!.GetComponent<CheckPoint>()!;
        // Both stones get the same checkpoint, marked as reached by hand, so neither has a reason
        // to go back.
        a._CheckPoint = b._CheckPoint = checkpoint;
        checkpoint.CheckPointPlayer = true;

        stage.StandAt(new Vector2(0, 0.02f));
        stage.Host.StepSeconds(1.5f);
        var sunk = a.Transform.Position.Y;
        stage.DieAndRespawn();

        // Lower is allowed, since the pair may sink on during the death; only rising would mean a
        // reset.
        Assert.True(a.Transform.Position.Y <= sunk, "the pair went back");
    }

    [Fact]
    public void The_elevator_comes_back_to_the_first_checkpoint_of_its_list_not_yet_reached()
    {
        SceneObject lift = null!;
        using var stage = new PlatformStage(add => lift = add("platforms/AscendingTerrain", Vector2.Zero));
        var elevator = lift.GetComponent<AscendingTerrain>()!;
        var reached = SceneObject.Find("Start")!.GetComponent<CheckPoint>()!;
        var ahead = new SceneObject("Ahead").AddComponent<CheckPoint>();
        // The order matters: the first entry not yet reached has index 1, and the lift returns to
        // the marker of that index, at y 2.
        elevator.CheckPoint = [reached, ahead];
        reached.CheckPointPlayer = true;

        stage.StandAt(new Vector2(0, 0.02f));
        stage.Host.StepSeconds(4f);
        // Releases the first stop, where the lift was held; three seconds later it is at y 4.
        elevator.SetAction(0);
        stage.Host.StepSeconds(3f);
        Assert.Equal(4f, elevator.Platforms!.Position.Y, 2);

        stage.DieAndRespawn();
        Assert.InRange(elevator.Platforms.Position.Y, 2f, 2.02f); // marker 1
        Assert.False(elevator.Stop[0]); // a released stop stays released

        // No entry is left to return to, so this second death must leave the lift at y 4.
        ahead.CheckPointPlayer = true;
        stage.Host.StepSeconds(3f);
        stage.DieAndRespawn();
        Assert.Equal(4f, elevator.Platforms.Position.Y, 3); // every checkpoint reached: it stays at its stop
    }
}
