namespace Greyfold.Game;

/// <summary>
/// A component a <see cref="ClickButton"/> drives when it sits on the button's target: told once per press. The
/// component decides what the press means; many take the button's number (<see cref="ClickButton.TryNumber"/>) or
/// tell a reset button (<see cref="ClickButton.IsReset"/>) from the others. Several receivers on one target are
/// told in component order.
/// </summary>
public interface IClickButtonReceiver
{
    void Click(ClickButton button);

    /// <summary>The target shows the press itself (a hint opening, a digit turning): the button keeps its look.</summary>
    bool ShowsOwnFeedback => false;
}
