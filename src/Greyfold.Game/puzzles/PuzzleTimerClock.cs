using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A clock with two hands (<see cref="TimerPin"/>, direct children). The colour hand turns in the colour world and is
/// set when the world goes grey while it rests on a marker ("soap"); the grey hand turns in the grey world only
/// while the player stands on its step button, and is set when it stops on a marker. With both set, the clock opens
/// <see cref="Target"/> and the camera shows it. The optional children "Lamp0" and "Lamp1" light while their hand is
/// set.
/// </summary>
public class PuzzleTimerClock : Behaviour, IWiringCheck
{
    public const int NormalHand = 0;
    public const int ReverseHand = 1;

    public const string SetSoundPath = "SFX/Clock_tock";
    public const string SolvedSoundPath = "SFX/Door_Metal";

    public static readonly Color LampOff = new(0.35f, 0.3f, 0.28f, 1f);
    public static readonly Color LampOn = new(1f, 0.86f, 0.35f, 1f);

    /// <summary>Opened when both hands are set (a mover or a door).</summary>
    public SceneObject? Target;

    /// <summary>Hand 0 (colour) and hand 1 (grey) are set.</summary>
    [NonSerialized] public bool[] Claer = new bool[2];

    /// <summary>The clock still waits for its solution.</summary>
    [NonSerialized] public bool CnaAction = true;

    [NonSerialized] public Transform? GameraTarget;
    [NonSerialized] public CameraController? _CameraController;
    [NonSerialized] public AudioClip? SetClip;

    private readonly SpriteRenderer?[] lamps = new SpriteRenderer?[2];

    protected override void OnStart()
    {
        Claer[NormalHand] = Claer[ReverseHand] = false;
        GameraTarget = RewardShow.PrepareLookPoint(Transform);
        _CameraController = RewardShow.FindCamera();
        SetClip = Resources.Load<AudioClip>(SetSoundPath);
        for (var i = 0; i < lamps.Length; i++)
            lamps[i] = Transform.Find("Lamp" + i)?.SceneObject.GetComponent<SpriteRenderer>();
        ShowLamps();
    }

    /// <summary>Hand <paramref name="temp"/> is set (true) or has lost its marker (false).</summary>
    public void SetClear(bool state, int temp)
    {
        if (!CnaAction || temp is not (NormalHand or ReverseHand))
            return;
        if (state && !Claer[temp])
            AudioController.Instance?.SetOneSourcePlay(SetClip, SceneObject);
        Claer[temp] = state;
        ShowLamps();
        if (!Claer[NormalHand] || !Claer[ReverseHand])
            return;
        CnaAction = false;
        if (Target is { IsDestroyed: false } target)
        {
            foreach (var receiver in target.GetComponents<IRewardReceiver>())
                receiver.Reward();
        }
        RewardShow.Play(this, _CameraController, GameraTarget, catVariant: false);
    }

    private void ShowLamps()
    {
        for (var i = 0; i < lamps.Length; i++)
        {
            if (lamps[i] is { IsDestroyed: false } lamp)
                lamp.Color = Claer[i] ? LampOn : LampOff;
        }
    }

    public IEnumerable<string> WiringProblems()
    {
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(Target, "PuzzleTimerClock.Target", "a solved puzzle opens"))
            yield return problem;
        var hands = Transform.Children.Select(c => c.SceneObject.GetComponent<TimerPin>()).OfType<TimerPin>().ToList();
        if (!hands.Exists(h => h.NormalType) || !hands.Exists(h => !h.NormalType))
            yield return "PuzzleTimerClock needs a colour hand and a grey hand (TimerPin children, NormalType true and false)";
    }
}

/// <summary>
/// A hand of a <see cref="PuzzleTimerClock"/>. It waits until the camera has seen it ("MainCamera" in its zone), then
/// turns in its world: the colour hand (<see cref="NormalType"/>) whenever the world is in colour, the grey hand while
/// the world is grey and its step button is held (<see cref="Moved"/>). Resting on a marker ("soap") sets it — the
/// colour hand while the world is grey, the grey hand while it stands still; a set hand stops until it loses the
/// marker.
/// </summary>
public class TimerPin : Behaviour, IStepButtonReceiver
{
    public const string MarkerTag = "soap";
    public const string CameraTag = "MainCamera";

    public const string TickSoundPath = "SFX/Clock_tick";

    /// <summary>Seconds between two ticks while the hand turns.</summary>
    public const float TickTime = 0.5f;

    /// <summary>This is the colour hand (true) or the grey hand (false).</summary>
    public bool NormalType;

    /// <summary>The hand rests on a marker at the right time and stops.</summary>
    [NonSerialized] public bool Clear;

    [NonSerialized] public PuzzleTimerClock? _PuzzleTimerClock;

    /// <summary>The grey hand is driven (its step button is held).</summary>
    [NonSerialized] public bool Moved;

    /// <summary>The camera has reached the hand.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>Degrees per second.</summary>
    public System.Numerics.Vector3 RotateSpeed = new(0, 0, -40);

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public AudioClip? TickClip;

    private float tick;

    private int Hand => NormalType ? PuzzleTimerClock.NormalHand : PuzzleTimerClock.ReverseHand;

    private bool Reverse => _ChangePlayType?.type == ChangePlayType.GameType.reverse;

    protected override void OnStart()
    {
        _PuzzleTimerClock = Transform.Parent?.SceneObject.GetComponent<PuzzleTimerClock>();
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        TickClip = Resources.Load<AudioClip>(TickSoundPath);
    }

    public void SetMoved(bool state) => Moved = state;

    public void StepPress(StepButton button) => SetMoved(true);

    public void StepRelease(StepButton button) => SetMoved(false);

    /// <summary>The hand turns this frame.</summary>
    public bool Turning => CanAction && !Clear && (NormalType ? !Reverse : Reverse && Moved);

    protected override void OnUpdate()
    {
        if (!Turning)
            return;
        Transform.Rotate(RotateSpeed * Time.Delta);
        tick -= Time.Delta;
        if (tick > 0)
            return;
        tick = TickTime;
        AudioController.Instance?.SetOneSourcePlay(TickClip, SceneObject);
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other);

    protected override void OnTriggerStay(Collider other) => Contact(other);

    private void Contact(Collider other)
    {
        if (other.CompareTag(CameraTag))
        {
            CanAction = true;
            return;
        }
        if (!other.CompareTag(MarkerTag) || _PuzzleTimerClock is not { } clock)
            return;
        var rests = NormalType ? Reverse : !Moved;
        if (!rests)
            return;
        Clear = true;
        clock.SetClear(true, Hand);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(MarkerTag) || _PuzzleTimerClock is not { } clock)
            return;
        Clear = false;
        clock.SetClear(false, Hand);
    }
}
