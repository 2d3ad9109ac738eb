using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The stage's listener for the player's puzzle signals ("1" to "7"). Only the entry point is here so far; the
/// sequence lock and the rest of the listener are built with the puzzles.
/// </summary>
public class PuzzleInputSignal : Behaviour
{
    public virtual void InputSignal(string signal)
    {
    }
}
