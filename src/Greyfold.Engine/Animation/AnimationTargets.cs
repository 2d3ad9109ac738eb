namespace Greyfold.Engine;

/// <summary>
/// Something a sprite track can drive (a world sprite renderer, a UI image). The value is the sprite asset the
/// clip names, resolved through <see cref="AnimationClip.SpriteResolver"/>.
/// </summary>
public interface ISpriteTarget
{
    object? SpriteAsset { set; }
}

/// <summary>Something an alpha (or colour) track can drive.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
