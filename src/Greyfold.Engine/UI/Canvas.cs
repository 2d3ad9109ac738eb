using System.Numerics;

namespace Greyfold.Engine;

public enum CanvasScaleMode
{
    /// <summary>The canvas is always the reference size, scaled to fit and centred (bars where the aspect differs).</summary>
    Letterbox,

    /// <summary>Scaled to fit like <see cref="Letterbox"/>, but the canvas grows to fill the window, so anchors reach its edges.</summary>
    Expand,
}

/// <summary>
/// The root of a UI tree. Canvas space has its origin at the canvas centre, y up, in reference units
/// (1920×1080 by default). Screen space is window pixels from the bottom-left corner, y up.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1920, 1080);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Letterbox;
    public int sortOrder;

    [NonSerialized] private UiSystem? system;

    internal long RegistrationOrder;

    private Vector2 Screen => (system ?? GameRuntime.Current.Ui).ScreenSize;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Screen;
            var r = ValidReference;
            return MathF.Max(1e-6f, MathF.Min(s.X / r.X, s.Y / r.Y));
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => scaleMode == CanvasScaleMode.Letterbox ? ValidReference : Screen / ScaleFactor;

    /// <summary>The canvas rectangle in canvas space.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        }
    }

    /// <summary>The window rectangle the canvas covers, in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var size = Size * ScaleFactor;
            var s = Screen;
            return new Rect((s.X - size.X) / 2, (s.Y - size.Y) / 2, size.X, size.Y);
        }
    }

    private Vector2 ValidReference => new(MathF.Max(1, referenceResolution.X), MathF.Max(1, referenceResolution.Y));

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => Screen / 2 + canvasPoint * ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => (screenPoint - Screen / 2) / ScaleFactor;

    public Rect CanvasToScreen(Rect r)
    {
        var min = CanvasToScreen(new Vector2(r.X, r.Y));
        var f = ScaleFactor;
        return new Rect(min.X, min.Y, r.Width * f, r.Height * f);
    }

    /// <summary>A world point of an object under this canvas, in canvas space.</summary>
    public Vector2 WorldToCanvas(Vector3 world) => Transform.InverseTransformPoint(world).XY();

    protected internal override void OnEnable()
    {
        system = GameRuntime.Current.Ui;
        system.Register(this);
    }

    protected internal override void OnDisable() => system?.Unregister(this);
}
