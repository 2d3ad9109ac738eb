using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Sizes a full-screen panel to the canvas, from the first frame on, so that it covers every window shape: a fade
/// or a dim panel takes the canvas's size (times <see cref="Size"/>); a picture (<see cref="KeepAspect"/>) keeps its
/// own shape and grows until it covers the canvas. A window resized later is followed.
/// </summary>
public class UIFullSize : Behaviour
{
    public float Size = 1f;

    /// <summary>Keep the panel's own proportions (a background picture) and cover the canvas, cropping what sticks out.</summary>
    public bool KeepAspect;

    [NonSerialized]
    public bool _once = true;

    [NonSerialized]
    private Vector2 _ownSize;

    [NonSerialized]
    private Vector2 _fittedTo;

    [NonSerialized]
    private SceneObject? _canvas;

    protected override void OnUpdate()
    {
        // Looked up once; the canvas lives as long as the panel.
        if (_once)
            _canvas = SceneObject.Find("Canvas");
        var canvas = _canvas;
        var rect = GetComponent<RectTransform>();
        if (canvas is null || rect is null)
        {
            _once = false;
            return;
        }
        Vector2 size;
        if (canvas.GetComponent<RectTransform>() is { } canvasRect)
            size = canvasRect.Size;
        else if (canvas.GetComponent<Canvas>() is { } c)
            size = c.Size;
        else
            return;
        if (!_once && size == _fittedTo)
            return;
        if (_once)
            _ownSize = rect.Size;
        _once = false;
        _fittedTo = size;
        rect.SetSizeWithCurrentAnchors(Fit(_ownSize, size, KeepAspect) * Size);
    }

    /// <summary>The canvas size, or the smallest size of <paramref name="own"/>'s proportions that covers it.</summary>
    public static Vector2 Fit(Vector2 own, Vector2 canvas, bool keepAspect)
    {
        if (!keepAspect || own.X <= 0 || own.Y <= 0)
            return canvas;
        var scale = MathF.Max(canvas.X / own.X, canvas.Y / own.Y);
        return own * scale;
    }
}
