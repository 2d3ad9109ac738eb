/*
 * Builds the sheet in two passes: Main first gives each scene, outfit, heading and file a box
 * while y moves down, because the surface needs its height up front, and then draws into those
 * boxes. SvgRasterizer turns files into pixels and ToSkImage wraps them for Skia. DrawScene and
 * DrawRig set up the canvas transform and leave the girl to DrawRigAt, which reads its scale from
 * that transform. Four PNG files result: the whole sheet and its scenes part, each in colour and
 * in grey.
 */
using System.Numerics;
using Greyfold.Engine;
using SkiaSharp;

namespace Greyfold.ArtGallery;

// Renders every SVG under content/art onto one contact sheet (plus a grayscale copy), with the girl
// assembled from her rig in a few outfits, so the art can be judged as a whole.
// Usage: dotnet run --project tools/art-gallery [output-folder]
public static class Program
{
    /// <summary>
    /// Side of an ordinary grid box. Twelve fit in a row: the last starts at 16 + 11 * 198 = 2194
    /// and ends at 2384, exactly SheetWidth - Margin.
    /// </summary>
    private const int Cell = 190;
    /// <summary>
    /// Height kept free under a box for its caption, whose baseline lies 15 or 16 pixels below the
    /// box.
    /// </summary>
    private const int Label = 22;
    private const int Margin = 16;
    private const int SheetWidth = 2400;

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    private static readonly SKColor Paper = new(0xF3, 0xEA, 0xD8);

    /// <summary>
    /// The piece names are matched against the rig's parts in DrawRigAt, and the titles are only
    /// captions. DrawScene picks the outfit at index 2, so a new row above that one changes what
    /// the girl wears in the scenes.
    /// </summary>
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

        // Ordinal order does not depend on the machine's culture, so sheets from different runs
        // can be compared. GroupBy keeps this order, both between groups and inside them.
        var files = Directory.GetFiles(art, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var groups = files.GroupBy(f => Path.GetRelativePath(art, Path.GetDirectoryName(f)!)).ToList();

        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default, 13);
        using var titleFont = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default, 20);
        using var ink = new SKPaint { Color = new SKColor(0x3B, 0x26, 0x30), IsAntialias = true };
        using var frame = new SKPaint { Color = new SKColor(0, 0, 0, 28), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };

        // Lay out first to know the height.
        var placements = new List<(string? File, string Text, SKRect Box, bool Title)>();
        // Top edge of the next block. Each block adds its own height and gap, and the final value
        // becomes the height of the sheet.
        var y = Margin;
        var sceneBoxes = new List<(SKRect Box, string Theme)>();
        placements.Add((null, "Sample scenes (scale 0.6)", new SKRect(Margin, y, SheetWidth, y + 30), true));
        y += 34;
        sceneBoxes.Add((new SKRect(Margin, y, Margin + 1180, y + 640), "meadow"));
        sceneBoxes.Add((new SKRect(Margin + 1200, y, Margin + 2380, y + 640), "snow"));
        y += 640 + Margin;
        sceneBoxes.Add((new SKRect(Margin, y, Margin + 1180, y + 640), "forest"));
        sceneBoxes.Add((new SKRect(Margin + 1200, y, Margin + 2380, y + 640), "mine"));
        y += 640 + Margin;
        var rigPath = Path.Combine(art, "character", "pomme", "rig.json");
        var rigBoxes = new List<(SKRect Box, string[] Pieces, string Text)>();
        // Without a rig file no outfit row is laid out: rigBoxes stays empty and y does not move.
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
            // Backgrounds and chapter pictures get wide boxes, four to a row. Neither test
            // contains a path separator, so they work on the key as the platform writes it.
            var big = group.Key.StartsWith("backgrounds", StringComparison.Ordinal) || group.Key.EndsWith("chapters", StringComparison.Ordinal);
            var cw = big ? 470 : Cell;
            var ch = big ? 280 : Cell;
            var x = Margin;
            foreach (var file in group)
            {
                // Wraps before placing, so no box crosses the right margin. The first box of a
                // group always fits, so a group never begins with an empty row.
                if (x + cw > SheetWidth - Margin)
                {
                    x = Margin;
                    y += ch + Label + 8;
                }
                placements.Add((file, Path.GetFileNameWithoutExtension(file), new SKRect(x, y, x + cw, y + ch), false));
                x += cw + 8;
            }
            // Closes the last row, full or not, and leaves room for its captions.
            y += ch + Label + Margin;
        }

        var info = new SKImageInfo(SheetWidth, y, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(Paper);
        var failures = 0;

        foreach (var (box, theme) in sceneBoxes)
            DrawScene(canvas, art, rigPath, box, theme);
        foreach (var (box, pieces, text) in rigBoxes)
        {
            canvas.DrawRect(box, frame);
            DrawRig(canvas, rigPath, pieces, box);
            canvas.DrawText(text, box.Left + 4, box.Bottom + 16, SKTextAlign.Left, font, ink);
        }
        foreach (var (file, text, box, title) in placements)
        {
            // Headings carry no file, so they have to leave the loop before the code below relies
            // on one.
            if (title)
            {
                canvas.DrawText(text, box.Left, box.Top + 22, SKTextAlign.Left, titleFont, ink);
                continue;
            }
            canvas.DrawRect(box, frame);
            try
            {
                var svgInfo = SvgRasterizer.ReadInfo(file!);
                // Fits the art into the box with 4 pixels to spare on each side, enlarging it at
                // most twice. In a 190 box a 64x64 drawing could grow by 2.84 but stops at 2,
                // while a 512x256 one gets 182 / 512 = 0.355 and comes out at 182x91.
                var scale = MathF.Min(2f, MathF.Min((box.Width - 8) / svgInfo.Width, (box.Height - 8) / svgInfo.Height));
                var image = SvgRasterizer.Rasterize(file!, scale);
                using var sk = ToSkImage(image);
                canvas.DrawImage(sk, box.MidX - (image.Width / 2f), box.MidY - (image.Height / 2f), Sampling);
                canvas.DrawText($"{text}  {svgInfo.Width:0}x{svgInfo.Height:0}", box.Left + 2, box.Bottom + 15, SKTextAlign.Left, font, ink);
            }
            catch (SvgArtException ex)
            {
                // One unreadable drawing does not stop the grid: its box stays with a BROKEN
                // caption, and the count turns the exit code into 1.
                failures++;
                Console.Error.WriteLine(ex.Message);
                canvas.DrawText("BROKEN " + text, box.Left + 2, box.Bottom + 15, SKTextAlign.Left, font, ink);
            }
        }

        using var snapshot = surface.Snapshot();
        var colourPath = Path.Combine(output, "art-gallery.png");
        Save(snapshot, colourPath);

        // The lower scenes end at 1346, so the crop is 1362 high and stops just where the next
        // heading starts.
        var scenesBottom = (int)sceneBoxes.Max(b => b.Box.Bottom) + Margin;
        using (var scenes = surface.Snapshot(new SKRectI(0, 0, SheetWidth, scenesBottom)))
            Save(scenes, Path.Combine(output, "art-scenes.png"));

        // Draws the finished colour image through a colour matrix, so nothing is rasterized again.
        // Red, green and blue all receive the same weighted sum: pure red, 255, becomes about 76
        // in each.
        using var grey = SKSurface.Create(info);
        using (var paint = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(GreyMatrix()) })
            grey.Canvas.DrawImage(snapshot, 0, 0, Sampling, paint);
        using var greySnapshot = grey.Snapshot();
        Save(greySnapshot, Path.Combine(output, "art-gallery-grey.png"));
        using (var greyScenes = grey.Snapshot(new SKRectI(0, 0, SheetWidth, scenesBottom)))
            Save(greyScenes, Path.Combine(output, "art-scenes-grey.png"));

        Console.WriteLine($"{files.Count} SVG files, {failures} broken; wrote {colourPath} and art-gallery-grey.png");
        return failures == 0 ? 0 : 1;
    }

    // A small stage: background layers, tiled ground, a few objects and the girl, to judge the art together.
    private static void DrawScene(SKCanvas canvas, string art, string rigPath, SKRect box, string theme)
    {
        const float s = 0.6f;
        canvas.Save();
        canvas.ClipRect(box);
        // The line everything stands on, 150 pixels above the bottom of the box. Objects are
        // placed relative to it.
        var ground = box.Bottom - 150;
        // Takes the larger ratio so that a 1920x1080 sky covers the box. For 1180x640 that is
        // 0.615 rather than 0.593, and the clip cuts off the surplus height.
        Sprite(canvas, Path.Combine(art, "backgrounds", theme + "_sky.svg"), box.MidX, box.MidY, MathF.Max(box.Width / 1920f, box.Height / 1080f));
        Sprite(canvas, Path.Combine(art, "backgrounds", theme + "_far.svg"), box.MidX, ground + 40, s);
        Sprite(canvas, Path.Combine(art, "backgrounds", theme + "_near.svg"), box.MidX, ground + 40, s);
        // 128 * 0.6 = 76.8 pixels, so a box 1180 wide takes 16 columns and the 150 below the
        // ground line take two rows. The clip trims what sticks out.
        var tile = 128 * s;
        for (var x = box.Left; x < box.Right; x += tile)
        {
            for (var yy = ground; yy < box.Bottom; yy += tile)
                Sprite(canvas, Path.Combine(art, "world", "terrain", theme + "_fill.svg"), x + (tile / 2), yy + (tile / 2), s);
            // Drawn after the fill of its column, so the edge lies on top of it.
            Sprite(canvas, Path.Combine(art, "world", "terrain", theme + "_edge.svg"), x + (tile / 2), ground, s);
        }
        string O(string name) => Path.Combine(art, "world", "objects", name + ".svg");
        string Dc(string name) => Path.Combine(art, "world", "decor", name + ".svg");
        // The mine shows a support in place of a tree, and the forest gets its pine from the
        // default case.
        var tree = theme switch { "snow" => "tree_snowy", "meadow" => "tree_round", "mine" => "mine_support", _ => "tree_pine" };
        Sprite(canvas, Dc(tree), box.Left + 120, ground, s);
        Sprite(canvas, Dc(theme == "mine" ? "mine_crystal" : "bush"), box.Left + 300, ground, s);
        Sprite(canvas, O("flag_on"), box.Left + 420, ground, s);
        Sprite(canvas, O("crate_box"), box.Left + 660, ground - (50 * s), s);
        Sprite(canvas, O("platform_short"), box.Left + 840, ground - 200, s);
        Sprite(canvas, O("star"), box.Left + 840, ground - 260, s);
        Sprite(canvas, O("spikes_up"), box.Left + 760, ground, s);
        Sprite(canvas, O("hint_tv"), box.Left + 980, ground, s);
        Sprite(canvas, O("exit_gate"), box.Right - 80, ground, s);
        Sprite(canvas, Dc(theme == "forest" ? "mushroom" : "rock_small"), box.Left + 1010, ground, s);
        canvas.Save();
        // DrawRigAt draws at the canvas origin, so the origin is moved to the girl's spot and
        // scaled to 0.6 * 1.4 = 0.84. The Restore afterwards keeps this from shifting the
        // interface sprites.
        canvas.Translate(box.Left + 540, ground);
        canvas.Scale(s * 1.4f);
        DrawRigAt(canvas, rigPath, Outfits[2].Pieces);
        canvas.Restore();
        if (theme == "meadow")
            Sprite(canvas, Path.Combine(art, "ui", "logo.svg"), box.MidX, box.Top + 90, 0.5f);
        if (theme == "snow")
        {
            Sprite(canvas, Path.Combine(art, "ui", "icon_pause.svg"), box.Right - 60, box.Top + 60, 0.7f);
            Sprite(canvas, Path.Combine(art, "ui", "star_slot_full.svg"), box.Left + 50, box.Top + 50, 0.6f);
            Sprite(canvas, Path.Combine(art, "ui", "star_slot_full.svg"), box.Left + 110, box.Top + 50, 0.6f);
            Sprite(canvas, Path.Combine(art, "ui", "star_slot_empty.svg"), box.Left + 170, box.Top + 50, 0.6f);
            Sprite(canvas, Path.Combine(art, "ui", "ctrl_left.svg"), box.Left + 60, box.Bottom - 60, 0.7f);
            Sprite(canvas, Path.Combine(art, "ui", "ctrl_right.svg"), box.Left + 160, box.Bottom - 60, 0.7f);
            Sprite(canvas, Path.Combine(art, "ui", "ctrl_change.svg"), box.Right - 160, box.Bottom - 60, 0.7f);
            Sprite(canvas, Path.Combine(art, "ui", "ctrl_jump.svg"), box.Right - 60, box.Bottom - 60, 0.7f);
        }
        canvas.Restore();
    }

    // Draws a sprite with its pivot at (x, y).
    private static void Sprite(SKCanvas canvas, string file, float x, float y, float scale)
    {
        var info = SvgRasterizer.ReadInfo(file);
        var image = SvgRasterizer.Rasterize(file, scale);
        using var sk = ToSkImage(image);
        // The pivot is a fraction of the image, so it holds at any scale: (0.5, 1) on a 100x80
        // image puts the top left corner at x - 50, y - 80.
        var pivot = info.PivotNormalized;
        canvas.DrawImage(sk, x - (pivot.X * image.Width), y - (pivot.Y * image.Height), Sampling);
    }

    /// <summary>
    /// Puts the rig's root 12 pixels above the bottom of the box and 50 right of its centre. The
    /// ground shadow is drawn before the scaling, so its radii of 130 and 8 are sheet pixels; only
    /// the rig is doubled.
    /// </summary>
    private static void DrawRig(SKCanvas canvas, string rigPath, string[] pieces, SKRect box)
    {
        canvas.Save();
        canvas.ClipRect(box);
        canvas.Translate(box.MidX + 50, box.Bottom - 12);
        using var ground = new SKPaint { Color = new SKColor(0x3B, 0x26, 0x30, 40), IsAntialias = true };
        canvas.DrawOval(0, 0, 130, 8, ground);
        canvas.Scale(2f);
        DrawRigAt(canvas, rigPath, pieces);
        canvas.Restore();
    }

    // Draws the rig with its root at the canvas origin, one art pixel per canvas unit.
    private static void DrawRigAt(SKCanvas canvas, string rigPath, string[] pieces)
    {
        var rig = CutoutRig.Load(rigPath);
        var pose = rig.BindPose();
        // Taken from the current transform so that parts are rasterized at their final size: 2
        // from DrawRig, 0.84 from DrawScene. This holds for a canvas that is scaled evenly and not
        // rotated, as both callers leave it.
        var scale = canvas.TotalMatrix.ScaleX;
        // The index pairs each part with its pose, so skipped parts must still be counted. Later
        // parts paint over earlier ones.
        for (var i = 0; i < rig.Parts.Count; i++)
        {
            var part = rig.Parts[i];
            var file = rig.FilePath(part);
            if (file is null)
                continue;
            // A part that belongs to no piece follows its own flag; any other shows only if the
            // outfit lists its piece.
            var visible = part.Piece is null ? part.Visible : pieces.Contains(part.Piece);
            if (!visible)
                continue;
            var svgInfo = SvgRasterizer.ReadInfo(file);
            var image = SvgRasterizer.Rasterize(file, scale);
            using var sk = ToSkImage(image);
            // Moves the part's pivot to the origin first and then applies the pose, as Matrix3x2
            // products act from left to right. The view offset accounts for art whose view box
            // does not start at 0: with pivot X 30 and ViewX -5 the image shifts by -35.
            var m = Matrix3x2.CreateTranslation(-svgInfo.Pivot.X + svgInfo.ViewX, -svgInfo.Pivot.Y + svgInfo.ViewY) * pose[i];
            canvas.Save();
            // SKMatrix takes its values row by row for column vectors, while Matrix3x2 uses row
            // vectors, hence M21 before M12.
            canvas.Concat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
            // Undoes the enlargement already in the pixels. At scale 2 a part 40 units wide has 80
            // pixels; it is drawn 40 units wide and covers 80 pixels on the sheet.
            canvas.Scale(1f / scale);
            canvas.DrawImage(sk, 0, 0, Sampling);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Wraps tightly packed RGBA rows, 4 bytes per pixel, with alpha not multiplied into the
    /// colours. The pixels are copied, so the result does not depend on the managed array, and the
    /// caller disposes the image.
    /// </summary>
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

    /// <summary>
    /// Replaces an existing file of the same name. The image still belongs to the caller.
    /// </summary>
    private static void Save(SKImage image, string path)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    /// <summary>
    /// Climbs from the current folder first and then from the program's own, so the tool also works
    /// when started outside the repository. From tools/art-gallery it finds the solution file two
    /// levels up.
    /// </summary>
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
