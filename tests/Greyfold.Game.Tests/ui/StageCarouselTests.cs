/*
 * Runs the two carousels on small hand-built scenes and checks where they come to rest. ScrollRect
 * snaps the nearest button to the centre once no drag is going on, while StageSeledt moves by one
 * panel for each accepted press. Both move over time, so each action is followed by a second of
 * steps before positions are read.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class StageCarouselTests
{
    /// <summary>
    /// Anchored positions are relative to the parent, so a button's place on the canvas is the
    /// row's x plus its own.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, float x)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(x, 0);
        return rt;
    }

    [Fact]
    public void The_snap_carousel_settles_the_button_nearest_the_centre_there_unless_dragged()
    {
        using var host = TestGame.Host();
        ScrollRect? scroll = null;
        host.LoadScene("Carousel", s =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var center = Rect("Center", canvas.Transform, 0);
            var panel = Rect("Row", canvas.Transform, -430); // button 1 (x 400) is nearest the centre
            scroll = canvas.AddComponent<ScrollRect>();
            scroll.panel = panel;
            scroll.center = center;
            // With the row at -430 the buttons lie at -430, -30, 370 and 770, so button 1 is just
            // 30 units off the centre.
            for (var i = 0; i < 4; i++)
                scroll.bttn.Add(Rect(i.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.Transform, 400 * i));
        });

        // The drag begins before the first step, so there is no frame in which the row could
        // already snap.
        scroll!.StartDrag();
        host.StepSeconds(1);
        Assert.Equal(400, scroll.bttnDistance);
        Assert.Equal(-430, scroll.panel!.AnchoredPosition.X, 3);

        scroll.EndDrag();
        host.StepSeconds(1);
        Assert.Equal(1, scroll.minButtonNum);
        // Button 1 sits at 400 in the row, so the row must rest at -400 to centre it.
        Assert.Equal(-400, scroll.panel.AnchoredPosition.X, 1);
    }

    [Fact]
    public void The_stepped_carousel_moves_one_panel_per_press_and_stops_at_either_end()
    {
        using var host = TestGame.Host();
        StageSeledt? carousel = null;
        host.LoadScene("Carousel", s =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            carousel = canvas.AddComponent<StageSeledt>();
            for (var i = 0; i < 6; i++)
                carousel.StagePanel.Add(Rect($"Panel{i}", canvas.Transform, 1000 * i));
        });

        // "Right" goes to the panel before and "Left" to the one after.
        carousel!.ButtonPressed("Right");
        host.StepSeconds(1);
        Assert.Equal(0, carousel.CenterStage); // nothing before the first panel

        carousel.ButtonPressed("Left");
        host.StepSeconds(1);
        Assert.Equal(1, carousel.CenterStage);
        Assert.Equal(0, carousel.StagePanel[1].AnchoredPosition.X, 3);

        // Four presses go from panel 1 to panel 5, and the other four must change nothing. The
        // single "Right" afterwards gives 4, which shows that the surplus presses were not
        // counted.
        for (var i = 0; i < 8; i++)
        {
            carousel.ButtonPressed("Left");
            host.StepSeconds(1);
        }
        Assert.Equal(5, carousel.CenterStage);

        carousel.ButtonPressed("Right");
        host.StepSeconds(1);
        Assert.Equal(4, carousel.CenterStage);
    }
}
