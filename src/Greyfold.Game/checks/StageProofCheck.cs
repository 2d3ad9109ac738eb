using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Every stage the build lists has a scene file and a proof (content/proofs/NN.inputs) that finishes it. While
/// stages are still being made, a stage with neither is a warning (<see cref="GameContentChecks.AllStagesBuilt"/>
/// makes it an error); a stage scene without its proof is always an error.
/// </summary>
public sealed class StageProofCheck : IContentCheck
{
    public string Name => "stage proofs";

    public void Run(ContentCheckContext context)
    {
        var names = BuildOrderFile.Load(context.Root);
        var source = new SceneFileSource(context.Content);
        var display = "content/" + BuildOrderFile.FileName;
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (!GameContentChecks.IsStageName(name) || File.Exists(ProofFiles.PathOf(context.Root, name)))
                continue;
            var missing = new ContentError(display, $"$[{i}]", $"stage \"{name}\" has no proof content/{ProofFiles.Folder}/{name}{ProofFiles.Extension}");
            if (source.Exists(name) || GameContentChecks.AllStagesBuilt)
                context.Report(missing);
            else
                context.Warn(missing);
        }
    }
}
