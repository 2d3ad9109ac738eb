using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Waves a sprite mesh per mode. So far only the flag an <see cref="ActiveSwitch"/> writes; the waving is built
/// with the other sprite and shape changers.
/// </summary>
public class WavyChangeType : Behaviour
{
    public bool CanChange;
}
