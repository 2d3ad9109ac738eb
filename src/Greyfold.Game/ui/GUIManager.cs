using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The in-game GUI as far as the level flow and the stage exit use it. The panels, fades and buttons come with
/// the in-game GUI itself; until then these operations only keep the state other code reads.
/// </summary>
public class GUIManager : GUIManagerBase
{
    /// <summary>Set while the player is dead; the pause button is blocked until the respawn starts.</summary>
    [NonSerialized]
    public bool DeathPlayer;

    public static new GUIManager? Instance => GUIManagerBase.Instance as GUIManager;

    /// <summary>Shows (true) or hides the continue screen.</summary>
    public virtual void SetGameOver(bool state)
    {
        // The continue panel arrives with the GUI panels.
    }

    /// <summary>The continue was paid for: hide the continue screen.</summary>
    public virtual void CompalteReward()
    {
        // The continue panel arrives with the GUI panels.
    }

    /// <summary>Called at the end of every respawn; it has nothing to restore.</summary>
    public virtual void Initialization()
    {
    }

    /// <summary>The stage was cleared: mode <c>Clear</c>, on-screen controls fade out.</summary>
    public virtual void Clear()
    {
        SceneObject.Find("Cgame")?.GetComponent<CGame>()?.ChangeGameMode(CGame.GameMode.Clear);
    }

    /// <summary>Loads a scene after a short wait on the game clock.</summary>
    public virtual void LoadLevel(string sceneName)
    {
        // The delayed load with its fade arrives with the GUI panels; leave at once meanwhile.
        LevelManager.Instance?.GotoLevel(sceneName);
    }
}
