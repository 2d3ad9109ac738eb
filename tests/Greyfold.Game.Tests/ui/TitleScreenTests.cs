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
        title.StartGame();
        f.Host.StepSeconds(0.1f);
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

        Assert.True(f.Host.StepUntil(() => title.ButtonAnim, 60 * 5));
        Assert.True(title.Button!.ActiveSelf);
        Assert.False(title.Shader!.SceneObject.ActiveSelf);
        f.Host.StepSeconds(0.5f);
        var group = title.Button.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        f.Host.StepSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.5f, 0.7f); // turned at 0.3 and rising again
    }
}
