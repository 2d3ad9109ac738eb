using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// An image that shows one entry of a "Localrize/…" picture list in the player's language (before the menu has
/// stored a choice: the system's language), at its own size but shrunk to fit the rectangle it was given.
/// </summary>
public class LocalizedPicture : Behaviour
{
    /// <summary>The picture list, e.g. "Localrize/Start".</summary>
    public string List = "";

    /// <summary>The language shown; -1 before the first showing.</summary>
    [NonSerialized]
    public int Language = -1;

    private Vector2? _plate;

    protected override void OnStart() => Show(PlayerLanguage());

    /// <summary>The language the record holds, or the system's while the menu has not chosen one yet.</summary>
    public static int PlayerLanguage()
    {
        var data = MenuProgress.Data;
        return data.CheckLanguage
            ? LocalizedImages.ValidLanguage(data.LanguageCount)
            : LocalizedImages.FromSystemLanguage(Application.SystemLanguage);
    }

    public void Show(int language)
    {
        if (GetComponent<Image>() is not { } image || string.IsNullOrEmpty(List))
            return;
        var sprite = LocalizedImages.Pick(LocalizedImages.Load(List), language);
        if (sprite is null)
            return;
        Language = LocalizedImages.ValidLanguage(language);
        image.Sprite = sprite;
        if (image.RectTransform is not { } rt)
            return;
        var plate = _plate ??= rt.Size;
        var own = sprite.PixelSize;
        if (own.X <= 0 || own.Y <= 0)
            return;
        var fit = MathF.Min(1f, MathF.Min(plate.X / own.X, plate.Y / own.Y));
        rt.SetSizeWithCurrentAnchors(own * fit);
    }
}
