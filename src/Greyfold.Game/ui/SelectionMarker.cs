using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The ring around the button the keyboard or a pad has selected: it sits over its <see cref="Target"/> each frame
/// (a little larger, following the target's pulse and its panel's fade) and hides when nothing is selected. It
/// never catches touches. Lives directly under the canvas, after the panels, so it is drawn on top of them.
/// </summary>
public sealed class SelectionMarker : Behaviour
{
    /// <summary>How far the ring reaches out around the button, in canvas units.</summary>
    public float Padding = 14f;

    [NonSerialized]
    public SceneObject? Target;

    private Image? _image;
    private RectTransform? _rect;

    protected override void OnCreate()
    {
        _image = SceneObject.GetComponent<Image>();
        _rect = SceneObject.GetComponent<RectTransform>();
        if (_image is not null)
            _image.raycastTarget = false;
        Place();
    }

    protected override void OnLateUpdate() => Place();

    /// <summary>The selected target's rectangle, or null when the ring is hidden.</summary>
    public Rect? Shown => _image is { } image && image.color.A > 0 && Target is not null ? _rect?.CanvasRect : null;

    private void Place()
    {
        if (_image is null || _rect is null)
            return;
        var target = Target is { IsDestroyed: false, ActiveInHierarchy: true } t ? t.GetComponent<RectTransform>() : null;
        var alpha = target is null ? 0f : CanvasGroup.StateOf(target.SceneObject).Alpha;
        _image.color = _image.color.WithAlpha(alpha);
        if (target is null)
            return;
        var r = target.CanvasRect;
        var canvasRect = _rect.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.CanvasRect;
        var origin = canvasRect?.Center ?? Vector2.Zero;
        _rect.AnchoredPosition = r.Center - origin;
        _rect.SizeDelta = new Vector2(r.Width + 2 * Padding, r.Height + 2 * Padding);
    }
}
