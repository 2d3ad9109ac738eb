using Greyfold.Engine;

namespace Greyfold.Game;

// Temporary copy of the game-mode holder until its own file lands from the world branch; the two clash at
// compile time on merge, and this one is then deleted.

/// <summary>What the game is doing right now; on the scene object "Cgame".</summary>
public class CGame : Behaviour
{
    public enum GameMode
    {
        Play = 0,
        Pause = 1,
        Clear = 2,
        Hint = 3,
        Ads = 4,
    }

    public GameMode mode = GameMode.Play;

    public void ChangeGameMode(GameMode newMode)
    {
        mode = newMode;
        if (newMode == GameMode.Pause)
            MultiplayManager.Instance?.SaveProgress();
    }
}
