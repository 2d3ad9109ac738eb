/*
 * Drives a stage's game object through its modes and counts calls to the static save hook, so that
 * of the modes tried only Pause may trigger a save.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class GameModeTests
{
    [Fact]
    public void Only_pausing_asks_for_a_save()
    {
        using var host = StageFixture.Host(0.05f);
        CGame game = null!;
        host.LoadScene("Stage", _ => game = new SceneObject("Cgame").AddComponent<CGame>());
        host.Step();
        var saves = 0;
        // Set after the first step, so the count holds just the mode changes that follow.
        CGame.SaveProgress = () => saves++;

        Assert.Equal(CGame.GameMode.Play, game.mode);
        foreach (var mode in new[] { CGame.GameMode.Clear, CGame.GameMode.Ads, CGame.GameMode.Hint, CGame.GameMode.Play })
            game.ChangeGameMode(mode);
        Assert.Equal(0, saves);

        game.ChangeGameMode(CGame.GameMode.Pause);
        Assert.Equal(CGame.GameMode.Pause, game.mode);
        Assert.Equal(1, saves);
    }
}
