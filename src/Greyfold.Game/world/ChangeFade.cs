namespace Greyfold.Game;

/// <summary>The cross-fade the picture changers share: the normal look fades out as the reverse look fades in.</summary>
internal static class ChangeFade
{
    /// <summary>
    /// Moves the pair one step towards the mode: in reverse <paramref name="second"/> towards 1 and
    /// <paramref name="first"/> towards 0, in normal the other way; both end exactly at 0 and 1.
    /// </summary>
    public static void Step(ref float first, ref float second, bool reverse, float step)
    {
        if (reverse)
        {
            if (second < 1f)
            {
                second += step;
                first -= step;
            }
            if (second >= 1f)
            {
                second = 1f;
                first = 0f;
            }
        }
        else
        {
            if (first < 1f)
            {
                first += step;
                second -= step;
            }
            if (first >= 1f)
            {
                first = 1f;
                second = 0f;
            }
        }
    }

    /// <summary>One value moved towards its target by <paramref name="step"/>; it lands on the target once it reaches or passes it.</summary>
    public static float Towards(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
