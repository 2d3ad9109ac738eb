/*
 * Checks which enter, stay and exit callbacks colliders get as they start, keep or stop
 * overlapping a trigger zone. Each test loads a scene with an EventLog on the objects it watches,
 * and Run steps the host while filling the logs, one slot per step. Run's callback acts before the
 * step of the same index, so a change made at i shows in slot i. The finished traces are then
 * compared with strings worked out from the positions.
 */
using System.Numerics;
using Greyfold.Engine;
using static Greyfold.Engine.Tests.Physics.PhysicsFixtures;

namespace Greyfold.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// A 1×1 trigger zone at the origin and a 0.5×0.5 "mover". Each step is one '|'-separated slot of the zone's
    /// trace (E enter, S stay, X exit), and of the mover's.
    /// </summary>
    [Theory]
    // Moving through at 0.5 m per step: overlap from x = -0.5 to 0.5.
    [InlineData("kinematic body", "||E|S|S|X", "||E|S|S|X")]
    [InlineData("moved by transform", "||E|S|S|X", "||E|S|S|X")]
    [InlineData("trigger vs trigger", "||E|S|S|X", "||E|S|S|X")]
    [InlineData("dynamic body falling through", "E|S|S|S|X|", "E|S|S|S|X|")]
    // Already overlapping when the scene starts.
    [InlineData("grown then shrunk", "|E|S|X|", "|E|S|X|")]
    [InlineData("flattened by zero y scale", "E|S|X||E", "E|S|X||E")]
    [InlineData("zero z scale is ignored", "E|S|S|S|S", "E|S|S|S|S")]
    [InlineData("deactivated mid-overlap", "E|S|X||", "E|S|||")]
    [InlineData("collider disabled mid-overlap", "E|S|X||E", "E|S|X||E")]
    [InlineData("zone script disabled", "E|S|S|S|S", "E|S|S|S|S")]
    public void Trigger_sequences(string scenario, string zoneTrace, string moverTrace)
    {
        using var host = Host();
        EventLog zoneLog = null!, moverLog = null!;
        SceneObject mover = null!;
        BoxCollider zoneBox = null!;
        host.LoadScene("t", _ =>
        {
            var zone = Box("Zone", Vector2.Zero, Vector2.One, trigger: true);
            zoneBox = zone.GetComponent<BoxCollider>()!;
            zoneLog = zone.AddComponent<EventLog>();
            // The zone reaches 0.5 from its centre and the mover 0.25, so on one axis they overlap
            // while their centres are less than 0.75 apart. The default start of 0.1 overlaps from
            // the first step; -2 and 2 are out of reach.
            var start = scenario switch
            {
                "kinematic body" or "moved by transform" or "trigger vs trigger" => new Vector2(-2, 0),
                "grown then shrunk" => new Vector2(2, 0),
                "dynamic body falling through" => new Vector2(0, 0.5f),
                _ => new Vector2(0.1f, 0),
            };
            mover = Box("Mover", start, new Vector2(0.5f), trigger: scenario == "trigger vs trigger");
            moverLog = mover.AddComponent<EventLog>();
            // This speed gives 0.5 m per step, the same path as in the scenarios moved by
            // transform, so a body and a bare transform must give equal traces.
            if (scenario == "kinematic body")
                Body(mover, RigidBodyType.Kinematic).Velocity = new Vector2(25, 0);
            if (scenario == "dynamic body falling through")
            {
                var rb = Body(mover);
                // With no gravity the fall is an even 0.25 m per step. From y 0.5 the fifth step
                // reaches -0.75, where the edges just touch, and that already counts as an exit.
                rb.GravityScale = 0;
                rb.Velocity = new Vector2(0, -12.5f);
            }
            // A disabled script still gets its trigger callbacks, so the expected trace has no
            // gaps.
            if (scenario == "zone script disabled")
                zoneLog.Enabled = false;
        });

        // The step count must match the number of slots in the expected traces. A new scenario
        // with five slots has to be named here or in the check below, or it runs six.
        var steps = scenario.StartsWith("grown", StringComparison.Ordinal) || scenario.StartsWith("deactivated", StringComparison.Ordinal) || scenario.StartsWith("collider", StringComparison.Ordinal) || scenario.StartsWith("flattened", StringComparison.Ordinal) ? 5 : 6;
        if (scenario is "zero z scale is ignored" or "zone script disabled")
            steps = 5;
        Run(host, steps, i =>
        {
            switch (scenario)
            {
                case "moved by transform" or "trigger vs trigger":
                    // At i = 2 the mover is at x -0.5 with its front edge at -0.25, inside the
                    // zone: enter. At i = 5 it is at 1 with its rear edge at 0.75: exit.
                    mover.Transform.Position = new Vector3(-2 + 0.5f * (i + 1), 0, 0);
                    break;
                case "grown then shrunk":
                    // At width 4 the zone reaches x 2, past the mover's near edge at 1.75. The
                    // mover stands still, so the resize alone must raise the events.
                    if (i == 1)
                        zoneBox.Size = new Vector2(4, 1);
                    if (i == 3)
                        zoneBox.Size = Vector2.One;
                    break;
                case "flattened by zero y scale":
                    // With no height there is nothing left to overlap, so both sides hear an exit.
                    // Restoring the scale gives a fresh enter, not a stay.
                    if (i == 2)
                        mover.Transform.LocalScale = new Vector3(1, 0, 1);
                    if (i == 4)
                        mover.Transform.LocalScale = Vector3.One;
                    break;
                case "zero z scale is ignored":
                    if (i == 1)
                        mover.Transform.LocalScale = new Vector3(1, 1, 0);
                    break;
                case "deactivated mid-overlap":
                    // The zone hears the exit but the mover does not, because its scripts are
                    // inactive by then. Disabling just the collider, as in the next case, leaves
                    // the script active and both hear it.
                    if (i == 2)
                        mover.SetActive(false);
                    break;
                case "collider disabled mid-overlap":
                    if (i == 2)
                        mover.GetComponent<BoxCollider>()!.Enabled = false;
                    if (i == 4)
                        mover.GetComponent<BoxCollider>()!.Enabled = true;
                    break;
            }
        }, zoneLog, moverLog);

        Assert.Equal(zoneTrace, zoneLog.Trace);
        Assert.Equal(moverTrace, moverLog.Trace);
    }

    [Fact]
    public void Two_colliders_of_one_object_leave_one_by_one()
    {
        using var host = Host();
        EventLog zoneLog = null!;
        SceneObject pair = null!;
        var seen = new List<string>();
        host.LoadScene("t", _ =>
        {
            var zone = Box("Zone", Vector2.Zero, Vector2.One, trigger: true);
            zoneLog = zone.AddComponent<EventLog>();
            pair = new SceneObject("Pair");
            // Each piece is 0.5 wide and overlaps the zone at the start. With the pair at x 0.5
            // the right piece is centred on 1 and clear, while the left one is centred on 0 and
            // stays.
            foreach (var x in new[] { -0.5f, 0.5f })
            {
                var b = pair.AddComponent<BoxCollider>();
                b.Size = new Vector2(0.5f);
                b.Offset = new Vector2(x, 0);
            }
            zone.AddComponent<SideRecorder>().Seen = seen;
        });

        // Right-hand piece leaves at x = 0.5, the left one at x = 1.5.
        Run(host, 4, i => pair.Transform.Position = new Vector3(0.5f * i, 0, 0), zoneLog);

        Assert.Equal("EE|SX|S|X", zoneLog.Trace);
        // Both enters fall in the same step, and sorting them leaves their order open. The events
        // after them are compared in exact order.
        Assert.Equal(["E-0.5", "E0.5"], seen.Take(2).Order());
        Assert.Equal(["S-0.5", "X0.5", "S-0.5", "X-0.5"], seen.Skip(2));
    }

    /// <summary>
    /// Both pieces belong to one object, so the letters of the zone's trace cannot tell them apart.
    /// This adds the offset of the collider that was passed in.
    /// </summary>
    private sealed class SideRecorder : Behaviour
    {
        [NonSerialized] public List<string> Seen = [];

        protected internal override void OnTriggerEnter(Collider other) => Seen.Add("E" + other.Offset.X);
        protected internal override void OnTriggerStay(Collider other) => Seen.Add("S" + other.Offset.X);
        protected internal override void OnTriggerExit(Collider other) => Seen.Add("X" + other.Offset.X);
    }

    /// <summary>Zone scripts that switch off or destroy whatever enters.</summary>
    private sealed class Hazard : Behaviour
    {
        public bool DestroyIt;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (DestroyIt)
                Destroy(other.SceneObject);
            else
                other.SceneObject.SetActive(false);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Callbacks_that_remove_the_other_party_end_the_pair_cleanly(bool destroy)
    {
        using var host = Host();
        EventLog zoneLog = null!, victimLog = null!, bystanderLog = null!;
        SceneObject victim = null!;
        host.LoadScene("t", _ =>
        {
            // The zone spans x -1 to 1 and contains both boxes, which have a gap of 0.5 between
            // them, so each overlapping pair includes the zone.
            var zone = Box("Zone", Vector2.Zero, new Vector2(2, 1), trigger: true);
            zone.AddComponent<Hazard>().DestroyIt = destroy;
            zoneLog = zone.AddComponent<EventLog>();
            victim = Box("Victim", new Vector2(-0.5f, 0), new Vector2(0.5f));
            victimLog = victim.AddComponent<EventLog>();
            // A second overlap of the same zone keeps running normally.
            var bystander = Box("Bystander", new Vector2(0.5f, 0), new Vector2(0.5f), trigger: true);
            bystanderLog = bystander.AddComponent<EventLog>();
            bystander.Layer = 0;
        });

        Run(host, 3, null, zoneLog, victimLog, bystanderLog);

        Assert.True(destroy ? victim.IsDestroyed : !victim.ActiveInHierarchy);
        // The zone sees both enter; the victim's exit comes on the next step. The bystander is deactivated too (it
        // entered), which is the hazard's rule.
        Assert.Equal("EE|XX|", zoneLog.Trace);
        // A destroyed object lives to the end of the frame, so it still hears its own enter; a deactivated one does not.
        Assert.Equal(destroy ? "E||" : "||", victimLog.Trace);
    }

    [Fact]
    public void Layers_that_ignore_each_other_make_no_events_and_a_layer_switch_counts_from_the_next_step()
    {
        const int ghost = 30, wall = 31;
        // The setting belongs to this game alone: other games in the process keep their layers colliding.
        using var host = Host();
        using var other = Host();
        // The mover sits on the zone throughout, so the layers alone decide: nothing at step 0, an
        // enter when it moves to layer 0 at step 1, and an exit when it returns to the ignored
        // layer at step 3.
        host.Runtime.Physics.IgnoreLayerCollision(ghost, wall);
        EventLog log = null!;
        SceneObject mover = null!;
        host.LoadScene("t", _ =>
        {
            var zone = Box("Zone", Vector2.Zero, Vector2.One, trigger: true, layer: wall);
            log = zone.AddComponent<EventLog>();
            mover = Box("Mover", Vector2.Zero, new Vector2(0.5f), layer: ghost);
        });

        Run(host, 4, i =>
        {
            if (i == 1)
                mover.Layer = 0;
            if (i == 3)
                mover.Layer = ghost;
        }, log);

        Assert.Equal("|E|S|X", log.Trace);
        Assert.False(other.Runtime.Physics.GetIgnoreLayerCollision(ghost, wall));
    }
}
