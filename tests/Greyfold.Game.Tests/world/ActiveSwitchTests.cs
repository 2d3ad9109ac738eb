/*
 * Checks how an ActiveSwitch zone turns objects on and off as their colliders enter and leave it.
 * The zone sets CanBehavior on abilities and CanChange on the sprite and wavy changers. An ability
 * then runs its active or its idle step, which Probe counts. LinkMoveType passes its own state on
 * to the MoveType components of its children. Tests move an object or a collider, step the host so
 * that the overlap is noticed, and then read the flags.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class ActiveSwitchTests
{
    /// <summary>Counts its steps and remembers the mode it saw while active.</summary>
    public sealed class Probe : ObjectAbillity
    {
        public int Active;
        public int Idle;
        public int Resets;
        /// <summary>
        /// Stays null until an active step has run with a ChangePlayType at hand, so a value here
        /// also proves that the probe was active.
        /// </summary>
        public ChangePlayType.GameType? SeenMode;

        /// <summary>
        /// Counts calls without calling the base, so the number shows only that the override was
        /// reached.
        /// </summary>
        public override void Initialization() => Resets++;

        protected override void ProcessAbility()
        {
            Active++;
            SeenMode = _ChangePlayType?.type;
        }

        protected override void UnProcessAbility() => Idle++;
    }

    /// <summary>
    /// A zone needs both parts: the trigger box gives the area, and ActiveSwitch reacts to what
    /// touches it. The size is the full width and height, so 2 × 2 at the origin reaches from -1 to
    /// 1.
    /// </summary>
    private static void Zone(Vector2 position, Vector2 size)
    {
        var zone = StageFixture.Object("ActiveSwitch", position);
        StageFixture.Box(zone, size, trigger: true);
        zone.AddComponent<ActiveSwitch>();
    }

    [Fact]
    public void An_object_outside_every_zone_never_runs_its_active_step_in_either_mode()
    {
        using var host = StageFixture.Host(0.02f);
        Probe probe = null!;
        ChangePlayType world = null!;
        host.LoadScene("Stage", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            Zone(Vector2.Zero, new Vector2(2, 2));
            var obj = StageFixture.Object("Far", new Vector2(20, 0));
            StageFixture.Box(obj, Vector2.One);
            probe = obj.AddComponent<Probe>();
        });

        host.Step(5);
        // The second five steps run in the other mode, so the count of ten idle steps covers both.
        world.ChangeType();
        host.Step(5);

        Assert.Equal(0, probe.Active);
        Assert.Equal(10, probe.Idle);
    }

    [Fact]
    public void Two_colliders_in_the_zone_switch_off_as_soon_as_either_leaves()
    {
        using var host = StageFixture.Host(0.02f);
        Probe probe = null!;
        BoxCollider left = null!;
        host.LoadScene("Stage", _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            Zone(Vector2.Zero, new Vector2(4, 2));
            var body = StageFixture.Object("Seesaw", Vector2.Zero);
            probe = body.AddComponent<Probe>();
            StageFixture.Box(body, new Vector2(0.5f, 0.5f));
            left = StageFixture.Box(body, new Vector2(0.5f, 0.5f));
            // The zone reaches from -2 to 2 and this box from -1.25 to -0.75, so both boxes begin
            // inside.
            left.Offset = new Vector2(-1, 0);
        });

        host.Step(2);
        Assert.True(probe.CanBehavior);
        Assert.Equal(ChangePlayType.GameType.normal, probe.SeenMode);

        // Just this box leaves; the body and its other box stay at the centre. One collider
        // outside is enough to switch the object off.
        left.Offset = new Vector2(-10, 0);
        host.Step();
        Assert.False(probe.CanBehavior);
        // The count is taken after the flag has dropped, so an active step in the frame of the
        // change would not matter.
        var active = probe.Active;
        host.Step(3);
        Assert.Equal(active, probe.Active);
    }

    [Fact]
    public void The_zone_writes_the_flag_of_sprite_and_wavy_changers()
    {
        using var host = StageFixture.Host(0.02f);
        SpriteChangeType sprite = null!;
        WavyChangeType wavy = null!;
        SceneObject obj = null!;
        host.LoadScene("Stage", _ =>
        {
            Zone(Vector2.Zero, new Vector2(2, 2));
            obj = StageFixture.Object("Changer", Vector2.Zero);
            StageFixture.Box(obj, Vector2.One);
            sprite = obj.AddComponent<SpriteChangeType>();
            wavy = obj.AddComponent<WavyChangeType>();
        });

        host.Step(2);
        Assert.True(sprite.CanChange && wavy.CanChange);
        // The box now reaches from 9.5 to 10.5, well clear of the zone's edge at 1.
        obj.Transform.Position = new Vector3(10, 0, 0);
        host.Step();
        Assert.False(sprite.CanChange || wavy.CanChange);
    }

    [Fact]
    public void The_reset_reaches_each_derived_class_through_the_base()
    {
        using var host = StageFixture.Host(0.02f);
        host.LoadScene("Stage", _ => new SceneObject("Probe").AddComponent<Probe>());
        host.Step();

        // The loop knows the objects only by their base type, so the count rises only if the call
        // reaches Probe's override.
        foreach (var obj in Component.FindObjectsOfType<ObjectAbillity>())
            obj.Initialization();

        // Exactly one also shows that loading and stepping the scene did not call the reset.
        Assert.Equal(1, ((Probe)Component.FindObjectsOfType<ObjectAbillity>().Single()).Resets);
    }

    /// <summary>
    /// Builds one member of a link's group. The position is set after the parent, so x and 5 are
    /// world coordinates. The member has no collider and cannot touch a zone itself; it has to be
    /// started by the link.
    /// </summary>
    private static MoveType Mover(SceneObject parent, string name, float x)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(x, 5, 0);
        var mover = child.AddComponent<MoveType>();
        mover.channel = [Vector2.Zero, new Vector2(0, 10)];
        mover.movementType = MoveType.MovementType.OneWay;
        mover.MoveSpeed = 1;
        return mover;
    }

    [Fact]
    public void A_link_starts_its_whole_group_on_one_frame_and_stops_it_where_it_is()
    {
        using var host = StageFixture.Host(0.1f);
        MoveType[] movers = [];
        SceneObject link = null!;
        host.LoadScene("Stage", _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            Zone(Vector2.Zero, new Vector2(2, 2));
            link = StageFixture.Object("LinkMoveType", new Vector2(10, 0));
            StageFixture.Box(link, Vector2.One);
            link.AddComponent<LinkMoveType>();
            movers = [Mover(link, "0", 10), Mover(link, "1", 11), Mover(link, "2", 12)];
        });
        host.Step(3);
        Assert.All(movers, m => Assert.False(m.CanAction));

        // The children move along with the link and keep their height of 5, since the link was
        // already at y 0.
        link.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.All(movers, m => Assert.True(m.CanAction));
        host.Step(5);
        var heights = movers.Select(m => m.Transform.Position.Y).ToArray();
        Assert.All(heights, y => Assert.True(y > 5f));
        // The heights are compared exactly, so a member that started even one frame after the
        // others would stand out.
        Assert.Single(heights.Distinct());

        // The move out of the zone carries the children down too, so the resting heights are read
        // after it and not before.
        link.Transform.Position = new Vector3(0, -20, 0);
        host.Step();
        Assert.All(movers, m => Assert.False(m.CanAction));
        var stopped = movers.Select(m => m.Transform.Position.Y).ToArray();

        // Whatever else starts a member, the link takes it back on its next frame.
        movers[1].SetAction();
        host.Step(3);
        // Equal heights mean that the restarted member did not move at all before the link stopped
        // it.
        Assert.Equal(stopped, movers.Select(m => m.Transform.Position.Y).ToArray());
        Assert.False(movers[1].CanAction);
    }

    [Fact]
    public void A_link_with_a_missing_child_drives_the_rest()
    {
        using var host = StageFixture.Host(0.1f);
        MoveType[] movers = [];
        host.LoadScene("Stage", _ =>
        {
            var link = StageFixture.Object("LinkMoveType", Vector2.Zero);
            var abillity = link.AddComponent<LinkMoveType>();
            // The scene has no zone, so the flag that a zone would set is set by hand.
            abillity.CanBehavior = true;
            movers = [Mover(link, "0", 0), Mover(link, "2", 1)];
            // The child named "1" exists but carries no MoveType, so the link has to pass over it
            // and still start "0" and "2".
            new SceneObject("1").Transform.SetParent(link.Transform);
        });

        host.Step();

        Assert.All(movers, m => Assert.True(m.CanAction));
    }
}
