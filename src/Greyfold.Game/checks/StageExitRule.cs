using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A stage scene ends at its exit: one <see cref="FinishLevel"/> on "GateToNextLevel" that records this stage's
/// number. Without it the stage cannot be cleared; with another stage's number it clears that stage instead.
/// </summary>
public sealed class StageExitRule : ISceneRule
{
    public string Name => "stage exit";

    public void Check(Scene scene, string file, ContentCheckContext context)
    {
        if (GameContentChecks.StageNumber(file) is not { } stage)
            return;
        var exits = scene.AllObjects().SelectMany(o => o.Components.OfType<FinishLevel>()).ToList();
        if (exits.Count == 0)
        {
            context.Report(file, "$", $"stage {stage} has no exit (a FinishLevel on \"GateToNextLevel\")");
            return;
        }
        if (exits.Count > 1)
            context.Report(file, "$", $"stage {stage} has {exits.Count} exits; it needs one");
        foreach (var exit in exits)
        {
            if (exit.SceneObject.Name != "GateToNextLevel")
                context.Report(file, "$", $"the exit \"{exit.SceneObject.Path}\" must be the object \"GateToNextLevel\"");
            if (exit.ClaerNumber != stage)
                context.Report(file, "$", $"the exit \"{exit.SceneObject.Path}\" records stage {exit.ClaerNumber} (FinishLevel.ClaerNumber), not stage {stage}");
        }
    }
}
