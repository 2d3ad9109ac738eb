namespace Greyfold.Engine;

/// <summary>
/// Something a sprite track can drive (a world sprite renderer, a UI image). The value is the sprite asset the
/// clip names, loaded as <see cref="Sprite"/> resources of the animator's game.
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
