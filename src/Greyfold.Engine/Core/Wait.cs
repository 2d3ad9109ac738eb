namespace Greyfold.Engine;

/// <summary>What a timed routine may yield besides null (next frame), a nested enumerator or another routine.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called once when the routine yields this.</summary>
    internal virtual double Begin(Clock clock) => 0;

    /// <summary>Checked at each resume point; true while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(Clock clock, double state);

    internal virtual bool ResumesOnFixedStep => false;
}

public static class Wait
{
    /// <summary>Waits seconds of scaled game time; frozen while the time scale is 0. 0 s resumes next frame.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);

    /// <summary>Waits seconds of real time, also while the game is paused.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);

    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, until: true);
    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, until: false);

    /// <summary>Resumes right after the next fixed physics step.</summary>
    public static WaitInstruction FixedStep { get; } = new WaitFixed();

    /// <summary>Resumes after the frame's late steps.</summary>
    public static WaitInstruction EndOfFrame { get; } = new WaitEndOfFrame();

    private sealed class WaitSeconds(float seconds, bool scaled) : WaitInstruction
    {
        // The deadline lives in the routine, so one instance can be cached and yielded by many routines.
        internal override double Begin(Clock clock) => (scaled ? clock.Now : clock.RealNow) + seconds;

        internal override bool KeepWaiting(Clock clock, double until) => (scaled ? clock.Now : clock.RealNow) < until - 1e-9;
    }

    private sealed class WaitCondition(Func<bool> condition, bool until) : WaitInstruction
    {
        internal override bool KeepWaiting(Clock clock, double state) => condition() != until;
    }

    private sealed class WaitFixed : WaitInstruction
    {
        internal override bool KeepWaiting(Clock clock, double state) => false;
        internal override bool ResumesOnFixedStep => true;
    }

    internal sealed class WaitEndOfFrame : WaitInstruction
    {
        internal override bool KeepWaiting(Clock clock, double state) => false;
    }
}
