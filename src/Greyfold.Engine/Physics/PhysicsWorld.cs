/*
 * Keeps a library world in step with the scene's colliders, bodies and hinges. Registration mostly
 * just lists objects and marks them dirty; Sync later compares versions, parents and the layer
 * matrix with what was last seen and changes only what differs. A collider's fixtures sit on a
 * host, which is either the library body of its RigidBody or a static body of its own. Step runs
 * Sync, BeforeStep, the library step and AfterStep in that order, and only then delivers events.
 * Fixtures must have their contacts ended before they leave the library, or exit reports would be
 * lost.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Greyfold.Engine;

/// <summary>
/// The physics of one scene. Before each step the world catches up with the scene: bodies and colliders that were
/// added, moved by hand, rescaled or switched to another layer. After the step it writes the bodies' poses back to
/// their transforms, reports solid contacts and runs the trigger pass. Nothing here calls game code while the
/// library is stepping, so callbacks may create, destroy or switch objects freely.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Each collider and body stores its slot here in WorldIndex, so removal can move the last
    /// entry into the gap without searching. List order therefore changes when something is
    /// removed.
    /// </summary>
    private readonly List<Collider> colliders = [];
    private readonly List<RigidBody> bodies = [];
    private readonly List<HingeJoint> joints = [];
    /// <summary>
    /// The layer matrix as last applied to the fixtures, one row of 32 bits per layer. Sync
    /// compares it with the settings to notice changes.
    /// </summary>
    private readonly uint[] seenMatrix = new uint[32];
    private World? aether;
    private Body? ground;
    /// <summary>
    /// Set when a body comes or goes, because colliders may then belong to a different body. The
    /// next Sync looks up the body of every collider again.
    /// </summary>
    private bool attachDirty;
    private float stepDelta = Clock.DefaultFixedDelta;

    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Colliders that take part in the world now.</summary>
    public int ColliderCount => colliders.Count;

    public int BodyCount => bodies.Count;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Created on first use. Code that only wants to look tests the field instead, so an empty
    /// scene needs no library world.
    /// </summary>
    internal World Aether => aether ??= CreateWorld();

    /// <summary>A static body at the origin: the other end of hinges connected to nothing.</summary>
    internal Body Ground => ground ??= Aether.CreateBody(default, 0, BodyType.Static);

    private World CreateWorld()
    {
        var w = new World(Scene.Runtime.Settings.Gravity.ToA());
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        // Starts from the current matrix, so the first Sync does not take it for a change and
        // filter everything again.
        Array.Copy(Scene.Runtime.Settings.CollisionMatrix, seenMatrix, 32);
        return w;
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        // A collider already in a world is left alone, so adding twice does no harm.
        if (c.World is not null)
            return;
        c.World = this;
        // The id survives removal and is given once. Pair keys are built from ids, so they must
        // stay the same for a collider's lifetime.
        if (c.Id == 0)
            c.Id = Scene.Runtime.Physics.NewColliderId();
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        // No fixtures are made here; these marks make the next Sync build the shape and the next
        // trigger pass look around it.
        c.ShapeDirty = true;
        c.TriggerDirty = true;
        c.SeenVersion = int.MinValue;
        c.SeenParent = c.Transform.Parent;
        c.Attached = Collider.FindBody(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
            return;
        // Comes first, while the host and fixtures are still known and the collider still belongs
        // to this world.
        DetachShapes(c);
        // Removing slot 1 of 4 puts the collider from slot 3 into slot 1 and shortens the list. If
        // the last one is removed it is written over itself, which is why its index is set to -1
        // only afterwards.
        var last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.WorldIndex] = moved;
        moved.WorldIndex = c.WorldIndex;
        colliders.RemoveAt(last);
        c.WorldIndex = -1;
        c.World = null;
        c.Attached = null;
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.World is not null)
            return;
        rb.World = this;
        rb.WorldIndex = bodies.Count;
        bodies.Add(rb);
        var t = rb.Transform;
        var angle = AetherMath.Angle2D(t);
        var body = Aether.CreateBody(t.Position.XY().ToA(), angle, RigidBody.ToAether(rb.BodyType));
        rb.Configure(body);
        // Records the pose just used, so the next Sync does not take it for a move by hand.
        rb.SyncedVersion = t.Version;
        rb.WrittenAngle = angle;
        attachDirty = true;
    }

    /// <summary>
    /// Takes a body out while its colliders and hinges stay registered. They lose their link to it
    /// here, and the next Sync finds the colliders another body or gives them a static host.
    /// </summary>
    internal void RemoveBody(RigidBody rb)
    {
        if (rb.World != this)
            return;
        var body = rb.Body!;
        // DropJoint leaves the list as it is, so looping forwards while dropping is fine.
        for (var i = 0; i < joints.Count; i++)
        {
            if (joints[i].BuiltA == body || joints[i].BuiltB == body)
                DropJoint(joints[i]);
        }
        // Runs backwards because DetachShapes takes the collider out of this same list.
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            DetachShapes(c);
            c.Attached = null;
        }
        rb.Colliders.Clear();
        // Ends what is still touching before the library drops the body, so that exits are queued,
        // then wakes the neighbours that may have rested on it.
        EndContactsOf(body, null);
        WakeTouching(body);
        rb.Release();
        Aether.Remove(body);
        var last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.WorldIndex] = moved;
        moved.WorldIndex = rb.WorldIndex;
        bodies.RemoveAt(last);
        rb.WorldIndex = -1;
        rb.World = null;
        attachDirty = true;
    }

    internal void AddJoint(HingeJoint j)
    {
        if (j.World is not null)
            return;
        j.World = this;
        // Only marks the hinge; Sync hands it the world and the ground body once both ends are up
        // to date.
        j.Dirty = true;
        joints.Add(j);
    }

    internal void RemoveJoint(HingeJoint j)
    {
        if (j.World != this)
            return;
        DropJoint(j);
        joints.Remove(j);
        j.World = null;
    }

    /// <summary>
    /// Takes the library joint away but keeps the hinge registered and dirty, so that it can be
    /// built again.
    /// </summary>
    internal void DropJoint(HingeJoint j)
    {
        if (j.Joint is { } joint)
        {
            // The library is asked first, since removing a joint it no longer lists would be an
            // error.
            if (aether is not null && aether.JointList.Contains(joint))
                aether.Remove(joint);
            // A sleeping body would otherwise stay hanging where the hinge held it.
            j.BuiltA?.Awake = true;
            j.BuiltB?.Awake = true;
        }
        j.Joint = null;
        j.BuiltA = null;
        j.BuiltB = null;
        j.Dirty = true;
    }

    /// <summary>Takes a collider's fixtures (and its own host body) out of the library world.</summary>
    private void DetachShapes(Collider c)
    {
        var host = c.Host;
        if (host is null)
            return;
        // Neighbours are found through the contact list, which shrinks as fixtures go, so they are
        // woken first.
        WakeTouching(host);
        foreach (var f in c.Fixtures)
        {
            // Before the fixture leaves, because the contacts and their colliders must still be
            // readable for the exit report.
            EndContactsOf(host, f);
            host.Remove(f);
        }
        c.Fixtures.Clear();
        // A host made for this collider goes with it. A shared body stays, but its mass came
        // partly from these fixtures and is worked out again.
        if (c.OwnsHost)
            Aether.Remove(host);
        else if (host.Tag is RigidBody rb)
        {
            rb.Colliders.Remove(c);
            rb.ApplyMassAndFlags();
        }
        c.Host = null;
        c.OwnsHost = false;
        c.ShapeDirty = true;
    }

    /// <summary>
    /// Wakes whatever touches the body. Sleeping bodies are not simulated, so one resting on a
    /// shape that moves or vanishes would stay floating.
    /// </summary>
    private static void WakeTouching(Body body)
    {
        for (var e = body.ContactList; e is not null; e = e.Next)
            e.Other.Awake = true;
    }

    /// <summary>The body's object went back to the scene's hands: its layer now decides what it meets.</summary>
    internal void OnLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { World: not null } c && c.World == this)
                OnColliderFilterChanged(c);
        }
    }

    internal void OnColliderFilterChanged(Collider c)
    {
        // Trigger pairs do not come from library contacts, so the trigger pass must be told
        // separately to test this collider again.
        c.TriggerDirty = true;
        foreach (var f in c.Fixtures)
        {
            // Clearing first forces the library to re-check pairs that already touch.
            f.CollidesWith = Category.None;
            ApplyFilter(c, f);
        }
        if (c.Host is { } h)
        {
            h.Awake = true;
            WakeTouching(h);
        }
    }

    /// <summary>
    /// Copies the collider's material, trigger flag and layer rules onto one fixture. The layer
    /// indexes seenMatrix, so it must be from 0 to 31, and the matrix must have been refreshed
    /// first.
    /// </summary>
    private void ApplyFilter(Collider c, Fixture f)
    {
        var layer = c.SceneObject.Layer;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        // One bit per layer: layer 3 gives 8. Layer 31 sets the sign bit, which is why the
        // conversion is unchecked.
        f.CollisionCategories = (Category)unchecked((int)(1u << layer));
        // Triggers make no library contacts: the trigger pass finds their overlaps itself, and a library contact per
        // zone pair would be tested every step for nothing (and allocate while it is).
        f.CollidesWith = c.IsTrigger ? Category.None : (Category)unchecked((int)seenMatrix[layer]);
    }

    // ---- catching up with the scene ----

    /// <summary>Brings the library world in line with the scene; cheap when nothing changed.</summary>
    internal void Sync()
    {
        // With nothing registered the library world is not even created.
        if (colliders.Count == 0 && bodies.Count == 0 && joints.Count == 0)
            return;
        // The order below matters: filters first, then bodies, then colliders, which read their
        // host's pose from the bodies, and last the hinges.
        var matrix = Scene.Runtime.Settings.CollisionMatrix;
        var matrixChanged = false;
        for (var i = 0; i < 32; i++)
        {
            if (matrix[i] != seenMatrix[i])
            {
                seenMatrix[i] = matrix[i];
                matrixChanged = true;
            }
        }
        if (matrixChanged)
        {
            for (var i = 0; i < colliders.Count; i++)
                OnColliderFilterChanged(colliders[i]);
        }

        for (var i = 0; i < bodies.Count; i++)
            SyncBody(bodies[i]);

        // Taken and cleared before the loop, so a change marked while it runs waits for the next
        // Sync.
        var reattach = attachDirty;
        attachDirty = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var parent = c.Transform.Parent;
            if (reattach || parent != c.SeenParent)
            {
                c.SeenParent = parent;
                var rb = Collider.FindBody(c);
                // The second test catches a RigidBody that is the same object but has a new
                // library body, as after being removed and added again: fixtures on the old body
                // are of no use.
                if (rb != c.Attached || (rb is not null && c.Host != rb.Body))
                {
                    DetachShapes(c);
                    c.Attached = rb;
                }
            }
            SyncCollider(c);
        }

        for (var i = 0; i < joints.Count; i++)
            joints[i].Sync(this, Ground);
    }

    /// <summary>
    /// Carries a move made through the transform over to the body. WriteBack stores the version of
    /// its own writes, so those are not taken for moves by hand.
    /// </summary>
    private void SyncBody(RigidBody rb)
    {
        var t = rb.Transform;
        var v = t.Version;
        if (v == rb.SyncedVersion || rb.Body is not { } body)
            return;
        rb.SyncedVersion = v;
        var pos = t.Position.XY();
        var angle = AetherMath.Angle2D(t);
        var bodyPos = body.Position.ToN();
        // The version also rises for changes that leave the pose alone, and angles read back from
        // a quaternion carry rounding. Differences under a millionth of a unit and 0.0001 degrees
        // are ignored, so the body is not woken for them.
        if (Vector2.DistanceSquared(pos, bodyPos) < 1e-12f && MathF.Abs(MathUtil.Angle180((angle - rb.WrittenAngle) * MathUtil.Rad2Deg)) < 1e-4f)
            return;
        // Moved by hand: the body jumps there, keeping its angle count continuous.
        var newAngle = rb.WrittenAngle + MathUtil.Angle180((angle - rb.WrittenAngle) * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
        // With WrittenAngle at 370 degrees and the transform at 20, the difference of -350 wraps
        // to 10, so the body turns to 380 and not back to 20.
        body.SetTransform(pos.ToA(), newAngle);
        body.Awake = true;
        rb.WrittenAngle = newAngle;
        // A frozen body is held at this point, so a move by hand must move the point too.
        rb.FrozenPosition = pos;
    }

    /// <summary>
    /// Gives the collider a host if it has none, follows its transform and rebuilds fixtures only
    /// if their shape within the host changed.
    /// </summary>
    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        var v = t.Version;
        if (!c.ShapeDirty && v == c.SeenVersion && c.Host is not null)
            return;
        c.TriggerDirty = true;

        Vector2 hostPos;
        float hostAngle;
        var rb = c.Attached;
        if (rb?.Body is { } rbBody)
        {
            // The body's pose is used rather than its transform's, because fixtures are placed
            // relative to the library body.
            hostPos = rbBody.Position.ToN();
            hostAngle = rbBody.Rotation;
        }
        else
        {
            rb = null;
            hostPos = t.Position.XY();
            hostAngle = AetherMath.Angle2D(t);
        }
        var map = MappingOf(t, hostPos, hostAngle);

        if (c.Host is null)
        {
            if (rb is not null)
            {
                c.Host = rb.Body;
                c.OwnsHost = false;
                rb.Colliders.Add(c);
            }
            else
            {
                c.Host = Aether.CreateBody(hostPos.ToA(), hostAngle, BodyType.Static);
                c.OwnsHost = true;
            }
            c.HostPosition = hostPos;
            c.HostAngle = hostAngle;
            // A new host has no fixtures of this collider, so they must be built whatever the
            // mapping says.
            c.ShapeDirty = true;
        }
        else if (c.OwnsHost && (c.HostPosition != hostPos || c.HostAngle != hostAngle))
        {
            // Moving the static host carries its fixtures along without a rebuild. Bodies resting
            // on the old place are woken before it goes.
            WakeTouching(c.Host);
            c.Host.SetTransform(hostPos.ToA(), hostAngle);
            c.HostPosition = hostPos;
            c.HostAngle = hostAngle;
        }

        // A child collider carried by its body keeps the same mapping up to rounding, so ordinary
        // motion stops here and the fixtures stay.
        if (c.ShapeDirty || !map.NearlyEquals(c.Mapping))
            RebuildShapes(c, map);
        c.Mapping = map;
        c.SeenVersion = v;
        c.ShapeDirty = false;
    }

    /// <summary>
    /// Replaces the collider's fixtures for a new mapping. A box may instead be reshaped in place,
    /// which keeps its fixture object.
    /// </summary>
    private void RebuildShapes(Collider c, in ShapeMapping map)
    {
        var host = c.Host!;
        WakeTouching(host);
        if (c is BoxCollider box && ShapeSink.TryReshapeBox(box, host, map))
        {
            var reshaped = c.Fixtures[0];
            EndContactsOf(host, reshaped);
            // The library places a fixture in its broad phase when the fixture joins a body: rejoining places the
            // new corners.
            host.Remove(reshaped);
            host.Add(reshaped);
        }
        else
        {
            foreach (var f in c.Fixtures)
            {
                EndContactsOf(host, f);
                host.Remove(f);
            }
            c.Fixtures.Clear();
            // A collider flattened to nothing, for example by a zero scale, keeps a host but gets
            // no fixtures, and so touches nothing until it has a size again.
            if (!map.IsDegenerate)
            {
                var sink = new ShapeSink(c, host, map);
                c.BuildShape(ref sink);
                foreach (var f in c.Fixtures)
                    ApplyFilter(c, f);
            }
        }
        // Mass depends on the fixtures, so a shared body works it out again, and it wakes to
        // respond to the new shape.
        if (!c.OwnsHost && host.Tag is RigidBody rb)
        {
            rb.ApplyMassAndFlags();
            host.Awake = true;
        }
    }

    /// <summary>How the collider's local plane lands in the host body's frame (z and tilt flatten onto xy).</summary>
    private static ShapeMapping MappingOf(Transform t, Vector2 hostPos, float hostAngle)
    {
        var o = t.TransformPoint(Vector3.Zero).XY();
        // Axes from rotations and scales alone: subtracting two far-off points would add rounding noise that
        // reads as a changed shape and rebuilds the fixtures of every object moved far from the origin.
        var x = LinearPart(t, Vector3.UnitX).XY();
        var y = LinearPart(t, Vector3.UnitY).XY();
        // Undoes the host's pose. For a host at (10, 0) turned by 90 degrees, a collider origin at
        // (10, 2) is (0, 2) away and lands at (2, 0) in the host's frame.
        return new ShapeMapping
        {
            Origin = AetherMath.Rotate(o - hostPos, -hostAngle),
            Ex = AetherMath.Rotate(x, -hostAngle),
            Ey = AetherMath.Rotate(y, -hostAngle),
        };
    }

    /// <summary>
    /// Carries a direction from local to world space by applying scale, then rotation, at each
    /// level up to the root. Positions are left out.
    /// </summary>
    private static Vector3 LinearPart(Transform t, Vector3 v)
    {
        for (var p = t; p is not null; p = p.Parent)
            v = MathUtil.Rotate(p.LocalRotation, p.LocalScale * v);
        return v;
    }

    // ---- the step ----

    /// <summary>One fixed step: bodies, write-back, solid contact reports, then the trigger pass.</summary>
    internal void Step(float dt)
    {
        StepCount++;
        // Waiting collision events and old trigger pairs keep the step going even when the last
        // collider is gone, so their exits are still reported.
        if (colliders.Count == 0 && bodies.Count == 0 && joints.Count == 0 && collisionEvents.Count == 0 && previousPairs.Count == 0)
            return;
        stepDelta = dt;
        Sync();
        var w = Aether;
        var g = Scene.Runtime.Settings.Gravity;
        // Copied at every step, so a change in the settings takes effect at once.
        w.Gravity = g.ToA();

        for (var i = 0; i < bodies.Count; i++)
            BeforeStep(bodies[i], g, dt);
        if (dt > 0)
            w.Step(dt);
        for (var i = 0; i < bodies.Count; i++)
            AfterStep(bodies[i]);

        // Events go out after all poses are written back, so callbacks see where the objects ended
        // up.
        DeliverCollisions();
        TriggerPass();
    }

    /// <summary>
    /// Turns requested moves into velocities or jumps and applies what the library step needs
    /// beforehand. Move and rotation targets last for one step.
    /// </summary>
    private static void BeforeStep(RigidBody rb, Vector2 g, float dt)
    {
        var b = rb.Body;
        if (b is null)
            return;
        if (rb.HasMoveTarget)
        {
            rb.HasMoveTarget = false;
            if (rb.BodyType == RigidBodyType.Kinematic && dt > 0)
            {
                // A kinematic body gets just the speed that reaches the target in this step, so it
                // pushes what it meets: 1 unit in 0.02 seconds is 50 units per second. AfterStep
                // puts the saved velocity back.
                rb.MoveVelocitySaved = b.LinearVelocity;
                rb.RestoreVelocity = true;
                b.LinearVelocity = ((rb.MoveTarget - b.Position.ToN()) / dt).ToA();
            }
            else
            {
                // Other bodies, or a step without time, jump straight to the target. The frozen
                // position goes along, or AfterStep would pull the body back.
                b.SetTransform(rb.MoveTarget.ToA(), b.Rotation);
                rb.FrozenPosition = rb.MoveTarget;
            }
            b.Awake = true;
        }
        if (rb.HasRotationTarget)
        {
            rb.HasRotationTarget = false;
            if (rb.BodyType == RigidBodyType.Kinematic && dt > 0)
            {
                rb.MoveAngularSaved = b.AngularVelocity;
                rb.RestoreAngular = true;
                // The difference is not wrapped, so a target of 380 degrees from 10 makes the body
                // turn more than a full circle.
                b.AngularVelocity = (rb.RotationTarget - b.Rotation) / dt;
            }
            else
            {
                b.SetTransform(b.Position, rb.RotationTarget);
            }
            b.Awake = true;
        }
        if (rb.BodyType != RigidBodyType.Dynamic || !rb.Simulated)
            return;
        var gs = rb.GravityScale;
        // The library already applies gravity once, so only the rest is added: a scale of 3 adds
        // twice the weight and 0.5 takes half away. Sleeping bodies are skipped.
        if (gs != 1 && gs != 0 && b.Awake)
            b.ApplyForce((g * ((gs - 1) * b.Mass)).ToA());
        var frozen = rb.Constraints;
        if ((frozen & RigidBodyConstraints.FreezePosition) != 0)
        {
            // Stops motion along frozen axes before the solver runs. What contacts push during the
            // step is undone in AfterStep.
            var v = b.LinearVelocity;
            if ((frozen & RigidBodyConstraints.FreezePositionX) != 0)
                v.X = 0;
            if ((frozen & RigidBodyConstraints.FreezePositionY) != 0)
                v.Y = 0;
            b.LinearVelocity = v;
        }
    }

    private static void AfterStep(RigidBody rb)
    {
        var b = rb.Body;
        if (b is null)
            return;
        // Done before the early return below, so a body that fell asleep in the step does not keep
        // the borrowed velocity.
        if (rb.RestoreVelocity)
        {
            rb.RestoreVelocity = false;
            b.LinearVelocity = rb.MoveVelocitySaved;
        }
        if (rb.RestoreAngular)
        {
            rb.RestoreAngular = false;
            b.AngularVelocity = rb.MoveAngularSaved;
        }
        // Static and sleeping bodies have no new pose, so their transforms and versions are left
        // untouched.
        if (rb.BodyType == RigidBodyType.Static || !b.Awake)
            return;
        var pos = b.Position.ToN();
        var frozen = rb.Constraints & RigidBodyConstraints.FreezePosition;
        if (frozen != 0 && rb.BodyType == RigidBodyType.Dynamic)
        {
            // Puts frozen axes back where they were and clears the speed the solver gave them,
            // while the free axis keeps its result.
            var v = b.LinearVelocity;
            if ((frozen & RigidBodyConstraints.FreezePositionX) != 0)
            {
                pos.X = rb.FrozenPosition.X;
                v.X = 0;
            }
            if ((frozen & RigidBodyConstraints.FreezePositionY) != 0)
            {
                pos.Y = rb.FrozenPosition.Y;
                v.Y = 0;
            }
            var ap = pos.ToA();
            b.SetTransformIgnoreContacts(ref ap, b.Rotation);
            b.LinearVelocity = v;
        }
        // Follows the free axes, so an axis frozen later holds the place the body has then.
        rb.FrozenPosition = pos;
        WriteBack(rb, b, pos);
    }

    /// <summary>
    /// Copies the body's pose to the transform and notes the version that results. Depth and any
    /// tilt out of the plane are kept.
    /// </summary>
    private static void WriteBack(RigidBody rb, Body b, Vector2 pos)
    {
        var t = rb.Transform;
        var cur = t.Position;
        // Written only when different, as each write would raise the version and cause work in the
        // next Sync.
        if (cur.X != pos.X || cur.Y != pos.Y)
            t.Position = new Vector3(pos, cur.Z);
        var angle = b.Rotation;
        var delta = angle - rb.WrittenAngle;
        if (delta != 0)
        {
            var q = t.Rotation;
            // A flat rotation is set from the full angle, so rounding does not build up over the
            // steps. A tilted one is turned about the world's z axis by the change alone, which
            // keeps the tilt.
            t.Rotation = MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)
                : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta) * q;
            rb.WrittenAngle = angle;
        }
        // Read after both writes, or the next Sync would take them for a move by hand.
        var v = t.Version;
        rb.SyncedVersion = v;
        // A body's own colliders keep their shape when only the pose changed.
        var cs = rb.Colliders;
        for (var i = 0; i < cs.Count; i++)
        {
            // A collider whose shape is marked dirty must not be passed as seen. Colliders on
            // child objects are left to SyncCollider, which compares their mapping.
            if (cs[i].Transform == t && !cs[i].ShapeDirty)
                cs[i].SeenVersion = v;
        }
    }

    /// <summary>Drops everything (the scene is going away).</summary>
    internal void Clear()
    {
        // Everything is dropped at once, without detaching shapes one by one. Events still waiting
        // are discarded, so no exits are delivered.
        colliders.Clear();
        bodies.Clear();
        joints.Clear();
        aether?.Clear();
        aether = null;
        ground = null;
        ClearEvents();
    }
}
