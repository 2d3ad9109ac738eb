/*
 * Checks the achievements panel of the real menu scene and the name lookup behind its rows. The
 * panel tests report through the games service, open the view by button or by call, and read the
 * state, icon and label of each row by achievement index. The service keeps its results in a file
 * in a temp folder, which some tests delete or damage before opening the view.
 */
using Greyfold.Game.Tests.services;

namespace Greyfold.Game.Tests.ui;

public class AchievementsViewTests
{
    [Fact]
    public void Every_achievement_is_listed_once_with_the_stage_clears_in_stage_order()
    {
        var order = AchievementsView.DisplayOrder;

        // Sorted, the order must equal 0 up to the count, which rules out both a missing and a
        // doubled index.
        Assert.Equal(Enumerable.Range(0, OnlineSettings.AchievementCount), order.Order());
        // StageOf gives a positive number only for ordinary stage clears. Hidden stages, such as
        // 35 at index 45, are not counted, so the list ends at 30.
        var clears = order.Where(i => AchievementNames.StageOf(i) > 0).Select(AchievementNames.StageOf).ToList();
        Assert.Equal([1, 4, 9, 14, 20, 22, 23, 26, 30], clears);
    }

    [Fact]
    public void Every_row_of_the_list_lies_inside_the_frames_border()
    {
        using var m = new AchievementMenu();
        m.View.Open();
        // A step after opening, before any rectangle is read.
        m.Menu.Host.Step();
        var frame = m.Menu.At("Achievements/Window/Frame").GetComponent<Engine.RectTransform>()!.CanvasRect;
        // The dark frame's drawn border sits about 120 units in from its edge.
        const float border = 120;

        for (var i = 0; i < OnlineSettings.AchievementCount; i++)
        {
            var icon = m.View.IconOf(i)!.RectTransform!.CanvasRect;
            var row = m.View.LabelOf(i)!.RectTransform!.CanvasRect;
            Assert.True(icon.X >= frame.X + border && row.XMax <= frame.XMax - border, $"row {i} ({AchievementNames.Of(i)}) runs past the frame");
            // The limit at the low Y edge is half the border, 60 units, while the high Y edge and
            // both sides keep the full 120.
            Assert.True(row.Y >= frame.Y + border / 2 && row.YMax <= frame.YMax - border, $"row {i} is above or below the frame");
        }
    }

    [Fact]
    public void The_menu_button_opens_the_panel_with_a_star_for_each_reported_achievement_and_back_closes_it()
    {
        using var m = new AchievementMenu();
        m.Report(0);
        m.Report(33);
        // Part-way progress is not an achievement yet.
        m.Games.ReportAchievement(AchievementMenu.Id(46), 40, _ => { });
        m.Games.Poll();
        var view = m.View;
        Assert.False(view.Window!.ActiveSelf);

        Assert.True(m.Menu.Button("Button/Achievements").ClickPc());
        m.Menu.Host.Step();

        Assert.True(view.IsOpen);
        Assert.True(view.Window.ActiveInHierarchy);
        // Index 0 was reported and index 1 was not, so their pictures serve as the references that
        // all rows are compared with, by instance.
        var star = view.IconOf(0)!.Sprite;
        var locked = view.IconOf(1)!.Sprite;
        Assert.NotNull(star);
        Assert.NotNull(locked);
        Assert.NotSame(star, locked);
        for (var i = 0; i < OnlineSettings.AchievementCount; i++)
        {
            var unlocked = i is 0 or 33;
            Assert.Equal(unlocked, view.Unlocked[i]);
            Assert.Same(unlocked ? star : locked, view.IconOf(i)!.Sprite);
            Assert.Equal(AchievementNames.Of(i), view.LabelOf(i)!.Value);
        }

        Assert.True(m.Menu.At("Achievements/Window/Back").GetComponent<Engine.TouchButton>()!.ClickPc());
        m.Menu.Host.Step();
        Assert.False(view.IsOpen);
        Assert.False(view.Window.ActiveSelf);
    }

    [Fact]
    public void An_achievement_completed_while_the_panel_is_open_turns_to_a_star_and_a_reopening_reads_the_file_again()
    {
        using var m = new AchievementMenu();
        m.Menu.Menu.ShowAchievements();
        var view = m.View;
        Assert.DoesNotContain(true, view.Unlocked);

        m.Report(47);
        // No host step lies between the report and this check, so the open view must take in the
        // result during the service's poll.
        Assert.True(view.Unlocked[47]);
        Assert.NotSame(view.IconOf(46)!.Sprite, view.IconOf(47)!.Sprite);
        // The neighbours 46 and 48 share a picture, so only the reported row has changed.
        Assert.Same(view.IconOf(46)!.Sprite, view.IconOf(48)!.Sprite);

        view.Close();
        // With the file gone, a view that merely remembered its earlier state would still show 47
        // as unlocked.
        File.Delete(Path.Combine(m.Folder, LocalGamesService.AchievementsFileName));
        view.Open();
        Assert.False(view.Unlocked[47]);
    }

    [Fact]
    public void A_damaged_achievements_file_shows_everything_locked_with_a_warning()
    {
        using var m = new AchievementMenu();
        // Nothing has been reported yet, so the service's folder may not exist.
        Directory.CreateDirectory(m.Folder);
        // JSON cut off after the first key, which no parser can complete.
        File.WriteAllText(Path.Combine(m.Folder, LocalGamesService.AchievementsFileName), "{ \"greyfold-achv-0000\": ");
        // The capture starts before the panel opens, since that is when the file is read and the
        // warning written.
        using var log = new LogCapture();

        m.Menu.Menu.ShowAchievements();

        Assert.True(m.View.IsOpen);
        Assert.DoesNotContain(true, m.View.Unlocked);
        Assert.Contains(log.Warnings, w => w.StartsWith("The local achievement file is unreadable", StringComparison.Ordinal));
        // One file with a ".damaged-" suffix must be left beside the usual name.
        Assert.Single(Directory.GetFiles(m.Folder, LocalGamesService.AchievementsFileName + ".damaged-*"));
    }

    /// <summary>
    /// Both the identifiers from the settings and the "achievement_NN" form are understood. Index
    /// 51 is in range; 52 and a negative number give -1, as does unknown text.
    /// </summary>
    [Theory]
    [InlineData("greyfold-achv-0000", 0)]
    [InlineData("greyfold-achv-0051", 51)]
    [InlineData("achievement_07", 7)]
    [InlineData("achievement_52", -1)]
    [InlineData("achievement_-1", -1)]
    [InlineData("somebody-else", -1)]
    [InlineData("", -1)]
    public void Identifiers_are_traced_back_to_their_index(string identifier, int index)
    {
        // The build's settings name the identifiers.
        using var host = TestGame.Host();
        Assert.Equal(index, AchievementNames.IndexOf(identifier));
        // An identifier without an index is its own display name, so a caller always has something
        // to show.
        Assert.Equal(index >= 0 ? AchievementNames.Of(index) : identifier, AchievementNames.NameOf(identifier));
    }

    [Fact]
    public void Every_achievement_has_its_own_name()
    {
        var names = Enumerable.Range(0, OnlineSettings.AchievementCount).Select(AchievementNames.Of).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Samples from three groups. The index is not the stage number: 40 is stage 30 and 45 is
        // hidden stage 35.
        Assert.Equal("Stage 30 cleared", AchievementNames.Of(40));
        Assert.Equal("Hidden stage 35 cleared", AchievementNames.Of(45));
        Assert.Equal("Hidden key 5 found", AchievementNames.Of(51));
    }
}
