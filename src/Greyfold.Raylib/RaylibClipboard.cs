using Greyfold.Engine;

namespace Greyfold.Raylib;

/// <summary>The window's clipboard (read only when the player pastes, so the window is open by then).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? Text()
    {
        var text = Raylib_cs.Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
