using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A door driven by a gear: while the object named "Gear" is inside the door's zone, the door named "0" rises in
/// the normal world and sinks in the grey one, and the door named "1" does the opposite, between the heights of its
/// parent's markers "UpPos" and "DownPos". Without the gear it stays where it is.
/// </summary>
public class GearDoor : Behaviour
{
    public const string GearName = "Gear";
    public const float Speed = 0.18f;

    /// <summary>A gear is inside the zone.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public bool CanActionUp;
    [NonSerialized] public bool CanActionDown;

    [NonSerialized] public Transform? UpPos;
    [NonSerialized] public Transform? DownPos;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private bool _risesInNormal;
    private bool _known;

    protected override void OnStart()
    {
        UpPos = Transform.Parent?.Find("UpPos");
        DownPos = Transform.Parent?.Find("DownPos");
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _known = Name is "0" or "1";
        _risesInNormal = Name == "0";
        if (!_known)
            Log.Warning($"Gear door \"{SceneObject.Path}\" must be named \"0\" (rises in the normal world) or \"1\" (sinks in it); it stays where it is.");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name == GearName)
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Name == GearName)
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        var normal = (_ChangePlayType?.type ?? ChangePlayType.GameType.normal) == ChangePlayType.GameType.normal;
        CanActionUp = CanAction && _known && normal == _risesInNormal;
        CanActionDown = CanAction && _known && normal != _risesInNormal;
        var step = Speed * Time.Delta;
        var p = Transform.Position;
        if (CanActionUp && UpPos is not null)
        {
            var top = UpPos.Position.Y;
            Transform.Position = new Vector3(p.X, p.Y + step < top ? p.Y + step : top, p.Z);
        }
        else if (CanActionDown && DownPos is not null)
        {
            var bottom = DownPos.Position.Y;
            Transform.Position = new Vector3(p.X, p.Y - step > bottom ? p.Y - step : bottom, p.Z);
        }
    }
}
