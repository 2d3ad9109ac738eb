namespace Greyfold.Engine;

/// <summary>
/// An asset that can take the content of a freshly loaded copy of itself in place (its file changed while the
/// game runs), so every component holding it shows or plays the new version without being told.
/// </summary>
public interface IReloadableAsset
{
    /// <summary>False when <paramref name="fresh"/> is not something this asset can become (another kind).</summary>
    bool TakeContentOf(object fresh);
}
