using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A go-to-stage button: on the results board, in the pause screen or on a stage page of the main menu.</summary>
public class LevelSelector : Behaviour
{
    public string LevelName = "";
    public bool MainMenuScene;

    [NonSerialized] public ScoreBoard? _ScoreBoard;

    protected override void OnCreate()
    {
        _ScoreBoard = FindObjectOfType<ScoreBoard>();
        if (SceneObject.Name == "Next" && FindObjectOfType<FinishLevel>() is { } exit)
            LevelName = exit.LevelName;
        if (MainMenuScene)
            LevelName = SceneObject.Name;
    }

    /// <summary>The first two stages and a no-ads record start at once; the others after a rewarded ad.</summary>
    public void GoToLevel()
    {
        var data = MultiplayManager.Instance?.Data ?? MenuProgress.Current.Data;
        if (LevelName is "01" or "02" || data.bNoAds)
        {
            GotoLevel(LevelName);
            return;
        }
        if (ADManager.Instance is { } ads)
            ads.ShowRewardedAdForStageStart(LevelName, SceneObject);
        else
            GotoLevel(LevelName);
    }

    public void GoMainLevel() => GUIManager.Instance?.LoadLevel("MainMenu");

    public void RestartLevel() => GUIManager.Instance?.LoadLevel(GameRuntime.Current.Scenes.ActiveScene.Name);

    public void StageGoToMenu() => GotoLevel(LevelName);

    private static void GotoLevel(string name)
    {
        if (LevelManager.Instance is { IsDestroyed: false } level)
            level.GotoLevel(name);
        else
            MenuProgress.Current.GotoLevel(name);
    }
}
