namespace Greyfold.Game;

/// <summary>
/// The cat companion's signal input: every signal from a solved puzzle or a switch brings the cat one step closer to
/// setting off. Puzzles hold the cat by its class (a scene field) and signal it through this.
/// </summary>
public interface ICatSignal
{
    void SetAction();
}
