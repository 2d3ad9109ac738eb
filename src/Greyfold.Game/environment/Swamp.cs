using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A swamp: a terrain piece whose surface point 3 gives under the player. While she is in its zone the point
/// follows her along the swamp and sinks at 0.5 units per second, down to 2 below its rest height; once she is
/// out (or has respawned) it rises back at 1 unit per second, level under her while she wades out. The terrain's <see cref="PolygonCollider"/> (or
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
        // The moving point and a neighbour on each side, which it stays between.
        _Terrain = TerrainPlatform.Find(this, MovingPointInt - 1, MovingPointInt, MovingPointInt + 1);
        if (_Terrain is null)
            return;
        OriginPos = _Terrain.GetPoint(MovingPointInt);
        Posy = OriginPos.Y;
        // The point stays between its neighbours, so the outline never folds over itself.
        minX = _Terrain.GetPoint(MovingPointInt - 1).X + 0.05f;
        maxX = _Terrain.GetPoint(MovingPointInt + 1).X - 0.05f;
        TerrainPlatform.Rebuild(_Terrain);
    }

    // The player's box meets both the zone and the swamp's own ground, and both report to this object: only her
    // box really inside the zone counts as her being in the swamp.
    protected override void OnTriggerStay(Collider other)
    {
        if (CanAction || _Terrain is null || !other.CompareTag("Player") || !InZone(other))
            return;
        if (other.GetComponentInParent<Character>() is not { } player)
            return;
        CanAction = true;
        Taget = player.SceneObject;
        var point = _Terrain.GetPoint(MovingPointInt);
        _Terrain.SetPoint(MovingPointInt, new Vector2(FollowX(), point.Y));
        TerrainPlatform.Rebuild(_Terrain);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && !InZone(other))
            CanAction = false;
    }

    // Really overlapping the zone (the swamp's trigger collider), not just touching its edge as she steps out.
    private bool InZone(Collider other)
    {
        const float Margin = 0.02f;
        foreach (var collider in GetComponents<Collider>())
        {
            if (!collider.IsTrigger || !collider.Enabled)
                continue;
            var zone = collider.Bounds;
            var box = other.Bounds;
            return box.Max.X - zone.Min.X > Margin && zone.Max.X - box.Min.X > Margin
                && box.Max.Y - zone.Min.Y > Margin && zone.Max.Y - box.Min.Y > Margin;
        }
        return false;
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
            // Wading out, she is still over the dip: it keeps under her as it rises, so she is lifted out on level
            // mud instead of climbing a wall of it that rises into her feet.
            if (Posy < OriginPos.Y && OverSwamp(out var over))
                x = over;
        }
        if (point == new Vector2(x, Posy))
            return;
        _Terrain.SetPoint(MovingPointInt, new Vector2(x, Posy));
        TerrainPlatform.Rebuild(_Terrain);
    }

    /// <summary>The player (still alive, not respawned) is over the part of the swamp that gives, at path x <paramref name="x"/>.</summary>
    private bool OverSwamp(out float x)
    {
        x = 0;
        if (Taget is not { IsDestroyed: false } target)
            return false;
        x = Transform.InverseTransformPoint(target.Transform.Position).X;
        return x > minX && x < maxX;
    }

    /// <summary>The player's x in the terrain's path space.</summary>
    private float FollowX()
    {
        if (Taget is not { IsDestroyed: false } target)
            return _Terrain!.GetPoint(MovingPointInt).X;
        var local = Transform.InverseTransformPoint(target.Transform.Position);
        return MathUtil.Clamp(local.X, minX, maxX);
    }
}
