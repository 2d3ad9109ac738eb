namespace Greyfold.Engine;

/// <summary>The system's screen saver and display sleep, as the host can hold them off.</summary>
public interface IScreenSaver
{
    /// <summary>Holds the screen saver off from now on (repeated while held, for systems that only reset a timer).</summary>
    void Hold();

    /// <summary>Lets the screen saver come again.</summary>
    void Release();
}

/// <summary>
/// Keeps the screen from dimming while the game asks for it (<see cref="Application.KeepScreenAwake"/>) and the
/// window has the focus: a player reading a puzzle with a pad in hand touches no mouse or keyboard for minutes.
/// The host calls <see cref="Update"/> once a frame.
/// </summary>
public sealed class ScreenAwake(IScreenSaver saver, double repeatSeconds = 30)
{
    private double lastHold = double.NegativeInfinity;

    /// <summary>The screen saver is held off now.</summary>
    public bool Holding { get; private set; }

    /// <param name="wanted">The game wants the screen kept on.</param>
    /// <param name="focused">The window has the focus.</param>
    /// <param name="now">Real seconds, from any start.</param>
    public void Update(bool wanted, bool focused, double now)
    {
        var hold = wanted && focused;
        if (!hold)
        {
            if (Holding)
            {
                Holding = false;
                saver.Release();
            }
            return;
        }
        if (Holding && now - lastHold < repeatSeconds)
            return;
        Holding = true;
        lastHold = now;
        saver.Hold();
    }
}
