using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The sequence lock: once the player has stepped into its zone it keeps a window of the most recent puzzle
/// signals, and every time the window spells <see cref="Answer"/> it opens <see cref="Target"/> and shows it.
/// It never locks: the window keeps sliding, so a later completion fires the reward again.
/// </summary>
public class PuzzleInputSignal : Behaviour, IWiringCheck
{
    /// <summary>The signals that open the lock, in order ("465": up, down, right).</summary>
    public string Answer = "";

    /// <summary>The reward receivers' object: a mover, a door, or both.</summary>
    public SceneObject? Target;

    public CatController? _CatController;

    /// <summary>The child "TargetPos", the look point of the show.</summary>
    [NonSerialized] public Transform? TargetPos;

    /// <summary>The most recent signals, never longer than <see cref="Answer"/>.</summary>
    [NonSerialized] public string _Answer = "";

    /// <summary>The lock listens once the player has entered its zone.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public CameraController? _CameraController;

    private bool warnedEmpty;

    protected override void OnStart()
    {
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
    }

    protected override void OnTriggerEnter(Collider other) => Entered(other.SceneObject);

    /// <summary>Arms the lock for the rest of the scene; leaving the zone does not disarm it.</summary>
    internal void Entered(SceneObject other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    /// <summary>Receives one signal, "1" to "7", from the input manager or the world-mode switch.</summary>
    public virtual void InputSignal(string temp)
    {
        if (!CanAction || string.IsNullOrEmpty(temp))
            return;
        // An empty answer could never be spelled, and sliding an empty window would fail.
        if (string.IsNullOrEmpty(Answer))
        {
            if (!warnedEmpty)
            {
                warnedEmpty = true;
                Log.Warning($"Sequence lock \"{SceneObject.Name}\" has no answer; its signals are ignored.");
            }
            return;
        }
        _Answer += temp;
        if (_Answer.Length > Answer.Length)
            _Answer = _Answer[^Answer.Length..];
        if (_Answer == Answer)
            Open();
    }

    private void Open()
    {
        RewardShow.Reward(Target);
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: true, _CatController);
    }

    public IEnumerable<string> WiringProblems() =>
        TargetWiring.Check<IRewardReceiver>(Target, "PuzzleInputSignal.Target", "an opened lock starts (a mover or a door)");
}
