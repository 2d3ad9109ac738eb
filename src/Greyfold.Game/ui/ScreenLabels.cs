using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>Centred lines of text drawn straight to the screen by overlays, each rendered once and kept.</summary>
public sealed class ScreenLabels(Color color, string name)
{
    private readonly Dictionary<(string, int), Texture> _texts = [];

    /// <summary>Adds <paramref name="text"/> centred on x = 960 at height <paramref name="y"/> (1920 × 1080 screen).</summary>
    public void Draw(RenderList list, string text, int size, float y)
    {
        if (!_texts.TryGetValue((text, size), out var texture))
        {
            if (GameRuntime.Current.Ui.GetTextImage(text, size, color) is not { } image)
                return;
            texture = new Texture(image.Width, image.Height, image.Pixels, name);
            _texts[(text, size)] = texture;
        }
        list.AddScreenQuad(texture, new Rect(960 - texture.Width / 2f, y - texture.Height / 2f, texture.Width, texture.Height), Color.White);
    }
}
