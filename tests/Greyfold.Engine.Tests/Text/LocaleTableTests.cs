/*
 * Checks the table of translated texts that LocaleTable reads, both as the repository ships it and
 * as small tables built in memory. The shipped table and fonts come from the shared TextContent
 * and are tested for completeness, glyph coverage and lookups. For the parser's rules, TableJson
 * writes a valid table, string replacement extends or damages it, and LocaleTable.Parse reads the
 * result. A language is an index into LocaleTable.LanguageNames, and the text at that position of
 * an entry belongs to it.
 */
namespace Greyfold.Engine.Tests.Locale;

/// <summary>
/// xUnit passes the collection's single TextContent to the constructor. Other test classes use the
/// same instance, so a test must not dispose it.
/// </summary>
[Collection(TextContentCollection.Name)]
public sealed class LocaleTableTests(TextContent content)
{
    /// <summary>
    /// Has to match the table's list names exactly, so a list added to or removed from the table
    /// needs the same change here. The order is free, as both sides are sorted before comparing.
    /// The spelling "Localrize" is part of the keys.
    /// </summary>
    private static readonly string[] PictureLists =
    [
        "Localrize/Pause", "Localrize/Hidden", "Localrize/Hint", "Localrize/Yes", "Localrize/No", "Localrize/Stage",
        "Localrize/Dunmora", "Localrize/Vantelo", "Localrize/Control", "Localrize/Language", "Localrize/Setting",
        "Localrize/Sound", "Localrize/Word", "Localrize/Link", "Localrize/Quit", "Localrize/Intro0", "Localrize/Intro1",
        "Localrize/Intro2", "Localrize/Intro3", "Localrize/Intro4", "Localrize/Intro5", "Localrize/NewBT", "Localrize/Gamepad",
        "Localrize/Start", "Localrize/Loading", "Localrize/Keyboard", "Localrize/Pad", "Localrize/Joystick", "Localrize/Arrows",
        "Localrize/Display", "Localrize/Master", "Localrize/Music", "Localrize/Effects", "Localrize/Fullscreen", "Localrize/VSync",
        "Localrize/AdReward", "Localrize/AdWord", "Localrize/AdCloseKeys", "Localrize/AdCloseXbox", "Localrize/AdClosePs",
        "Localrize/AdCloseNintendo",
        "Localrize/SavesFolder", "Localrize/Access", "Localrize/ReducedMotion", "Localrize/GameSpeed", "Localrize/WorldCue",
        "Localrize/PressKey", "Localrize/Conflict", "Localrize/ResetKeys", "Localrize/Apply", "Localrize/KeysSaved",
        "Localrize/ActLeft", "Localrize/ActRight", "Localrize/ActUp", "Localrize/ActDown", "Localrize/ActJump",
        "Localrize/ActAction", "Localrize/ActPause", "Localrize/ActFlip", "Localrize/ActMenuLeft", "Localrize/ActMenuRight",
        "Localrize/ActMenuUp", "Localrize/ActMenuDown", "Localrize/ActSubmit", "Localrize/ActCancel",
        "Localrize/Ending0", "Localrize/Ending1", "Localrize/Ending2", "Localrize/Epilogue0", "Localrize/Epilogue1", "Localrize/Epilogue2",
    ];

    [Fact]
    public void Every_picture_list_the_game_loads_has_sixteen_non_empty_texts()
    {
        // Comparing whole sorted lists catches extra names as well as missing ones. The loop below
        // then walks the table's keys instead of these names, so it is not limited to the picture
        // lists.
        Assert.Equal(PictureLists.Order(), content.Table.ListNames.Order());
        foreach (var key in content.Table.Keys)
        {
            var texts = content.Table.GetAll(key);
            Assert.Equal(LocaleTable.LanguageCount, texts.Count);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t), $"{key} has an empty text"));
        }
    }

    [Fact]
    public void Menu_strings_are_present_for_the_pause_board_settings_chapters_and_story()
    {
        // The spread at the end adds chapter.0 to chapter.7.
        string[] keys =
        [
            "menu.restart", "menu.next", "menu.exit", "menu.back", "menu.prologue", "menu.epilogue",
            "settings.on", "settings.off", "settings.keyboard", "settings.gamepad", "settings.joystick", "settings.arrows",
            "story.epilogue", .. Enumerable.Range(0, 8).Select(i => $"chapter.{i}"),
        ];
        Assert.All(keys, k => Assert.True(content.Table.Contains(k), $"missing {k}"));
        Assert.Equal("Restart", content.Table.Get("menu.restart", 0));
        Assert.Equal("Pause", content.Table.Get("Localrize/Pause", 0));
    }

    [Fact]
    public void The_language_label_shows_each_language_in_its_own_name()
    {
        Assert.Equal("English", content.Table.Get("Localrize/Word", TextContent.Lang("English")));
        Assert.Equal("العربية", content.Table.Get("Localrize/Word", TextContent.Lang("Arabic")));
        Assert.Equal("日本語", content.Table.Get("Localrize/Word", TextContent.Lang("Japanese")));
        Assert.Equal("ไทย", content.Table.Get("Localrize/Word", TextContent.Lang("Thai")));
    }

    [Fact]
    public void Bundled_fonts_have_a_glyph_for_every_character_of_every_text()
    {
        // Gaps are collected for all texts and joined in the message, so one run shows every
        // character that has to be added.
        var missing = content.Table.FindMissingGlyphs(content.Fonts);
        Assert.True(missing.Count == 0,
            "characters without a glyph (rebuild the subsets with tools/fonts/subset_fonts.py):\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Glyph_check_reports_each_character_the_language_stack_lacks_once_per_text()
    {
        // A snowman is in no bundled font; Hangul is only in the Korean stack; line breaks need no glyph.
        var texts = Enumerable.Repeat("\"ok\"", 16).ToArray();
        // The strings are JSON literals with their own quotes, and the doubled backslash leaves an
        // escape that the parser turns into a line break. The snowman stands there twice, yet the
        // single entry expected below shows that repeats are merged and the break is not reported.
        texts[0] = "\"Pause ☃☃\\nnext\"";
        // German and Korean get the same Hangul text, so only the font stack can make the
        // difference between reported and not reported.
        texts[TextContent.Lang("German")] = "\"일시정지\"";
        texts[TextContent.Lang("Korean")] = "\"일시정지\"";
        var table = LocaleTable.Parse(TableJson(("Localrize/Pause", texts)));

        var missing = table.FindMissingGlyphs(content.Fonts);

        Assert.Contains(new MissingGlyph("Localrize/Pause", 0, '☃'), missing);
        Assert.Single(missing, m => m.LanguageIndex == 0);
        Assert.Contains(missing, m => m.LanguageIndex == TextContent.Lang("German") && m.Character == "일");
        Assert.DoesNotContain(missing, m => m.LanguageIndex == TextContent.Lang("Korean"));
    }

    /// <summary>
    /// Valid indexes run from 0 to 15, so -1 and 16 are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    [InlineData(99)]
    public void A_language_index_outside_the_list_reads_as_English(int index)
    {
        Assert.Equal("Pause", content.Table.Get("Localrize/Pause", index));
    }

    [Fact]
    public void An_unknown_key_names_itself()
    {
        // Unlike a bad language index, an unknown key has no fallback: it throws, and the message
        // has to repeat the key.
        var e = Assert.Throws<KeyNotFoundException>(() => content.Table.Get("Localrize/Paus", 0));
        Assert.Contains("Localrize/Paus", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Styles_come_from_the_preset_and_entry_overrides()
    {
        // A MaxWidth of 0 means the text is not wrapped.
        var pause = content.Table.GetStyle("Localrize/Pause");
        Assert.Equal(0, pause.MaxWidth);
        Assert.True(pause.OutlineWidth > 0);

        var texts = Enumerable.Repeat("\"x\"", 16).ToArray();
        // The first replacement puts fields into the entry, the second adds a preset before
        // "entries". Size, width and alignment then come from the preset and the fill from the
        // entry. The last two hex digits are alpha: 80 is 128.
        var json = TableJson(("k", texts)).Replace("\"text\"", "\"style\": \"big\", \"fill\": \"#FF000080\", \"text\"", StringComparison.Ordinal)
            .Replace("\"entries\"", "\"styles\": { \"big\": { \"size\": 90, \"maxWidth\": 300, \"align\": \"left\" } }, \"entries\"", StringComparison.Ordinal);
        var style = LocaleTable.Parse(json).GetStyle("k");
        Assert.Equal(90, style.Size);
        Assert.Equal(300, style.MaxWidth);
        Assert.Equal(TextAlign.Left, style.Align);
        Assert.Equal(new RgbaColor(255, 0, 0, 128), style.Fill);
    }

    /// <summary>
    /// Each row pairs a table holding one fault with a part of the message expected for it.
    /// </summary>
    public static TheoryData<string, string> DamagedTables()
    {
        var good = Enumerable.Repeat("\"x\"", 16).ToArray();
        var fifteen = good[..15];
        // Cloned because the later rows still need the intact array; writing through a shared
        // reference would damage them too. Index 3 is Arabic, which the expected message names.
        var blank = (string[])good.Clone();
        blank[3] = "\"  \"";
        // The replacements rely on the exact text TableJson writes, such as the comma and space
        // between language names. If that changed, Replace would find nothing, the table would
        // stay valid and the case would fail for want of an exception.
        return new TheoryData<string, string>
        {
            { "{ not json", "not valid JSON" },
            { TableJson(("Localrize/Yes", fifteen)), "\"Localrize/Yes\" has 15 texts" },
            { TableJson(("Localrize/No", blank)), "\"Localrize/No\" text 3 (Arabic) is empty" },
            { TableJson(("k", good)).Replace("\"Korean\", \"Vietnamese\"", "\"Vietnamese\", \"Korean\"", StringComparison.Ordinal), "\"languages\" must be exactly" },
            { TableJson(("k", good)).Replace("\"text\"", "\"style\": \"nope\", \"text\"", StringComparison.Ordinal), "unknown style \"nope\"" },
            { TableJson(("k", good)).Replace("\"text\"", "\"fill\": \"red\", \"text\"", StringComparison.Ordinal), "bad \"fill\"" },
            { TableJson(("k", good)).Replace("\"text\"", "\"size\": -4, \"text\"", StringComparison.Ordinal), "bad \"size\"" },
            { "{ \"languages\": [] }", "\"languages\" must be exactly" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_table_is_refused_with_a_message_naming_the_fault(string json, string expected)
    {
        // The second argument names the source, and the message has to start with it so that a
        // reader knows which file to mend.
        var e = Assert.Throws<LocaleFormatException>(() => LocaleTable.Parse(json, "test.json"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("test.json: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_table_file_is_a_clear_error()
    {
        // The GUID gives a name that no existing file has. Load must report it as a
        // LocaleFormatException carrying the path, not as a bare file error.
        var path = Path.Combine(Path.GetTempPath(), $"greyfold-no-such-{Guid.NewGuid():N}.json");
        var e = Assert.Throws<LocaleFormatException>(() => LocaleTable.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the smallest valid table: all languages in order, plus one entry per tuple. Texts are
    /// pasted in as they are, so callers pass finished JSON literals with quotes: key k with "x"
    /// sixteen times becomes "k": { "text": ["x", ...] }. Passing fewer texts is allowed and gives
    /// a faulty table.
    /// </summary>
    internal static string TableJson(params (string Key, string[] Texts)[] entries)
    {
        var langs = string.Join(", ", LocaleTable.LanguageNames.Select(n => $"\"{n}\""));
        var body = string.Join(",\n", entries.Select(e => $"\"{e.Key}\": {{ \"text\": [{string.Join(", ", e.Texts)}] }}"));
        return $"{{ \"languages\": [{langs}], \"entries\": {{ {body} }} }}";
    }
}
