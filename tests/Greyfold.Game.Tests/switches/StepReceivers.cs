using Greyfold.Engine;

namespace Greyfold.Game.Tests.StepReceivers;

/// <summary>Records the moments a step button tells it: "press 3" (with the button's number when it has one), "hold", "release".</summary>
public sealed class StepRecorder : Behaviour, IStepButtonReceiver
{
    public List<string> Calls { get; } = [];

    public int Holds => Calls.Count(c => c == "hold");

    public void StepPress(StepButton button) => Calls.Add(button.TryNumber(out var n) ? $"press {n}" : "press");

    public void StepHold(StepButton button) => Calls.Add("hold");

    public void StepRelease(StepButton button) => Calls.Add("release");
}

/// <summary>Takes only the release, as a cannon shoots when the player steps off.</summary>
public sealed class ReleaseOnly : Behaviour, IStepButtonReceiver
{
    public int Releases;

    public void StepRelease(StepButton button) => Releases++;
}
