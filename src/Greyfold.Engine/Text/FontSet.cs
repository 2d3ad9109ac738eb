/*
 * Opens the bundled font files listed in a JSON manifest and tells, for each language index, which
 * fonts to try and in what order. FontSet.Load reads the manifest, opens each listed font as a
 * FontFace, then builds one stack per language out of those shared faces. A face holds the same
 * file in two forms: a Skia typeface and a HarfBuzz font, the latter also answering whether a
 * character has a glyph. The set owns its faces, so a stack or face taken from it must not be used
 * after the set is disposed.
 */
using System.Text.Json;
using SkiaSharp;
using HbBlob = HarfBuzzSharp.Blob;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace Greyfold.Engine;

/// <summary>One bundled font, loaded once for both the shaper and the rasterizer.</summary>
public sealed class FontFace : IDisposable
{
    // The shaper works at a fixed 4096 units per em; positions scale to any pixel size by one factor.
    internal const int ShapeScale = 4096;

    /// <summary>
    /// The shaping font is built on the face and the face on the blob, so both are kept here for as
    /// long as the font is in use.
    /// </summary>
    private readonly HbBlob _blob;
    private readonly HbFace _face;

    internal FontFace(string name, string path)
    {
        Name = name;
        Path = path;
        // The file is read here for Skia and again below for HarfBuzz, so neither library depends
        // on the other's copy.
        var bytes = File.ReadAllBytes(path);
        // The typeface takes its own reference to the data.
        using var data = SKData.CreateCopy(bytes);
        Typeface = SKTypeface.FromData(data)
            ?? throw new LocaleFormatException($"font \"{name}\": {path} is not a font file Skia can read");
        // The shaper keeps a pointer into the blob, so it must own native memory, not a managed array.
        _blob = HbBlob.FromFile(path);
        // Index 0 takes the first face in the file; further faces of a font collection are not
        // reached.
        _face = new HbFace(_blob, 0);
        ShapingFont = new HbFont(_face);
        ShapingFont.SetFunctionsOpenType();
        // Example: an advance of 2048 is half an em, so at 32 pixels per em it is 2048 * 32 / 4096
        // = 16 pixels.
        ShapingFont.SetScale(ShapeScale, ShapeScale);
        // HarfBuzz gives an empty face for data it cannot read instead of failing, so the count is
        // the check. Glyph 0 is the missing-glyph shape, so a font with only that one cannot draw
        // any text either.
        if (_face.GlyphCount <= 1)
            throw new LocaleFormatException($"font \"{name}\": {path} has no glyphs");
    }

    public string Name { get; }
    public string Path { get; }
    public SKTypeface Typeface { get; }
    internal HbFont ShapingFont { get; }

    /// <summary>
    /// Glyph 0 stands for "not in this font", so a lookup that succeeds with 0 still counts as
    /// missing.
    /// </summary>
    public bool HasGlyph(int codePoint) => ShapingFont.TryGetGlyph((uint)codePoint, out var glyph) && glyph != 0;

    public void Dispose()
    {
        // Released in reverse order of creation, because each HarfBuzz object rests on the one
        // made before it.
        ShapingFont.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>
/// The bundled fonts and, per language, the order in which they are tried. Read from the manifest
/// fonts.json in the fonts folder.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string DefaultRelativePath = "content/fonts";
    public const string ManifestName = "fonts.json";

    /// <summary>
    /// Holds each loaded face once and is the list that Dispose walks; the stacks may repeat a face
    /// and so are not used for that.
    /// </summary>
    private readonly List<FontFace> _faces;
    /// <summary>
    /// First index is the language, second the order of trying. Load fills a non-empty row for each
    /// language.
    /// </summary>
    private readonly FontFace[][] _stacks;

    private FontSet(List<FontFace> faces, FontFace[][] stacks)
    {
        _faces = faces;
        _stacks = stacks;
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Fonts tried for a language, best first. An index outside 0–15 uses English's.</summary>
    public IReadOnlyList<FontFace> StackFor(int languageIndex) =>
        _stacks[(uint)languageIndex < LocaleTable.LanguageCount ? languageIndex : 0];

    public bool StackHasGlyph(int languageIndex, int codePoint)
    {
        foreach (var face in StackFor(languageIndex))
        {
            if (face.HasGlyph(codePoint))
                return true;
        }
        return false;
    }

    public static FontSet Load(string fontsDirectory)
    {
        var manifestPath = System.IO.Path.Combine(fontsDirectory, ManifestName);
        if (!File.Exists(manifestPath))
            throw new LocaleFormatException($"font manifest {manifestPath} not found");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(manifestPath));
        }
        catch (JsonException e)
        {
            throw new LocaleFormatException($"{manifestPath}: not valid JSON ({e.Message})", e);
        }

        // Declared outside the try so that the catch below can release the faces loaded before a
        // failure.
        var faces = new List<FontFace>();
        try
        {
            using (doc)
            {
                var byName = new Dictionary<string, FontFace>(StringComparer.Ordinal);
                var root = doc.RootElement;
                if (!root.TryGetProperty("fonts", out var fonts) || fonts.ValueKind != JsonValueKind.Object)
                    throw new LocaleFormatException($"{manifestPath}: missing \"fonts\" object");
                foreach (var f in fonts.EnumerateObject())
                {
                    var file = f.Value.TryGetProperty("file", out var fileEl) ? fileEl.GetString() : null;
                    if (string.IsNullOrEmpty(file))
                        throw new LocaleFormatException($"{manifestPath}: font \"{f.Name}\" has no \"file\"");
                    var path = System.IO.Path.Combine(fontsDirectory, file);
                    if (!File.Exists(path))
                        throw new LocaleFormatException($"{manifestPath}: font \"{f.Name}\" file {path} not found");
                    var face = new FontFace(f.Name, path);
                    // Added as soon as it is open, so a later bad entry still gets this face
                    // disposed.
                    faces.Add(face);
                    // If the manifest repeats a name, stacks use the last face of that name; the
                    // earlier one stays in the list and is still disposed with the set.
                    byName[f.Name] = face;
                }

                // The default stack is required even when each language has its own.
                if (!root.TryGetProperty("stacks", out var stacksEl) || !stacksEl.TryGetProperty("default", out _))
                    throw new LocaleFormatException($"{manifestPath}: \"stacks\" needs a \"default\" stack");

                var stacks = new FontFace[LocaleTable.LanguageCount][];
                for (var lang = 0; lang < LocaleTable.LanguageCount; lang++)
                {
                    var name = LocaleTable.LanguageNames[lang];
                    // A language's own stack replaces the default one completely; the two are not
                    // merged, so it must list its fallback fonts itself.
                    var stackEl = stacksEl.TryGetProperty(name, out var own) ? own : stacksEl.GetProperty("default");
                    var stack = new List<FontFace>();
                    foreach (var n in stackEl.EnumerateArray())
                    {
                        var fontName = n.GetString() ?? "";
                        if (!byName.TryGetValue(fontName, out var face))
                            throw new LocaleFormatException($"{manifestPath}: stack of {name} names unknown font \"{fontName}\"");
                        stack.Add(face);
                    }
                    // Refusing an empty stack guarantees at least one font for each language.
                    if (stack.Count == 0)
                        throw new LocaleFormatException($"{manifestPath}: stack of {name} is empty");
                    stacks[lang] = [.. stack];
                }
                return new FontSet(faces, stacks);
            }
        }
        catch
        {
            // Catches every exception type, since no FontSet exists yet to own the faces; the bare
            // throw keeps the original error and its stack trace.
            foreach (var face in faces)
                face.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var face in _faces)
            face.Dispose();
    }
}
