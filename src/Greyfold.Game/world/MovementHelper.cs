using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A platform that trails the player's height while the player is inside its zone: its child "Platform" glides
/// between ten stations (its start and the markers "Pos1" … "Pos9", rising from 1 to 9), always heading for the
/// station one below the height band the player is in, so it follows a climbing or falling player from underneath.
/// It ignores the world mode and is not reset on respawn.
/// </summary>
public class MovementHelper : Behaviour
{
    public const int StationCount = 10;

    /// <summary>Units per second the platform glides; a fast climber outruns it.</summary>
    public const float Speed = 0.3f;

    /// <summary>The player followed: the first one to enter the zone.</summary>
    [NonSerialized] public SceneObject? _Character;

    [NonSerialized] public SceneObject? Platform;

    /// <summary>The stations: 0 the platform's start, i the marker "Pos" + i.</summary>
    [NonSerialized] public Vector2[] Pos = new Vector2[StationCount];

    /// <summary>The player is inside the zone.</summary>
    [NonSerialized] public bool CanAction;

    protected override void OnStart()
    {
        Platform = Transform.Find("Platform")?.SceneObject;
        if (Platform is null)
        {
            Disable("has no child \"Platform\"");
            return;
        }
        Pos[0] = Platform.Transform.Position.XY();
        for (var i = 1; i < StationCount; i++)
        {
            var marker = Transform.Find("Pos" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (marker is null)
            {
                Disable($"has no station marker \"Pos{i}\"");
                return;
            }
            Pos[i] = marker.Position.XY();
        }
    }

    private void Disable(string why)
    {
        Log.Warning($"MovementHelper '{SceneObject.Path}' {why}; it stays where it is.");
        Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        CanAction = true;
        _Character ??= other.SceneObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || _Character is null || Platform is null || Target(_Character.Transform.Position.Y) is not { } target)
            return;
        var t = Platform.Transform;
        t.Position = MathUtil.MoveTowards(t.Position.XY(), Pos[target], Speed * Time.Delta).WithZ(0);
    }

    /// <summary>The station to head for with the player at height <paramref name="y"/>; none exactly on a station.</summary>
    public int? Target(float y)
    {
        if (y < Pos[2].Y)
            return 0;
        for (var k = 2; k <= 8; k++)
        {
            if (y > Pos[k].Y && y < Pos[k + 1].Y)
                return k - 1;
        }
        if (y > Pos[9].Y)
            return 8;
        return null;
    }
}
