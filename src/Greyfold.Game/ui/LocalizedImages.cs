using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The "Localrize/…" picture lists: 16 sprites each, one per language in the menu's language order.
/// </summary>
public static class LocalizedImages
{
    public const int Count = 16;

    /// <summary>Every list's name begins with this.</summary>
    public const string ListPrefix = "Localrize/";

    /// <summary>
    /// The 16 entries of a list. A list with fewer sprites is padded with nulls (and reported), so that
    /// <see cref="Pick"/> can fall back to the first language instead of failing.
    /// </summary>
    public static ISpriteAsset?[] Load(string listName)
    {
        var found = Resources.LoadAll<ISpriteAsset>(listName);
        if (found.Length != Count)
            Log.Warning($"Picture list \"{listName}\" holds {found.Length} sprites, {Count} expected (one per language).");
        var list = new ISpriteAsset?[Count];
        Array.Copy(found, list, Math.Min(found.Length, Count));
        return list;
    }

    /// <summary>A language number the lists can use: anything outside 0–15 is the first language.</summary>
    public static int ValidLanguage(int language) => language is >= 0 and < Count ? language : 0;

    /// <summary>The sprite for a language; a missing entry gives the first language's sprite.</summary>
    public static ISpriteAsset? Pick(IReadOnlyList<ISpriteAsset?>? list, int language)
    {
        if (list is null || list.Count == 0)
            return null;
        var i = ValidLanguage(language);
        return (i < list.Count ? list[i] : null) ?? list[0];
    }

    private static readonly string[] SystemLanguages =
    [
        "English", "Korean", "Vietnamese", "Arabic", "Indonesian", "Spanish", "Portuguese", "Turkish",
        "ChineseSimplified", "ChineseTraditional", "Japanese", "German", "French", "Italian", "Russian", "Thai",
    ];

    /// <summary>The languages in list order, by their system names.</summary>
    public static IReadOnlyList<string> Languages => SystemLanguages;

    /// <summary>The language number for a system language name; unlisted languages are English (0).</summary>
    public static int FromSystemLanguage(string? systemLanguage)
    {
        var i = Array.IndexOf(SystemLanguages, systemLanguage ?? "");
        return i < 0 ? 0 : i;
    }
}
