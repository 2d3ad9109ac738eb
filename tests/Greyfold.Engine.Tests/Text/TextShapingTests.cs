/*
 * Checks how the rasterizer turns text into positioned glyphs and lines, before any pixel is
 * drawn. ShapeLine shapes a single line into runs, each with a font face, glyph ids and clusters;
 * Layout cuts a text into such lines at hard breaks and at a maximum width. A cluster is the index
 * of the code point a glyph stems from, so the tests read direction and order from it. Where a
 * test needs the characters of a laid-out line, LineTexts recovers them from the code point
 * counts.
 */
namespace Greyfold.Engine.Tests.Locale;

[Collection(TextContentCollection.Name)]
public sealed class TextShapingTests(TextContent content)
{
    private const float Size = 48;
    private static readonly int Arabic = TextContent.Lang("Arabic");
    private static readonly int Thai = TextContent.Lang("Thai");

    [Fact]
    public void Arabic_letters_join_into_contextual_forms()
    {
        // The same letter three times takes its initial, medial and final forms: three different glyphs.
        var beh = content.Rasterizer.ShapeLine("ببب", Arabic, Size);
        // Distinct ids show that shaping took place; a plain character lookup would give one glyph
        // three times.
        var glyphs = beh.Runs.SelectMany(r => r.Glyphs).ToArray();
        Assert.Equal(3, glyphs.Distinct().Count());

        // Lam followed by alef becomes one ligature, so "No" has fewer glyphs than code points.
        var no = content.Rasterizer.ShapeLine(content.Table.Get("Localrize/No", Arabic), Arabic, Size);
        Assert.True(no.GlyphCount < no.CodePointCount, $"{no.GlyphCount} glyphs for {no.CodePointCount} code points");
    }

    [Fact]
    public void Arabic_runs_right_to_left_with_the_closing_mark_at_the_left_end()
    {
        var text = content.Table.Get("Localrize/NewBT", Arabic);
        var line = content.Rasterizer.ShapeLine(text, Arabic, Size);

        Assert.True(line.IsRightToLeft);
        // One run means that the whole text, its closing mark included, is set in one face, so the
        // cluster checks below cover the full line.
        var run = Assert.Single(line.Runs);
        Assert.True(run.IsRightToLeft);
        Assert.Equal("arabic", run.Face.Name);
        // Visual order: the last code point ("!") is leftmost and clusters fall from left to right.
        Assert.Equal(line.CodePointCount - 1, run.Clusters[0]);
        Assert.Equal(0, run.Clusters[^1]);
        // Equal neighbours are allowed, since several glyphs can stem from one cluster. A ligature
        // skips a number instead: five code points may read 4, 3, 1, 0.
        for (var i = 1; i < run.Clusters.Length; i++)
            Assert.True(run.Clusters[i] <= run.Clusters[i - 1], $"cluster order rises at glyph {i}");
        Assert.True(line.GlyphCount < line.CodePointCount);
    }

    [Fact]
    public void Thai_marks_stack_without_taking_width()
    {
        // Three steps of one syllable: the bare consonant, then with vowel and tone mark, then
        // with the tone mark alone.
        var baseOnly = content.Rasterizer.ShapeLine("ท", Thai, Size);
        var stacked = content.Rasterizer.ShapeLine("ที่", Thai, Size);
        var toneOnly = content.Rasterizer.ShapeLine("ท่", Thai, Size);

        Assert.Equal("thai", Assert.Single(stacked.Runs).Face.Name);
        Assert.Equal(3, stacked.GlyphCount);
        // The marks sit above the consonant and must not push the line on; half a pixel is left
        // for rounding.
        Assert.Equal(baseOnly.Width, stacked.Width, 0.5f);
        // Above a vowel the tone mark sits higher (moved or swapped for a raised form) than on the bare consonant.
        var toneOnVowel = (stacked.Runs[0].Glyphs[2], stacked.Runs[0].Y[2]);
        // The tone mark is the last glyph in both lines, hence index 1 here and 2 above. Comparing
        // id and height as a pair passes if either one differs.
        var toneAlone = (toneOnly.Runs[0].Glyphs[1], toneOnly.Runs[0].Y[1]);
        Assert.NotEqual(toneAlone, toneOnVowel);
    }

    [Theory]
    [InlineData("Korean", "Localrize/Pause", "cjk-kr")]
    [InlineData("ChineseSimplified", "Localrize/Pause", "cjk-sc")]
    [InlineData("ChineseTraditional", "Localrize/Pause", "cjk-tc")]
    [InlineData("Japanese", "Localrize/Pause", "cjk-jp")]
    [InlineData("English", "Localrize/Pause", "round")]
    [InlineData("Russian", "Localrize/Pause", "round")]
    [InlineData("Vietnamese", "Localrize/Pause", "round")]
    [InlineData("Thai", "Localrize/Pause", "thai")]
    public void Each_language_is_set_in_its_own_font(string language, string key, string font)
    {
        var lang = TextContent.Lang(language);
        var line = content.Rasterizer.ShapeLine(content.Table.Get(key, lang), lang, Size);
        // Looks at every run, so a single character that fell back to another font fails the case.
        Assert.All(line.Runs, r => Assert.Equal(font, r.Face.Name));
    }

    [Fact]
    public void Latin_inside_Chinese_text_stays_in_one_line_left_to_right()
    {
        var lang = TextContent.Lang("ChineseSimplified");
        var line = content.Rasterizer.ShapeLine(content.Table.Get("Localrize/Dunmora", lang), lang, Size);
        Assert.False(line.IsRightToLeft);
        Assert.All(line.Runs, r => Assert.False(r.IsRightToLeft));
        // Joined across runs in visual order. Already sorted clusters mean that the Latin part
        // kept its place between the Chinese characters.
        var clusters = line.Runs.SelectMany(r => r.Clusters).ToArray();
        Assert.Equal(clusters.Order(), clusters);
    }

    [Fact]
    public void No_text_in_the_table_shapes_to_a_missing_glyph_box()
    {
        var bad = new List<string>();
        foreach (var key in content.Table.Keys)
        {
            for (var lang = 0; lang < LocaleTable.LanguageCount; lang++)
            {
                var line = content.Rasterizer.ShapeLine(content.Table.Get(key, lang), lang, Size);
                // Glyph 0 is the box a font draws for a character it lacks. This looks at the
                // shaped result, so it also covers forms that shaping puts in place of the plain
                // characters.
                if (line.Runs.Any(r => r.Glyphs.Contains((ushort)0)))
                    bad.Add($"{key} [{LocaleTable.LanguageNames[lang]}]");
            }
        }
        Assert.True(bad.Count == 0, "glyph 0 in: " + string.Join(", ", bad));
    }

    [Fact]
    public void Wrapping_keeps_every_line_within_the_width_and_loses_no_text()
    {
        const float max = 300;
        foreach (var key in new[] { "Localrize/Hidden", "Localrize/Intro2", "Localrize/Gamepad" })
        {
            for (var lang = 0; lang < LocaleTable.LanguageCount; lang++)
            {
                var text = content.Table.Get(key, lang);
                var lines = content.Rasterizer.Layout(text, lang, 40, max);
                // Guards the checks that follow: a text that fits on one line would prove nothing
                // about wrapping.
                Assert.True(lines.Count >= 2, $"{key} [{lang}] did not wrap");
                Assert.All(lines, l => Assert.True(l.Width <= max + 0.01f, $"{key} [{lang}] line {l.Width:F1} wide"));
                var kept = lines.Sum(l => l.CodePointCount);
                var spaces = text.Count(c => c == ' ');
                // Spaces at a cut may be dropped, but nothing else. "ab cd" cut at its space has 5
                // code points and 1 space, so 4 or 5 may remain. Runes are counted instead of
                // chars, because CodePointCount counts a surrogate pair once.
                Assert.InRange(kept, text.EnumerateRunes().Count() - spaces, text.EnumerateRunes().Count());
            }
        }
    }

    [Fact]
    public void Japanese_wraps_between_characters_but_never_before_closing_punctuation()
    {
        var lang = TextContent.Lang("Japanese");
        var text = content.Table.Get("Localrize/Hidden", lang);
        var lines = content.Rasterizer.Layout(text, lang, 40, 240);
        Assert.True(lines.Count >= 2);
        // The first line is skipped, as it begins where the text does and not at a cut.
        var starts = LineTexts(text, lines).Skip(1).Select(t => t[0]);
        Assert.All(starts, c => Assert.DoesNotContain(c, "、。！？ー"));
    }

    [Fact]
    public void A_Thai_word_wider_than_the_line_is_cut_between_clusters_not_inside_them()
    {
        var text = content.Table.Get("Localrize/Intro0", Thai);
        var lines = content.Rasterizer.Layout(text, Thai, 40, 200);
        Assert.True(lines.Count >= 3);
        // Lines after the first begin at a cut, so their first character shows whether a cluster
        // was torn apart.
        foreach (var line in LineTexts(text, lines).Skip(1))
        {
            var first = line[0];
            Assert.False(char.GetUnicodeCategory(first) == System.Globalization.UnicodeCategory.NonSpacingMark, $"line starts with mark U+{(int)first:X4}");
            // These vowels are letters by Unicode category, so the mark check above does not catch
            // them, yet they belong to the consonant before them.
            Assert.DoesNotContain(first, "ะาำ");
        }
    }

    [Fact]
    public void Hard_breaks_split_lines_even_without_a_width()
    {
        // A width of 0 sets no limit, which leaves the line break as the only reason to split.
        var lines = content.Rasterizer.Layout("Stage\nclear", 0, 40, 0);
        Assert.Equal(2, lines.Count);
        // The same text wraps at a width of 300 in the test above, so a single line here shows
        // that 0 really turns wrapping off.
        Assert.Single(content.Rasterizer.Layout(content.Table.Get("Localrize/Hidden", 0), 0, 40, 0));
    }

    // Recovers each line's text: lines are consecutive slices of the code points, less spaces at the cuts.
    private static List<string> LineTexts(string text, IReadOnlyList<ShapedLine> lines)
    {
        // Split by code point, the unit of CodePointCount; indexing chars would drift after a
        // surrogate pair.
        var runes = text.EnumerateRunes().Select(r => r.ToString()).ToList();
        var result = new List<string>();
        var pos = 0;
        foreach (var line in lines)
        {
            // Steps over the spaces dropped at a cut. For "ab cd" with two lines of 2, the first
            // takes "ab", position 2 moves on to 3, and the second takes "cd".
            while (pos < runes.Count && runes[pos] == " ")
                pos++;
            result.Add(string.Concat(runes.Skip(pos).Take(line.CodePointCount)));
            pos += line.CodePointCount;
        }
        return result;
    }
}
