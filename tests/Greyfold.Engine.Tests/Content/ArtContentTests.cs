/*
 * Checks the repository's SVG art and the rig that assembles the character from it. SvgFiles turns
 * the files found by ArtFolders into theory cases, so a bad drawing fails under its own name. The
 * rig tests load rig.json, compare its parts with the outfit files, and measure the figure in its
 * bind pose. They read the real content folder, so adding, renaming or resizing art can change
 * their outcome.
 */
using System.Xml.Linq;

namespace Greyfold.Engine.Tests.Content;

public class ArtContentTests
{
    public static TheoryData<string> SvgFiles()
    {
        var data = new TheoryData<string>();
        // Paths are relative with forward slashes, which keeps the case names equal on different
        // machines and systems.
        foreach (var file in ArtFolders.AllSvg())
            data.Add(Path.GetRelativePath(ArtFolders.Art, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(SvgFiles))]
    public void Every_art_file_rasterizes_to_its_viewbox_size_with_visible_pixels(string relative)
    {
        var path = Path.Combine(ArtFolders.Art, relative);
        var info = SvgRasterizer.ReadInfo(path);
        var image = SvgRasterizer.Rasterize(path);

        Assert.Equal((int)MathF.Ceiling(info.Width), image.Width);
        Assert.Equal((int)MathF.Ceiling(info.Height), image.Height);
        Assert.Equal(image.Width * image.Height * 4, image.Rgba.Length);
        Assert.True(image.HasVisiblePixels(), $"{relative} drew nothing");

        // The pivot is a fraction of the picture's size, so 0 to 1 means it lies within the
        // picture.
        var pivot = info.PivotNormalized;
        Assert.InRange(pivot.X, 0f, 1f);
        Assert.InRange(pivot.Y, 0f, 1f);
    }

    [Fact]
    public void Art_has_no_bitmaps_text_or_scripts()
    {
        foreach (var file in ArtFolders.AllSvg())
        {
            // LocalName drops the namespace prefix, so a prefixed element such as svg:image is
            // caught too.
            var names = XDocument.Load(file).Descendants().Select(e => e.Name.LocalName).ToHashSet();
            Assert.False(names.Overlaps(["image", "text", "tspan", "script", "foreignObject"]), file);
        }
    }

    [Fact]
    public void Every_outfit_piece_exists_and_the_rig_uses_it()
    {
        string[] pieces = ["Cat_Belt", "Cat_Gloves", "Cat_Scarf", "Cat_Shose", "Girl_Dress0", "Girl_Hair0", "Girl_Body0", "Girl_Dress1", "Girl_Dress2", "Girl_Hair1", "Girl_Body1"];
        var dir = Path.Combine(ArtFolders.Art, "character", "pomme");
        var rig = CutoutRig.Load(Path.Combine(dir, "rig.json"));

        foreach (var piece in pieces)
        {
            Assert.True(File.Exists(Path.Combine(dir, piece + ".svg")), piece);
            Assert.Contains(rig.Parts, p => p.Piece == piece);
        }
        // The other direction of the loop above: a rig part may not name a piece missing from the
        // list. A new outfit piece therefore has to be added here as well.
        Assert.All(rig.Parts.Where(p => p.Piece is not null), p => Assert.Contains(p.Piece, pieces));
        Assert.All(rig.Parts.Where(p => p.File is not null), p => Assert.True(File.Exists(rig.FilePath(p)), p.File));

        // Default look before the outfit is chosen: the three "0" pieces show, the rest are hidden.
        var shown = rig.Parts.Where(p => p.Piece is not null && p.Visible).Select(p => p.Piece).ToHashSet();
        Assert.Equal(["Girl_Body0", "Girl_Dress0", "Girl_Hair0"], shown.Order());
    }

    [Fact]
    public void Rig_bind_pose_stands_the_girl_about_one_point_six_units_tall()
    {
        var rig = CutoutRig.Load(Path.Combine(ArtFolders.Art, "character", "pomme", "rig.json"));
        var pose = rig.BindPose();
        // Both start at the opposite extreme, so the first corner measured replaces them.
        float top = float.MaxValue, bottom = float.MinValue;
        for (var i = 0; i < rig.Parts.Count; i++)
        {
            var part = rig.Parts[i];
            // Leaves out parts without a picture, parts whose name starts with "cat", and outfit
            // pieces hidden by default, so only the girl's default look is measured.
            if (part.File is null || part.Name.StartsWith("cat", StringComparison.Ordinal) || (part.Piece is not null && !part.Visible))
                continue;
            var info = SvgRasterizer.ReadInfo(rig.FilePath(part)!);
            foreach (var corner in new[] { (info.ViewX, info.ViewY), (info.ViewX + info.Width, info.ViewY + info.Height) })
            {
                // The pivot is subtracted first because the pose places a part by its pivot. Parts
                // and poses share the index i.
                var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(corner.Item1, corner.Item2) - info.Pivot, pose[i]);
                top = MathF.Min(top, p.Y);
                bottom = MathF.Max(bottom, p.Y);
            }
        }
        // Y grows downwards, so bottom is the larger value. At 100 pixels per unit, for example, a
        // span of 160 pixels would be 1.6 units.
        var heightUnits = (bottom - top) / rig.PixelsPerUnit;
        Assert.InRange(heightUnits, 1.5f, 1.75f);
        // This range is in pixels, not units.
        Assert.InRange(bottom, -2f, 4f); // feet stand on the root's origin
    }
}
