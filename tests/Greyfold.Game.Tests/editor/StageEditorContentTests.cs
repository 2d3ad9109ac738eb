using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.stages;

namespace Greyfold.Game.Tests.editor;

/// <summary>
/// The editor on a copy of the game's content: a save runs the content check and shows what it finds, and a stage
/// laid out further in the editor and saved is loaded by the game and still cleared by its proof.
/// </summary>
public sealed class StageEditorContentTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("greyfold-edit-content-").FullName;
    private readonly string root;

    public StageEditorContentTests()
    {
        root = Path.Combine(folder, "content");
        authoring.LiveReloadTests.Copy(ContentRoot.Find(), root);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_save_shows_the_checks_problems_and_a_stage_saved_from_the_editor_is_still_cleared_by_its_proof()
    {
        var file = Path.Combine(root, "scenes", "01.scene.json");
        using (var rig = new EditorRig(file, root))
        {
            var start = new ObjectPath(6, 0);
            Assert.Equal("Start", rig.Editor.ObjectAt(start)!.Name);

            // The start checkpoint dragged out past the level's left edge: the check says so, with the file first.
            rig.Wheel(-4);
            var at = rig.ScreenOfObject(6, 0);
            rig.Drag(at, at + rig.ScreenOf(new Vector2(-12, 0)) - rig.ScreenOf(Vector2.Zero)).Key(KeyCode.S, ctrl: true);
            rig.WaitForCheck();
            Assert.StartsWith("content/scenes/01.scene.json", rig.Editor.Problems[0], StringComparison.Ordinal);
            Assert.Contains("checkpoint \"Checkpoints/Start\"", rig.Editor.Problems[0], StringComparison.Ordinal);
            Assert.Contains("lies outside", rig.Editor.Problems[0], StringComparison.Ordinal);
            Assert.Contains("problem", rig.Editor.Status, StringComparison.Ordinal);

            // Back in place, and a second sign copied in beside the first: the check is content again.
            rig.Key(KeyCode.Z, ctrl: true);
            rig.Click(rig.ScreenOfObject(4, 1)).Key(KeyCode.D, ctrl: true).Key(KeyCode.S, ctrl: true);
            rig.WaitForCheck();
            Assert.Empty(rig.Editor.Problems);
            Assert.Contains("checks out", rig.Editor.Status, StringComparison.Ordinal);
        }
        var saved = File.ReadAllText(file);
        Assert.Contains("\"name\": \"SignPost (2)\"", saved, StringComparison.Ordinal);

        using var run = new ProofRun("01", root);
        Assert.NotNull(run.Host.Find("SignPost (2)"));
        ReplayRunner.Run(run.Host, run.Script, stopWhen: () => run.Cleared(1));
        Assert.True(run.Cleared(1), $"stage 01 was not cleared by its proof after the edit; the player ended at {run.LastPlayerPosition()}");
    }
}
