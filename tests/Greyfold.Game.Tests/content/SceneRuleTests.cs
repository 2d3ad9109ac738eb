/*
 * Runs the content checker with the ad manager and story animation rules over a throwaway content
 * folder that holds a single scene. Each data row gives the scene's objects as JSON text and the
 * message expected, or null for a clean scene. The test registers the component types, writes the
 * project, build and scene files, runs the checker, compares the whole error list and deletes the
 * folder.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.Content;

/// <summary>The game's scene rules of <c>greyfold check</c>, on small scene files of their own.</summary>
public sealed class SceneRuleTests
{
    /// <summary>
    /// NAME stands for both the object's name and the target of its release event, so Button("03")
    /// is an object "03" that calls GoToLevel on itself.
    /// </summary>
    private const string StageButton =
        """{"name":"NAME","components":[{"type":"TouchButton","fields":{"released":[{"target":"NAME","component":"LevelSelector","method":"GoToLevel"}]}},{"type":"LevelSelector","fields":{"MainMenuScene":true}}]}""";

    private const string AdManager = """{"name":"ADManager","components":[{"type":"ADManager"}]}""";

    private static string Button(string stage) => StageButton.Replace("NAME", stage, StringComparison.Ordinal);

    /// <summary>
    /// The first two rows differ only in the ADManager object, which alone clears the error. Stages
    /// 01 and 02 pass without one.
    /// </summary>
    public static TheoryData<string, string?> Scenes => new()
    {
        { Button("03"), "button \"03\" starts stage \"03\" after a rewarded ad, but the scene has no ADManager" },
        { Button("03") + "," + AdManager, null },
        { Button("01") + "," + Button("02"), null },
        {
            """{"name":"Play","components":[{"type":"TouchButton","fields":{"released":[{"target":"Play","component":"GUIManager","method":"ShowRewardContine"}]}}]}""",
            "button \"Play\" buys a continue with a rewarded ad, but the scene has no ADManager"
        },
        {
            """{"name":"GateToNextLevel","components":[{"type":"FinishLevel","fields":{"ClaerNumber":30}}]}""",
            "\"GateToNextLevel\" ends the last stage but has no ending picture (EpilogueImage)"
        },
        {
            """{"name":"Story","components":[{"type":"Animator"}]},{"name":"Board","components":[{"type":"ScoreBoard","fields":{"StoryImage":"/Story"}}]}""",
            "the results board's story cannot play: the animator of 'Story' has no animation to play"
        },
        { """{"name":"Board","components":[{"type":"ScoreBoard"}]}""", null },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_is_reported_only_when_it_breaks_a_rule(string objects, string? expected)
    {
        ComponentTypes.AddAssembly(typeof(CGame).Assembly);
        ComponentTypes.AddAssembly(typeof(Kit.Character).Assembly);
        var dir = Path.Combine(Path.GetTempPath(), "greyfold-tests", Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "project.json"), """{"layers":{"0":"Default"},"tags":["Player"]}""");
        File.WriteAllText(Path.Combine(dir, "build.json"), """["Fixture"]""");
        // With two dollar signs only double braces are filled in, so the single JSON braces stay
        // literal. Joined objects bring their own commas.
        File.WriteAllText(Path.Combine(dir, "scenes", "Fixture.scene.json"), $$"""{"objects":[{{objects}}]}""");
        try
        {
            var report = ContentChecker.Run(dir, ContentChecker.Checks, [new AdManagerRule(), new StoryAnimationRule()]);

            var found = report.Errors.Select(e => e.ToString()).ToArray();
            // All the engine's checks run here too, so an unrelated error in the fixture would
            // also fail the comparison.
            Assert.Equal(expected is null ? [] : [$"content/scenes/Fixture.scene.json: $: {expected}"], found);
        }
        finally
        {
            // The unique folder is the parent of "content"; deleting only dir would leave it
            // behind.
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }
}
