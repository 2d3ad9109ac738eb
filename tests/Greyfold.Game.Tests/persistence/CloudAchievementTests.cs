/*
 * Checks that achievements are derived from the progress record and reported once. Holding asks
 * MultiplayManager which indices a record satisfies, and GamesServiceAchievements sends those to
 * the games service of the fixture.
 */
using Greyfold.Game.Tests.services;

namespace Greyfold.Game.Tests.persistence;

public class CloudAchievementTests
{
    private static int[] Holding(SaveData d) =>
        [.. Enumerable.Range(0, MultiplayManager.AchievementCount).Where(i => MultiplayManager.Holds(d, i))];

    [Fact]
    public void Stage_30_and_key_2_report_index_49_and_every_other_condition_that_holds()
    {
        using var f = new OnlineFixture();
        f.SignIn();
        var d = new SaveData { HintWatch = 12 };
        d.StageClear[29] = true;
        d.StageClear[25] = true;
        d.StageClear[22] = true;
        d.GetKey[2] = true;
        d.GetStar[12] = d.GetStar[13] = d.GetStar[14] = true;
        var reporter = new GamesServiceAchievements(f.Games);

        // The six indices listed below hold for this record. The second call returns 0 because
        // they have already been reported.
        Assert.Equal(6, reporter.ReportAll(Holding(d)));
        Assert.Equal(0, reporter.ReportAll(Holding(d)));
        // The service answers later, so time must pass and Poll must run before its reported list
        // is read.
        f.Host.StepSeconds(0.2f);
        f.Games.Poll();

        Assert.Equal([7, 38, 39, 40, 46, 49], Holding(d));
        var ids = OnlineServices.Settings.AchievementIds;
        Assert.Equal([ids[7], ids[38], ids[39], ids[40], ids[46], ids[49]], reporter.Sent);
        Assert.Equal(100, f.Games.ReportedAchievements()[ids[49]]);
    }

    [Fact]
    public void Reports_made_while_signed_out_are_sent_at_the_next_check()
    {
        using var f = new OnlineFixture();
        var reporter = new GamesServiceAchievements(f.Games);

        // A report made while signed out counts as zero and is not remembered as sent, so the same
        // indices go out after sign-in.
        Assert.Equal(0, reporter.ReportAll([0, 1]));
        f.SignIn();
        Assert.Equal(2, reporter.ReportAll([0, 1]));
    }
}
