using System.Globalization;

namespace Greyfold.Engine;

/// <summary>An 8-bit straight-alpha colour.</summary>
public readonly record struct RgbaColor(byte R, byte G, byte B, byte A)
{
    public static readonly RgbaColor White = new(255, 255, 255, 255);
    public static readonly RgbaColor Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static RgbaColor Parse(string text)
    {
        if (TryParse(text, out var colour))
            return colour;
        throw new FormatException($"\"{text}\" is not a colour; expected #RRGGBB or #RRGGBBAA");
    }

    public static bool TryParse(string? text, out RgbaColor colour)
    {
        colour = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        colour = new RgbaColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>
/// How a text picture is drawn. <see cref="Size"/> is the font size in pixels; the outline is drawn
/// <see cref="OutlineWidth"/> pixels wide around every glyph (0 = none). <see cref="MaxWidth"/> is the
/// widest a line may be before it wraps (0 = never wrap; hard breaks still apply).
/// </summary>
public sealed record TextStyle(
    float Size,
    RgbaColor Fill,
    RgbaColor Outline,
    float OutlineWidth = 0,
    float MaxWidth = 0,
    float LineSpacing = 1.15f,
    TextAlign Align = TextAlign.Center)
{
    public static readonly TextStyle Default = new(48, RgbaColor.White, new RgbaColor(0x2B, 0x26, 0x33, 0xFF), 6);
}
