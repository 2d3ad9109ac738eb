namespace Greyfold.Game;

/// <summary>
/// A component a <see cref="CTriggerButton"/> switches when it sits on the button's target. The button tells it four
/// moments; the component decides what each means for its kind (a rotator turns while the button is held, a look
/// zone comes on and stays on). Implement only the moments the kind reacts to.
/// </summary>
/// <remarks>
/// The button passes itself: <see cref="CTriggerButton.StartSwitchOn"/> is the target's state while the button is up,
/// and a press applies its negation. The kit's moving platform, jump pad and "Wind" physics volume are switched by
/// the button itself. Several receivers on one target are told in component order.
/// </remarks>
public interface ITriggerButtonReceiver
{
    /// <summary>Once, when the button starts: put the target into its start state.</summary>
    void TriggerStart(CTriggerButton button)
    {
    }

    /// <summary>A box came down on the button while the player was not on it.</summary>
    void TriggerBoxPress(CTriggerButton button)
    {
    }

    /// <summary>The player (in the button's element) came down on it while no box held it.</summary>
    void TriggerPlayerPress(CTriggerButton button)
    {
    }

    /// <summary>The last thing on the button left it.</summary>
    void TriggerRelease(CTriggerButton button)
    {
    }
}
