using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;
using Greyfold.Game.Tests.screens;
using Greyfold.Kit;
using Xunit.Abstractions;

namespace Greyfold.Game.Tests.stages;

/// <summary>
/// The whole game on one record: every stage in the order the stage selection shows them, each played headless
/// by its proof, a hidden stage when its page comes and its key has been found — and the record, the games
/// service and the main menu at the end are what a player who did all that would have.
/// </summary>
public class WholeGameTests(ITestOutputHelper output)
{
    /// <summary>The stage selection, page by page; a page's hidden stage after its four stages.</summary>
    public static readonly string[] MenuOrder =
    [
        "01", "02", "03", "04",
        "05", "06", "07", "08", "31",
        "09", "10", "11", "12", "32",
        "13", "14", "15", "16", "33",
        "17", "18", "19", "20", "34",
        "21", "22", "23", "24",
        "25", "26", "27", "28", "35",
        "29", "30",
    ];

    /// <summary>
    /// What a whole play earns: 0 stage 1 cleared, 1 its first star, 3–32 all three stars of stages 1–30, 33–40 the
    /// clears of stages 4, 9, 14, 20, 22, 26, 23 and 30, 41–45 the hidden stages cleared, 47–51 the five keys.
    /// Never 2 (a hundred ads watched) nor 46 (ten hints): the proofs watch no ad and open no hint.
    /// </summary>
    private static readonly int[] WholeGameAchievements = [0, 1, .. Enumerable.Range(3, 43), .. Enumerable.Range(47, 5)];

    /// <summary>The stages a clear of which is an achievement of its own (besides its stars).</summary>
    private static readonly Dictionary<int, int> ClearAchievements = new()
    {
        [4] = 33,
        [9] = 34,
        [14] = 35,
        [20] = 36,
        [22] = 37,
        [26] = 38,
        [23] = 39,
        [30] = 40,
        [31] = 41,
        [32] = 42,
        [33] = 43,
        [34] = 44,
        [35] = 45,
    };

    /// <summary>The achievements that playing these stages earns (keys apart: they are found where they lie).</summary>
    private static IEnumerable<int> EarnedBy(IEnumerable<int> stages)
    {
        foreach (var stage in stages)
        {
            if (stage == 1)
            {
                yield return 0;
                yield return 1;
            }
            if (stage <= FinishLevel.LastRegularStage)
                yield return 2 + stage;
            if (ClearAchievements.TryGetValue(stage, out var clear))
                yield return clear;
        }
    }

    private static int Number(string stage) => int.Parse(stage, System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsThere(string stage)
    {
        var root = ContentRoot.Find();
        return File.Exists(Path.Combine(root, "scenes", stage + ".scene.json")) && File.Exists(ProofFiles.PathOf(root, stage));
    }

    [NeedsEveryStageFact]
    public void A_fresh_record_through_every_stage_in_menu_order_ends_with_the_whole_game_won()
    {
        using var record = Fresh();
        var reported = Play(record, MenuOrder);

        var disk = CSaveGame.LoadFromDisk(record.Reopen(), SaveSettings.Default).data;
        Assert.All(disk.StageClear, Assert.True);
        Assert.Equal(90, disk.GetStar.Count(s => s));
        Assert.All(disk.GetKey, Assert.True);
        Assert.Equal(WholeGameAchievements, reported);

        // Back in the main menu the epilogue is open; it plays and is then seen.
        using var menu = TestGame.Host();
        var root = menu.UseRepositoryContent();
        menu.KeepRecordIn(record);
        menu.NoteSceneChanges();
        var hands = new Hands(menu, menu.UseScriptedInput(InputMap.LoadDefault(root)));
        menu.LoadScene("MainMenu");
        new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
        menu.Step(2);
        var epilogue = menu.Find("UICamera")!.Transform.Find("Canvas/Panel/7/Epilogue")!.SceneObject;
        Assert.True(epilogue.GetComponent<TouchButton>()!.Interactable, "the epilogue button is still blocked");
        hands.ClickOn(epilogue);
        Assert.True(MenuProgress.Data.EndingPlay, "the epilogue did not start");
        Assert.True(hands.WaitFor(() => !MenuProgress.Data.EndingPlay, 30f), "the epilogue did not end");
    }

    /// <summary>
    /// While stages are still being made: the ones there, in menu order, on one record (a hidden stage only once
    /// the key from an earlier stage has opened it; a stage after one not made yet is opened as that clear would),
    /// and the record and the games service agree with what they earn.
    /// </summary>
    [Fact]
    public void A_fresh_record_through_the_stages_made_so_far_in_menu_order_earns_what_they_give()
    {
        var stages = MenuOrder.Where(IsThere).ToArray();
        output.WriteLine($"playing {string.Join(" ", stages)}; not made yet: {string.Join(" ", MenuOrder.Except(stages))}");
        using var record = Fresh();
        var reported = Play(record, stages, openPastMissing: true);

        var disk = CSaveGame.LoadFromDisk(record.Reopen(), SaveSettings.Default).data;
        var numbers = stages.Select(Number).ToArray();
        Assert.Equal(numbers.Select(n => n - 1).Order(), Enumerable.Range(0, disk.StageClear.Length).Where(i => disk.StageClear[i]));
        var regular = numbers.Where(n => n <= FinishLevel.LastRegularStage);
        Assert.Equal(regular.SelectMany(n => new[] { 3 * n - 3, 3 * n - 2, 3 * n - 1 }).Order(), Enumerable.Range(0, disk.GetStar.Length).Where(i => disk.GetStar[i]));
        var keys = Enumerable.Range(0, disk.GetKey.Length).Where(i => disk.GetKey[i]).ToArray();
        Assert.Superset(numbers.Where(n => n > FinishLevel.LastRegularStage).Select(n => n - 31).ToHashSet(), keys.ToHashSet());
        Assert.Equal(EarnedBy(numbers).Concat(keys.Select(k => 47 + k)).Order(), reported);
    }

    private static string Number2(int stage) => stage.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private static void OpenOnDisk(TempStore record, int stage)
    {
        var saved = CSaveGame.LoadFromDisk(record.Reopen(), SaveSettings.Default);
        saved.data.StageOpen[stage - 1] = true;
        saved.SaveToDisk();
    }

    private static TempStore Fresh()
    {
        var record = new TempStore();
        // A first launch that watched the prologue in the menu and took the system's language.
        var seed = CSaveGame.LoadFromDisk(record.Store, SaveSettings.Default);
        seed.data.IntroPlay = true;
        seed.data.CheckLanguage = true;
        seed.SaveToDisk();
        return record;
    }

    /// <summary>Plays the stages by their proofs on one record; the achievements the games service holds at the end.</summary>
    /// <param name="openPastMissing">A stage whose stage before is not made yet is opened as that one's clear would.</param>
    private int[] Play(TempStore record, IEnumerable<string> stages, bool openPastMissing = false)
    {
        int[] reported = [];
        foreach (var stage in stages)
        {
            var number = Number(stage);
            if (openPastMissing && number is > 1 and <= FinishLevel.LastRegularStage && !IsThere(Number2(number - 1)))
                OpenOnDisk(record, number);
            var open = CSaveGame.LoadFromDisk(record.Reopen(), SaveSettings.Default).data;
            Assert.True(MainMenu.StageIsOpen(open, number), $"stage {stage} is still locked when its turn comes");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var run = new ProofRun(stage, online: true, record: record);
            var frames = ReplayRunner.Run(run.Host, run.Script, stopWhen: () => run.Cleared(number));
            Assert.True(run.Cleared(number), $"stage {stage} was not cleared on the record; the player ended at {run.LastPlayerPosition()}");
            run.Host.StepSeconds(MultiplayManager.SaveInterval + 0.1f);
            if (number == FinishLevel.LastRegularStage)
            {
                // The ending plays to its end and leaves for the main menu.
                Assert.True(run.Host.StepUntil(() => run.Loaded.Count > 0, 60 * 60), "the ending never left the last stage");
                Assert.Equal(["MainMenu"], run.Loaded);
            }
            reported = run.ReportedAchievements();
            output.WriteLine($"{stage}: {frames} frames ({frames / 60f:0.0} s of play) in {clock.Elapsed.TotalSeconds:0.0} s");
        }
        return reported;
    }
}

/// <summary>A fact that is skipped, naming them, while stages or their proofs are not made yet.</summary>
internal sealed class NeedsEveryStageFactAttribute : FactAttribute
{
    public NeedsEveryStageFactAttribute()
    {
        var root = ContentRoot.Find();
        var missing = WholeGameTests.MenuOrder
            .Where(s => !File.Exists(Path.Combine(root, "scenes", s + ".scene.json")) || !File.Exists(ProofFiles.PathOf(root, s)))
            .ToList();
        if (missing.Count > 0)
            Skip = $"The whole game needs every stage with its proof; not made yet: {string.Join(", ", missing)}.";
    }
}
