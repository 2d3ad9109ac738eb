using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The localized label pictures of the stage's panels and the links to other products.</summary>
public partial class GUIManager : ILocalizedLabels
{
    public Image? ImagePause;
    public Image? ImageHiddenInfo;
    public Image? ImageHintInfo;
    public Image? ImageYes;
    public Image? ImageNo;
    public Image? ImageContinueInfo;
    public Image? ImageInfoStage;

    /// <summary>Link labels for the maker's other product.</summary>
    public Image?[] ImageDunmora = new Image?[7];

    /// <summary>Link labels for this product's paid edition.</summary>
    public Image?[] ImageVantelo = new Image?[4];

    /// <summary>Store page of the maker's other product (https or store address).</summary>
    public string OtherGameStoreUrl = "";

    /// <summary>The promotion link of the maker's other product.</summary>
    public string OtherGamePromotionUrl = "";

    /// <summary>Store page of this game's paid edition.</summary>
    public string PaidEditionStoreUrl = "";

    /// <summary>Index into the localized picture lists, always 0 to 15.</summary>
    [NonSerialized]
    public int LanguageCount;

    /// <summary>Every label image with the "Localrize/…" list it shows.</summary>
    public IEnumerable<LocalizedLabel> LocalizedLabels()
    {
        IEnumerable<(string List, Image? Image)> all =
        [
            ("Localrize/Pause", ImagePause), ("Localrize/Hidden", ImageHiddenInfo), ("Localrize/Hint", ImageHintInfo),
            ("Localrize/Yes", ImageYes), ("Localrize/No", ImageNo), ("Localrize/Stage", ImageContinueInfo),
            ("Localrize/Stage", ImageInfoStage),
            .. ImageDunmora.Select(i => ("Localrize/Dunmora", i)),
            .. ImageVantelo.Select(i => ("Localrize/Vantelo", i)),
        ];
        foreach (var (list, image) in all)
        {
            if (image is not null)
                yield return new LocalizedLabel(image, list);
        }
    }

    /// <summary>Sets every label image from its "Localrize/…" list for <see cref="LanguageCount"/>.</summary>
    private void SetLocalizedImages()
    {
        foreach (var group in LocalizedLabels().GroupBy(l => l.List))
        {
            if (LocalizedImages.Pick(LocalizedImages.Load(group.Key), LanguageCount) is not { } sprite)
                continue;
            foreach (var label in group)
                LabelFit.Set(label.Image, sprite);
        }
    }

    /// <summary>The other product's store page.</summary>
    public void DunmoraEscapeLink() => OpenLink(OtherGameStoreUrl, "other game");

    /// <summary>The other product through its promotion link.</summary>
    public void DunmoraPromotionLink() => OpenLink(OtherGamePromotionUrl, "promotion");

    /// <summary>The store page of this game's paid edition.</summary>
    public void PaidVersionVantelo() => OpenLink(PaidEditionStoreUrl, "paid edition");

    /// <summary>Opens a configured link; the platform refuses (and logs) anything but https and store addresses.</summary>
    private static void OpenLink(string url, string what)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning($"GUIManager: no {what} link is configured.");
            return;
        }
        Application.OpenUrl(url);
    }
}
