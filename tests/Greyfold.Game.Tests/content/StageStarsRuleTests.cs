/*
 * Tests the stage stars rule on one small scene at a time. Each data row gives the scene's name,
 * its objects and the exact errors expected; the test writes the scene into a fresh folder, runs
 * only the scene check with this rule and compares the errors in order. The scene's file name
 * matters as much as its objects, since the stage number they are held against comes from it.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.content;

/// <summary><c>greyfold check</c> refuses a stage whose stars would land in another stage's place in the record.</summary>
public sealed class StageStarsRuleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "greyfold-tests", "stars-" + Guid.NewGuid().ToString("N"));

    public StageStarsRuleTests()
    {
        ComponentTypes.AddAssembly(typeof(CGame).Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "project.json"), """{"layers":{"0":"Default"},"tags":["Player","Star"]}""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Star(string name, int stage) =>
        $$$"""{"name":"{{{name}}}","components":[{"type":"Jewelry","fields":{"SceneCount":{{{stage}}}}}]}""";

    private static string Key(int opens) =>
        $$$"""{"name":"HiddenKey","components":[{"type":"HiddenKey","fields":{"OpenStage":{{{opens}}}}}]}""";

    /// <summary>
    /// Three stars named "0", "1" and "2" that all record the same stage: the full set a regular
    /// stage needs.
    /// </summary>
    private static string Three(int stage) => string.Join(",", Star("0", stage), Star("1", stage), Star("2", stage));

    /// <summary>
    /// Naming two stars "1" gives two errors, one for the 2 named "1" and one for the 0 named "2".
    /// A hidden stage may hold no star, even one that records its own number. Key 31 lies in the
    /// range 30 to 34 and passes, 35 is just past it. "Lab" is no stage, so the zeros there are not
    /// reported.
    /// </summary>
    public static TheoryData<string, string, string[]> Scenes => new()
    {
        { "07", Three(7) + "," + Key(31), [] },
        { "07", string.Join(",", Star("0", 7), Star("1", 6), Star("2", 7)), ["star \"1\" counts for stage 6 (Jewelry.SceneCount), not for stage 7"] },
        { "07", string.Join(",", Star("0", 7), Star("1", 7), Star("1", 7)), ["stage 7 has 2 stars named \"1\"; it needs one each of \"0\", \"1\" and \"2\"", "stage 7 has 0 stars named \"2\"; it needs one each of \"0\", \"1\" and \"2\""] },
        { "07", Three(7) + "," + Star("Star", 7), ["star \"Star\" must be named \"0\", \"1\" or \"2\""] },
        { "32", Star("0", 32), ["\"0\" is a star, but hidden stage 32 has none"] },
        { "07", Three(7) + "," + Key(35), ["hidden key \"HiddenKey\" opens entry 35 (HiddenKey.OpenStage), which is no hidden stage (30 to 34)"] },
        { "Lab", Star("0", 0) + "," + Key(0), [] },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_regular_stage_holds_its_own_three_stars_and_keys_open_hidden_stages(string scene, string objects, string[] problems)
    {
        File.WriteAllText(Path.Combine(_root, "scenes", scene + ".scene.json"), "{\"objects\":[" + objects + "]}");

        var report = ContentChecker.Run(_root, ContentChecker.Checks.Where(c => c.Name == "scenes"), [new StageStarsRule()]);

        // Order counts here, so a row with two messages must list them as the rule reports them.
        Assert.Equal(problems.Select(p => $"content/scenes/{scene}.scene.json: $: {p}"), report.Errors.Select(e => e.ToString()));
    }
}
