using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Queries on the running game's active scene and its world settings, for component code: each forwards to
/// <see cref="GameRuntime.Physics"/>. Rays skip trigger colliders unless <see cref="QueriesHitTriggers"/> is on, and
/// skip colliders that contain their origin unless <see cref="QueriesStartInColliders"/> is on (a tile can probe its
/// neighbours from its own centre). A zero direction or a distance of zero hits nothing. Overlap tests need real
/// overlap: shapes that only touch do not count.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static PhysicsSystem S => GameRuntime.Current.Physics;

    public static bool QueriesHitTriggers
    {
        get => S.QueriesHitTriggers;
        set => S.QueriesHitTriggers = value;
    }

    public static bool QueriesStartInColliders
    {
        get => S.QueriesStartInColliders;
        set => S.QueriesStartInColliders = value;
    }

    /// <summary>The project's world gravity, metres per second squared.</summary>
    public static Vector2 Gravity
    {
        get => S.Gravity;
        set => S.Gravity = value;
    }

    /// <summary>Layers that ignore each other neither collide nor make trigger events; takes effect at the next step.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => S.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => S.GetIgnoreLayerCollision(layerA, layerB);

    public static RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.Raycast(origin, direction, distance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.RaycastAll(origin, direction, distance, layerMask);

    /// <summary>Fills <paramref name="results"/> with the nearest hits; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.RaycastNonAlloc(origin, direction, results, distance, layerMask);

    public static Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything) => S.OverlapPoint(point, layerMask);

    public static Collider[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.Everything) => S.OverlapPointAll(point, layerMask);

    public static Collider? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.Everything) => S.OverlapCircle(center, radius, layerMask);

    public static Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = LayerMask.Everything) => S.OverlapCircleAll(center, radius, layerMask);

    public static int OverlapCircleNonAlloc(Vector2 center, float radius, Collider[] results, int layerMask = LayerMask.Everything) =>
        S.OverlapCircleNonAlloc(center, radius, results, layerMask);

    /// <summary>A box of the given size turned by <paramref name="angle"/> degrees.</summary>
    public static Collider? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = LayerMask.Everything) => S.OverlapBox(center, size, angle, layerMask);

    public static Collider[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = LayerMask.Everything) => S.OverlapBoxAll(center, size, angle, layerMask);

    public static int OverlapBoxNonAlloc(Vector2 center, Vector2 size, float angle, Collider[] results, int layerMask = LayerMask.Everything) =>
        S.OverlapBoxNonAlloc(center, size, angle, results, layerMask);
}

/// <summary>The physics of one running game (<see cref="GameRuntime.Physics"/>): the query switches and the queries on
/// its active scene's world (each scene has its own <see cref="PhysicsWorld"/>). See <see cref="Physics"/>.</summary>
public sealed class PhysicsSystem
{
    private const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;

    private readonly GameRuntime runtime;
    private readonly List<RaycastHit> hitList = [];
    private readonly List<Collider> colliderList = [];
    private bool queriesHitTriggers;
    private bool queriesStartInColliders;
    private int colliderIds;

    internal PhysicsSystem(GameRuntime runtime) => this.runtime = runtime;

    public bool QueriesHitTriggers
    {
        get => queriesHitTriggers;
        set => queriesHitTriggers = value;
    }

    public bool QueriesStartInColliders
    {
        get => queriesStartInColliders;
        set => queriesStartInColliders = value;
    }

    /// <summary>The project's world gravity, metres per second squared.</summary>
    public Vector2 Gravity
    {
        get => runtime.Settings.Gravity;
        set => runtime.Settings.Gravity = value;
    }

    /// <summary>Collider ids are unique across the game's scenes: a collider kept across scenes keeps its pairs apart.</summary>
    internal int NewColliderId() => ++colliderIds;

    /// <summary>Layers that ignore each other neither collide nor make trigger events; takes effect at the next step.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        runtime.Settings.SetLayersCollide(layerA, layerB, !ignore);
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return !runtime.Settings.LayersCollide(layerA, layerB);
    }

    private PhysicsWorld World => runtime.Scenes.ActiveScene.Physics;

    private List<RaycastHit> Hits => hitList;
    private List<Collider> Found => colliderList;

    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, distance, layerMask, queriesHitTriggers, queriesStartInColliders);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        World.RaycastAll(origin, direction, distance, layerMask, queriesHitTriggers, queriesStartInColliders, list);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        World.RaycastAll(origin, direction, distance, layerMask, queriesHitTriggers, queriesStartInColliders, list);
        var n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        list.Clear();
        return n;
    }

    public Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything)
    {
        var list = Found;
        World.CollectPoint(point, layerMask, queriesHitTriggers, 1, list);
        return First(list);
    }

    public Collider[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.Everything)
    {
        var list = Found;
        World.CollectPoint(point, layerMask, queriesHitTriggers, int.MaxValue, list);
        return Drain(list);
    }

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.Everything) =>
        Overlap(WorldShape.Circle(center, radius), layerMask);

    public Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = LayerMask.Everything) =>
        OverlapAll(WorldShape.Circle(center, radius), layerMask);

    public int OverlapCircleNonAlloc(Vector2 center, float radius, Collider[] results, int layerMask = LayerMask.Everything) =>
        OverlapInto(WorldShape.Circle(center, radius), results, layerMask);

    /// <summary>A box of the given size turned by <paramref name="angle"/> degrees.</summary>
    public Collider? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = LayerMask.Everything) =>
        Overlap(WorldShape.Box(center, Abs(size), angle * MathUtil.Deg2Rad), layerMask);

    public Collider[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = LayerMask.Everything) =>
        OverlapAll(WorldShape.Box(center, Abs(size), angle * MathUtil.Deg2Rad), layerMask);

    public int OverlapBoxNonAlloc(Vector2 center, Vector2 size, float angle, Collider[] results, int layerMask = LayerMask.Everything) =>
        OverlapInto(WorldShape.Box(center, Abs(size), angle * MathUtil.Deg2Rad), results, layerMask);

    private Collider? Overlap(in WorldShape shape, int mask)
    {
        var list = Found;
        World.CollectOverlaps(shape, mask, queriesHitTriggers, 1, list);
        return First(list);
    }

    private Collider[] OverlapAll(in WorldShape shape, int mask)
    {
        var list = Found;
        World.CollectOverlaps(shape, mask, queriesHitTriggers, int.MaxValue, list);
        return Drain(list);
    }

    private int OverlapInto(in WorldShape shape, Collider[] results, int mask)
    {
        var list = Found;
        World.CollectOverlaps(shape, mask, queriesHitTriggers, results.Length, list);
        var n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        list.Clear();
        return n;
    }

    private static Collider? First(List<Collider> list)
    {
        var c = list.Count > 0 ? list[0] : null;
        list.Clear();
        return c;
    }

    private static Collider[] Drain(List<Collider> list)
    {
        var a = list.ToArray();
        list.Clear();
        return a;
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }
}
