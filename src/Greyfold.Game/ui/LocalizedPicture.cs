using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A label picture outside the named labels of a menu (the captions under the control icons): shows its
/// "Localrize/…" list in the record's language, fitted to its plate, and again when the menu's language changes.
/// </summary>
public sealed class LocalizedPicture : Behaviour, ILocalizedLabels
{
    /// <summary>The list's name after "Localrize/" ("Keyboard" shows "Localrize/Keyboard").</summary>
    public string List = "";

    private string ListPath => LocalizedImages.ListPrefix + List;

    private ISpriteAsset?[]? _sprites;

    public IEnumerable<LocalizedLabel> LocalizedLabels()
    {
        if (SceneObject.GetComponent<Image>() is { } image && List.Length > 0)
            yield return new LocalizedLabel(image, ListPath);
    }

    protected override void OnStart() => Show(FindObjectOfType<MainMenu>()?.LanguageType ?? MenuProgress.Data.LanguageCount);

    /// <summary>Shows the list's picture for <paramref name="language"/> (0–15; anything else is the first).</summary>
    public void Show(int language)
    {
        if (SceneObject.GetComponent<Image>() is not { } image || List.Length == 0)
            return;
        _sprites ??= LocalizedImages.Load(ListPath);
        if (LocalizedImages.Pick(_sprites, language) is { } sprite)
            LabelFit.Set(image, sprite);
    }
}
