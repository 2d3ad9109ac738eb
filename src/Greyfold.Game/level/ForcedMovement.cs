using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>Sends the player back to the current checkpoint without counting a death (pits, out of bounds).</summary>
public class ForcedMovement : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        if (other.GetComponentInParent<Character>() is { } character)
            LevelManager.Instance?.KillPlayer(character, false);
    }
}
