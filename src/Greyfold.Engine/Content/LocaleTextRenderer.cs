namespace Greyfold.Engine;

/// <summary>
/// Draws the UI's <see cref="Text"/> components with the bundled fonts: the font stack of
/// <see cref="LanguageIndex"/>, the text's size and colour, and the table's dark outline.
/// </summary>
public sealed class LocaleTextRenderer : ITextRenderer, IDisposable
{
    private readonly object gate = new();
    private readonly FontSet fonts;
    private readonly TextRasterizer rasterizer;

    public LocaleTextRenderer(FontSet fonts)
    {
        this.fonts = fonts;
        rasterizer = new TextRasterizer(fonts);
    }

    /// <summary>Reads content/fonts; throws <see cref="LocaleFormatException"/> when the manifest is broken.</summary>
    public static LocaleTextRenderer Load(string contentRoot) => new(FontSet.Load(Path.Combine(contentRoot, "fonts")));

    /// <summary>Which language's fonts shape the text (0 English … 15 Thai); others read as English.</summary>
    public int LanguageIndex { get; set; }

    /// <summary>Outline width as a fraction of the font size (0 = no outline).</summary>
    public float OutlineRatio { get; set; } = 0.12f;

    public TextImage Render(string text, int fontSize, Color color)
    {
        var language = (uint)LanguageIndex < LocaleTable.LanguageCount ? LanguageIndex : 0;
        var fill = new RgbaColor(Texture.ToByte(color.R), Texture.ToByte(color.G), Texture.ToByte(color.B), Texture.ToByte(color.A));
        var style = TextStyle.Default with
        {
            Size = Math.Max(1, fontSize),
            Fill = fill,
            OutlineWidth = MathF.Round(Math.Max(1, fontSize) * OutlineRatio),
        };
        RasterImage image;
        lock (gate)
            image = rasterizer.Render(text, language, style);
        return new TextImage(image.Width, image.Height, image.Rgba);
    }

    public void Dispose() => fonts.Dispose();
}
