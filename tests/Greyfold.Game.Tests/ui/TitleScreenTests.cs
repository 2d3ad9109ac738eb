/*
 * Plays the title scene through its opening: the girl rises, the start button appears and pulses,
 * and a start fades to black and loads the menu. The tests step the scene to a chosen moment and
 * read the Title component's state there. Level loads are read from the fixture's Record, so a
 * double load would show up as a second entry.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class TitleScreenTests
{
    [Fact]
    public void Start_before_the_girl_arrives_still_fades_to_black_and_opens_the_menu_once()
    {
        using var f = new MenuFixture();
        f.Host.LoadScene("Title");
        f.Host.Step();
        var title = f.Host.Find("Canvas")!.Transform.Find("Title")!.SceneObject.GetComponent<Title>()!;
        f.Host.StepSeconds(0.3f);
        Assert.True(title.Girl!.Transform.Position.Y < title.GirlPos.Y, "the girl is still rising");
        Assert.False(title.Button!.ActiveSelf);

        title.StartGame();
        // The second call comes while the fade is under way, and must not ask for a second load.
        title.StartGame();
        f.Host.StepSeconds(0.1f);
        // After 0.1 s the fade is still running and nothing may be loaded; by 0.5 s in all it has
        // to be finished.
        Assert.Empty(f.Record.Levels);
        f.Host.StepSeconds(0.4f);

        Assert.Equal(["MainMenu"], f.Record.Levels);
        Assert.Equal(1f, title.ShaderAlpha);
        Assert.Equal(new Color(0, 0, 0, 1), title.Shader!.Color);
        Assert.True(title.BGMVolume < 0.6f);
    }

    [Fact]
    public void The_start_button_fades_in_once_the_girl_has_arrived_and_then_pulses()
    {
        using var f = new MenuFixture();
        f.Host.LoadScene("Title");
        f.Host.Step();
        var title = f.Host.Find("Canvas")!.Transform.Find("Title")!.SceneObject.GetComponent<Title>()!;

        // StepUntil gives up after 300 steps, so a girl who does not arrive fails the test instead
        // of hanging it.
        Assert.True(f.Host.StepUntil(() => title.ButtonAnim, 60 * 5));
        Assert.True(title.Button!.ActiveSelf);
        Assert.False(title.Shader!.SceneObject.ActiveSelf);
        f.Host.StepSeconds(0.5f);
        var group = title.Button.GetComponent<CanvasGroup>()!;
        // The numbers fit a fade of one unit a second: from 1 it is at 0.5 after half a second,
        // reaches 0.3 at 0.7 s and is back at 0.6 after a full second.
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        f.Host.StepSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.5f, 0.7f); // turned at 0.3 and rising again
    }

    [Fact]
    public void The_start_label_is_in_the_players_language_and_fits_its_button_in_every_language()
    {
        // The language is set in the record before the scene loads, so the label has to pick it up
        // by itself.
        using var f = new MenuFixture(record => record.LanguageCount = 14);
        f.Host.LoadScene("Title");
        f.Host.Step();
        var button = f.Host.Find("Canvas")!.Transform.Find("Title/Button")!;
        Assert.True(f.Host.StepUntil(() => button.SceneObject.ActiveSelf, 60 * 5));
        f.Host.Step();
        var label = button.Find("Label")!.SceneObject.GetComponent<LocalizedPicture>()!;
        var image = label.GetComponent<Image>()!;
        var list = LocalizedImages.Load(label.List);
        Assert.Equal(14, label.Language);
        Assert.Same(list[14], image.Sprite);

        var plate = button.SceneObject.GetComponent<RectTransform>()!.Size;
        for (var language = 0; language < LocalizedImages.Count; language++)
        {
            // Show changes both the sprite and the size at once, so no step is needed between
            // languages.
            label.Show(language);
            var size = image.RectTransform!.Size;
            Assert.Same(list[language], image.Sprite);
            // The label has to leave 40 units of the button's width and 20 of its height free.
            Assert.True(size.X <= plate.X - 40 && size.Y <= plate.Y - 20, $"language {language}: the label ({size}) does not fit the button ({plate})");
        }
    }
}
