using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Sizes a full-screen panel to the canvas once, in the first frame. Later window changes are left to the
/// canvas scaler, which keeps the fitted panel covering the canvas.
/// </summary>
public class UIFullSize : Behaviour
{
    public float Size = 1f;

    [NonSerialized]
    public bool _once = true;

    protected override void OnUpdate()
    {
        if (!_once)
            return;
        _once = false;
        var canvas = SceneObject.Find("Canvas");
        var rect = GetComponent<RectTransform>();
        if (canvas is null || rect is null)
            return;
        Vector2 size;
        if (canvas.GetComponent<RectTransform>() is { } canvasRect)
            size = canvasRect.Size;
        else if (canvas.GetComponent<Canvas>() is { } c)
            size = c.Size;
        else
            return;
        rect.SetSizeWithCurrentAnchors(size * Size);
    }
}
