using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>While the player stands inside, the world mode cannot be toggled and the indicator is shown.</summary>
public class NoChangeZone : Behaviour
{
    public SceneObject? _Image;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart() => _ChangePlayType = FindObjectOfType<ChangePlayType>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        _ChangePlayType?.SetChange(false);
        _Image?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        _ChangePlayType?.SetChange(true);
        _Image?.SetActive(false);
    }
}
