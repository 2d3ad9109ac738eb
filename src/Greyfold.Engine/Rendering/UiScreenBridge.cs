using System.Runtime.CompilerServices;

namespace Greyfold.Engine;

/// <summary>
/// Hands the UI's draw list to the renderer: every frame the laid-out quads (sprites, text images, plain colour)
/// become screen quads after the world. Every runtime has one, made with its UI.
/// </summary>
public sealed class UiScreenBridge : IScreenDrawable
{
    private readonly GameRuntime runtime;
    private readonly ConditionalWeakTable<TextImage, Texture> textTextures = new();

    internal UiScreenBridge(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>The UI draws above the world and above engine overlays registered with a lower order.</summary>
    public int ScreenOrder => 100;

    public void AddScreenQuads(RenderList list)
    {
        var render = runtime.Render;
        var pixelsPerUnit = CanvasView.Fit(render.ScreenWidth, render.ScreenHeight).Scale;
        var quads = runtime.Ui.DrawList.Quads;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            // UI canvas units have their origin at the centre; the renderer's canvas starts at the bottom-left.
            var c = q.Canvas;
            var rect = new Rect(c.X + 960f, c.Y + 540f, c.Width, c.Height);
            switch (q.Texture)
            {
                case Sprite { Vector: { } art }:
                    AddArt(list, art, rect, pixelsPerUnit, q.Color);
                    break;
                case Sprite s:
                    // Sprite v runs from the top of the image; canvas quads take v top to bottom too.
                    list.AddScreenQuad(s.Texture, rect, new Rect(s.U0, s.V0, s.U1 - s.U0, s.V1 - s.V0), q.Color);
                    break;
                case TextImage t:
                    list.AddScreenQuad(TextureOf(t), rect, q.Color);
                    break;
                default:
                    list.AddScreenQuad(null, rect, q.Color);
                    break;
            }
        }
    }

    /// <summary>
    /// Vector art drawn sharp at the window's scale: rasterized (stretched as the rectangle stretches it) at the size
    /// it covers in window pixels, in the art's size steps.
    /// </summary>
    internal static void AddArt(RenderList list, VectorArt art, Rect rect, float pixelsPerUnit, Color color)
    {
        var info = art.Info;
        var texture = art.TextureAt(rect.Width * pixelsPerUnit / info.Width, rect.Height * pixelsPerUnit / info.Height);
        list.AddScreenQuad(texture, rect, color);
    }

    private Texture TextureOf(TextImage image) =>
        textTextures.GetValue(image, static t => new Texture(t.Width, t.Height, t.Pixels, "text"));
}
