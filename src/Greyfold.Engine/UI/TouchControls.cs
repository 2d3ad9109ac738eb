/*
 * Turns pointer events into direction input, as an analogue stick for one finger and an arrow pad
 * that adds up several. Both measure a finger's canvas position from the centre of their own
 * rectangle, and a press must come first, since drags and releases of unknown finger ids are
 * ignored. Results are stored before the change event is raised, and only when they differ from
 * the last ones. Disabling either control forgets its fingers and returns it to zero.
 */
using System.Numerics;

namespace Greyfold.Engine;

/// <summary>An on-screen stick: dragging from its centre gives a vector up to length 1 at <see cref="radius"/> canvas units.</summary>
public sealed class TouchJoystick : Component, IPointerHandler
{
    public float radius = 120f;

    /// <summary>Optional knob that follows the finger.</summary>
    public RectTransform? knob;

    /// <summary>
    /// Id of the finger that owns the stick, or -1 when free; ids are expected to be zero or above.
    /// </summary>
    [NonSerialized] private int finger = -1;

    public Vector2 Value { get; private set; }
    public float Horizontal => Value.X;
    public float Vertical => Value.Y;
    public bool IsHeld => finger >= 0;

    public event Action<Vector2>? ValueChanged;

    public void OnPointerDown(PointerEvent e)
    {
        // The first finger keeps the stick until it lifts, and interactability is checked only
        // here, so a drag under way continues if the group changes.
        if (finger >= 0 || !CanvasGroup.StateOf(SceneObject).Interactable)
            return;
        finger = e.FingerId;
        Follow(e.CanvasPosition);
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.FingerId == finger)
            Follow(e.CanvasPosition);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.FingerId != finger)
            return;
        finger = -1;
        Set(Vector2.Zero);
    }

    protected internal override void OnDisable()
    {
        finger = -1;
        Set(Vector2.Zero);
    }

    private void Follow(Vector2 canvasPoint)
    {
        var centre = SceneObject.GetComponent<RectTransform>() is { } rt ? rt.CanvasRect.Center : Vector2.Zero;
        // With radius 120, a finger 60 units right of centre gives (0.5, 0); one 240 units right
        // gives (2, 0), which is cut to (1, 0).
        var v = (canvasPoint - centre) / MathF.Max(1e-3f, radius);
        if (v.LengthSquared() > 1)
            v = Vector2.Normalize(v);
        Set(v);
    }

    private void Set(Vector2 v)
    {
        // The knob is placed before the equality check, so it is set even when the value stays the
        // same.
        if (knob is not null && !knob.IsDestroyed)
            knob.AnchoredPosition = v * radius;
        if (v == Value)
            return;
        Value = v;
        ValueChanged?.Invoke(v);
    }
}

/// <summary>
/// An arrow pad: its rectangle is split into left / right / up / down regions around a dead centre; each finger
/// on it pushes one or two directions.
/// </summary>
public sealed class TouchArrows : Component, IPointerHandler
{
    /// <summary>Fraction of the half-size around the centre that pushes nothing.</summary>
    public float deadZone = 0.3f;

    [NonSerialized] private readonly Dictionary<int, Vector2> fingers = [];

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }

    public event Action<float, float>? Changed;

    public void OnPointerDown(PointerEvent e)
    {
        if (!CanvasGroup.StateOf(SceneObject).Interactable)
            return;
        fingers[e.FingerId] = e.CanvasPosition;
        Recompute();
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (!fingers.ContainsKey(e.FingerId))
            return;
        fingers[e.FingerId] = e.CanvasPosition;
        Recompute();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (fingers.Remove(e.FingerId))
            Recompute();
    }

    protected internal override void OnDisable()
    {
        fingers.Clear();
        Recompute();
    }

    private void Recompute()
    {
        // Without a RectTransform, this fallback has centre 0 and half-size 1, so positions are
        // compared with the dead zone unscaled.
        var rect = SceneObject.GetComponent<RectTransform>()?.CanvasRect ?? new Rect(-1, -1, 2, 2);
        var half = new Vector2(MathF.Max(1e-3f, rect.Width / 2), MathF.Max(1e-3f, rect.Height / 2));
        float h = 0, v = 0;
        foreach (var p in fingers.Values)
        {
            // On a 200 by 100 pad, a finger 80 right and 10 up gives (0.8, 0.2): right only, at
            // dead zone 0.3.
            var n = (p - rect.Center) / half;
            if (MathF.Abs(n.X) > deadZone)
                h += MathF.Sign(n.X);
            if (MathF.Abs(n.Y) > deadZone)
                v += MathF.Sign(n.Y);
        }
        // Fingers on opposite sides cancel out, and two on the same side still count as 1.
        h = Math.Clamp(h, -1, 1);
        v = Math.Clamp(v, -1, 1);
        if (h == Horizontal && v == Vertical)
            return;
        Horizontal = h;
        Vertical = v;
        Changed?.Invoke(h, v);
    }
}
