using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A carrier: the player inside its zone becomes its child and rides along, and is let go on leaving. A dead rider
/// is let go at once, so the respawn does not find her still carried away from her checkpoint.
/// </summary>
public class PlayerOnPlatform : Behaviour
{
    /// <summary>The player riding it.</summary>
    [NonSerialized] public SceneObject? Player;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        Player = other.SceneObject;
        if (Player.GetComponent<Character>() is { ConditionState.CurrentState: CharacterStates.CharacterConditions.Dead })
        {
            if (Player.Transform.Parent == Transform)
                Player.Transform.SetParent(null);
            return;
        }
        if (Player.Transform.Parent != Transform)
            Player.Transform.SetParent(Transform);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && other.Transform.Parent == Transform)
            other.Transform.SetParent(null);
    }

    /// <summary>Lets go of the remembered rider.</summary>
    public void Initialization()
    {
        if (Player is { IsDestroyed: false } rider && rider.Transform.Parent == Transform)
            rider.Transform.SetParent(null);
        Player = null;
    }
}
