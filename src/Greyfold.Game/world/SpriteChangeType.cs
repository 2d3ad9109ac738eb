using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Cross-fades sprites on a mode change. So far only the flag an <see cref="ActiveSwitch"/> writes; the fading
/// is built with the other sprite and shape changers.
/// </summary>
public class SpriteChangeType : Behaviour
{
    public bool CanChange;
}
