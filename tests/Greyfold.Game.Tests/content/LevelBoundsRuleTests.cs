/*
 * Runs the level bounds rule on small scenes written to a temporary content root and compares the
 * reported errors word for word. The constructor registers the component types and writes the
 * project file and the player template, each case adds one scene, and `Dispose` removes the
 * folder.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.content;

/// <summary><c>greyfold check</c> refuses a scene whose player could fall out of the world or spawn outside it.</summary>
public sealed class LevelBoundsRuleTests : IDisposable
{
    private const string Player = """{"name":"Pomme","tag":"Player","components":[{"type":"Character"}]}""";
    private const string Bounds = "\"LevelBounds\":{\"Center\":[0,0,0],\"Size\":[40,20,10]}";
    /// <summary>
    /// xUnit builds a new instance for each case, so the new GUID gives every row its own folder
    /// and cases cannot see each other's scene.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "greyfold-tests", "bounds-" + Guid.NewGuid().ToString("N"));

    public LevelBoundsRuleTests()
    {
        ComponentTypes.AddAssembly(typeof(CGame).Assembly);
        ComponentTypes.AddAssembly(typeof(Kit.Character).Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "project.json"), """{"layers":{"0":"Default"},"tags":["Player"]}""");
        File.WriteAllText(Path.Combine(_root, "templates", "Pomme.json"), Player);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// `fields` is spliced in after `PlayerPrefabs`, so it must be empty or start with a comma.
    /// </summary>
    private static string Manager(string fields) =>
        """{"name":"LevelManager","components":[{"type":"LevelManager","fields":{"PlayerPrefabs":[{"template":"Pomme"}]""" + fields + "}}]}";

    private static string Checkpoint(float x, float y) =>
        $$"""{"name":"Start","position":[{{x}},{{y}}],"components":[{"type":"Greyfold.Game.CheckPoint"}]}""";

    /// <summary>
    /// Each first value is a comma-separated list of scene objects without brackets. `Bounds`
    /// reaches from -20 to 20 in x and from -10 to 10 in y, so a checkpoint at (2, 1) is inside and
    /// one at (25, 1) is outside.
    /// </summary>
    public static TheoryData<string, string?> Scenes => new()
    {
        { Manager("," + Bounds) + "," + Checkpoint(2, 1), null },
        { Manager(""), "\"LevelManager\" LevelManager.LevelBounds is the kit's default 10 × 10 box: set the level's own extent" },
        { Manager(""","LevelBounds":{"Center":[0,0,0],"Size":[40,0,10]}"""), "\"LevelManager\" LevelManager.LevelBounds has no area (size 40 × 0)" },
        { Manager("," + Bounds) + "," + Checkpoint(25, 1), "checkpoint \"Start\" at (25, 1) lies outside \"LevelManager\" LevelManager.LevelBounds" },
        { Player, "\"Pomme\" is a player, but no LevelManager keeps it inside level bounds" },
        { """{"name":"Menu"}""", null },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_with_a_player_needs_level_bounds_that_hold_its_checkpoints(string objects, string? problem)
    {
        File.WriteAllText(Path.Combine(_root, "scenes", "S.scene.json"), "{\"objects\":[" + objects + "]}");

        var report = ContentChecker.Run(_root, ContentChecker.Checks.Where(c => c.Name == "scenes"), [new LevelBoundsRule()]);

        if (problem is null)
            Assert.True(report.Ok, string.Join("\n", report.Errors));
        else
            Assert.Equal(["content/scenes/S.scene.json: $: " + problem], report.Errors.Select(e => e.ToString()));
    }
}
