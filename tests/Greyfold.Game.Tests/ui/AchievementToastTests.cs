/*
 * Reports achievements through the local games service and follows the toast by stepping the host
 * through its slide in, its display time and its slide out. The waits are built from the toast's
 * own time constants, so they follow if those change.
 */
namespace Greyfold.Game.Tests.ui;

public class AchievementToastTests
{
    private static float Y(AchievementToast toast) => toast.Panel!.AnchoredPosition.Y;

    [Fact]
    public void A_reported_achievement_slides_in_with_its_name_for_three_real_seconds_even_while_paused_then_out()
    {
        using var m = new AchievementMenu();
        var toast = m.Toast;
        var hidden = toast.HiddenPosition.Y;
        Assert.Equal(hidden, Y(toast), 2);

        // With the time scale at zero, only a toast that runs on unscaled time can move.
        Engine.Time.Scale = 0;
        m.Report(0);
        m.Menu.Host.StepSeconds(AchievementToast.SlideTime + 0.1f);
        Assert.Equal("Stage 1 cleared", toast.Label!.Value);
        Assert.Equal(toast.ShownPosition.Y, Y(toast), 2);

        // Now 0.2 seconds short of the end of the display time, so the panel must still be fully
        // out.
        m.Menu.Host.StepSeconds(AchievementToast.ShowTime - 0.3f);
        Assert.Equal(toast.ShownPosition.Y, Y(toast), 2);

        // Brings the total to ShowTime plus two slides plus 0.1 seconds, just past the end.
        m.Menu.Host.StepSeconds(AchievementToast.SlideTime + 0.3f);
        Assert.Null(toast.Showing);
        Assert.Equal(hidden, Y(toast), 2);
    }

    [Fact]
    public void Reports_at_once_are_shown_one_after_another_and_a_repeat_report_shows_nothing()
    {
        using var m = new AchievementMenu();
        var toast = m.Toast;
        m.Report(0);
        m.Report(46);
        m.Report("not-in-the-settings");
        m.Menu.Host.Step();
        Assert.Equal("Stage 1 cleared", toast.Showing);

        // One toast's full cycle with a small margin, so each wait lands early in the next toast.
        var each = AchievementToast.ShowTime + 2 * AchievementToast.SlideTime + 0.1f;
        m.Menu.Host.StepSeconds(each);
        Assert.Equal("10 hints watched", toast.Showing);
        m.Menu.Host.StepSeconds(each);
        Assert.Equal("not-in-the-settings", toast.Showing);
        m.Menu.Host.StepSeconds(each);
        Assert.Null(toast.Showing);

        // Already complete: the service does not tell again.
        m.Report(0);
        m.Menu.Host.Step();
        Assert.Null(toast.Showing);
        Assert.Empty(toast.Waiting);
    }
}
