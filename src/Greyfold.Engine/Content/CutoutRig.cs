using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Greyfold.Engine;

/// <summary>
/// One part of a cut-out character: a sprite (or an empty bone when <see cref="File"/> is null) placed relative
/// to its parent's pivot. Positions are art pixels, x right, y down; rotation in degrees, clockwise on screen.
/// </summary>
public sealed record CutoutPart
{
    public required string Name { get; init; }
    public string? File { get; init; }
    public string? Parent { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float Scale { get; init; } = 1f;

    /// <summary>The outfit piece that shows or hides this part ("Cat_Gloves" …), or null for the always-on body.</summary>
    public string? Piece { get; init; }

    /// <summary>Whether the part shows before the outfit is chosen.</summary>
    public bool Visible { get; init; } = true;
}

/// <summary>
/// The bind pose of a cut-out character (<c>rig.json</c> beside its parts). Parts are listed back to front:
/// the list order is the draw order. The root's origin is the point between the feet.
/// </summary>
public sealed class CutoutRig
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private CutoutRig(string directory, float pixelsPerUnit, IReadOnlyList<CutoutPart> parts)
    {
        Directory = directory;
        PixelsPerUnit = pixelsPerUnit;
        Parts = parts;
    }

    /// <summary>The folder the rig file is in; part files are relative to it.</summary>
    public string Directory { get; }

    public float PixelsPerUnit { get; }

    public IReadOnlyList<CutoutPart> Parts { get; }

    public static CutoutRig Load(string path)
    {
        RigFile? file;
        try
        {
            file = JsonSerializer.Deserialize<RigFile>(System.IO.File.ReadAllText(path), Options);
        }
        catch (JsonException ex)
        {
            throw new SvgArtException(path, $"rig is not valid ({ex.Path}): {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SvgArtException(path, "cannot be read: " + ex.Message, ex);
        }
        if (file?.Parts is null || file.Parts.Count == 0)
            throw new SvgArtException(path, "rig has no parts.");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in file.Parts)
        {
            if (part.Parent is not null && !seen.Contains(part.Parent))
                throw new SvgArtException(path, $"part '{part.Name}' names parent '{part.Parent}', which is not listed before it.");
            if (!seen.Add(part.Name))
                throw new SvgArtException(path, $"part name '{part.Name}' is used twice.");
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return new CutoutRig(dir, file.PixelsPerUnit > 0 ? file.PixelsPerUnit : SvgArtInfo.PixelsPerUnit, file.Parts);
    }

    /// <summary>Full path of a part's SVG, or null for a bone.</summary>
    public string? FilePath(CutoutPart part) => part.File is null ? null : Path.GetFullPath(Path.Combine(Directory, part.File));

    /// <summary>
    /// Each part's transform from its own pivot space to the root (pixels, y down), in list order.
    /// To draw a sprite, translate by minus its pivot, then apply this.
    /// </summary>
    public IReadOnlyList<Matrix3x2> BindPose()
    {
        var byName = new Dictionary<string, Matrix3x2>(StringComparer.Ordinal);
        var result = new Matrix3x2[Parts.Count];
        for (var i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            var local = Matrix3x2.CreateScale(p.Scale)
                * Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(p.X, p.Y);
            var world = p.Parent is null ? local : local * byName[p.Parent];
            byName[p.Name] = world;
            result[i] = world;
        }
        return result;
    }

    private sealed class RigFile
    {
        public float PixelsPerUnit { get; init; }
        public List<CutoutPart>? Parts { get; init; }
    }
}
