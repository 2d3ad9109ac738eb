using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The localized label pictures of the stage's panels and the links to other products.</summary>
public partial class GUIManager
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

    /// <summary>Sets every label image from its "Localrize/…" list for <see cref="LanguageCount"/>.</summary>
    private void SetLocalizedImages()
    {
        SetImages("Localrize/Pause", ImagePause);
        SetImages("Localrize/Hidden", ImageHiddenInfo);
        SetImages("Localrize/Hint", ImageHintInfo);
        SetImages("Localrize/Yes", ImageYes);
        SetImages("Localrize/No", ImageNo);
        SetImages("Localrize/Stage", ImageContinueInfo, ImageInfoStage);
        SetImages("Localrize/Dunmora", ImageDunmora);
        SetImages("Localrize/Vantelo", ImageVantelo);
    }

    private void SetImages(string listName, params Image?[] images)
    {
        if (!images.Any(i => i is not null))
            return;
        var sprite = LocalizedImages.Pick(LocalizedImages.Load(listName), LanguageCount);
        if (sprite is null)
            return;
        foreach (var image in images)
        {
            if (image is not null)
                LabelFit.Set(image, sprite);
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
