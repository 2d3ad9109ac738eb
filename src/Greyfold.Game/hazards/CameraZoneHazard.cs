using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A hazard that runs its cycle only while the main camera's collider overlaps its trigger zone: off screen it
/// freezes where it is and resumes from there.
/// </summary>
public abstract class CameraZoneHazard : Behaviour
{
    public const string CameraTag = "MainCamera";

    /// <summary>The cycle runs.</summary>
    [NonSerialized]
    public bool CanAction;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CameraTag))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(CameraTag))
            CanAction = false;
    }
}
