/*
 * Builds a small content folder on disk, runs the content checker over it and compares the
 * complete error list with the expected one. The scene mixes sound and broken wiring, so the test
 * covers both what must be reported and what must stay quiet.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;

namespace Greyfold.Game.Tests;

/// <summary>The content check reports switches and locks whose target carries nothing they drive.</summary>
public sealed class TargetWiringTests
{
    // A door that opens, a crate that carries nothing a button or a lock could drive, and one of each caller.
    private const string Scene = """
        {"objects": [
          {"name": "Door", "children": [
            {"name": "Panel", "components": [{"type": "BoxCollider"}, {"type": "Door"}]},
            {"name": "Target"}]},
          {"name": "Crate", "components": [{"type": "BoxCollider"}]},
          {"name": "Good", "components": [{"type": "StepButton", "fields": {"AllTarget": "/Door/Panel"}}]},
          {"name": "Stuck", "components": [{"type": "StepButton", "fields": {"AllTarget": "/Crate"}}]},
          {"name": "Wall", "children": [{"name": "3", "components": [{"type": "ClickButton"}]}]},
          {"name": "Hinted", "components": [{"type": "ClickButton", "fields": {"Target": "/Crate"}}]},
          {"name": "Lock", "components": [{"type": "PuzzleInputSignal", "fields": {"Answer": "46", "Target": "/Crate"}}]},
          {"name": "Opened", "components": [{"type": "PuzzleInputSignal", "fields": {"Answer": "46", "Target": "/Door/Panel"}}]}
        ]}
        """;

    /// <summary>
    /// Each broken caller points at the crate, which has only a collider, or has no target at all.
    /// "Good" and "Opened" point at the door panel and must add no line.
    /// </summary>
    [Fact]
    public void A_target_that_carries_no_receiver_is_a_content_error_with_the_scene_and_the_object()
    {
        using var dir = new TempStore();
        Write(dir.Folder, "project.json", """{"tags": ["Player"]}""");
        Write(dir.Folder, "build.json", """["T"]""");
        Write(dir.Folder, "scenes/T.scene.json", Scene);
        // The scene names its components by type, so the game's assembly is registered before the
        // checker runs.
        ComponentTypes.AddAssembly(typeof(StepButton).Assembly);

        var report = ContentChecker.Run(dir.Folder);

        // Order and wording count here, and an extra error fails the test as much as a missing
        // one. The number 3 under Wall gets "is not set" because its ClickButton has no Target
        // field.
        Assert.Equal(
            [
                "content/scenes/T.scene.json: /Stuck: StepButton.AllTarget \"/Crate\" carries nothing a step button drives",
                "content/scenes/T.scene.json: /Wall/3: ClickButton.Target is not set",
                "content/scenes/T.scene.json: /Hinted: ClickButton.Target \"/Crate\" carries nothing a click button drives",
                "content/scenes/T.scene.json: /Lock: PuzzleInputSignal.Target \"/Crate\" carries nothing an opened lock starts (a mover or a door)",
            ],
            report.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Creates missing parent folders first, as "scenes/T.scene.json" needs one, and overwrites a
    /// file that already exists.
    /// </summary>
    internal static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
