using System.Globalization;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A scene with a player has a level manager whose level bounds are the level's own (not the kit's default box),
/// a real area, and hold every checkpoint: a player who falls out is sent back, and never spawns outside.
/// </summary>
public sealed class LevelBoundsRule : ISceneRule
{
    public string Name => "level bounds";

    public void Check(Scene scene, string file, ContentCheckContext context)
    {
        var objects = scene.AllObjects().ToList();
        var managers = objects.SelectMany(o => o.Components.OfType<LevelManagerBase>()).ToList();
        var placedPlayer = objects.SelectMany(o => o.Components.OfType<Character>()).FirstOrDefault(c => c.IsPlayer);
        var withTemplates = managers.FirstOrDefault(m => m.PlayerPrefabs.Count > 0);
        if (placedPlayer is null && withTemplates is null)
            return;

        var manager = withTemplates ?? managers.FirstOrDefault();
        if (manager is null)
        {
            context.Report(file, "$", $"\"{placedPlayer!.SceneObject.Path}\" is a player, but no LevelManager keeps it inside level bounds");
            return;
        }

        var where = $"\"{manager.SceneObject.Path}\" LevelManager.LevelBounds";
        var bounds = manager.LevelBounds;
        if (bounds.Center == LevelManagerBase.DefaultLevelBounds.Center && bounds.Size == LevelManagerBase.DefaultLevelBounds.Size)
        {
            context.Report(file, "$", $"{where} is the kit's default 10 × 10 box: set the level's own extent");
            return;
        }
        if (!(bounds.Size.X > 0 && bounds.Size.Y > 0))
        {
            context.Report(file, "$", $"{where} has no area (size {Format(bounds.Size.X)} × {Format(bounds.Size.Y)})");
            return;
        }
        foreach (var checkpoint in objects.SelectMany(o => o.Components.OfType<CheckPoint>()))
        {
            var p = checkpoint.Transform.Position;
            if (manager.IsOutsideLevelBounds(p))
                context.Report(file, "$", $"checkpoint \"{checkpoint.SceneObject.Path}\" at ({Format(p.X)}, {Format(p.Y)}) lies outside {where}");
        }
    }

    private static string Format(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
