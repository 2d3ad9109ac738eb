/*
 * Slides a row of buttons until the one nearest the centre rests there: OnStart measures the
 * spacing, then OnUpdate finds the nearest button and, unless dragging, eases the panel towards
 * its offset.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A snap carousel: the row of buttons slides so that the one nearest the centre settles there.</summary>
public class ScrollRect : Behaviour
{
    public RectTransform? panel;
    public List<RectTransform> bttn = [];
    public RectTransform? center;

    [NonSerialized]
    public float[] distance = [];

    [NonSerialized]
    public int bttnDistance;

    [NonSerialized]
    public int minButtonNum;

    [NonSerialized]
    public bool dragging;

    [NonSerialized]
    public bool StageSelect = true;

    protected override void OnStart()
    {
        // Sized once, so bttn must not grow afterwards or OnUpdate indexes past the end.
        distance = new float[bttn.Count];
        // Spacing needs two buttons; with fewer the row has nothing to snap between.
        if (bttn.Count >= 2)
            bttnDistance = (int)MathF.Abs(bttn[1].AnchoredPosition.X - bttn[0].AnchoredPosition.X);
    }

    protected override void OnUpdate()
    {
        if (!StageSelect || panel is null || center is null || bttn.Count == 0)
            return;
        var c = center.Transform.Position.X;
        var best = float.MaxValue;
        for (var i = 0; i < bttn.Count; i++)
        {
            distance[i] = MathF.Abs(c - bttn[i].Transform.Position.X);
            // On a tie the later button wins.
            if (distance[i] <= best)
            {
                best = distance[i];
                minButtonNum = i;
            }
        }
        if (dragging)
            return;
        var p = panel.AnchoredPosition;
        // Relies on equal spacing and on button 0 being centred at panel X 0: spacing 400, button
        // 2 gives -800.
        var target = -bttnDistance * minButtonNum;
        // The clamp prevents overshoot on frames longer than 0.1 s; at 0.02 s, -700 moves a fifth
        // of the way to -800, reaching -720.
        var f = Math.Clamp(10 * Time.Delta, 0f, 1f);
        panel.AnchoredPosition = new Vector2(p.X + (target - p.X) * f, p.Y);
    }

    public void StartDrag() => dragging = true;

    public void EndDrag() => dragging = false;

    public void StartStageSelect() => StageSelect = true;

    /// <summary>
    /// Halts tracking as well as snapping, so minButtonNum keeps its last value.
    /// </summary>
    public void EndStageSelect() => StageSelect = false;
}
