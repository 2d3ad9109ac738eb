namespace Greyfold.Game;

/// <summary>
/// A component a <see cref="StepButton"/> drives when it sits on the button's target. The button tells it three
/// moments and the component decides what each means for its kind: a door opens at the press, a cannon turns
/// while held and shoots at the release. Implement only the moments the kind reacts to.
/// </summary>
/// <remarks>
/// The button passes itself: <see cref="StepButton.TryNumber"/> gives the number its object name carries,
/// <see cref="StepButton.ShowReward"/>, <see cref="StepButton.CameraHold"/> and <see cref="StepButton.CameraRelease"/>
/// point the camera from the button's "TargetPos". Several receivers on one target are told in component order.
/// </remarks>
public interface IStepButtonReceiver
{
    /// <summary>Once, on the first physics step on which the player is found standing on the cap.</summary>
    void StepPress(StepButton button)
    {
    }

    /// <summary>On every physics step while the player stands on the cap, the press step included.</summary>
    void StepHold(StepButton button)
    {
    }

    /// <summary>When the player leaves the button's zone; a single-use button that has fired never releases.</summary>
    void StepRelease(StepButton button)
    {
    }
}
