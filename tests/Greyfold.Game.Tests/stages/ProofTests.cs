using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Game.Tests.persistence;
using Greyfold.Kit;
using Xunit.Abstractions;

namespace Greyfold.Game.Tests.stages;

/// <summary>
/// Every proof script in content/proofs finishes its stage headless: loaded from its scene file with the real
/// content and input map, played frame by frame, the clear lands in a fresh record on disk.
/// </summary>
public class ProofTests(ITestOutputHelper output)
{
    /// <summary>Every proof: "NN" for each stage and "NN-die" for the stages whose second proof dies on the way.</summary>
    public static TheoryData<string> Proofs()
    {
        var data = new TheoryData<string>();
        foreach (var proof in ProofNames())
            data.Add(proof);
        return data;
    }

    /// <summary>Each stage once (by its main proof).</summary>
    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        foreach (var proof in ProofNames().Where(p => !ProofFiles.IsDieProof(p)))
            data.Add(proof);
        return data;
    }

    private static IEnumerable<string> ProofNames() =>
        Directory.EnumerateFiles(Path.Combine(ContentRoot.Find(), "proofs"), "*.inputs")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Order(StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Proofs))]
    public void The_proof_script_clears_its_stage(string stage)
    {
        var number = int.Parse(ProofFiles.StageOf(stage), System.Globalization.CultureInfo.InvariantCulture);
        using var run = new ProofRun(stage);
        var deaths = 0;

        var frames = ReplayRunner.Run(run.Host, run.Script, stopWhen: () =>
        {
            if (LevelManager.Instance is { } level)
                deaths = Math.Max(deaths, level.DeathCount);
            return run.Cleared(number);
        });

        output.WriteLine($"stage {stage}: {frames} frames, player last at {run.LastPlayerPosition()}, {deaths} deaths");
        Assert.True(run.Cleared(number), $"stage {stage} was not cleared by its proof; the player ended at {run.LastPlayerPosition()}");
        if (ProofFiles.IsDieProof(stage))
            Assert.True(deaths > 0, $"the die proof of stage {number} never died");
        // A star taken just before the exit may have used the second's write; the clear follows within it.
        run.Host.StepSeconds(MultiplayManager.SaveInterval + 0.1f);
        var disk = run.OnDisk();
        Assert.True(disk.StageClear[number - 1], "the clear was not saved");
        // A hidden stage opens nothing after it: the next hidden stage needs its own key.
        if (number < FinishLevel.LastRegularStage)
            Assert.True(disk.StageOpen[number], "the next stage was not opened");
        else if (number < disk.StageOpen.Length)
            Assert.False(disk.StageOpen[number], "a hidden stage's clear opened the stage after it");
    }

    /// <summary>Each proof on a fresh record, and the achievements that record earns: its clear and its stars.</summary>
    public static TheoryData<string, int[]> StarProofs => new()
    {
        { "01", [0, 1, 3] },
        { "02", [4] },
        { "03", [5] },
        { "04", [6, 33] },
        { "05", [7, 47] }, // its stars, and the key that opens 31
        { "06", [8] },
        { "07", [9] },
        { "08", [10] },
        { "09", [11, 34] },
        { "10", [12, 48] }, // its stars, and the key that opens 32
        { "11", [13] },
        { "12", [14] },
        { "13", [15] },
        { "14", [16, 35, 49] }, // its stars, its clear (a chapter's end) and the key that opens 33
        { "15", [17] },
        { "17", [19, 50] }, // its stars, and the key that opens 34
        { "18", [20] },
        { "19", [21] },
        { "20", [22, 36] }, // its stars and its clear (a chapter's end)
        { "21", [23] },
        { "22", [24, 37] }, // its stars, and its clear (a chapter's end)
        { "23", [25, 39] }, // its stars, and its clear
        { "24", [26] },
        { "25", [27, 51] }, // its stars, and the key that opens 35
        { "26", [28, 38] }, // its stars, and its clear (a chapter's end)
        { "27", [29] },
        { "28", [30] },
        { "29", [31] },
        { "30", [32, 40] }, // its stars, and the last stage cleared
    };

    [Theory]
    [MemberData(nameof(StarProofs))]
    public void The_proof_takes_its_stages_three_stars_and_the_games_service_hears_of_them(string stage, int[] achievements)
    {
        var number = int.Parse(stage, System.Globalization.CultureInfo.InvariantCulture);
        using var run = new ProofRun(stage, online: true);

        ReplayRunner.Run(run.Host, run.Script, stopWhen: () => run.Cleared(number));
        Assert.True(run.Cleared(number), $"stage {stage} was not cleared; the player ended at {run.LastPlayerPosition()}");
        run.Host.StepSeconds(MultiplayManager.SaveInterval + 0.1f);

        var stars = run.OnDisk().GetStar;
        var first = 3 * number - 3;
        Assert.Equal([first, first + 1, first + 2], Enumerable.Range(0, stars.Length).Where(i => stars[i]));
        Assert.Equal(achievements, run.ReportedAchievements());

        if (number == FinishLevel.LastRegularStage)
        {
            // No results board after the last stage: the ending plays to its end, then the main menu.
            Assert.Null(Component.FindObjectOfType<ScoreBoard>());
            Assert.True(run.Host.StepUntil(() => run.Loaded.Count > 0, 60 * 60), "the ending never left the last stage");
            Assert.Equal(["MainMenu"], run.Loaded);
            return;
        }

        // The results board pops the three in one after the other.
        var board = Component.FindObjectOfType<ScoreBoard>()!;
        var previousAtStart = new float[3];
        Assert.True(run.Host.StepUntil(() =>
        {
            for (var k = 1; k < 3; k++)
            {
                if (previousAtStart[k] == 0f && board.StarScale(k) > 0f)
                    previousAtStart[k] = board.StarScale(k - 1);
            }
            return board.StarScale(2) >= 1f;
        }, 600), "the board did not show the third star");
        Assert.Equal(1f, board.StarScale(0));
        Assert.Equal(1f, board.StarScale(1));
        Assert.All(previousAtStart.Skip(1), s => Assert.True(s >= 0.8f, $"a star started when the one before it was at {s}"));
    }

    /// <summary>
    /// One record played on from stage to stage as a player would: the first chapter, stage 05 (where the key to 31
    /// is found), then the hidden stage it opened. The record ends with those clears, all their stars and the key, and
    /// the games service has heard of every achievement that record earns.
    /// </summary>
    [Fact]
    public void One_record_through_the_proofs_of_01_to_05_and_then_31_ends_with_their_clears_stars_key_and_achievements()
    {
        using var record = new TempStore();
        int[] reported = [];
        foreach (var stage in new[] { "01", "02", "03", "04", "05", "31" })
        {
            var number = int.Parse(stage, System.Globalization.CultureInfo.InvariantCulture);
            using var run = new ProofRun(stage, online: true, record: record);
            ReplayRunner.Run(run.Host, run.Script, stopWhen: () => run.Cleared(number));
            Assert.True(run.Cleared(number), $"stage {stage} was not cleared on the shared record; the player ended at {run.LastPlayerPosition()}");
            run.Host.StepSeconds(MultiplayManager.SaveInterval + 0.1f);
            reported = run.ReportedAchievements();
        }

        var disk = CSaveGame.LoadFromDisk(record.Reopen(), SaveSettings.Default).data;
        Assert.Equal([0, 1, 2, 3, 4, 30], Enumerable.Range(0, disk.StageClear.Length).Where(i => disk.StageClear[i]));
        Assert.Equal(Enumerable.Range(0, 15), Enumerable.Range(0, disk.GetStar.Length).Where(i => disk.GetStar[i]));
        Assert.Equal([0], Enumerable.Range(0, disk.GetKey.Length).Where(i => disk.GetKey[i]));
        Assert.True(disk.StageOpen[30], "the key did not open stage 31");
        Assert.False(disk.StageOpen[31], "clearing 31 opened the stage after it");
        // Stage 1's clear and first star, all three stars of stages 1 to 5, stage 4 cleared, hidden stage 31 cleared,
        // hidden key 0 found.
        Assert.Equal([0, 1, 3, 4, 5, 6, 7, 33, 41, 47], reported);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_stage_holds_each_stage_system_once_and_its_exit_knows_its_number(string stage)
    {
        using var run = new ProofRun(stage);
        run.Host.Step();

        Assert.Single(Component.FindObjectsOfType<LevelManager>());
        Assert.Single(Component.FindObjectsOfType<ChangePlayType>());
        Assert.Single(Component.FindObjectsOfType<GUIManager>());
        Assert.Single(Component.FindObjectsOfType<AudioController>());
        Assert.Single(Component.FindObjectsOfType<ADManager>());
        // Every stage but the last ends on the results board; the last one on the ending.
        if (int.Parse(stage, System.Globalization.CultureInfo.InvariantCulture) == FinishLevel.LastRegularStage)
            Assert.Empty(Component.FindObjectsOfType<ScoreBoard>());
        else
            Assert.Single(Component.FindObjectsOfType<ScoreBoard>());
        Assert.Single(Component.FindObjectsOfType<Game.InputManager>());
        Assert.NotNull(run.Host.Find("Cgame")!.GetComponent<CGame>());
        var camera = run.Host.Find("Main Camera")!;
        Assert.NotNull(camera.GetComponent<Game.CameraController>());
        Assert.Contains(camera.Components, c => c is BoxCollider && camera.Tag == "MainCamera");
        var exit = run.Host.Find("GateToNextLevel")!.GetComponent<FinishLevel>()!;
        Assert.Equal(int.Parse(stage, System.Globalization.CultureInfo.InvariantCulture), exit.ClaerNumber);
        Assert.Equal("Pomme", LevelManager.Instance!.Players.Single().Name);
        Assert.Same(LevelManager.Instance.DebugSpawn, LevelManager.Instance.CurrentCheckPoint);
        Assert.NotNull(Component.FindObjectOfType<ChangePlayType>()!.GrayScail);
    }
}
