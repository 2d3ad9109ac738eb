using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Queries on the active scene's physics, and the world settings. Rays skip trigger colliders unless
/// <see cref="QueriesHitTriggers"/> is on, and skip colliders that contain their origin unless
/// <see cref="QueriesStartInColliders"/> is on (a tile can probe its neighbours from its own centre). A zero direction or
/// a distance of zero hits nothing. Overlap tests need real overlap: shapes that only touch do not count.
/// The two query switches belong to the game thread that sets them.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    [ThreadStatic]
    private static bool queriesHitTriggers;

    [ThreadStatic]
    private static bool queriesStartInColliders;

    [ThreadStatic]
    private static List<RaycastHit>? hitList;

    [ThreadStatic]
    private static List<Collider>? colliderList;

    public static bool QueriesHitTriggers
    {
        get => queriesHitTriggers;
        set => queriesHitTriggers = value;
    }

    public static bool QueriesStartInColliders
    {
        get => queriesStartInColliders;
        set => queriesStartInColliders = value;
    }

    /// <summary>The project's world gravity, metres per second squared.</summary>
    public static Vector2 Gravity
    {
        get => ProjectSettings.Current.Gravity;
        set => ProjectSettings.Current.Gravity = value;
    }

    /// <summary>Layers that ignore each other neither collide nor make trigger events; takes effect at the next step.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        ProjectSettings.Current.SetLayersCollide(layerA, layerB, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return !ProjectSettings.Current.LayersCollide(layerA, layerB);
    }

    private static PhysicsWorld World => GameRuntime.Current.Scenes.ActiveScene.Physics;

    private static List<RaycastHit> Hits => hitList ??= [];
    private static List<Collider> Found => colliderList ??= [];

    public static RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, distance, layerMask, queriesHitTriggers, queriesStartInColliders);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        World.RaycastAll(origin, direction, distance, layerMask, queriesHitTriggers, queriesStartInColliders, list);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        World.RaycastAll(origin, direction, distance, layerMask, queriesHitTriggers, queriesStartInColliders, list);
        var n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        list.Clear();
        return n;
    }

    public static Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything)
    {
        var list = Found;
        World.CollectPoint(point, layerMask, queriesHitTriggers, 1, list);
        return First(list);
    }

    public static Collider[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.Everything)
    {
        var list = Found;
        World.CollectPoint(point, layerMask, queriesHitTriggers, int.MaxValue, list);
        return Drain(list);
    }

    public static Collider? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.Everything) =>
        Overlap(WorldShape.Circle(center, radius), layerMask);

    public static Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = LayerMask.Everything) =>
        OverlapAll(WorldShape.Circle(center, radius), layerMask);

    public static int OverlapCircleNonAlloc(Vector2 center, float radius, Collider[] results, int layerMask = LayerMask.Everything) =>
        OverlapInto(WorldShape.Circle(center, radius), results, layerMask);

    /// <summary>A box of the given size turned by <paramref name="angle"/> degrees.</summary>
    public static Collider? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = LayerMask.Everything) =>
        Overlap(WorldShape.Box(center, Abs(size), angle * MathUtil.Deg2Rad), layerMask);

    public static Collider[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = LayerMask.Everything) =>
        OverlapAll(WorldShape.Box(center, Abs(size), angle * MathUtil.Deg2Rad), layerMask);

    public static int OverlapBoxNonAlloc(Vector2 center, Vector2 size, float angle, Collider[] results, int layerMask = LayerMask.Everything) =>
        OverlapInto(WorldShape.Box(center, Abs(size), angle * MathUtil.Deg2Rad), results, layerMask);

    private static Collider? Overlap(in WorldShape shape, int mask)
    {
        var list = Found;
        World.CollectOverlaps(shape, mask, queriesHitTriggers, 1, list);
        return First(list);
    }

    private static Collider[] OverlapAll(in WorldShape shape, int mask)
    {
        var list = Found;
        World.CollectOverlaps(shape, mask, queriesHitTriggers, int.MaxValue, list);
        return Drain(list);
    }

    private static int OverlapInto(in WorldShape shape, Collider[] results, int mask)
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
