using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// <c>greyfold check</c>'s "labels": every localized label of a scene, measured in all sixteen languages
/// against its plate (the box the scene gives it). A label may be shrunk to fit, but not below
/// <see cref="LabelFit.MinReadableScale"/> of its own size; and a plate must lie inside the button or panel it
/// sits on. Either is reported as an overflow, with the language and the sizes.
/// </summary>
public sealed class LabelFitRule : ISceneRule
{
    /// <summary>Each list's picture sizes, measured once for all the scenes of a check.</summary>
    private readonly Dictionary<(string, int), Vector2?> _sizes = [];

    public string Name => "labels";

    public void Check(Scene scene, string file, ContentCheckContext context)
    {
        foreach (var owner in scene.AllObjects().SelectMany(o => o.Components).OfType<ILocalizedLabels>())
        {
            foreach (var label in owner.LocalizedLabels())
                Measure(context, file, label);
        }
    }

    private void Measure(ContentCheckContext context, string file, LocalizedLabel label)
    {
        if (label.Image.RectTransform is not { } rect)
            return;
        var where = label.Image.SceneObject.Path;
        var plate = rect.Size;
        if (OutsideItsButton(rect) is { } button)
            context.Report(file, where, $"the plate of \"{label.List}\" ({Size(plate)}) runs past '{button}'");
        for (var language = 0; language < LocalizedImages.Count; language++)
        {
            var key = (label.List, language);
            if (!_sizes.TryGetValue(key, out var native))
                _sizes[key] = native = PixelSize(context, $"{label.List}/{language.ToString(CultureInfo.InvariantCulture)}");
            if (native is not { } n)
                continue;
            var scale = LabelFit.Scale(n, plate);
            if (scale < LabelFit.MinReadableScale)
            {
                context.Report(file, where,
                    $"\"{label.List}\" in {LocalizedImages.Languages[language]} is {Size(n)} and its plate {Size(plate)}: shrunk to "
                    + $"{scale * 100:0} %, too small to read (at least {LabelFit.MinReadableScale * 100:0} %)");
            }
        }
    }

    /// <summary>
    /// The button or panel (the parent with a picture) a label on it pokes out of, if any. A caption placed beside
    /// or under its parent (its centre outside it) stands on its own plate.
    /// </summary>
    private static string? OutsideItsButton(RectTransform label)
    {
        var parent = label.Transform.Parent?.SceneObject;
        if (parent?.GetComponent<Image>() is not { Sprite: not null } || parent.GetComponent<RectTransform>() is not { } button)
            return null;
        var inner = label.CanvasRect;
        var outer = button.CanvasRect;
        if (!outer.Contains(inner.Center))
            return null;
        const float slack = 0.5f;
        var inside = inner.X >= outer.X - slack && inner.Y >= outer.Y - slack
            && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;
        return inside ? null : parent.Path;
    }

    private static Vector2? PixelSize(ContentCheckContext context, string path) =>
        context.Content.Resources.Load<ISpriteAsset>(path)?.PixelSize;

    private static string Size(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0} × {v.Y:0}");
}
