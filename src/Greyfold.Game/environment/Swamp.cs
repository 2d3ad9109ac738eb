using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A swamp: a terrain piece whose surface point 3 gives under the player. While she is in its zone the point
/// follows her along the swamp and sinks at 0.5 units per second, down to 2 below its rest height; once she is
/// out (or has respawned) it rises back at 1 unit per second. The terrain's <see cref="PolygonCollider"/> (or
/// <see cref="EdgeCollider"/>) is given the path again after every change, so she stands on the dip she sees.
/// </summary>
public class Swamp : Behaviour, IRespawnReset
{
    public const float SinkSpeed = 0.5f;
    public const float RiseSpeed = 1f;
    public const float MaxDepth = 2f;

    [NonSerialized] public TerrainShape? _Terrain;

    /// <summary>The player object sinking in the swamp.</summary>
    [NonSerialized] public SceneObject? Taget;

    /// <summary>The path point that moves.</summary>
    [NonSerialized] public int MovingPointInt = 3;

    /// <summary>Current height of the moving point (path space).</summary>
    [NonSerialized] public float Posy;

    /// <summary>The moving point's rest position.</summary>
    [NonSerialized] public Vector2 OriginPos;

    /// <summary>The player is in the swamp.</summary>
    [NonSerialized] public bool CanAction;

    private float minX;
    private float maxX;

    protected override void OnStart()
    {
        _Terrain = GetComponent<TerrainShape>();
        if (_Terrain is null || _Terrain.PointCount <= MovingPointInt + 1)
        {
            Log.Warning($"Swamp on '{SceneObject.Path}' needs a TerrainShape with a point on each side of point {MovingPointInt}; it is switched off.");
            Enabled = false;
            return;
        }
        OriginPos = _Terrain.GetPoint(MovingPointInt);
        Posy = OriginPos.Y;
        // The point stays between its neighbours, so the outline never folds over itself.
        minX = _Terrain.GetPoint(MovingPointInt - 1).X + 0.05f;
        maxX = _Terrain.GetPoint(MovingPointInt + 1).X - 0.05f;
        Rebuild();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (CanAction || _Terrain is null || !other.CompareTag("Player"))
            return;
        if (other.GetComponentInParent<Character>() is not { } player)
            return;
        CanAction = true;
        Taget = player.SceneObject;
        var point = _Terrain.GetPoint(MovingPointInt);
        _Terrain.SetPoint(MovingPointInt, new Vector2(FollowX(), point.Y));
        Rebuild();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        // Her box leaving the swamp's own ground (she hops, the dip drops away) is not her leaving the zone.
        if (Zone is { } zone && zone.Bounds.Intersects(other.Bounds))
            return;
        CanAction = false;
    }

    private Collider? Zone
    {
        get
        {
            foreach (var collider in GetComponents<Collider>())
            {
                if (collider.IsTrigger && collider.Enabled)
                    return collider;
            }
            return null;
        }
    }

    /// <summary>The respawn: the swamp lets go of the player and rises back by itself.</summary>
    public void Initialization()
    {
        Taget = null;
        CanAction = false;
    }

    protected override void OnUpdate()
    {
        if (_Terrain is null)
            return;
        var point = _Terrain.GetPoint(MovingPointInt);
        var x = point.X;
        var dt = Time.Delta;
        if (CanAction && Taget is { IsDestroyed: false })
        {
            if (Posy > OriginPos.Y - MaxDepth)
                Posy = MathF.Max(OriginPos.Y - MaxDepth, point.Y - SinkSpeed * dt);
            x = FollowX();
        }
        else
        {
            Posy = Posy < OriginPos.Y ? MathF.Min(OriginPos.Y, point.Y + RiseSpeed * dt) : OriginPos.Y;
        }
        if (point == new Vector2(x, Posy))
            return;
        _Terrain.SetPoint(MovingPointInt, new Vector2(x, Posy));
        Rebuild();
    }

    /// <summary>The player's x in the terrain's path space.</summary>
    private float FollowX()
    {
        if (Taget is not { IsDestroyed: false } target)
            return _Terrain!.GetPoint(MovingPointInt).X;
        var local = Transform.InverseTransformPoint(target.Transform.Position);
        return MathUtil.Clamp(local.X, minX, maxX);
    }

    private void Rebuild()
    {
        var terrain = _Terrain!;
        var points = new Vector2[terrain.PointCount];
        for (var i = 0; i < points.Length; i++)
            points[i] = terrain.GetPoint(i);
        if (GetComponent<PolygonCollider>() is { } polygon)
            polygon.Points = points;
        if (GetComponent<EdgeCollider>() is { } edge)
            edge.Points = terrain.Closed ? [.. points, points[0]] : points;
    }
}
