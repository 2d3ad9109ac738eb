/*
 * Tests two parts of the stage checks on content folders built from scratch. The theory writes one
 * scene and runs only the scene check with the stage exit rule; the fact writes a build list with
 * scenes and proofs missing and runs the build and proof checks. The constructor lays out the
 * folders and project file that both need, the small helpers write scenes and exits, and Dispose
 * removes it all.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.content;

/// <summary>
/// <c>greyfold check</c> knows every stage the build lists: a stage that exists has its proof and its own exit; one
/// that is not made yet is only a warning while stages are still being made.
/// </summary>
public sealed class StageFilesCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every data row gets a folder of its own.
    /// Its name is not "content", yet the expected messages begin with "content/".
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "greyfold-tests", "stages-" + Guid.NewGuid().ToString("N"));

    public StageFilesCheckTests()
    {
        ComponentTypes.AddAssembly(typeof(CGame).Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "proofs"));
        File.WriteAllText(Path.Combine(_root, "project.json"), """{"layers":{"0":"Default"},"tags":["Player"]}""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Three dollar signs make triple braces the holes, so the braces left over close the JSON:
    /// stage 32 ends as "ClaerNumber":32}}]}.
    /// </summary>
    private static string Exit(string name, int stage) =>
        $$$"""{"name":"{{{name}}}","components":[{"type":"FinishLevel","fields":{"ClaerNumber":{{{stage}}}}}]}""";

    private void Scene(string name, string objects) =>
        File.WriteAllText(Path.Combine(_root, "scenes", name + ".scene.json"), "{\"objects\":[" + objects + "]}");

    /// <summary>
    /// An empty array means no errors. Two exits give one message about the count, though each is
    /// correct by itself. "Lab" is not a stage number, so it needs no exit.
    /// </summary>
    public static TheoryData<string, string, string[]> Exits => new()
    {
        { "32", Exit("GateToNextLevel", 32), [] },
        { "32", "", ["stage 32 has no exit (a FinishLevel on \"GateToNextLevel\")"] },
        { "32", Exit("GateToNextLevel", 31), ["the exit \"GateToNextLevel\" records stage 31 (FinishLevel.ClaerNumber), not stage 32"] },
        { "32", Exit("Gate", 32), ["the exit \"Gate\" must be the object \"GateToNextLevel\""] },
        { "32", Exit("GateToNextLevel", 32) + "," + Exit("GateToNextLevel", 32), ["stage 32 has 2 exits; it needs one"] },
        { "Lab", "", [] },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void A_stage_ends_at_one_exit_that_records_its_own_number(string scene, string objects, string[] problems)
    {
        Scene(scene, objects);

        // Only the "scenes" check is kept, because this folder has no build.json or proofs for
        // others to read.
        var report = ContentChecker.Run(_root, ContentChecker.Checks.Where(c => c.Name == "scenes"), [new StageExitRule()]);

        Assert.Equal(problems.Select(p => $"content/scenes/{scene}.scene.json: $: {p}"), report.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void A_stage_scene_without_its_proof_fails_and_a_stage_not_made_yet_warns()
    {
        // Positions count from zero with "Title" at 0, so "02" is reported at $[2] and "03" at
        // $[3].
        File.WriteAllText(Path.Combine(_root, "build.json"), """["Title", "01", "02", "03"]""");
        Scene("Title", "");
        Scene("01", Exit("GateToNextLevel", 1));
        Scene("02", Exit("GateToNextLevel", 2));
        File.WriteAllText(Path.Combine(_root, "proofs", "01.inputs"), "0 end\n");
        var checks = GameContentChecks.Register(ContentCheckSet.Engine()).Checks.Where(c => c.Name is "build" or "stage proofs");

        var report = ContentChecker.Run(_root, checks);

        var proofMissing = "content/build.json: $[2]: stage \"02\" has no proof content/proofs/02.inputs";
        string[] notMade = ["content/build.json: $[3]: scene \"03\" has no file content/scenes/03.scene.json", "content/build.json: $[3]: stage \"03\" has no proof content/proofs/03.inputs"];
        // Stage 03 is neither made nor proved: warned about until every stage has landed, then an error.
        var allBuilt = GameContentChecks.AllStagesBuilt;
        // The found messages are sorted, so the expected ones must be written in sorted order:
        // $[2] before $[3], then "scene" before "stage".
        Assert.Equal(allBuilt ? [proofMissing, .. notMade] : [proofMissing], report.Errors.Select(e => e.ToString()).Order());
        Assert.Equal(allBuilt ? [] : notMade, report.Warnings.Select(e => e.ToString()).Order());
    }
}
