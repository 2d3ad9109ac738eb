namespace Greyfold.Engine;

/// <summary>The clocks of one running game. Game logic reads scaled time; GUI fades read real time.</summary>
public sealed class Clock
{
    public const float DefaultFixedDelta = 0.02f;

    private float scale = 1f;

    /// <summary>Scaled time of this frame; inside a fixed step it is the fixed step.</summary>
    public float Delta => InFixedStep ? FixedDelta : FrameDelta;

    /// <summary>Scaled time of this frame, also when read inside a fixed step.</summary>
    public float FrameDelta { get; private set; }

    public float UnscaledDelta { get; private set; }
    public float FixedDelta { get; set; } = DefaultFixedDelta;

    /// <summary>The longest frame that is simulated; a longer hitch slows the game instead of spiralling.</summary>
    public float MaximumDelta { get; set; } = 0.1f;

    public float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// The player's assist speed (1 full, 0.8, 0.6), on top of <see cref="Scale"/>, which the game itself changes
    /// for pauses and slow motion.
    /// </summary>
    public float SpeedFactor
    {
        get => speedFactor;
        set => speedFactor = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 1f) : 1f;
    }

    private float speedFactor = 1f;

    /// <summary>Scaled seconds since start.</summary>
    public double Now { get; private set; }

    /// <summary>Scaled seconds of the fixed steps taken so far.</summary>
    public double FixedNow { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealNow { get; private set; }

    public int Frame { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        Frame++;
        var unscaled = Math.Clamp(realDelta, 0f, MaximumDelta);
        UnscaledDelta = unscaled;
        RealNow += realDelta < 0 ? 0 : realDelta;
        FrameDelta = unscaled * scale * speedFactor;
        Now += FrameDelta;
        Accumulator += FrameDelta;
    }

    internal void AdvanceFixed() => FixedNow += FixedDelta;
}

/// <summary>The running game's clocks, for component code.</summary>
public static class Time
{
    private static Clock C => GameRuntime.Current.Clock;

    public static float Delta => C.Delta;
    public static float UnscaledDelta => C.UnscaledDelta;
    public static float FixedDelta => C.FixedDelta;

    public static float Scale
    {
        get => C.Scale;
        set => C.Scale = value;
    }

    public static double Now => C.Now;
    public static double RealNow => C.RealNow;
    public static int Frame => C.Frame;
}
