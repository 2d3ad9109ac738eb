/*
 * Gear doors and the weight door are each built in a small scene, and loads are moved by setting
 * their positions, so only the doors' own rules decide the outcome. A gear door moves while the
 * gear is in its zone, in a direction set by the door's name and the current world. The weight
 * door sinks one or two steps depending on which of its two spots are weighed, and comes back up
 * without a load on the first. BuildGear and BuildWeight each step one frame before returning;
 * PutGearIn and Ride then place the loads and run time.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.environment;

/// <summary>The gear doors and the weight door, driven through the real trigger pass.</summary>
public class GearAndWeightDoorTests
{
    private const float Frame = 1f / 60f;

    // ---- gear doors ----------------------------------------------------------------------------------------

    private sealed class GearStage
    {
        public ChangePlayType World = null!;
        public GearDoor Door = null!;
        public SceneObject Gear = null!;
    }

    /// <summary>A door half way between its markers (y 0 and 2), its zone around x 5, a block that is put into it.</summary>
    private static GearStage BuildGear(HeadlessHost host, string door, string block = GearDoor.GearName)
    {
        var s = new GearStage();
        host.LoadScene("Gears", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var root = StageFixture.Object("GearDoors", Vector2.Zero);
            StageFixture.Object("UpPos", new Vector2(0, 2)).Transform.SetParent(root.Transform);
            StageFixture.Object("DownPos", new Vector2(0, 0)).Transform.SetParent(root.Transform);
            var obj = StageFixture.Object(door, new Vector2(6, 1));
            obj.Transform.SetParent(root.Transform);
            var zone = StageFixture.Box(obj, new Vector2(2, 4), trigger: true);
            // The door stands at x 6, so the zone is centred on 5 and reaches from x 4 to 6. It is
            // 4 high and travels with the door, so a gear at y 1 stays inside it at both ends of
            // the way.
            zone.Offset = new Vector2(-1, 0);
            s.Door = obj.AddComponent<GearDoor>();
            // Waits far outside the zone until PutGearIn moves it.
            s.Gear = StageFixture.Object(block, new Vector2(-20, 1), "BOX");
            StageFixture.Box(s.Gear, new Vector2(0.8f, 0.8f));
        });
        host.Step();
        return s;
    }

    /// <summary>
    /// The extra frame lets the trigger pass notice the gear, so the door may already be under way
    /// when this returns.
    /// </summary>
    private static void PutGearIn(HeadlessHost host, GearStage s)
    {
        s.Gear.Transform.Position = new Vector3(5, 1, 0);
        host.Step();
    }

    /// <summary>
    /// Door "0" rises in the normal world and sinks in the reversed one; door "1" does the
    /// opposite. Both start at y 1, so a move either way can be seen.
    /// </summary>
    [Theory]
    [InlineData("0", false, 2f)]
    [InlineData("0", true, 0f)]
    [InlineData("1", false, 0f)]
    [InlineData("1", true, 2f)]
    public void With_the_gear_in_a_door_moves_by_its_name_and_the_world(string door, bool grey, float endY)
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildGear(host, door);
        if (grey)
            s.World.type = ChangePlayType.GameType.reverse;
        PutGearIn(host, s);

        host.StepSeconds(1f);
        // One second of travel from y 1, up or down by where the door should end. Two decimals
        // leave room for the frame already spent in PutGearIn.
        Assert.Equal(1f + (endY > 1f ? GearDoor.Speed : -GearDoor.Speed), s.Door.Transform.Position.Y, 2);

        // Seven seconds in all take it to the marker, where it must stop exactly, without
        // overshooting.
        host.StepSeconds(6f);
        Assert.Equal(endY, s.Door.Transform.Position.Y);
    }

    [Fact]
    public void Without_the_gear_or_once_it_leaves_the_door_stays_where_it_is()
    {
        using var host = StageFixture.Host(Frame);
        // This block is built just like the gear and differs in its name alone, so the door is
        // seen to go by the name.
        var stranger = BuildGear(host, "0", block: "BOX");
        PutGearIn(host, stranger);
        host.StepSeconds(1f);
        Assert.Equal(1f, stranger.Door.Transform.Position.Y);

        using var host2 = StageFixture.Host(Frame);
        var s = BuildGear(host2, "0");
        PutGearIn(host2, s);
        host2.StepSeconds(1f);
        s.Gear.Transform.Position = new Vector3(-20, 1, 0);
        // The frame in which the gear's leaving is noticed comes before y is read; from then on
        // the door may not move at all.
        host2.Step();
        var y = s.Door.Transform.Position.Y;
        host2.StepSeconds(1f);

        Assert.True(y > 1.1f);
        Assert.Equal(y, s.Door.Transform.Position.Y);
    }

    [Fact]
    public void Flipping_the_world_turns_a_moving_door_back()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildGear(host, "1");
        PutGearIn(host, s);
        host.StepSeconds(2f);
        var low = s.Door.Transform.Position.Y;

        s.World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(2f);

        Assert.True(low < 0.7f);
        // Two seconds down and two up bring the door back to about y 1, well short of the upper
        // marker, so its stop cannot hide a wrong speed.
        Assert.Equal(low + 2f * GearDoor.Speed, s.Door.Transform.Position.Y, 2);
    }

    // ---- weight door ---------------------------------------------------------------------------------------

    private sealed class WeightStage
    {
        public PhysicalDoor Door = null!;
        public SceneObject Player = null!;
        public SceneObject Crate = null!;
        /// <summary>
        /// NaN means away from the slab. It has to be tested with float.IsNaN, as NaN is not equal
        /// even to itself.
        /// </summary>
        public float OnPlayer = float.NaN;
        public float OnCrate = float.NaN;
    }

    /// <summary>
    /// A slab 2 wide at the origin (spots at x -0.5 and 0.5), its first position 1 below, its second 2 below. The
    /// player and a crate with a weight probe ride it where the test puts them (x offset from the slab, or NaN
    /// for away from it).
    /// </summary>
    private static WeightStage BuildWeight(HeadlessHost host)
    {
        var s = new WeightStage();
        host.LoadScene("Weight", _ =>
        {
            var root = StageFixture.Object("WeightDoor", Vector2.Zero);
            // The two stops belong to the root and stay where they are, while the spots below are
            // children of the door and sink with it.
            StageFixture.Object("ColliderOnPos0", new Vector2(0, -1)).Transform.SetParent(root.Transform);
            StageFixture.Object("ColliderOnPos1", new Vector2(0, -2)).Transform.SetParent(root.Transform);
            var door = StageFixture.Object("Door", Vector2.Zero);
            door.Transform.SetParent(root.Transform);
            StageFixture.Object("BiganPos", new Vector2(-0.5f, 0)).Transform.SetParent(door.Transform);
            StageFixture.Object("BiganPos1", new Vector2(0.5f, 0)).Transform.SetParent(door.Transform);
            StageFixture.Object("ArrivePos", new Vector2(-0.5f, 1)).Transform.SetParent(door.Transform);
            var zone = StageFixture.Box(door, new Vector2(2, 1.2f), trigger: true);
            // Lifts the zone to rest on the slab's origin, from 0 to 1.2 above it, so loads
            // standing on top are inside.
            zone.Offset = new Vector2(0, 0.6f);
            s.Door = door.AddComponent<PhysicalDoor>();

            s.Player = StageFixture.Object("Pomme", new Vector2(-20, 0), "Player");
            s.Player.Layer = 9;
            StageFixture.Box(s.Player, new Vector2(0.5f, 1.2f), trigger: true).Offset = new Vector2(0, 0.8f);

            s.Crate = StageFixture.Object("Crate", new Vector2(-30, 0), "BOX");
            StageFixture.Box(s.Crate, new Vector2(0.9f, 0.9f)).Offset = new Vector2(0, 0.5f);
            var probe = StageFixture.Object("WeightProbe", new Vector2(-30, 0.05f));
            probe.Layer = 26;
            StageFixture.Box(probe, new Vector2(0.8f, 0.1f), trigger: true);
            // Attached where the crate already stands, so it keeps its place at the crate's foot,
            // just below the crate's own box, and follows wherever Ride puts the crate.
            probe.Transform.SetParent(s.Crate.Transform);
        });
        host.Step();
        return s;
    }

    /// <summary>Runs with the loads standing on the slab wherever it is.</summary>
    private static void Ride(HeadlessHost host, WeightStage s, float seconds)
    {
        // Both loads are set to the slab's height again on each frame, which stands in for riding
        // it. The frame count is rounded up, so a part of a frame still gets a whole one.
        host.Step((int)MathF.Ceiling(seconds / Frame), _ =>
        {
            var top = s.Door.Transform.Position.Y;
            s.Player.Transform.Position = float.IsNaN(s.OnPlayer) ? new Vector3(-20, 0, 0) : new Vector3(s.OnPlayer, top, 0);
            s.Crate.Transform.Position = float.IsNaN(s.OnCrate) ? new Vector3(-30, 0, 0) : new Vector3(s.OnCrate, top, 0);
        });
    }

    private static float DoorY(WeightStage s) => s.Door.Transform.Position.Y;

    [Fact]
    public void One_weight_on_the_first_spot_takes_the_door_one_step_down_and_two_weights_two()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildWeight(host);

        s.OnPlayer = -0.5f;
        Ride(host, s, 1f);
        Assert.Equal(-PhysicalDoor.Speed, DoorY(s), 1);
        Ride(host, s, 1.5f);
        // After 2.5 s the door rests exactly on the first stop: one weight cannot take it further,
        // however long it stays.
        Assert.Equal(-1f, DoorY(s));

        // With the second spot weighed too, the door goes on from -1 to -2.
        s.OnCrate = 0.5f;
        Ride(host, s, 2.5f);
        Assert.Equal(-2f, DoorY(s));
    }

    [Fact]
    public void The_second_position_holds_only_while_both_spots_are_weighed()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildWeight(host);
        s.OnPlayer = -0.5f;
        s.OnCrate = 0.5f;
        Ride(host, s, 4.5f);
        Assert.Equal(-2f, DoorY(s));

        // The player steps to the middle: still on the slab and in its zone, off the first spot.
        s.OnPlayer = 0f;
        // The player, 0.5 wide, now covers x -0.25 to 0.25 and touches neither spot. The crate
        // covers 0.3 to 1.2 and is still over the second, yet alone it does not hold the door,
        // which returns all the way to 0.
        s.OnCrate = 0.75f;
        Ride(host, s, 4.5f);

        Assert.False(s.Door.ColliderOn[1]);
        Assert.Equal(0f, DoorY(s));
    }

    [Fact]
    public void Weight_on_the_second_spot_alone_does_nothing_and_the_door_returns_when_the_load_leaves()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildWeight(host);
        s.OnCrate = 0.5f;
        Ride(host, s, 1f);
        Assert.Equal(0f, DoorY(s));

        // Both spots are weighed for a second, which sets the door sinking, so the return to 0
        // below is a real movement.
        s.OnPlayer = -0.5f;
        Ride(host, s, 1f);
        s.OnPlayer = float.NaN;
        s.OnCrate = float.NaN;
        Ride(host, s, 2.5f);

        Assert.Equal(0f, DoorY(s));
    }
}
