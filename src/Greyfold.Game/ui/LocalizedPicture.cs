using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// An image that shows one entry of a "Localrize/…" picture list in the player's language (before the menu has
/// stored a choice: the system's language), at its own size but shrunk to fit the rectangle it was given (its
/// plate). The main menu shows it again when the language changes; the content check measures it.
/// </summary>
public class LocalizedPicture : Behaviour, ILocalizedLabels
{
    /// <summary>The picture list, e.g. "Localrize/Start".</summary>
    public string List = "";

    /// <summary>The language shown; -1 before the first showing.</summary>
    [NonSerialized]
    public int Language = -1;

    protected override void OnStart() => Show(FindObjectOfType<MainMenu>()?.LanguageType ?? PlayerLanguage());

    /// <summary>The language the record holds, or the system's while the menu has not chosen one yet.</summary>
    public static int PlayerLanguage()
    {
        var data = MenuProgress.Data;
        return data.CheckLanguage
            ? LocalizedImages.ValidLanguage(data.LanguageCount)
            : LocalizedImages.FromSystemLanguage(Application.SystemLanguage);
    }

    public IEnumerable<LocalizedLabel> LocalizedLabels()
    {
        if (GetComponent<Image>() is { } image && !string.IsNullOrEmpty(List))
            yield return new LocalizedLabel(image, List);
    }

    public void Show(int language)
    {
        if (GetComponent<Image>() is not { } image || string.IsNullOrEmpty(List))
            return;
        var sprite = LocalizedImages.Pick(LocalizedImages.Load(List), language);
        if (sprite is null)
            return;
        Language = LocalizedImages.ValidLanguage(language);
        LabelFit.Set(image, sprite);
    }
}
