/*
 * Drives the beams from one shared width, ScailX, which OnUpdate raises past MaxScail, lowers to
 * zero and copies to the x scale of each beam found. SetAction looks the beams up and starts the
 * cycle, which ends by clearing CanAction. At 0.5 per second up to 0.6, widening takes about 1.2 s
 * and a whole cycle about 2.4 s.
 */
using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The infinity cube's laser grid: each <see cref="SetAction"/> widens the 12 beams once and narrows them.</summary>
public class CubekillerLazer : Behaviour
{
    public const int LazerCount = 12;
    public const float ScailSpeed = 0.5f;
    public const float MaxScail = 0.6f;

    [NonSerialized] public Transform?[] Lazer = new Transform?[LazerCount];
    [NonSerialized] public bool CanAction;
    public bool ScailUp = true;

    /// <summary>Fired at least once, so there are beams to put back.</summary>
    [NonSerialized] public bool MotionDetectionAction;

    [NonSerialized] public float ScailX;

    public void SetAction()
    {
        CanAction = true;
        MotionDetectionAction = true;
        for (var i = 0; i < LazerCount; i++)
        {
            Lazer[i] = Transform.Find(i.ToString(CultureInfo.InvariantCulture));
            // Uses the current width, not zero, so firing again mid-cycle neither makes the beams
            // jump nor restarts the cycle.
            SetWidth(Lazer[i], ScailX);
        }
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var dt = Time.Delta;
        if (ScailUp)
        {
            ScailX += ScailSpeed * dt;
            if (ScailX > MaxScail)
                ScailUp = false;
        }
        else
        {
            ScailX -= ScailSpeed * dt;
            if (ScailX < 0)
            {
                // Cuts off the overshoot of the last step, which would otherwise leave the beams
                // with a negative scale.
                ScailX = 0;
                ScailUp = true;
                CanAction = false;
            }
        }
        foreach (var beam in Lazer)
            SetWidth(beam, ScailX);
    }

    private static void SetWidth(Transform? beam, float x)
    {
        if (beam is not null)
            beam.LocalScale = beam.LocalScale with { X = x };
    }

    public void Initialization()
    {
        if (!MotionDetectionAction)
            return;
        CanAction = false;
        ScailUp = true;
        ScailX = 0;
        foreach (var beam in Lazer)
            SetWidth(beam, 0);
    }
}
