using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A scene whose stage buttons start a stage after a rewarded ad, or whose continue screen buys a continue with
/// one, holds an ad manager (without it the stage would start for free and the continue would cost nothing).
/// </summary>
public sealed class AdManagerRule : ISceneRule
{
    public string Name => "ad manager";

    public void Check(Scene scene, string file, ContentCheckContext context)
    {
        var objects = scene.AllObjects().ToList();
        if (objects.Any(o => o.Components.OfType<ADManager>().Any()))
            return;
        var exit = objects.SelectMany(o => o.Components.OfType<FinishLevel>()).FirstOrDefault();
        foreach (var button in objects.SelectMany(o => o.Components.OfType<TouchButton>()))
        {
            foreach (var binding in button.pressed.Concat(button.released))
            {
                if (NeedsAd(button, binding, exit) is not { } what)
                    continue;
                context.Report(file, "$", $"button \"{button.SceneObject.Path}\" {what}, but the scene has no ADManager");
                return;
            }
        }
    }

    private static string? NeedsAd(TouchButton button, ButtonBinding binding, FinishLevel? exit)
    {
        if (binding.method == nameof(GUIManager.ShowRewardContine))
            return "buys a continue with a rewarded ad";
        if (binding.method != nameof(LevelSelector.GoToLevel)
            || !binding.TryResolve(button, out var target, out _, out _) || target is not LevelSelector selector)
            return null;
        var level = selector.TargetScene(exit);
        return LevelSelector.StartsWithoutAd(level) ? null : $"starts stage \"{level}\" after a rewarded ad";
    }
}
