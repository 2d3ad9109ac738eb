/*
 * Reads the game's localized texts from JSON into a table of keys, each with one text per language
 * and one resolved text style. Load reads the file and passes it to Parse, which checks the
 * language list, collects the named styles and then builds the entries one by one. A language is
 * known by its position only: the same index selects a name, a shaper tag, a text within an entry
 * and a font stack in FontSet. Lookups by key go through Find, while FindMissingGlyphs walks the
 * whole table against the loaded fonts.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>The table or font manifest could not be read; the message names the file and the bad entry.</summary>
public sealed class LocaleFormatException : Exception
{
    public LocaleFormatException(string message) : base(message) { }
    public LocaleFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A character of a text that no font of its language's stack can draw.</summary>
public readonly record struct MissingGlyph(string Key, int LanguageIndex, int CodePoint)
{
    /// <summary>
    /// Indexes the names directly, without the fallback to English that Get has, so LanguageIndex
    /// must be 0 to 15.
    /// </summary>
    public string Language => LocaleTable.LanguageNames[LanguageIndex];
    /// <summary>
    /// A code point above U+FFFF becomes a surrogate pair, so the string can be two chars long.
    /// </summary>
    public string Character => char.ConvertFromUtf32(CodePoint);

    /// <summary>
    /// X4 pads to at least four hex digits: 0x41 prints as U+0041, while 0x1F600 prints in full as
    /// U+1F600.
    /// </summary>
    public override string ToString() =>
        $"{Key} [{LanguageIndex} {Language}]: '{Character}' U+{CodePoint:X4}";
}

/// <summary>
/// Every localized text of the game: the "Localrize/…" picture lists and the menu strings, each with
/// one text per language in the fixed language order.
/// </summary>
public sealed class LocaleTable
{
    /// <summary>
    /// Must equal the length of LanguageNames and LanguageTags. The manifest stacks and each
    /// entry's texts are sized by it, so adding a language means changing all of these and the JSON
    /// together.
    /// </summary>
    public const int LanguageCount = 16;
    public const string ListPrefix = "Localrize/";
    public const string DefaultRelativePath = "content/locale/strings.json";

    /// <summary>Language order of every list and of the saved language index.</summary>
    public static readonly IReadOnlyList<string> LanguageNames =
    [
        "English", "Korean", "Vietnamese", "Arabic", "Indonesian", "Spanish", "Portuguese", "Turkish",
        "ChineseSimplified", "ChineseTraditional", "Japanese", "German", "French", "Italian", "Russian", "Thai",
    ];

    /// <summary>BCP 47 tags handed to the shaper, same order as <see cref="LanguageNames"/>.</summary>
    public static readonly IReadOnlyList<string> LanguageTags =
    [
        "en", "ko", "vi", "ar", "id", "es", "pt", "tr", "zh-Hans", "zh-Hant", "ja", "de", "fr", "it", "ru", "th",
    ];

    /// <summary>Characters that carry layout meaning only and need no glyph.</summary>
    internal static bool IsInvisibleControl(int codePoint) =>
        codePoint is '\n' or '\r' or '\t' or 0x200B or 0x200C or 0x200D or 0xFEFF;

    /// <summary>
    /// Serves lookups by exact, case-sensitive key; the separate key list exists because a
    /// dictionary does not promise to keep file order.
    /// </summary>
    private readonly Dictionary<string, Entry> _entries;
    private readonly List<string> _keys;

    /// <summary>
    /// Texts holds exactly LanguageCount non-blank strings, which ReadEntry enforces, so an index
    /// in range needs no further check.
    /// </summary>
    private sealed record Entry(string[] Texts, TextStyle Style);

    private LocaleTable(Dictionary<string, Entry> entries, List<string> keys)
    {
        _entries = entries;
        _keys = keys;
    }

    /// <summary>Every key in file order.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>The picture-list keys ("Localrize/Pause", …) in file order.</summary>
    public IReadOnlyList<string> ListNames => _keys.Where(k => k.StartsWith(ListPrefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Lets a caller test a key first, since the getters throw KeyNotFoundException for an unknown
    /// one.
    /// </summary>
    public bool Contains(string key) => _entries.ContainsKey(key);

    /// <summary>
    /// Text of <paramref name="key"/> in a language. A language index outside 0–15 (a damaged or
    /// future save) reads as English, the language used for anything not listed.
    /// </summary>
    public string Get(string key, int languageIndex)
    {
        var entry = Find(key);
        // The cast to uint turns a negative index into a huge number (-1 becomes 4294967295), so
        // one comparison rejects both ends of the range.
        return entry.Texts[(uint)languageIndex < LanguageCount ? languageIndex : 0];
    }

    /// <summary>All 16 texts of a key in language order.</summary>
    public IReadOnlyList<string> GetAll(string key) => Find(key).Texts;

    public TextStyle GetStyle(string key) => Find(key).Style;

    private Entry Find(string key) =>
        _entries.TryGetValue(key, out var entry)
            ? entry
            : throw new KeyNotFoundException($"no localized text \"{key}\"");

    /// <summary>Every (key, language, character) that no font of that language's stack has.</summary>
    public IReadOnlyList<MissingGlyph> FindMissingGlyphs(FontSet fonts)
    {
        var missing = new List<MissingGlyph>();
        foreach (var key in _keys)
        {
            var texts = _entries[key].Texts;
            for (var lang = 0; lang < LanguageCount; lang++)
            {
                // Starts anew for each text, so a character is reported once per key and language,
                // however often it occurs there, and again under other keys.
                var seen = new HashSet<int>();
                // Runes join surrogate pairs into one code point; looping over chars would look up
                // each half separately and report false gaps.
                foreach (var rune in texts[lang].EnumerateRunes())
                {
                    var cp = rune.Value;
                    // Add returns false for a code point already seen, so the test records and
                    // filters in one step.
                    if (IsInvisibleControl(cp) || !seen.Add(cp))
                        continue;
                    if (!fonts.StackHasGlyph(lang, cp))
                        missing.Add(new MissingGlyph(key, lang, cp));
                }
            }
        }
        return missing;
    }

    /// <summary>
    /// A missing file or folder raises a kind of IOException, so it too reaches the caller as
    /// LocaleFormatException with the path in the message.
    /// </summary>
    public static LocaleTable Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocaleFormatException($"cannot read localized texts {path}: {e.Message}", e);
        }
        return Parse(json, path);
    }

    /// <summary>
    /// The source name is used only in error messages; nothing is read from it.
    /// </summary>
    public static LocaleTable Parse(string json, string sourceName = "strings.json")
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, which strict JSON forbids.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LocaleFormatException($"{sourceName}: not valid JSON ({e.Message})", e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad(sourceName, "the top level must be an object");

            // The language list is checked before any entry is read, because texts are matched to
            // languages by position alone. Styles must come before the entries, which refer to
            // them by name.
            CheckLanguages(root, sourceName);
            var styles = ReadStyles(root, sourceName);

            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw Bad(sourceName, "missing \"entries\" object");

            var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var keys = new List<string>();
            foreach (var prop in entries.EnumerateObject())
            {
                // JsonDocument keeps repeated property names, so without this check a second entry
                // would silently replace the first and its key would be listed twice.
                if (map.ContainsKey(prop.Name))
                    throw Bad(sourceName, $"entry \"{prop.Name}\" appears twice");
                map[prop.Name] = ReadEntry(prop.Name, prop.Value, styles, sourceName);
                keys.Add(prop.Name);
            }
            return new LocaleTable(map, keys);
        }
    }

    private static void CheckLanguages(JsonElement root, string source)
    {
        if (!root.TryGetProperty("languages", out var langs) || langs.ValueKind != JsonValueKind.Array)
            throw Bad(source, "missing \"languages\" array");
        // An element that is not a string becomes null, which equals no language name, so it fails
        // the comparison below instead of throwing from GetString.
        var names = langs.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : null).ToList();
        // A reordered list would silently show every picture in the wrong language.
        if (!names.SequenceEqual(LanguageNames))
            throw Bad(source, $"\"languages\" must be exactly [{string.Join(", ", LanguageNames)}] in that order");
    }

    private static Dictionary<string, JsonElement> ReadStyles(JsonElement root, string source)
    {
        // Styles are optional: without the section the map is empty, and an entry that names a
        // style is then rejected as unknown.
        var styles = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (!root.TryGetProperty("styles", out var el))
            return styles;
        if (el.ValueKind != JsonValueKind.Object)
            throw Bad(source, "\"styles\" must be an object");
        foreach (var p in el.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw Bad(source, $"style \"{p.Name}\" must be an object");
            // Clone makes the element independent of the document's lifetime. A repeated style
            // name keeps the last definition.
            styles[p.Name] = p.Value.Clone();
        }
        return styles;
    }

    private static Entry ReadEntry(string key, JsonElement el, Dictionary<string, JsonElement> styles, string source)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw Bad(source, $"entry \"{key}\" must be an object with \"text\"");
        if (!el.TryGetProperty("text", out var textEl) || textEl.ValueKind != JsonValueKind.Array)
            throw Bad(source, $"entry \"{key}\" has no \"text\" array");

        var texts = new List<string>();
        foreach (var t in textEl.EnumerateArray())
        {
            var s = t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            // The count of texts read so far is also the index of the current one: a blank third
            // text is reported as text 2 (Vietnamese).
            if (string.IsNullOrWhiteSpace(s))
                throw Bad(source, $"entry \"{key}\" text {texts.Count} ({LanguageName(texts.Count)}) is empty or not a string");
            texts.Add(s);
        }
        // Checked after the loop, so a blank text is reported before a wrong count.
        if (texts.Count != LanguageCount)
            throw Bad(source, $"entry \"{key}\" has {texts.Count} texts; every entry needs exactly {LanguageCount}, one per language");

        // Three layers, later ones winning: the default, the named style, then the entry's own
        // properties. With a style of size 40 and a fill, an entry that sets size 60 gets 60 and
        // keeps the style's fill.
        var style = TextStyle.Default;
        if (el.TryGetProperty("style", out var styleName))
        {
            var name = styleName.GetString() ?? "";
            if (!styles.TryGetValue(name, out var preset))
                throw Bad(source, $"entry \"{key}\" names unknown style \"{name}\"");
            style = ApplyStyle(style, preset, $"style \"{name}\"", source);
        }
        // The whole entry is passed, so its "text" and "style" properties reach ApplyStyle as well
        // and are ignored there as unknown names.
        style = ApplyStyle(style, el, $"entry \"{key}\"", source);
        return new Entry([.. texts], style);
    }

    /// <summary>
    /// An entry may list more than 16 texts before its count is checked, so an index past the last
    /// language needs a name for the message.
    /// </summary>
    private static string LanguageName(int index) => index < LanguageCount ? LanguageNames[index] : "extra";

    /// <summary>
    /// Returns the given style with each recognised property of the element replaced, and the
    /// others left as they were. Properties apply in document order, so a repeated one takes its
    /// last value. The what argument names the style or entry in error messages.
    /// </summary>
    private static TextStyle ApplyStyle(TextStyle style, JsonElement el, string what, string source)
    {
        foreach (var p in el.EnumerateObject())
        {
            try
            {
                style = p.Name switch
                {
                    "size" => style with { Size = Positive(p.Value.GetSingle()) },
                    "fill" => style with { Fill = RgbaColor.Parse(p.Value.GetString() ?? "") },
                    "outline" => style with { Outline = RgbaColor.Parse(p.Value.GetString() ?? "") },
                    "outlineWidth" => style with { OutlineWidth = NonNegative(p.Value.GetSingle()) },
                    "maxWidth" => style with { MaxWidth = NonNegative(p.Value.GetSingle()) },
                    "lineSpacing" => style with { LineSpacing = Positive(p.Value.GetSingle()) },
                    "align" => style with { Align = ParseAlign(p.Value.GetString()) },
                    _ => style,
                };
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentOutOfRangeException)
            {
                // Gathers the different failures, such as a value of the wrong JSON type, an
                // unreadable colour or a number out of range, into one error naming the source,
                // the entry or style, and the property.
                throw Bad(source, $"{what}: bad \"{p.Name}\" ({e.Message})");
            }
        }
        return style;
    }

    /// <summary>
    /// Zero is refused, NaN fails the comparison, and the finite test refuses infinity. The
    /// exception is turned into a LocaleFormatException by ApplyStyle.
    /// </summary>
    private static float Positive(float v) =>
        v > 0 && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(nameof(v), v.ToString(CultureInfo.InvariantCulture) + " must be above 0");

    /// <summary>
    /// Differs from Positive only in letting zero through.
    /// </summary>
    private static float NonNegative(float v) =>
        v >= 0 && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(nameof(v), v.ToString(CultureInfo.InvariantCulture) + " must not be negative");

    /// <summary>
    /// Matching is case-sensitive, so "Left" is refused, as is a JSON null.
    /// </summary>
    private static TextAlign ParseAlign(string? s) => s switch
    {
        "center" => TextAlign.Center,
        "left" => TextAlign.Left,
        "right" => TextAlign.Right,
        _ => throw new FormatException($"\"{s}\" is not center, left or right"),
    };

    /// <summary>
    /// Builds the exception but leaves the throw to the caller, so the compiler sees that the path
    /// ends there.
    /// </summary>
    private static LocaleFormatException Bad(string source, string message) => new($"{source}: {message}");
}
