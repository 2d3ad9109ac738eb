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
    public static TheoryData<string> Proofs()
    {
        var data = new TheoryData<string>();
        var dir = Path.Combine(ContentRoot.Find(), "proofs");
        foreach (var file in Directory.EnumerateFiles(dir, "*.inputs").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Proofs))]
    public void The_proof_script_clears_its_stage(string stage)
    {
        var number = int.Parse(stage, System.Globalization.CultureInfo.InvariantCulture);
        using var run = new ProofRun(stage);

        var frames = ReplayRunner.Run(run.Host, run.Script, stopWhen: () => run.Cleared(number));

        output.WriteLine($"stage {stage}: {frames} frames, player last at {run.LastPlayerPosition()}");
        Assert.True(run.Cleared(number), $"stage {stage} was not cleared by its proof; the player ended at {run.LastPlayerPosition()}");
        var disk = run.OnDisk();
        Assert.True(disk.StageClear[number - 1], "the clear was not saved");
        // A hidden stage opens nothing after it: the next hidden stage needs its own key.
        if (number < FinishLevel.LastRegularStage)
            Assert.True(disk.StageOpen[number], "the next stage was not opened");
        else
            Assert.False(disk.StageOpen[number], "a hidden stage's clear opened the stage after it");
    }

    [Theory]
    [MemberData(nameof(Proofs))]
    public void A_stage_holds_each_stage_system_once_and_its_exit_knows_its_number(string stage)
    {
        using var run = new ProofRun(stage);
        run.Host.Step();

        Assert.Single(Component.FindObjectsOfType<LevelManager>());
        Assert.Single(Component.FindObjectsOfType<ChangePlayType>());
        Assert.Single(Component.FindObjectsOfType<GUIManager>());
        Assert.Single(Component.FindObjectsOfType<AudioController>());
        Assert.Single(Component.FindObjectsOfType<ADManager>());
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
