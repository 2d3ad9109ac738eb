using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A level object that runs only while the camera sees it: the main camera's collider (tag "MainCamera")
/// overlapping the object's trigger zone sets <see cref="CanAction"/>, leaving it clears it. Off screen the object
/// freezes where it is and carries on from there.
/// </summary>
public abstract class OnScreenBehaviour : Behaviour
{
    /// <summary>The camera sees the object.</summary>
    [NonSerialized] public bool CanAction;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = false;
    }

    /// <summary>The current world mode; normal when the stage has no switch.</summary>
    protected static bool IsReverse(ChangePlayType? mode) => mode is { type: ChangePlayType.GameType.reverse };

    /// <summary>The child named by the decimal text of <paramref name="index"/>.</summary>
    protected Transform? Numbered(int index) => Transform.Find(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
