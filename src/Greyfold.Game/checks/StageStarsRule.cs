using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A regular stage (scenes "01" to "30") holds its three stars "0", "1" and "2", each counted for that stage; a
/// hidden stage holds none; a hidden key opens a hidden stage. A star copied from another stage with its old stage
/// number would otherwise fill that stage's entry in the record, silently.
/// </summary>
public sealed class StageStarsRule : ISceneRule
{
    public string Name => "stage stars";

    public void Check(Scene scene, string file, ContentCheckContext context)
    {
        if (GameContentChecks.StageNumber(file) is not { } stage)
            return;

        var objects = scene.AllObjects().ToList();
        var stars = objects.SelectMany(o => o.Components.OfType<Jewelry>()).ToList();
        if (stage > FinishLevel.LastRegularStage)
        {
            foreach (var star in stars)
                context.Report(file, "$", $"\"{star.SceneObject.Path}\" is a star, but hidden stage {stage} has none");
        }
        else
        {
            foreach (var star in stars)
            {
                if (star.SceneCount != stage)
                    context.Report(file, "$", $"star \"{star.SceneObject.Path}\" counts for stage {star.SceneCount} (Jewelry.SceneCount), not for stage {stage}");
            }
            for (var k = 0; k < Jewelry.StarsPerStage; k++)
            {
                var key = k.ToString(CultureInfo.InvariantCulture);
                var count = stars.Count(s => s.Name == key);
                if (count != 1)
                    context.Report(file, "$", $"stage {stage} has {count} stars named \"{key}\"; it needs one each of \"0\", \"1\" and \"2\"");
            }
            foreach (var star in stars.Where(s => Jewelry.OrderOf(s.Name, stage) < 0))
                context.Report(file, "$", $"star \"{star.SceneObject.Path}\" must be named \"0\", \"1\" or \"2\"");
        }
        foreach (var key in objects.SelectMany(o => o.Components.OfType<HiddenKey>()).Where(k => k.KeyIndex < 0))
            context.Report(file, "$", $"hidden key \"{key.SceneObject.Path}\" opens entry {key.OpenStage} (HiddenKey.OpenStage), which is no hidden stage (30 to 34)");
    }
}
