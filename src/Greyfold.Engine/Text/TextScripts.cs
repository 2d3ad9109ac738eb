using System.Globalization;

namespace Greyfold.Engine;

/// <summary>Script classes the rasterizer splits text by; each run is shaped with one font.</summary>
internal enum ScriptClass
{
    Common,
    Latin,
    Cyrillic,
    Arabic,
    Thai,
    Cjk,
    Hangul,
}

/// <summary>Character rules for run splitting and line breaking.</summary>
internal static class TextScripts
{
    public static ScriptClass Classify(int cp)
    {
        if (cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= 0x00C0 and <= 0x024F or >= 0x1E00 and <= 0x1EFF)
            return cp is 0xD7 or 0xF7 ? ScriptClass.Common : ScriptClass.Latin;
        if (cp is >= 0x0400 and <= 0x052F)
            return ScriptClass.Cyrillic;
        if (cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF
            or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return cp == 0xFEFF ? ScriptClass.Common : ScriptClass.Arabic;
        if (cp is >= 0x0E00 and <= 0x0E7F)
            return ScriptClass.Thai;
        if (cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7AF)
            return ScriptClass.Hangul;
        if (IsCjkIdeographOrKana(cp))
            return ScriptClass.Cjk;
        // Spaces, digits, punctuation (CJK full-width forms too) and marks take the script of their neighbours.
        return ScriptClass.Common;
    }

    public static bool IsCjkIdeographOrKana(int cp) =>
        cp is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF66 and <= 0xFF9F;

    public static bool IsRightToLeft(ScriptClass script) => script == ScriptClass.Arabic;

    public static bool IsMark(int cp)
    {
        if (cp > 0xFFFF)
            return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory((char)cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    // Closing punctuation and small kana may not start a line.
    private const string NoBreakBefore = "、。，．！？：；）」』》〉】〕”’…ー・!?.,:;)]}ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";
    // Opening brackets may not end a line.
    private const string NoBreakAfter = "（「『《〈【〔“‘([{";

    /// <summary>
    /// Whether a line may break between <paramref name="before"/> and <paramref name="after"/>.
    /// Spaces and U+200B give a break after them; CJK text may break between characters.
    /// </summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (before is 0x00A0 || after is 0x00A0 or 0x202F)
            return false;
        if (after <= 0xFFFF && NoBreakBefore.Contains((char)after, StringComparison.Ordinal))
            return false;
        if (before <= 0xFFFF && NoBreakAfter.Contains((char)before, StringComparison.Ordinal))
            return false;
        if (before is ' ' or 0x200B)
            return after is not ' ';
        return IsCjkIdeographOrKana(before) || IsCjkIdeographOrKana(after) || IsCjkPunctuation(before);
    }

    private static bool IsCjkPunctuation(int cp) => cp is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF65;

    /// <summary>
    /// Last-resort break inside a word too wide for its line: between grapheme-like units, never
    /// before a combining mark, never before a Thai following vowel, never after a Thai leading vowel.
    /// </summary>
    public static bool CanForceBreakBetween(int before, int after)
    {
        if (IsMark(after))
            return false;
        if (after is 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45)
            return false;
        return before is not (>= 0x0E40 and <= 0x0E44);
    }
}
