using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Greyfold.Engine;

/// <summary>
/// Solid contact reports and the trigger pass.
/// Trigger rules: a pair is any two colliders, at least one of them a trigger, whose layers collide and which do not
/// share a body. Pairs are per collider (an object with two colliders in a zone makes two pairs). Each step the
/// overlapping pairs are found afresh and compared with the previous step: new pairs get an enter, pairs that were
/// already there a stay, vanished pairs an exit. So the first stay comes on the step after the enter, and a pair
/// whose collider was disabled, deactivated, destroyed, shrunk or flattened exits on the next step. Only what moved
/// is looked for again: a pair of two colliders that neither moved, changed shape or filter, nor lost their body
/// stays as it was, so zones that stand still cost nothing while nothing passes them. Callbacks go to
/// every behaviour on the collider's object, enabled or not (zones keep working while their script is switched
/// off), and to the object of the body the collider belongs to when that is another object. Inactive and destroyed
/// objects get nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum EventKind : byte
    {
        Enter,
        Stay,
        Exit,
        CollisionEnter,
        CollisionExit,
    }

    private struct TriggerPair
    {
        public long Key;
        public int Seq;
        public Collider A;
        public Collider B;
        public SceneObject? BodyA;
        public SceneObject? BodyB;
    }

    private struct TriggerEvent
    {
        public EventKind Kind;
        public TriggerPair Pair;
    }

    private struct CollisionEvent
    {
        public bool Enter;
        public Collider A;
        public Collider B;
        public SceneObject? BodyA;
        public SceneObject? BodyB;
        public Vector2 Point;
        public Vector2 Normal;
        public Vector2 RelativeVelocity;
    }

    private HashSet<long> previousKeys = [];
    private HashSet<long> currentKeys = [];
    private List<TriggerPair> previousPairs = [];
    private List<TriggerPair> currentPairs = [];
    private readonly List<TriggerEvent> triggerEvents = [];
    private readonly HashSet<Contact> touching = [];
    private readonly Dictionary<long, int> contactCounts = [];
    private readonly List<CollisionEvent> collisionEvents = [];
    private readonly List<CollisionEvent> deliveringCollisions = [];
    private QueryReportFixtureDelegate? triggerQuery;
    private static readonly Comparison<TriggerPair> PairOrder = ComparePairs;
    private Collider? queryCollider;
    private WorldShape queryShape;

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private static SceneObject? BodyObject(Collider c) =>
        c.Attached is { } rb && rb.SceneObject != c.SceneObject ? rb.SceneObject : null;

    // ---- solid contacts ----

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider a || fb.Tag is not Collider b)
            return true;
        if (!touching.Add(contact))
            return true;
        var key = Key(a, b);
        var n = contactCounts.GetValueOrDefault(key) + 1;
        contactCounts[key] = n;
        if (n == 1)
        {
            contact.GetWorldManifold(out var normal, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> points);
            var point = contact.Manifold.PointCount > 0 ? points[0] : default;
            var va = fa.Body.GetLinearVelocityFromWorldPoint(point).ToN();
            var vb = fb.Body.GetLinearVelocityFromWorldPoint(point).ToN();
            collisionEvents.Add(new CollisionEvent
            {
                Enter = true,
                A = a,
                B = b,
                BodyA = BodyObject(a),
                BodyB = BodyObject(b),
                Point = point.ToN(),
                Normal = normal.ToN(),
                RelativeVelocity = vb - va,
            });
        }
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (!touching.Remove(contact))
            return;
        if (contact.FixtureA?.Tag is not Collider a || contact.FixtureB?.Tag is not Collider b)
            return;
        var key = Key(a, b);
        var n = contactCounts.GetValueOrDefault(key) - 1;
        if (n > 0)
        {
            contactCounts[key] = n;
            return;
        }
        contactCounts.Remove(key);
        collisionEvents.Add(new CollisionEvent { Enter = false, A = a, B = b, BodyA = BodyObject(a), BodyB = BodyObject(b) });
    }

    /// <summary>Ends the touching contacts of a fixture (or of a whole body) before the library drops them.</summary>
    internal void EndContactsOf(Body body, Fixture? fixture)
    {
        if (touching.Count == 0)
            return;
        for (var e = body.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if (fixture is null || c.FixtureA == fixture || c.FixtureB == fixture)
                OnEndContact(c);
        }
    }

    private void DeliverCollisions()
    {
        if (collisionEvents.Count == 0)
            return;
        deliveringCollisions.Clear();
        deliveringCollisions.AddRange(collisionEvents);
        collisionEvents.Clear();
        foreach (var e in deliveringCollisions)
        {
            var forA = new Collision { Collider = e.B, OtherCollider = e.A, Point = e.Point, Normal = -e.Normal, RelativeVelocity = e.RelativeVelocity };
            var forB = new Collision { Collider = e.A, OtherCollider = e.B, Point = e.Point, Normal = e.Normal, RelativeVelocity = -e.RelativeVelocity };
            SendCollision(e.A.SceneObject, forA, e.Enter);
            if (e.BodyA is not null)
                SendCollision(e.BodyA, forA, e.Enter);
            SendCollision(e.B.SceneObject, forB, e.Enter);
            if (e.BodyB is not null)
                SendCollision(e.BodyB, forB, e.Enter);
        }
        deliveringCollisions.Clear();
    }

    private static void SendCollision(SceneObject obj, in Collision c, bool enter) =>
        Send(obj, enter ? EventKind.CollisionEnter : EventKind.CollisionExit, null, c);

    // ---- triggers ----

    private void TriggerPass()
    {
        var w = Aether;
        triggerQuery ??= TriggerCandidate;
        currentKeys.Clear();
        currentPairs.Clear();
        var triggers = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].IsTrigger)
                triggers++;
        }

        // Pairs of two colliders that stayed as they were still overlap.
        foreach (var p in previousPairs)
        {
            if (!Moved(p.A) && !Moved(p.B) && CanOverlap(p.A) && CanOverlap(p.B))
            {
                currentKeys.Add(p.Key);
                currentPairs.Add(p with { Seq = currentPairs.Count });
            }
        }
        var carried = currentPairs.Count;

        // Whatever moved looks around itself: a trigger for anything, anything else for triggers.
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var moved = Moved(c);
            c.TriggerDirty = false;
            c.SeenHostEnabled = c.Host is { Enabled: true };
            if (!moved || !CanOverlap(c) || (!c.IsTrigger && triggers == 0))
                continue;
            queryCollider = c;
            foreach (var f in c.Fixtures)
            {
                queryShape = WorldShape.Of(f);
                queryShape.GetBounds(out var min, out var max);
                var box = new AABB(min.ToA(), max.ToA());
                w.QueryAABB(triggerQuery, ref box);
            }
        }
        queryCollider = null;
        // Events go out in the order a pass looking from every trigger would find them.
        if (currentPairs.Count > carried && currentPairs.Count > 1)
            currentPairs.Sort(PairOrder);

        triggerEvents.Clear();
        foreach (var p in currentPairs)
            triggerEvents.Add(new TriggerEvent { Kind = previousKeys.Contains(p.Key) ? EventKind.Stay : EventKind.Enter, Pair = p });
        foreach (var p in previousPairs)
        {
            if (!currentKeys.Contains(p.Key))
                triggerEvents.Add(new TriggerEvent { Kind = EventKind.Exit, Pair = p });
        }
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        (previousPairs, currentPairs) = (currentPairs, previousPairs);

        if (triggerEvents.Count == 0)
            return;
        try
        {
            // Index loop: callbacks cannot add events, but keep it robust against re-entry anyway.
            for (var i = 0; i < triggerEvents.Count; i++)
            {
                var e = triggerEvents[i];
                var p = e.Pair;
                // A party switched off by an earlier callback of this step gets no more enter/stay; its exit comes next step.
                if (e.Kind != EventKind.Exit && (p.A.World != this || p.B.World != this))
                    continue;
                SendTrigger(p.A.SceneObject, p.B, e.Kind);
                if (p.BodyA is not null)
                    SendTrigger(p.BodyA, p.B, e.Kind);
                SendTrigger(p.B.SceneObject, p.A, e.Kind);
                if (p.BodyB is not null)
                    SendTrigger(p.BodyB, p.A, e.Kind);
            }
        }
        finally
        {
            triggerEvents.Clear();
        }
    }

    private bool TriggerCandidate(Fixture other)
    {
        var c = queryCollider!;
        if (other.Tag is not Collider oc || oc == c || oc.World != this || !(c.IsTrigger || oc.IsTrigger))
            return true;
        if (oc.Attached is not null && oc.Attached == c.Attached)
            return true;
        var key = Key(c, oc);
        if (currentKeys.Contains(key))
            return true;
        if (!Scene.Runtime.Settings.LayersCollide(c.SceneObject.Layer, oc.SceneObject.Layer))
            return true;
        var os = WorldShape.Of(other);
        if (!ShapeOverlap.Test(queryShape, os))
            return true;
        // The pair belongs to its trigger, the one first in the list when both are.
        var (a, b) = !c.IsTrigger || (oc.IsTrigger && oc.WorldIndex < c.WorldIndex) ? (oc, c) : (c, oc);
        currentKeys.Add(key);
        currentPairs.Add(new TriggerPair { Key = key, Seq = currentPairs.Count, A = a, B = b, BodyA = BodyObject(a), BodyB = BodyObject(b) });
        return true;
    }

    /// <summary>Moved, changed, new, or on a body that may have moved this step.</summary>
    private static bool Moved(Collider c) =>
        c.TriggerDirty || c.Host is not { } h || h.Enabled != c.SeenHostEnabled || (h.BodyType != BodyType.Static && h.Awake);

    private bool CanOverlap(Collider c) => c.World == this && c.Fixtures.Count > 0 && c.Host is { Enabled: true };

    private static int ComparePairs(TriggerPair x, TriggerPair y) =>
        x.A.WorldIndex != y.A.WorldIndex ? x.A.WorldIndex.CompareTo(y.A.WorldIndex) : x.Seq.CompareTo(y.Seq);

    private static void SendTrigger(SceneObject obj, Collider other, EventKind kind) => Send(obj, kind, other, default);

    /// <summary>
    /// Calls one event on every live behaviour of a live object. A callback may add or remove components: the loop
    /// reaches only the components there when it began, and one that throws is reported without stopping the rest.
    /// </summary>
    private static void Send(SceneObject obj, EventKind kind, Collider? other, in Collision collision)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        var comps = obj.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsDestroyed: false } b)
                continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter:
                        b.OnTriggerEnter(other!);
                        break;
                    case EventKind.Stay:
                        b.OnTriggerStay(other!);
                        break;
                    case EventKind.Exit:
                        b.OnTriggerExit(other!);
                        break;
                    case EventKind.CollisionEnter:
                        b.OnCollisionEnter(collision);
                        break;
                    default:
                        b.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                GameRuntime.ReportException(b, CallbackName(kind), ex);
            }
        }
    }

    private static string CallbackName(EventKind kind) => kind switch
    {
        EventKind.Enter => nameof(Behaviour.OnTriggerEnter),
        EventKind.Stay => nameof(Behaviour.OnTriggerStay),
        EventKind.Exit => nameof(Behaviour.OnTriggerExit),
        EventKind.CollisionEnter => nameof(Behaviour.OnCollisionEnter),
        _ => nameof(Behaviour.OnCollisionExit),
    };

    /// <summary>Colliders overlapping the given one in the last trigger pass (for tests and tools).</summary>
    internal bool WasOverlapping(Collider a, Collider b) => previousKeys.Contains(Key(a, b));

    private void ClearEvents()
    {
        previousKeys.Clear();
        currentKeys.Clear();
        previousPairs.Clear();
        currentPairs.Clear();
        triggerEvents.Clear();
        touching.Clear();
        contactCounts.Clear();
        collisionEvents.Clear();
    }
}
