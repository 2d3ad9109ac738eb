using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// A region of a texture with a pivot. The region is in image pixels from the top-left corner of the texture; the
/// pivot is relative to the region with (0, 0) its bottom-left and (1, 1) its top-right corner.
/// </summary>
public sealed class Sprite : ISpriteAsset, IReloadableAsset
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public Texture Texture { get; }
    public Rect Rect { get; private set; }
    public Vector2 Pivot { get; private set; }
    public float PixelsPerUnit { get; private set; }
    public string Name { get; set; }

    /// <summary>The vector drawing the sprite was rasterized from, when it came from art; the UI draws it sharp at any size.</summary>
    public VectorArt? Vector { get; internal set; }

    /// <summary>The region's size in texture pixels (what the UI's native size uses).</summary>
    public Vector2 PixelSize => new(Rect.Width, Rect.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the region: u left to right, v top to bottom.</summary>
    public float U0 => Rect.X / Texture.Width;
    public float U1 => Rect.XMax / Texture.Width;
    public float V0 => Rect.Y / Texture.Height;
    public float V1 => Rect.YMax / Texture.Height;

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 1e-3f || rect.YMax > texture.Height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The region must lie inside the {texture.Width}x{texture.Height} texture '{texture.Name}'.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, name ?? texture.Name);
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    /// <summary>Takes a redrawn sprite's picture, region and pivot in place: every renderer holding this one shows it.</summary>
    public bool TakeContentOf(object fresh)
    {
        if (fresh is not Sprite s || s.Texture.Pixels is not { } pixels)
            return false;
        Texture.Replace(s.Texture.Width, s.Texture.Height, pixels);
        Rect = s.Rect;
        Pivot = s.Pivot;
        PixelsPerUnit = s.PixelsPerUnit;
        // The UI draws the new drawing at its own sizes too.
        Vector = s.Vector;
        return true;
    }

    public override string ToString() => $"Sprite({Name})";
}
