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
        LevelName = TargetScene(FindObjectOfType<FinishLevel>());
    }

    /// <summary>
    /// The scene the button opens: a menu stage button's own name, the results board's "Next" the stage exit's
    /// next scene, any other button its <see cref="LevelName"/>.
    /// </summary>
    public string TargetScene(FinishLevel? exit)
    {
        if (MainMenuScene)
            return SceneObject.Name;
        return SceneObject.Name == "Next" && exit is not null ? exit.LevelName : LevelName;
    }

    /// <summary>The first two stages start without the stage-start ad.</summary>
    public static bool StartsWithoutAd(string levelName) => levelName is "01" or "02";

    /// <summary>The first two stages and a no-ads record start at once; the others after a rewarded ad.</summary>
    public void GoToLevel()
    {
        var data = MultiplayManager.Instance?.Data ?? MenuProgress.Current.Data;
        if (StartsWithoutAd(LevelName) || data.bNoAds)
        {
            GotoLevel(LevelName);
            return;
        }
        if (ADManager.Instance is { } ads)
        {
            ads.ShowRewardedAdForStageStart(LevelName, SceneObject);
            return;
        }
        // A scene without an ad manager is a content error (the check reports it); the player is not held up.
        Log.Error($"LevelSelector '{SceneObject.Path}': the scene has no ad manager; stage {LevelName} starts without its ad.");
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
