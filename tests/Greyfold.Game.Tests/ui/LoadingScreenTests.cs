/*
 * Steps the loading scene in a headless host and checks how long its cover stays, what it shows
 * and which scene follows. The constructor registers a one-object target and opens a start scene.
 * Tests then name a target through LoadingSceneManager.LoadScene and step frames until the
 * expected scene is active. Times are read from the real clock, because the cover has to run while
 * game time stands still. The requested scene name is static, so it is cleared after each test.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly HeadlessHost _host = TestGame.Host();

    public LoadingScreenTests()
    {
        GameContent.Attach(_host.Runtime);
        _host.Runtime.Scenes.Register("Target", s => _ = new SceneObject("TargetMarker"));
        _host.LoadScene("Start", s => _ = new SceneObject("StartMarker"));
    }

    public void Dispose()
    {
        // The name is static and outlives the host. Left set, it would give the test that opens
        // the loading scene without a target something to load.
        LoadingSceneManager._sceneToLoad = "";
        _host.Dispose();
    }

    /// <summary>
    /// Returns the real seconds from the first frame on which "Loading" is the active scene to the
    /// frame on which the given scene is. It fails if that takes more than 600 steps.
    /// </summary>
    private double SecondsUntil(string scene)
    {
        // A negative value means the loading scene has not been seen yet. The condition runs again
        // and again, and only the first sighting may set the start time.
        var opened = -1.0;
        Assert.True(_host.StepUntil(() =>
        {
            if (opened < 0 && _host.Scene.Name == "Loading")
                opened = _host.Runtime.Clock.RealNow;
            return _host.Scene.Name == scene;
        }, 600));
        return _host.Runtime.Clock.RealNow - opened;
    }

    [Fact]
    public void The_cover_waits_for_the_targets_art_with_a_bar_that_shows_how_far_it_is()
    {
        var (started, finished) = (10, 10); // drawings of earlier scenes do not count
        // The lambda captures the two locals, so later changes to them are what the loading screen
        // reads next.
        GameServices.Current.LoadingWork = () => (started, finished);
        _host.Runtime.Scenes.Register("Heavy", s =>
        {
            _ = new SceneObject("HeavyMarker");
            started += 4; // its art starts drawing on the pool while it is built
        });
        LoadingSceneManager.LoadScene("Heavy");
        // The count reaches 14 only when Heavy's builder has run, so the target is built while
        // "Loading" is still the active scene.
        Assert.True(_host.StepUntil(() => started == 14, 600));
        _host.StepSeconds(0.5f);
        var bar = _host.Find("Canvas")!.Transform.Find("Cover/Progress")!.SceneObject;

        Assert.Equal("Loading", _host.Scene.Name);
        Assert.True(bar.ActiveSelf);
        Assert.Equal(0f, bar.GetComponent<Slider>()!.Value);
        // Progress counts from the 10 and 10 found at the start: (13 - 10) / (14 - 10) = 0.75.
        // Without that baseline it would be 13 / 14.
        finished += 3;
        _host.Step();
        Assert.Equal(0.75f, bar.GetComponent<Slider>()!.Value);
        // With the half second above, this passes the 1.1 second minimum, so only the one
        // unfinished drawing can still hold the cover.
        _host.StepSeconds(1f);
        Assert.Equal("Loading", _host.Scene.Name);

        finished += 1;
        Assert.True(_host.StepUntil(() => _host.Scene.Name == "Heavy", 120));
    }

    [Fact]
    public void Without_art_to_wait_for_the_bar_stays_hidden()
    {
        LoadingSceneManager.LoadScene("Target");
        Assert.True(_host.StepUntil(() => _host.Scene.Name == "Loading", 60));
        var bar = _host.Find("Canvas")!.Transform.Find("Cover/Progress")!.SceneObject;
        // Just short of the 1.1 second minimum, so the bar is checked while its scene is still
        // open.
        _host.StepSeconds(1.05f);

        Assert.False(bar.ActiveSelf);
        Assert.True(_host.StepUntil(() => _host.Scene.Name == "Target", 600));
    }

    [Fact]
    public void The_target_opens_no_earlier_than_1_1_seconds_after_the_loading_scene()
    {
        LoadingSceneManager.LoadScene("Target");

        var took = SecondsUntil("Target");

        Assert.InRange(took, 1.1, 1.3);
        Assert.NotNull(_host.Find("TargetMarker"));
        Assert.Equal("", LoadingSceneManager._sceneToLoad);
    }

    [Fact]
    public void The_cover_fades_in_while_game_time_stands_still()
    {
        _host.Runtime.Clock.Scale = 0; // left from the pause screen
        LoadingSceneManager.LoadScene("Target");

        Assert.InRange(SecondsUntil("Target"), 1.1, 1.3);
    }

    [Fact]
    public void With_no_scene_to_load_the_cover_stays_and_nothing_loads()
    {
        // Opened directly and not through LoadingSceneManager.LoadScene, so no target has been
        // named.
        _host.LoadScene("Loading");
        var manager = _host.Find("LoadingSceneManager")!.GetComponent<LoadingSceneManager>()!;
        var cover = manager._CanvasGroup!;

        _host.StepSeconds(2);

        Assert.Equal("Loading", _host.Scene.Name);
        Assert.False(manager._Start);
        Assert.Equal(0f, cover.Alpha);
    }

    [Fact]
    public void An_unknown_target_goes_to_the_main_menu_instead_of_hanging_on_the_cover()
    {
        // The misspelt target below is not registered. A marker scene under the fallback's name
        // shows the arrival without building the real menu.
        _host.Runtime.Scenes.Register("MainMenu", s => _ = new SceneObject("MenuMarker"));

        LoadingSceneManager.LoadScene("Tagret");

        Assert.InRange(SecondsUntil("MainMenu"), 1.1, 1.3);
    }

    [Fact]
    public void While_it_waits_the_cover_shows_its_picture_and_the_loading_label_in_the_players_language()
    {
        // The current record is static, so it is put back in the finally block even when an
        // assertion fails.
        var previous = MenuProgress.Current;
        var record = new MenuRecord();
        record.Data.CheckLanguage = true;
        // The language number is the index into the localized pictures, so the label must show
        // entry 12 of its list.
        record.Data.LanguageCount = 12;
        MenuProgress.Current = record;
        try
        {
            LoadingSceneManager.LoadScene("Target");
            Assert.True(_host.StepUntil(() => _host.Scene.Name == "Loading"));
            var manager = _host.Find("LoadingSceneManager")!.GetComponent<LoadingSceneManager>()!;
            Assert.True(_host.StepUntil(() => manager._CanvasGroup!.Alpha >= 0.95f, 120));

            var cover = manager._CanvasGroup!.Transform;
            var picture = cover.Find("Picture")!.SceneObject;
            Assert.True(picture.ActiveInHierarchy);
            Assert.NotNull(picture.GetComponent<Image>()!.Sprite);
            var label = cover.Find("Label")!.SceneObject.GetComponent<Image>()!;
            Assert.Same(LocalizedImages.Load("Localrize/Loading")[12], label.Sprite);
        }
        finally
        {
            MenuProgress.Current = previous;
        }
    }
}
