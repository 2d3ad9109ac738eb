using System.Numerics;
using Greyfold.Engine;
using SkiaSharp;

namespace Greyfold.ArtGallery;

// Renders every SVG under content/art onto one contact sheet (plus a grayscale copy), with the girl
// assembled from her rig in a few outfits, so the art can be judged as a whole.
// Usage: dotnet run --project tools/art-gallery [output-folder]
public static class Program
{
    private const int Cell = 190;
    private const int Label = 22;
    private const int Margin = 16;
    private const int SheetWidth = 2400;

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    private static readonly SKColor Paper = new(0xF3, 0xEA, 0xD8);

    private static readonly (string Title, string[] Pieces)[] Outfits =
    [
        ("start", ["Girl_Dress0", "Girl_Hair0", "Girl_Body0"]),
        ("stage 6", ["Girl_Dress0", "Girl_Hair0", "Girl_Body0", "Cat_Shose"]),
        ("stage 12", ["Girl_Dress1", "Girl_Hair0", "Girl_Body1", "Cat_Shose", "Cat_Gloves"]),
        ("stage 21", ["Girl_Dress1", "Girl_Hair0", "Girl_Body1", "Cat_Shose", "Cat_Gloves", "Cat_Belt", "Cat_Scarf"]),
        ("stage 28", ["Girl_Dress2", "Girl_Hair1", "Girl_Body1", "Cat_Shose", "Cat_Gloves", "Cat_Belt", "Cat_Scarf"]),
    ];

    public static int Main(string[] args)
    {
        var root = FindRepoRoot();
        var art = Path.Combine(root, "content", "art");
        var output = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "greyfold-gallery");
        Directory.CreateDirectory(output);

        var files = Directory.GetFiles(art, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var groups = files.GroupBy(f => Path.GetRelativePath(art, Path.GetDirectoryName(f)!)).ToList();

        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default, 13);
        using var titleFont = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default, 20);
        using var ink = new SKPaint { Color = new SKColor(0x3B, 0x26, 0x30), IsAntialias = true };
        using var frame = new SKPaint { Color = new SKColor(0, 0, 0, 28), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };

        // Lay out first to know the height.
        var placements = new List<(string? File, string Text, SKRect Box, bool Title)>();
        var y = Margin;
        var rigPath = Path.Combine(art, "character", "pomme", "rig.json");
        var rigBoxes = new List<(SKRect Box, string[] Pieces, string Text)>();
        if (File.Exists(rigPath))
        {
            placements.Add((null, "Pomme and her cat, assembled (scale 2)", new SKRect(Margin, y, SheetWidth, y + 30), true));
            y += 34;
            var x = Margin;
            foreach (var (title, pieces) in Outfits)
            {
                rigBoxes.Add((new SKRect(x, y, x + 300, y + 380), pieces, title));
                x += 320;
            }
            y += 380 + Label + Margin;
        }
        foreach (var group in groups)
        {
            placements.Add((null, group.Key.Replace('\\', '/'), new SKRect(Margin, y, SheetWidth, y + 30), true));
            y += 34;
            var big = group.Key.StartsWith("backgrounds", StringComparison.Ordinal) || group.Key.EndsWith("chapters", StringComparison.Ordinal);
            var cw = big ? 470 : Cell;
            var ch = big ? 280 : Cell;
            var x = Margin;
            foreach (var file in group)
            {
                if (x + cw > SheetWidth - Margin)
                {
                    x = Margin;
                    y += ch + Label + 8;
                }
                placements.Add((file, Path.GetFileNameWithoutExtension(file), new SKRect(x, y, x + cw, y + ch), false));
                x += cw + 8;
            }
            y += ch + Label + Margin;
        }

        var info = new SKImageInfo(SheetWidth, y, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(Paper);
        var failures = 0;

        foreach (var (box, pieces, text) in rigBoxes)
        {
            canvas.DrawRect(box, frame);
            DrawRig(canvas, rigPath, pieces, box);
            canvas.DrawText(text, box.Left + 4, box.Bottom + 16, SKTextAlign.Left, font, ink);
        }
        foreach (var (file, text, box, title) in placements)
        {
            if (title)
            {
                canvas.DrawText(text, box.Left, box.Top + 22, SKTextAlign.Left, titleFont, ink);
                continue;
            }
            canvas.DrawRect(box, frame);
            try
            {
                var svgInfo = SvgRasterizer.ReadInfo(file!);
                var scale = MathF.Min(2f, MathF.Min((box.Width - 8) / svgInfo.Width, (box.Height - 8) / svgInfo.Height));
                var image = SvgRasterizer.Rasterize(file!, scale);
                using var sk = ToSkImage(image);
                canvas.DrawImage(sk, box.MidX - (image.Width / 2f), box.MidY - (image.Height / 2f), Sampling);
                canvas.DrawText($"{text}  {svgInfo.Width:0}x{svgInfo.Height:0}", box.Left + 2, box.Bottom + 15, SKTextAlign.Left, font, ink);
            }
            catch (SvgArtException ex)
            {
                failures++;
                Console.Error.WriteLine(ex.Message);
                canvas.DrawText("BROKEN " + text, box.Left + 2, box.Bottom + 15, SKTextAlign.Left, font, ink);
            }
        }

        using var snapshot = surface.Snapshot();
        var colourPath = Path.Combine(output, "art-gallery.png");
        Save(snapshot, colourPath);

        using var grey = SKSurface.Create(info);
        using (var paint = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(GreyMatrix()) })
            grey.Canvas.DrawImage(snapshot, 0, 0, Sampling, paint);
        using var greySnapshot = grey.Snapshot();
        Save(greySnapshot, Path.Combine(output, "art-gallery-grey.png"));

        Console.WriteLine($"{files.Count} SVG files, {failures} broken; wrote {colourPath} and art-gallery-grey.png");
        return failures == 0 ? 0 : 1;
    }

    private static void DrawRig(SKCanvas canvas, string rigPath, string[] pieces, SKRect box)
    {
        var rig = CutoutRig.Load(rigPath);
        var pose = rig.BindPose();
        const float scale = 2f;
        canvas.Save();
        canvas.ClipRect(box);
        canvas.Translate(box.MidX + 50, box.Bottom - 12);
        using var ground = new SKPaint { Color = new SKColor(0x3B, 0x26, 0x30, 40), IsAntialias = true };
        canvas.DrawOval(0, 0, 130, 8, ground);
        for (var i = 0; i < rig.Parts.Count; i++)
        {
            var part = rig.Parts[i];
            var file = rig.FilePath(part);
            if (file is null)
                continue;
            var visible = part.Piece is null ? part.Visible : pieces.Contains(part.Piece);
            if (!visible)
                continue;
            var svgInfo = SvgRasterizer.ReadInfo(file);
            var image = SvgRasterizer.Rasterize(file, scale);
            using var sk = ToSkImage(image);
            var m = Matrix3x2.CreateTranslation(-svgInfo.Pivot.X + svgInfo.ViewX, -svgInfo.Pivot.Y + svgInfo.ViewY) * pose[i] * Matrix3x2.CreateScale(scale);
            canvas.Save();
            canvas.Concat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
            canvas.Scale(1f / scale);
            canvas.DrawImage(sk, 0, 0, Sampling);
            canvas.Restore();
        }
        canvas.Restore();
    }

    private static SKImage ToSkImage(RasterImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(image.Rgba);
        return SKImage.FromPixels(info, data, image.Width * 4);
    }

    // The same luminance weights the grayscale world mode uses.
    private static float[] GreyMatrix() =>
    [
        0.299f, 0.587f, 0.114f, 0, 0,
        0.299f, 0.587f, 0.114f, 0, 0,
        0.299f, 0.587f, 0.114f, 0, 0,
        0, 0, 0, 1, 0,
    ];

    private static void Save(SKImage image, string path)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    private static string FindRepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Greyfold.sln")))
                    return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Greyfold.sln not found above the current or the program's folder.");
    }
}
