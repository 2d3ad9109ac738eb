/*
 * Answers ray casts, shape and point overlaps for the scene and feeds the debug overlay. A query
 * brings the library world up to date with Sync, puts its arguments into shared fields, then runs
 * a library query whose cached callback reads those fields and gathers hits in bestHit, rayHits or
 * found. The results are copied out before the scratch lists are cleared, so one query must finish
 * before the next begins. The library's box searches only propose fixtures; the callbacks make the
 * exact test and merge several fixtures of one collider into one result. Rays cast are also kept
 * until DebugDraw reports them.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Greyfold.Engine;

/// <summary>Ray casts, overlap tests and the debug overlay.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Upper bound for a ray's length. An infinite distance is cut to this, so the end point stays
    /// finite.
    /// </summary>
    private const float MaxRayLength = 100_000f;
    private const int MaxRecordedRays = 512;

    private struct RecordedRay
    {
        public Vector2 From;
        public Vector2 To;
        public bool Hit;
    }

    // The last rays cast, oldest first from rayStart: a ring, so a full record costs no copying per ray.
    private readonly RecordedRay[] rays = new RecordedRay[MaxRecordedRays];
    /// <summary>
    /// Slot of the oldest ray. Once the ring is full, a start of 3 means the next ray overwrites
    /// slot 3 and the start moves on to 4.
    /// </summary>
    private int rayStart;
    private int rayCount;
    private readonly List<RaycastHit> rayHits = [];
    private readonly List<Collider> found = [];
    private RayCastReportFixtureDelegate? rayClosest;
    private RayCastReportFixtureDelegate? rayAll;
    private QueryReportFixtureDelegate? overlapQuery;
    private QueryReportFixtureDelegate? pointQuery;
    /// <summary>
    /// From here to queryLimit: the arguments of the running query. They are set before the library
    /// is called and read by its callbacks, which keeps the delegates free of captured state.
    /// </summary>
    private Vector2 rayOrigin;
    private float rayLength;
    private int queryMask;
    private bool queryTriggers;
    private bool queryStartInside;
    private RaycastHit bestHit;
    private Vector2 queryPoint;
    private int queryLimit;

    /// <summary>
    /// Relies on queryMask and queryTriggers being set for the current query.
    /// </summary>
    private bool Accepts(Collider c) =>
        c.World == this && LayerMask.Contains(queryMask, c.SceneObject.Layer) && (queryTriggers || !c.IsTrigger);

    /// <summary>The first collider along the ray, under the query settings given.</summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, bool hitTriggers, bool startInColliders)
    {
        // A refused ray returns an empty hit and is not recorded for the overlay.
        if (!BeginRay(origin, direction, distance, layerMask, hitTriggers, startInColliders, out var end))
            return default;
        bestHit = default;
        // A fraction along the ray is at most 1, so the first accepted hit replaces this start
        // value.
        bestHit.Fraction = float.MaxValue;
        // A hit at the origin has fraction 0 and nothing can be nearer, so the cast is skipped.
        if (queryStartInside && StartInside(out var inside))
        {
            bestHit = inside;
        }
        else
        {
            rayClosest ??= RayClosest;
            Aether.RayCast(rayClosest, origin.ToA(), end.ToA());
        }
        // On a miss bestHit still carries the huge start fraction, so a plain default is returned
        // instead.
        var hit = bestHit.Collider is null ? default : bestHit;
        Record(origin, hit.Collider is null ? end : hit.Point, hit.Collider is not null);
        return hit;
    }

    /// <summary>Every collider along the ray, nearest first, one hit per collider; fills <paramref name="into"/>.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, bool hitTriggers, bool startInColliders, List<RaycastHit> into)
    {
        into.Clear();
        if (!BeginRay(origin, direction, distance, layerMask, hitTriggers, startInColliders, out var end))
            return 0;
        rayHits.Clear();
        rayAll ??= RayAll;
        Aether.RayCast(rayAll, origin.ToA(), end.ToA());
        // Must follow the cast: it replaces what the cast found for colliders around the origin.
        if (queryStartInside)
            CollectStartInside();
        rayHits.Sort(static (a, b) => a.Fraction.CompareTo(b.Fraction));
        into.AddRange(rayHits);
        rayHits.Clear();
        Record(origin, into.Count > 0 ? into[0].Point : end, into.Count > 0);
        return into.Count;
    }

    /// <summary>
    /// Checks the ray, syncs and stores the query state. False means there is nothing to cast,
    /// either because the input is unusable or because no library world exists yet.
    /// </summary>
    private bool BeginRay(Vector2 origin, Vector2 direction, float distance, int layerMask, bool hitTriggers, bool startInColliders, out Vector2 end)
    {
        end = origin;
        var len = direction.Length();
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (len < 1e-12f || !(distance > 0) || float.IsNaN(origin.X) || float.IsNaN(origin.Y))
            return false;
        Sync();
        rayOrigin = origin;
        rayLength = MathF.Min(distance, MaxRayLength);
        // The direction need not have unit length: (3, 4) with distance 10 is divided by 5 and
        // ends at origin + (6, 8).
        end = origin + direction / len * rayLength;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryStartInside = startInColliders;
        return aether is not null;
    }

    /// <summary>
    /// The library reports fixtures in no order of distance. Returning -1 ignores a fixture, while
    /// returning its fraction clips the ray there, so farther fixtures drop out of the search.
    /// </summary>
    private float RayClosest(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || !Accepts(c) || (!queryStartInside && c.OverlapPointNoSync(rayOrigin)))
            return -1;
        if (fraction < bestHit.Fraction)
            bestHit = new RaycastHit { Collider = c, Point = point.ToN(), Normal = normal.ToN(), Fraction = fraction, Distance = fraction * rayLength };
        return fraction;
    }

    /// <summary>
    /// Returns 1 to keep the ray at full length, since farther colliders are wanted too. A collider
    /// with several fixtures keeps only its smallest fraction.
    /// </summary>
    private float RayAll(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || !Accepts(c) || (!queryStartInside && c.OverlapPointNoSync(rayOrigin)))
            return -1;
        var hit = new RaycastHit { Collider = c, Point = point.ToN(), Normal = normal.ToN(), Fraction = fraction, Distance = fraction * rayLength };
        for (var i = 0; i < rayHits.Count; i++)
        {
            if (rayHits[i].Collider == c)
            {
                if (fraction < rayHits[i].Fraction)
                    rayHits[i] = hit;
                return 1;
            }
        }
        rayHits.Add(hit);
        return 1;
    }

    /// <summary>A ray that starts inside a collider (when allowed) hits it at the origin, facing back along the ray.</summary>
    private bool StartInside(out RaycastHit hit)
    {
        found.Clear();
        // The limit of 1 ends the search at the first collider found; when several contain the
        // origin, the library's order decides which.
        CollectAtPoint(rayOrigin, 1);
        hit = default;
        if (found.Count == 0)
            return false;
        hit = InsideHit(found[0]);
        found.Clear();
        return true;
    }

    private void CollectStartInside()
    {
        found.Clear();
        // No limit here, because each collider containing the origin gets its own hit.
        CollectAtPoint(rayOrigin, int.MaxValue);
        foreach (var c in found)
        {
            // A loop, not RemoveAll with a lambda: that would allocate a closure per collider.
            for (var i = rayHits.Count - 1; i >= 0; i--)
            {
                if (rayHits[i].Collider == c)
                    rayHits.RemoveAt(i);
            }
            rayHits.Add(InsideHit(c));
        }
        found.Clear();
    }

    /// <summary>
    /// The normal is the zero vector, as the origin lies on no particular edge. Fraction 0 sorts
    /// the hit ahead of those farther along.
    /// </summary>
    private RaycastHit InsideHit(Collider c) => new() { Collider = c, Point = rayOrigin, Normal = Vector2.Zero, Fraction = 0, Distance = 0 };

    private void Record(Vector2 from, Vector2 to, bool hit)
    {
        var ray = new RecordedRay { From = from, To = to, Hit = hit };
        // While the ring is filling only the count grows; afterwards each new ray replaces the
        // oldest and the count stays.
        if (rayCount < MaxRecordedRays)
        {
            rays[(rayStart + rayCount++) % MaxRecordedRays] = ray;
            return;
        }
        rays[rayStart] = ray;
        rayStart = (rayStart + 1) % MaxRecordedRays;
    }

    // ---- overlaps ----

    /// <summary>Colliders whose shape overlaps the given one; stops after <paramref name="limit"/>.</summary>
    internal void CollectOverlaps(in WorldShape shape, int layerMask, bool hitTriggers, int limit, List<Collider> into)
    {
        into.Clear();
        Sync();
        // The field is tested rather than the Aether property, which would create a world just to
        // find it empty.
        if (aether is null || limit <= 0)
            return;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryLimit = limit;
        queryShape = shape;
        shape.GetBounds(out var min, out var max);
        var box = new AABB(min.ToA(), max.ToA());
        found.Clear();
        overlapQuery ??= OverlapCandidate;
        aether.QueryAABB(overlapQuery, ref box);
        into.AddRange(found);
        found.Clear();
    }

    internal void CollectPoint(Vector2 point, int layerMask, bool hitTriggers, int limit, List<Collider> into)
    {
        into.Clear();
        Sync();
        if (aether is null || limit <= 0)
            return;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        found.Clear();
        CollectAtPoint(point, limit);
        into.AddRange(found);
        found.Clear();
    }

    /// <summary>
    /// Adds to found the accepted colliders containing the point. Callers set queryMask and
    /// queryTriggers and empty found first.
    /// </summary>
    private void CollectAtPoint(Vector2 point, int limit)
    {
        queryPoint = point;
        queryLimit = limit;
        // A tiny box is enough to fetch candidates; PointCandidate then tests the exact point
        // against each shape.
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        pointQuery ??= PointCandidate;
        Aether.QueryAABB(pointQuery, ref box);
    }

    private bool OverlapCandidate(Fixture f)
    {
        // Returning true goes on with the search. A collider already found through another fixture
        // is passed over, so it counts once towards the limit.
        if (f.Tag is not Collider c || !Accepts(c) || found.Contains(c))
            return true;
        if (ShapeOverlap.Test(queryShape, WorldShape.Of(f)))
            found.Add(c);
        // False stops the library's search as soon as the limit is reached.
        return found.Count < queryLimit;
    }

    private bool PointCandidate(Fixture f)
    {
        if (f.Tag is not Collider c || !Accepts(c) || found.Contains(c))
            return true;
        if (WorldShape.Of(f).Contains(queryPoint))
            found.Add(c);
        return found.Count < queryLimit;
    }

    // ---- debug overlay ----

    /// <summary>Reports every collider outline, the touching contacts and the rays cast since the last call.</summary>
    public void DebugDraw(IPhysicsDebugDraw draw)
    {
        Sync();
        // One buffer serves every polygon and is overwritten by the next, so the receiver must
        // copy points it wants to keep.
        Span<Vector2> pts = stackalloc Vector2[ShapeOverlap.MaxVertices];
        foreach (var c in colliders)
        {
            var kind = KindOf(c);
            foreach (var f in c.Fixtures)
            {
                var s = WorldShape.Of(f);
                if (s.IsCircle)
                {
                    draw.DrawCircle(s.Center, s.Radius, kind);
                    continue;
                }
                for (var i = 0; i < s.Count; i++)
                    pts[i] = s.Vertices[i];
                draw.DrawPolygon(pts[..s.Count], kind);
            }
        }
        if (aether is not null)
        {
            // The contact list is a ring whose head holds no contact: the walk starts after the
            // head and ends on coming back to it.
            for (var ct = aether.ContactList.Next; ct is not null && ct != aether.ContactList; ct = ct.Next)
            {
                if (!ct.IsTouching || ct.FixtureA.IsSensor || ct.FixtureB.IsSensor || ct.Manifold.PointCount == 0)
                    continue;
                ct.GetWorldManifold(out var normal, out var points);
                for (var i = 0; i < ct.Manifold.PointCount; i++)
                    draw.DrawContact(points[i].ToN(), normal.ToN());
            }
        }
        for (var i = 0; i < rayCount; i++)
        {
            var r = rays[(rayStart + i) % MaxRecordedRays];
            draw.DrawRay(r.From, r.To, r.Hit);
        }
        // Empties the ring, so the next call draws only rays cast after this one.
        rayStart = rayCount = 0;
    }

    /// <summary>
    /// The order of the checks decides: a trigger shows as a trigger even on a sleeping body, and a
    /// collider without a body counts as static.
    /// </summary>
    private static PhysicsDebugKind KindOf(Collider c)
    {
        if (c.IsTrigger)
            return PhysicsDebugKind.Trigger;
        if (c.Attached is not { Body: { } b } rb)
            return PhysicsDebugKind.Static;
        if (!b.Awake && rb.BodyType != RigidBodyType.Static)
            return PhysicsDebugKind.Sleeping;
        return rb.BodyType switch
        {
            RigidBodyType.Dynamic => PhysicsDebugKind.Dynamic,
            RigidBodyType.Kinematic => PhysicsDebugKind.Kinematic,
            _ => PhysicsDebugKind.Static,
        };
    }
}
