using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>What the game is doing right now; input, the GUI, the stage timer and the ads read and write it.</summary>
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

    /// <summary>
    /// Saves the progress record (<see cref="GameServices.SaveProgress"/>); the progress manager plugs its save in.
    /// Pausing saves so that a player who leaves the game from the pause screen keeps what they did.
    /// </summary>
    public static Action? SaveProgress
    {
        get => GameServices.TryCurrent?.SaveProgress;
        set => GameServices.Current.SaveProgress = value;
    }

    public void ChangeGameMode(GameMode mode)
    {
        this.mode = mode;
        if (mode == GameMode.Pause)
            SaveProgress?.Invoke();
    }
}
