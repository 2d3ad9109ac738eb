/*
 * Turns a string into an RGBA picture, or only its size. Render and Measure both go through
 * Compose, which has Layout split and wrap the text into shaped lines, stacks them by font
 * metrics, then draws them or stops at the size. While wrapping, candidate lines are shaped in
 * full to learn their width. Shaping cuts a line into runs of one script and one font with
 * Itemize, and ShapeRun turns each run into positioned glyphs. The font set is the only state kept
 * between calls, so they need no particular order.
 */
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbDirection = HarfBuzzSharp.Direction;
using HbLanguage = HarfBuzzSharp.Language;

namespace Greyfold.Engine;

/// <summary>
/// Glyphs of one font and one direction, in visual order. X positions are relative to the run's left
/// edge, Y offsets point down; clusters are code point indices into the shaped line.
/// </summary>
public sealed record ShapedRun(
    FontFace Face,
    bool IsRightToLeft,
    ushort[] Glyphs,
    int[] Clusters,
    float[] X,
    float[] Y,
    float Advance);

/// <summary>One shaped line: runs in the order they appear from left to right.</summary>
public sealed record ShapedLine(IReadOnlyList<ShapedRun> Runs, float Width, int CodePointCount, bool IsRightToLeft)
{
    public int GlyphCount => Runs.Sum(r => r.Glyphs.Length);
}

/// <summary>
/// Shapes and draws localized text into pixel buffers: HarfBuzz for shaping (Arabic joining and
/// right-to-left order, Thai mark placement, CJK), Skia for drawing with fill and outline.
/// </summary>
public sealed class TextRasterizer
{
    // Guards against a bad style turning one label into a huge allocation.
    private const int MaxImageSide = 8192;

    /// <summary>
    /// Supplies the ordered fonts per language through StackFor and the wider list in Faces that
    /// FaceFor falls back on. This class never disposes it, and shaped runs keep references to its
    /// faces.
    /// </summary>
    private readonly FontSet _fonts;

    public TextRasterizer(FontSet fonts)
    {
        _fonts = fonts;
    }

    /// <summary>Draws the text of a table entry in its own style.</summary>
    public RasterImage Render(LocaleTable table, string key, int languageIndex) =>
        Render(table.Get(key, languageIndex), languageIndex, table.GetStyle(key));

    /// <summary>
    /// Draws <paramref name="text"/> for a language: lines break at "\n" and, when
    /// <see cref="TextStyle.MaxWidth"/> is above 0, wrap to it. Empty or blank text gives a 1×1
    /// transparent image so callers always get a usable picture.
    /// </summary>
    public RasterImage Render(string text, int languageIndex, TextStyle style) =>
        Compose(text, languageIndex, style, draw: true).Image!;

    /// <summary>The size <see cref="Render(string, int, TextStyle)"/> would give, without drawing (shaping only).</summary>
    public (int Width, int Height) Measure(string text, int languageIndex, TextStyle style) =>
        Compose(text, languageIndex, style, draw: false).Size;

    /// <summary>The size of a table entry's picture, as <see cref="Render(LocaleTable, string, int)"/> would draw it.</summary>
    public (int Width, int Height) Measure(LocaleTable table, string key, int languageIndex) =>
        Measure(table.Get(key, languageIndex), languageIndex, table.GetStyle(key));

    /// <summary>
    /// Shared by Render and Measure so that their sizes cannot drift apart. Image is null only when
    /// draw is false, which is what lets Render use the null-forgiving operator.
    /// </summary>
    private ((int Width, int Height) Size, RasterImage? Image) Compose(string text, int languageIndex, TextStyle style, bool draw)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // sizes; the finite check then stops infinity.
        if (!(style.Size > 0) || !float.IsFinite(style.Size))
            throw new ArgumentOutOfRangeException(nameof(style), $"font size {style.Size} must be above 0");

        var lines = Layout(text, languageIndex, style.Size, style.MaxWidth);
        // ShapeVisible strips trailing spaces and invisible controls, so a text of only spaces or
        // line breaks arrives here as lines without runs and counts as blank.
        if (lines.All(l => l.Runs.Count == 0))
            return ((1, 1), draw ? new RasterImage(1, 1, new byte[4]) : null);

        var (ascent, descent) = LineMetrics(lines, languageIndex, style.Size);
        // Every line gets the same height, taken from the tallest metrics. With ascent 40, descent
        // 10 and spacing 1.15 the step is 57.5, putting baselines at 40, 97.5 and 155.
        var lineHeight = (ascent + descent) * style.LineSpacing;
        var contentWidth = lines.Max(l => l.Width);

        // Lay every line out around the origin, then size the picture to what was drawn.
        var blobs = new List<SKTextBlob>();
        // Blobs hold native memory, so they are released even when the size check throws. The
        // returned picture is fully drawn before the finally block runs.
        try
        {
            var bounds = SKRect.Empty;
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                // Lines align against the widest line, not against MaxWidth. For widths 100 and 60
                // the shorter line starts at 0 for left, 40 for right and 20 for centre.
                var x0 = style.Align switch
                {
                    TextAlign.Left => 0f,
                    TextAlign.Right => contentWidth - line.Width,
                    _ => (contentWidth - line.Width) / 2f,
                };
                var baseline = ascent + i * lineHeight;
                var box = new SKRect(x0, baseline - ascent, x0 + line.Width, baseline + descent);
                // The metrics box is merged even for a line without glyphs, so blank lines keep
                // their height in the picture.
                bounds = bounds.IsEmpty ? box : SKRect.Union(bounds, box);
                var (blob, ink) = BuildBlob(line, x0, baseline, style.Size);
                if (blob is null)
                    continue;
                blobs.Add(blob);
                // Ink can reach past the advance width or the font's ascent and descent, for
                // example with overhanging glyphs, so it widens the bounds where needed.
                if (!ink.IsEmpty)
                    bounds = SKRect.Union(bounds, ink);
            }

            // The ink boxes do not include the outline, which reaches OutlineWidth beyond the
            // glyph edge. An outline of 6 gives a margin of 8 on each side.
            var margin = MathF.Ceiling(style.OutlineWidth) + 2;
            bounds.Inflate(margin, margin);
            // Rounding outwards to whole pixels keeps edges from being clipped: a left of -8.3 and
            // a right of 100.2 become -9 and a width of 110. Draw then shifts everything by the
            // negated left and top, so the picture starts at (0, 0).
            var left = MathF.Floor(bounds.Left);
            var top = MathF.Floor(bounds.Top);
            var width = (int)MathF.Ceiling(bounds.Right - left);
            var height = (int)MathF.Ceiling(bounds.Bottom - top);
            // Checked before any surface or pixel array is allocated, and for Measure too, so both
            // reject the same texts.
            if (width > MaxImageSide || height > MaxImageSide)
                throw new ArgumentException($"text picture would be {width}×{height} pixels; keep it within {MaxImageSide}", nameof(text));

            return ((width, height), draw ? Draw(blobs, width, height, -left, -top, style) : null);
        }
        finally
        {
            foreach (var b in blobs)
                b.Dispose();
        }
    }

    /// <summary>Shapes one line (no wrapping) for measuring or inspection.</summary>
    public ShapedLine ShapeLine(string text, int languageIndex, float size)
    {
        // Unlike Layout, this does not trim trailing spaces or split at line breaks. Clusters
        // index the filtered array, not the string.
        var cps = CodePoints(text).Where(c => !LocaleTable.IsInvisibleControl(c)).ToArray();
        return Shape(cps, 0, cps.Length, languageIndex, size, ParagraphIsRightToLeft(cps, 0, cps.Length));
    }

    /// <summary>Lines of <paramref name="text"/> after hard breaks and wrapping, each shaped.</summary>
    public IReadOnlyList<ShapedLine> Layout(string text, int languageIndex, float size, float maxWidth)
    {
        var cps = CodePoints(text);
        var lines = new List<ShapedLine>();
        var start = 0;
        // Runs one step past the last code point so that the end of the text closes a line like a
        // break does. Empty text thus gives one empty line, and "a\n" gives two.
        for (var i = 0; i <= cps.Length; i++)
        {
            if (i < cps.Length && cps[i] != '\n')
                continue;
            // Drops the carriage return of a "\r\n" pair; one in the middle of a line is left in
            // place.
            var end = i > start && cps[i - 1] == '\r' ? i - 1 : i;
            // Direction is decided once per hard-broken paragraph and shared by its wrapped lines,
            // so a wrapped line that starts with a Latin word still follows an Arabic paragraph's
            // order.
            var rtl = ParagraphIsRightToLeft(cps, start, end);
            foreach (var (s, e) in Wrap(cps, start, end, languageIndex, size, maxWidth, rtl))
                lines.Add(ShapeVisible(cps, s, e, languageIndex, size, rtl));
            start = i + 1;
        }
        return lines;
    }

    /// <summary>
    /// Works in whole code points so that a surrogate pair counts as one index; a lone surrogate
    /// becomes U+FFFD.
    /// </summary>
    private static int[] CodePoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
            list.Add(rune.Value);
        return [.. list];
    }

    /// <summary>
    /// The first character with a script of its own decides. Digits and punctuation are passed
    /// over, and text without any script reads left to right.
    /// </summary>
    private static bool ParagraphIsRightToLeft(int[] cps, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            var script = TextScripts.Classify(cps[i]);
            if (script != ScriptClass.Common)
                return TextScripts.IsRightToLeft(script);
        }
        return false;
    }

    /// <summary>
    /// Returns half-open ranges into cps, at least one even for an empty paragraph. Spaces skipped
    /// between lines belong to no range.
    /// </summary>
    private List<(int Start, int End)> Wrap(int[] cps, int start, int end, int lang, float size, float maxWidth, bool rtl)
    {
        var lines = new List<(int, int)>();
        if (maxWidth <= 0)
        {
            // Leading spaces survive on this path, whereas wrapping drops them.
            lines.Add((start, end));
            return lines;
        }

        // Shapes the whole candidate, because joining, kerning and font choice make summed
        // character widths unreliable. Trailing spaces are trimmed first, so a space at the break
        // never pushes a word to the next line.
        bool Fits(int s, int e) => ShapeVisible(cps, s, e, lang, size, rtl).Width <= maxWidth;

        var breaks = new List<int>();
        for (var i = start + 1; i < end; i++)
        {
            if (TextScripts.CanBreakBetween(cps[i - 1], cps[i]))
                breaks.Add(i);
        }
        // The paragraph's end is the last candidate, so the tail is measured like any other piece.
        breaks.Add(end);

        var lineStart = SkipSpaces(cps, start, end);
        var lastFit = -1;
        var b = 0;
        while (b < breaks.Count)
        {
            var bp = breaks[b];
            // This break lies in text already emitted or in spaces just skipped.
            if (bp <= lineStart)
            {
                b++;
                continue;
            }
            if (Fits(lineStart, bp))
            {
                lastFit = bp;
                b++;
                continue;
            }
            // Goes back to the last break that fitted and retries the current one from the new
            // start. For "aa bb cc" where only "aa bb" fits, the breaks are 3, 6 and 8: 8 fails,
            // (0, 6) is emitted, and 8 is tried again from 6.
            if (lastFit > lineStart)
            {
                lines.Add((lineStart, lastFit));
                lineStart = SkipSpaces(cps, lastFit, end);
                lastFit = -1;
                continue;
            }
            // One word wider than the line: cut it where a cut does not split a character cluster.
            var cut = -1;
            for (var k = lineStart + 1; k < bp; k++)
            {
                if (!TextScripts.CanForceBreakBetween(cps[k - 1], cps[k]))
                    continue;
                // The first allowed cut is taken without measuring, so each pass consumes at least
                // one character even when that character alone is wider than maxWidth. Later cuts
                // must fit.
                if (cut >= 0 && !Fits(lineStart, k))
                    break;
                cut = k;
            }
            // No cut is allowed inside the word, so it stays whole and overflows the width.
            if (cut < 0)
                cut = bp;
            lines.Add((lineStart, cut));
            lineStart = SkipSpaces(cps, cut, end);
            lastFit = -1;
        }
        // Adds the tail that fitted, or one empty line when the paragraph held nothing but spaces,
        // so that it still takes up height.
        if (lineStart < end || lines.Count == 0)
            lines.Add((lineStart, end));
        return lines;
    }

    private static int SkipSpaces(int[] cps, int i, int end)
    {
        while (i < end && cps[i] is ' ' or 0x200B)
            i++;
        return i;
    }

    // A line's drawn part: trailing spaces and invisible break hints removed.
    private ShapedLine ShapeVisible(int[] cps, int start, int end, int lang, float size, bool rtl)
    {
        while (end > start && (cps[end - 1] == ' ' || LocaleTable.IsInvisibleControl(cps[end - 1])))
            end--;
        var visible = new List<int>(end - start);
        for (var i = start; i < end; i++)
        {
            // Controls are removed only now because Wrap needs the break hints among them.
            // Clusters therefore count positions in this filtered array.
            if (!LocaleTable.IsInvisibleControl(cps[i]))
                visible.Add(cps[i]);
        }
        var arr = visible.ToArray();
        return Shape(arr, 0, arr.Length, lang, size, rtl);
    }

    private ShapedLine Shape(int[] cps, int start, int end, int lang, float size, bool paragraphRtl)
    {
        var runs = new List<ShapedRun>();
        foreach (var (s, e, face, rtl) in Itemize(cps, start, end, lang))
            runs.Add(ShapeRun(cps, s, e, face, rtl, lang, size));
        // Runs go left to right in reading order, or right to left in a right-to-left paragraph.
        if (paragraphRtl)
            runs.Reverse();
        // An empty range yields no runs and width 0, which Compose relies on to spot blank text.
        return new ShapedLine(runs, runs.Sum(r => r.Advance), end - start, paragraphRtl);
    }

    private IEnumerable<(int Start, int End, FontFace Face, bool Rtl)> Itemize(int[] cps, int start, int end, int lang)
    {
        if (end <= start)
            yield break;

        // Script of each code point; neutral characters and marks join the run before them.
        var scripts = new ScriptClass[end - start];
        // In "(Привет) abc" the closing bracket and the space take Cyrillic from the letters
        // before them, and the opening bracket is filled in afterwards. The result is two runs, of
        // 9 and 3 code points.
        var current = ScriptClass.Common;
        for (var i = start; i < end; i++)
        {
            var s = TextScripts.Classify(cps[i]);
            if (s != ScriptClass.Common)
                current = s;
            scripts[i - start] = s == ScriptClass.Common ? current : s;
        }
        // Leading neutrals take the first real script after them.
        var first = Array.FindIndex(scripts, s => s != ScriptClass.Common);
        // When the text has no script at all, first is -1, the loop does nothing and the text
        // stays one Common run.
        for (var i = 0; i < first; i++)
            scripts[i] = scripts[first];

        var stack = _fonts.StackFor(lang);
        var runStart = start;
        for (var i = start + 1; i <= end; i++)
        {
            if (i < end && scripts[i - start] == scripts[runStart - start])
                continue;
            var script = scripts[runStart - start];
            var rtl = TextScripts.IsRightToLeft(script);
            // One font for the whole run is preferred, in stack order, so that a word does not mix
            // typefaces and shaping is not cut in the middle.
            var whole = stack.FirstOrDefault(f => Covers(f, cps, runStart, i));
            if (whole is not null)
            {
                yield return (runStart, i, whole, rtl);
            }
            else
            {
                // No single font has it all: split by the best font for each character.
                var pieceStart = runStart;
                var pieceFace = FaceFor(cps[runStart], stack);
                for (var k = runStart + 1; k <= i; k++)
                {
                    var face = k < i ? FaceFor(cps[k], stack) : null;
                    // A mark stays with its base character whichever font would suit it alone,
                    // since shaping can only place it on a base in the same run.
                    if (k < i && (face == pieceFace || TextScripts.IsMark(cps[k])))
                        continue;
                    // The step at k == i flushes the last piece; the null face stored after it is
                    // never read because the loop ends there.
                    yield return (pieceStart, k, pieceFace, rtl);
                    pieceStart = k;
                    pieceFace = face!;
                }
            }
            runStart = i;
        }
    }

    private static bool Covers(FontFace face, int[] cps, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            if (!face.HasGlyph(cps[i]))
                return false;
        }
        return true;
    }

    private FontFace FaceFor(int cp, IReadOnlyList<FontFace> stack)
    {
        foreach (var f in stack)
        {
            if (f.HasGlyph(cp))
                return f;
        }
        // Outside the language's stack as a last resort; the coverage check reports such text.
        foreach (var f in _fonts.Faces)
        {
            if (f.HasGlyph(cp))
                return f;
        }
        // No font has the character, so the first one draws its missing-glyph shape. The
        // language's stack must hold at least one font.
        return stack[0];
    }

    private static ShapedRun ShapeRun(int[] cps, int start, int end, FontFace face, bool rtl, int lang, float size)
    {
        using var buffer = new HbBuffer();
        // Passes the full array with a range, so HarfBuzz sees the neighbouring characters as
        // context and numbers clusters from the start of the line.
        buffer.AddCodepoints(cps.AsSpan(), start, end - start);
        buffer.GuessSegmentProperties();
        // The guess above supplies the script; direction and language are then set explicitly, so
        // they follow Itemize and the caller. An index outside the language table, negative
        // included, uses the first tag.
        buffer.Direction = rtl ? HbDirection.RightToLeft : HbDirection.LeftToRight;
        buffer.Language = new HbLanguage(LocaleTable.LanguageTags[(uint)lang < LocaleTable.LanguageCount ? lang : 0]);
        face.ShapingFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var scale = size / FontFace.ShapeScale;
        var glyphs = new ushort[infos.Length];
        var clusters = new int[infos.Length];
        var xs = new float[infos.Length];
        var ys = new float[infos.Length];
        var pen = 0f;
        for (var i = 0; i < infos.Length; i++)
        {
            // After shaping, Codepoint holds a glyph index in the font, no longer a character.
            glyphs[i] = (ushort)infos[i].Codepoint;
            clusters[i] = (int)infos[i].Cluster;
            xs[i] = pen + positions[i].XOffset * scale;
            // HarfBuzz measures Y upwards and Skia downwards, hence the sign. Offsets move only
            // this glyph, while advances move the pen for those that follow.
            ys[i] = -positions[i].YOffset * scale;
            pen += positions[i].XAdvance * scale;
        }
        return new ShapedRun(face, rtl, glyphs, clusters, xs, ys, pen);
    }

    private (float Ascent, float Descent) LineMetrics(IReadOnlyList<ShapedLine> lines, int lang, float size)
    {
        var faces = lines.SelectMany(l => l.Runs).Select(r => r.Face).Distinct().ToList();
        if (faces.Count == 0)
            faces.Add(_fonts.StackFor(lang)[0]);
        float ascent = 0, descent = 0;
        foreach (var face in faces)
        {
            using var font = new SKFont(face.Typeface, size);
            var m = font.Metrics;
            // Skia reports ascent as a negative distance above the baseline, so it is negated
            // before taking the maximum.
            ascent = MathF.Max(ascent, -m.Ascent);
            descent = MathF.Max(descent, m.Descent);
        }
        return (ascent, descent);
    }

    // The blob of a line and the tight box of its ink (a blob's own bounds are far too loose).
    private static (SKTextBlob? Blob, SKRect Ink) BuildBlob(ShapedLine line, float x0, float baseline, float size)
    {
        if (line.GlyphCount == 0)
            return (null, SKRect.Empty);
        using var builder = new SKTextBlobBuilder();
        var ink = SKRect.Empty;
        var x = x0;
        foreach (var run in line.Runs)
        {
            // Shaping gives fractional positions; subpixel placement keeps them from being rounded
            // to whole pixels, which would make the spacing uneven.
            using var font = new SKFont(run.Face.Typeface, size)
            {
                Edging = SKFontEdging.Antialias,
                Subpixel = true,
                Hinting = SKFontHinting.None,
            };
            var points = new SKPoint[run.Glyphs.Length];
            var widths = new float[points.Length];
            var glyphBounds = new SKRect[points.Length];
            font.GetGlyphWidths(run.Glyphs, widths, glyphBounds, null);
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = new SKPoint(x + run.X[i], baseline + run.Y[i]);
                var g = glyphBounds[i];
                // Glyphs without an outline, such as spaces, have no ink and must not stretch the
                // box.
                if (g.Width <= 0 || g.Height <= 0)
                    continue;
                // Glyph bounds are relative to the glyph's own origin, so they are moved to its
                // place in the layout.
                g.Offset(points[i]);
                ink = ink.IsEmpty ? g : SKRect.Union(ink, g);
            }
            builder.AddPositionedRun(run.Glyphs, font, points);
            x += run.Advance;
        }
        return (builder.Build(), ink);
    }

    private static unsafe RasterImage Draw(List<SKTextBlob> blobs, int width, int height, float dx, float dy, TextStyle style)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException($"cannot create a {width}×{height} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);

        // The outlines of all lines are drawn before any fill, so one line's outline cannot cover
        // the letters of another. A stroke is centred on the glyph edge, so its width is doubled
        // to leave OutlineWidth outside.
        if (style.OutlineWidth > 0 && style.Outline.A > 0)
        {
            using var stroke = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = style.OutlineWidth * 2,
                StrokeJoin = SKStrokeJoin.Round,
                StrokeCap = SKStrokeCap.Round,
                Color = ToSk(style.Outline),
            };
            foreach (var blob in blobs)
                canvas.DrawText(blob, dx, dy, stroke);
        }
        using (var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = ToSk(style.Fill) })
        {
            foreach (var blob in blobs)
                canvas.DrawText(blob, dx, dy, fill);
        }
        canvas.Flush();

        // The side limit in Compose keeps this product within int: at most 8192 × 8192 × 4 =
        // 268,435,456 bytes.
        var pixels = new byte[width * height * 4];
        // Drawing blends in premultiplied alpha, while RasterImage promises straight alpha;
        // reading back with this format makes Skia convert.
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Pins the array so the garbage collector cannot move it while native code writes into it.
        // The row size of width * 4 matches RasterImage's unpadded rows.
        fixed (byte* p = pixels)
        {
            if (!surface.ReadPixels(straight, (IntPtr)p, width * 4, 0, 0))
                throw new InvalidOperationException("reading the text picture back failed");
        }
        return new RasterImage(width, height, pixels);
    }

    private static SKColor ToSk(RgbaColor c) => new(c.R, c.G, c.B, c.A);
}
