/*
 * Provokes a scene load that throws, then checks where the player ends up and what the notice
 * says. Host registers the failing scene and empty loading and menu scenes, loads a starting Stage
 * and installs the notice. The theory then asks for the failing scene from Stage or from the
 * loading screen.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

/// <summary>A scene that cannot be built during play leaves the player somewhere real and tells them why.</summary>
public class SceneLoadNoticeTests
{
    private static HeadlessHost Host()
    {
        var host = TestGame.Host();
        host.Runtime.Scenes.Register("Broken", _ =>
            throw new SceneFileException(new ContentError("content/scenes/Broken.scene.json", "$.objects[0].position[0]", "1e400 is not a finite number")));
        // The test data spells these names out as Loading and MainMenu, so the constants must keep
        // matching it.
        host.Runtime.Scenes.Register(LoadingSceneManager.LoadingScreenSceneName, _ => { });
        host.Runtime.Scenes.Register(LoadingSceneManager.FallbackSceneName, _ => { });
        host.LoadScene("Stage", _ => new SceneObject("Marker"));
        SceneLoadNotice.Install();
        host.Step();
        return host;
    }

    [Theory]
    [InlineData("Stage", "Stage")]
    [InlineData("Loading", "MainMenu")]
    public void A_broken_scene_keeps_the_scene_or_leaves_the_loading_screen_for_the_menu_and_shows_why(string from, string landsIn)
    {
        using var host = Host();
        if (from != "Stage")
        {
            host.Runtime.Scenes.LoadScene(from);
            host.Step();
        }

        host.Runtime.Scenes.LoadScene("Broken");
        host.Step(3);

        Assert.Equal(landsIn, host.Scene.Name);
        var notice = Component.FindObjectOfType<SceneLoadNotice>()!;
        Assert.Equal(("\"Broken\" could not be opened", "content/scenes/Broken.scene.json: $.objects[0].position[0]: 1e400 is not a finite number"), notice.Shown);
        var list = new RenderList();
        list.Build(host.Runtime);
        Assert.True(list.ScreenQuadCount > 0, "the notice draws nothing");

        // The extra 0.1 s puts the check past the end of the display time.
        host.StepSeconds(SceneLoadNotice.ShowSeconds + 0.1f);
        Assert.Null(notice.Shown);
    }
}
