using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// A value from 0 to 1 along a horizontal track: the object's rectangle is the track, its child <see cref="fillName"/>
/// stretches from the left end to the value and its child <see cref="knobName"/> sits on it. A press on the track
/// takes the value under the pointer and a drag follows it; keys and pads move it with <see cref="Step"/>.
/// </summary>
public sealed class Slider : Selectable, IPointerHandler
{
    public float value = 1f;

    /// <summary>How far one key press or pad push moves the value.</summary>
    public float stepSize = 0.1f;

    public string fillName = "Fill";
    public string knobName = "Knob";

    [NonSerialized] private int finger = -1;

    /// <summary>The value changed (by the pointer or a step), with the new value.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>A change is complete: the pointer let go, or a step was taken. Worth saving then, not on every drag.</summary>
    public event Action<float>? ChangeEnded;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Shows a value without telling the listeners (the value the settings already hold).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>One step up (+1) or down (−1); a finished change.</summary>
    public void Step(int direction)
    {
        if (!IsUsable || direction == 0)
            return;
        // Steps land on the step grid, so ten presses from anywhere reach the end exactly.
        var steps = MathF.Round(value / stepSize);
        Set((steps + Math.Sign(direction)) * stepSize, notify: true);
        ChangeEnded?.Invoke(value);
    }

    protected internal override void OnStart() => ShowValue();

    public void OnPointerDown(PointerEvent e)
    {
        if (finger >= 0 || !IsUsable)
            return;
        finger = e.FingerId;
        TakePointer(e);
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.FingerId == finger)
            TakePointer(e);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.FingerId != finger)
            return;
        finger = -1;
        ChangeEnded?.Invoke(value);
    }

    protected internal override void OnDisable()
    {
        finger = -1;
        base.OnDisable();
    }

    private void TakePointer(PointerEvent e)
    {
        if (SceneObject.GetComponent<RectTransform>() is not { } rt)
            return;
        var track = rt.CanvasRect;
        if (track.Width <= 0)
            return;
        Set((e.CanvasPosition.X - track.X) / track.Width, notify: true);
    }

    private void Set(float v, bool notify)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        // Within a thousandth counts as the same place (steps of a tenth add up to 0.30000001).
        v = MathF.Round(v * 1000f) / 1000f;
        if (v == value)
        {
            ShowValue();
            return;
        }
        value = v;
        ShowValue();
        if (notify)
            ValueChanged?.Invoke(value);
    }

    private void ShowValue()
    {
        if (SceneObject?.Transform is not { } t)
            return;
        if (t.Find(fillName)?.SceneObject.GetComponent<RectTransform>() is { } fill)
        {
            fill.AnchorMin = new Vector2(0, 0);
            fill.AnchorMax = new Vector2(value, 1);
            fill.Pivot = new Vector2(0, 0.5f);
            fill.SizeDelta = Vector2.Zero;
            fill.AnchoredPosition = Vector2.Zero;
        }
        if (t.Find(knobName)?.SceneObject.GetComponent<RectTransform>() is { } knob)
        {
            knob.AnchorMin = knob.AnchorMax = new Vector2(value, 0.5f);
            knob.AnchoredPosition = Vector2.Zero;
        }
    }
}
