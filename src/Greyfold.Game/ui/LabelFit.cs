using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Fits a localized label picture to its plate: the picture is shown at its own pixel size, or shrunk evenly until
/// it fits the box the scene gave the label (the plate), so no language runs past its button or panel.
/// </summary>
public static class LabelFit
{
    /// <summary>Below this share of its own size a fitted label is too small to read; the check reports it.</summary>
    public const float MinReadableScale = 0.6f;

    /// <summary>Sets the sprite and sizes the label: its own pixel size, shrunk to fit its plate.</summary>
    public static void Set(Image image, ISpriteAsset sprite)
    {
        image.Sprite = sprite;
        if (image.RectTransform is not { } rt)
            return;
        var plate = LabelPlate.Of(image);
        rt.SetSizeWithCurrentAnchors(Fit(sprite.PixelSize, plate.Box));
    }

    /// <summary>The label size for a picture of <paramref name="native"/> pixels on a plate of <paramref name="box"/>.</summary>
    public static Vector2 Fit(Vector2 native, Vector2 box) => native * Scale(native, box);

    /// <summary>1 when the picture fits as it is, else the even shrink that makes it fit.</summary>
    public static float Scale(Vector2 native, Vector2 box)
    {
        if (native.X <= 0 || native.Y <= 0 || box.X <= 0 || box.Y <= 0)
            return 1f;
        return MathF.Min(1f, MathF.Min(box.X / native.X, box.Y / native.Y));
    }
}

/// <summary>The box a label may fill, taken from its rectangle as the scene placed it, before any picture was set.</summary>
public sealed class LabelPlate : Component
{
    /// <summary>The plate's size in canvas units (zero until taken from the label's rectangle).</summary>
    public Vector2 Box;

    public static LabelPlate Of(Image image)
    {
        var plate = image.SceneObject.GetComponent<LabelPlate>() ?? image.SceneObject.AddComponent<LabelPlate>();
        if (plate.Box == Vector2.Zero && image.RectTransform is { } rt)
            plate.Box = rt.Size;
        return plate;
    }
}

/// <summary>A label image and the "Localrize/…" picture list it shows.</summary>
public readonly record struct LocalizedLabel(Image Image, string List);

/// <summary>A component that fills label images from picture lists; the content check measures each of them.</summary>
public interface ILocalizedLabels
{
    IEnumerable<LocalizedLabel> LocalizedLabels();
}
