/*
 * Tests the Title, Loading and MainMenu scenes both as content and as running menus. One name list
 * feeds the content check and the per-scene binding check, so a scene added to it gets both. The
 * last test plays the opened menu and compares a click made in code with a touch that passes
 * through input frames.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class MenuSceneTests
{
    private static readonly string[] Names = ["Title", "Loading", "MainMenu"];

    public static TheoryData<string> Scenes => new(Names);

    [Fact]
    public void The_scene_check_finds_nothing_wrong_with_the_menu_scenes()
    {
        var report = ContentChecker.Run(ContentRoot.Find());
        // An empty error list could also come from a run that skipped the scene check, so the
        // check must first be listed as run.
        Assert.Contains("scenes", report.ChecksRun);

        var ours = report.Errors.Where(e => Names.Any(s => e.File.Contains(s + ".scene.json", StringComparison.Ordinal))
            || e.File.Contains("RockStage", StringComparison.Ordinal));
        Assert.Empty(ours);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_binding_in_the_scene_reaches_its_operation(string scene)
    {
        using var f = new MenuFixture();
        f.Host.LoadScene(scene);
        f.Host.Step();

        var broken = Component.FindObjectsOfType<TouchButton>().SelectMany(b => b.CheckBindings()).ToList();

        Assert.Empty(broken);
    }

    [Fact]
    public void A_touch_on_a_menu_button_clicks_with_the_menu_sound_and_a_pad_click_stays_silent()
    {
        StandardContent.Register();
        using var f = new MenuFixture().OpenMenu();
        var source = f.Host.Find("UICamera")!.GetComponent<AudioSource>()!;
        var button = f.Button("0/01");
        var released = 0;
        button.Released += _ => released++;

        // The silent click comes first, because a sound started by the touch could still be
        // playing when silence is asserted.
        button.ClickPc();
        f.Host.Step();
        Assert.Equal(1, released);
        Assert.False(source.IsPlaying);

        var at = button.RectTransform()!.ScreenRect.Center;
        f.Keys.TouchDown(at);
        f.Host.Step();
        f.Keys.TouchUp();
        f.Host.Step();

        Assert.Equal(2, released);
        Assert.True(source.IsPlaying);
    }
}

internal static class MenuSceneExtensions
{
    public static RectTransform? RectTransform(this TouchButton b) => b.SceneObject.GetComponent<RectTransform>();
}
