/*
 * Slides a row of panels so that one of the first six sits at x 0. ButtonPressed only sends a
 * fade-out event and raises LeftMove or RightMove; OnUpdate then shifts the whole row each frame
 * until the wanted neighbour reaches or crosses x 0, clears the flag and changes CenterStage. With
 * both flags up, the left move runs first.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>A stepped panel carousel moved one panel at a time by its "Left" and "Right" buttons.</summary>
public class StageSeledt : Behaviour
{
    public List<RectTransform> StagePanel = [];
    public float FadeInDuration = 1f;
    public float FadeOutDuration = 1f;

    [NonSerialized]
    public int CenterStage;

    /// <summary>
    /// Slides the row to the left, which brings in the panel with the next higher index.
    /// </summary>
    [NonSerialized]
    public bool LeftMove;

    [NonSerialized]
    public bool RightMove;

    [NonSerialized]
    public bool[] StageCleared = [true, true, true, true, true, true, false, false, false, false, false, false, false, false, false, false, false, false, false, false, false, false, false, false];

    public void ButtonPressed(SceneObject button) => ButtonPressed(button.Name);

    /// <summary>The same, by the button's name, for scene bindings.</summary>
    public void ButtonPressed(string buttonName)
    {
        if (buttonName != "Left" && buttonName != "Right")
            return;
        EventBus.Trigger(new FadeEvent(FadeDirection.Out, FadeOutDuration));
        if (buttonName == "Left")
            LeftMove = true;
        else
            RightMove = true;
    }

    private bool Cleared(int i) => i >= 0 && i < StageCleared.Length && StageCleared[i];

    protected override void OnUpdate()
    {
        // The carousel walks panels 0 to 5; fewer panels than that cannot be stepped through.
        if (StagePanel.Count < 6)
        {
            LeftMove = RightMove = false;
            return;
        }
        var step = 10000f * Time.Delta;
        if (LeftMove)
        {
            // Panel 0 can be left freely, a later one only when the entry before it is cleared:
            // leaving panel 3 needs StageCleared[2]. Stopping at 5 also keeps CenterStage + 1
            // inside the six panels checked above.
            if ((CenterStage != 0 && !Cleared(CenterStage - 1)) || CenterStage == 5)
            {
                LeftMove = false;
            }
            else if (StagePanel[CenterStage + 1].AnchoredPosition.X > 0)
            {
                MoveAll(-100, step);
            }
            else
            {
                LeftMove = false;
                CenterStage++;
            }
        }
        else if (RightMove)
        {
            if (CenterStage == 0)
            {
                RightMove = false;
            }
            else if (StagePanel[CenterStage - 1].AnchoredPosition.X < 0)
            {
                MoveAll(100, step);
            }
            else
            {
                RightMove = false;
                CenterStage--;
            }
        }
    }

    private void MoveAll(float by, float step)
    {
        foreach (var p in StagePanel)
        {
            var from = p.AnchoredPosition;
            p.AnchoredPosition = MoveTowards(from, new Vector2(from.X + by, 0), step);
        }
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        var len = d.Length();
        // A step that covers the distance lands exactly on the target. Of the 100 units MoveAll
        // asks for, with y already 0, a 0.02 s frame (step 200) covers all and a 0.005 s frame
        // (step 50) half.
        return len <= step || len == 0 ? to : from + d / len * step;
    }
}
