using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A terrain object used as a platform whose path changes in play: the picture is the object's
/// <see cref="TerrainShape"/>, the solid part its <see cref="PolygonCollider"/> (or <see cref="EdgeCollider"/>),
/// which is given the path again after every edit.
/// </summary>
internal static class TerrainPlatform
{
    /// <summary>
    /// The owner's terrain, when it has one and every index names a point of its path; otherwise the owner is
    /// switched off with a warning, since a changer that cannot reach its points could only fail later.
    /// </summary>
    public static TerrainShape? Find(Behaviour owner, params int[] indexes)
    {
        var terrain = owner.GetComponent<TerrainShape>();
        string? problem = null;
        if (terrain is null)
            problem = "has no TerrainShape";
        else if (indexes.Any(i => i < 0 || i >= terrain.PointCount))
            problem = $"names a path point its terrain of {terrain.PointCount} points does not have ({string.Join(", ", indexes)})";
        if (problem is null)
            return terrain;
        Log.Warning($"{owner.GetType().Name} on '{owner.SceneObject.Path}' {problem}; it is switched off.");
        owner.Enabled = false;
        return null;
    }

    /// <summary>Gives the object's path collider the terrain's path as it is now.</summary>
    public static void Rebuild(TerrainShape terrain)
    {
        var points = new Vector2[terrain.PointCount + (terrain.Closed ? 1 : 0)];
        for (var i = 0; i < terrain.PointCount; i++)
            points[i] = terrain.GetPoint(i);
        if (terrain.GetComponent<PolygonCollider>() is { } polygon)
            polygon.Points = points[..terrain.PointCount];
        if (terrain.GetComponent<EdgeCollider>() is { } edge)
        {
            if (terrain.Closed && terrain.PointCount > 0)
                points[^1] = points[0];
            edge.Points = points;
        }
    }
}
