using Greyfold.Engine;

namespace Greyfold.Game;

// Temporary stand-in for the cat companion, holding only the signal count the reward shows feed. The real cat
// lives with the character abilities under the same name, so the two clash at compile time once it arrives:
// delete this file then. Callers reach either one only through ICatSignal.

/// <summary>The cat companion's signal input: each signal brings the cat one step closer to waking.</summary>
public class CatController : Behaviour, ICatSignal
{
    /// <summary>Signals still needed to wake the cat.</summary>
    public int SignalCount = 1;

    /// <summary>The cat is awake and runs off.</summary>
    [NonSerialized] public bool CanAction;

    public void SetAction()
    {
        if (SignalCount-- == 1)
            CanAction = true;
    }
}
