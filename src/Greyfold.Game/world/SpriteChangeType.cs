using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Cross-fades sprites on a mode change. So far the flag an <see cref="ActiveSwitch"/> writes and the main alpha
/// other objects fade it with; the cross-fade itself is built with the other sprite and shape changers.
/// </summary>
public class SpriteChangeType : Behaviour
{
    public bool CanChange;

    /// <summary>A factor on the changer's sprites' alpha; the objects that fade a changer out write it.</summary>
    [NonSerialized]
    public float MainAlpha = 1f;

    [NonSerialized]
    public SpriteRenderer? OriginSpriteRenderer;

    public void SetChange(bool state) => CanChange = state;

    public void SetAlpha(float alpha)
    {
        MainAlpha = alpha;
        ShowAlpha();
    }

    // Without the cross-fade the changer's own sprite carries the main alpha alone.
    private void ShowAlpha()
    {
        OriginSpriteRenderer ??= GetComponent<SpriteRenderer>();
        if (OriginSpriteRenderer is { } sprite)
            sprite.Color = sprite.Color with { A = MainAlpha };
    }
}
