using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The motion a star and a hidden key share: while waiting the spin speed swings between 50 and 150 degrees a
/// second; once touched the piece fades out while it spins up and rises.
/// </summary>
public static class CollectibleMotion
{
    public const string ClipPath = "SFX/Get_Star";

    public const float SwingLow = 50f;
    public const float SwingHigh = 150f;
    public const float SwingRate = 30f;

    public const float FadeRate = 0.65f;
    public const float SpinUpRate = 1000f;
    public const float TopSpin = 2000f;
    public const float RiseRate = 0.2f;
    public const float TopRise = 0.5f;

    /// <summary>The waiting swing of the spin speed.</summary>
    public static void Swing(ref float rotateSpeed, ref bool rising, float dt)
    {
        rotateSpeed += (rising ? SwingRate : -SwingRate) * dt;
        if (rising && rotateSpeed > SwingHigh)
            rising = false;
        else if (!rising && rotateSpeed < SwingLow)
            rising = true;
    }

    /// <summary>One frame of the collect flight; true once the piece has faded out (its alpha is below 0).</summary>
    public static bool Fly(ref float alpha, ref float rotateSpeed, ref float upSpeed, float dt)
    {
        alpha -= FadeRate * dt;
        if (rotateSpeed < TopSpin)
            rotateSpeed += SpinUpRate * dt;
        if (upSpeed < TopRise)
            upSpeed += RiseRate * dt;
        return alpha < 0f;
    }

    /// <summary>Gives a renderer the piece's alpha, keeping its colour.</summary>
    public static void Fade(SpriteRenderer? renderer, float alpha)
    {
        if (renderer is null)
            return;
        var c = renderer.Color;
        renderer.Color = new Color(c.R, c.G, c.B, MathUtil.Clamp01(alpha));
    }

    /// <summary>At the end of the flight: the achievements the record now earns, and the write.</summary>
    public static void Landed()
    {
        if (MultiplayManager.Instance is not { } progress)
            return;
        progress.UnlockAchievement();
        progress.SaveProgress();
    }

    /// <summary>The record is outside input: an index past its end is simply not there.</summary>
    public static bool At(bool[] values, int i) => i >= 0 && i < values.Length && values[i];
}
