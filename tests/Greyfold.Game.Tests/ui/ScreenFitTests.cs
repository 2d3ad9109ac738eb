using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class ScreenFitTests
{
    private static (HeadlessHost host, RectTransform panel) Fitted(float size)
    {
        var host = TestGame.Host();
        RectTransform? panel = null;
        host.LoadScene("Fit", s =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.Expand;
            var p = new SceneObject("Overlay");
            p.Transform.SetParent(canvas.Transform, false);
            panel = p.AddComponent<RectTransform>();
            p.AddComponent<UIFullSize>().Size = size;
        });
        return (host, panel!);
    }

    [Fact]
    public void A_size_of_1_2_makes_the_panel_a_fifth_wider_and_taller_than_the_canvas()
    {
        var (host, panel) = Fitted(1.2f);
        using var _ = host;

        host.Step();

        Assert.Equal(new Vector2(1920 * 1.2f, 1080 * 1.2f), panel.Size);
    }

    [Fact]
    public void A_later_screen_change_does_not_resize_the_panel()
    {
        var (host, panel) = Fitted(1f);
        using var _ = host;
        host.Step();

        host.Runtime.Render.ScreenWidth = 1080;
        host.Runtime.Render.ScreenHeight = 1920;
        host.Step(3);

        Assert.Equal(new Vector2(1920, 1080), panel.Size);
    }
}
