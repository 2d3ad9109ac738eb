using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Moves its object along a path of points, per world mode: forwards, backwards or not at all. Platforms, sliding
/// walls and the reward doors are all movers. It runs once started (<see cref="SetAction"/>, a link object or a
/// puzzle) and, with <see cref="OnryPlayOnAction"/>, only while the player is inside its trigger zone.
/// </summary>
public class MoveType : Behaviour, IRewardReceiver, IStepButtonReceiver, IClickButtonReceiver, ILinkMember, IRespawnReset
{
    public enum NormalType
    {
        Move = 0,
        Stop = 1,
    }

    public enum ReverseType
    {
        Forward = 0,
        Reverse = 1,
        Stop = 2,
    }

    public enum MovementType
    {
        OneWay = 0,
        RoundTrip = 1,
        Repeat = 2,
    }

    private enum MoveAction
    {
        Stop,
        Forwards,
        Backwards,
    }

    public NormalType normalType;
    public ReverseType reverseType;
    public MovementType movementType;

    /// <summary>The path: point i lies at the start position plus entry i.</summary>
    public Vector2[] channel = [];

    /// <summary>Move only while the player is in the trigger zone.</summary>
    public bool OnryPlayOnAction;

    /// <summary>
    /// Back to the start of its path when the player respawns. Movers stay where they are by default; a lift that
    /// runs only while ridden would otherwise be left up out of reach by a fall from it.
    /// </summary>
    public bool ReturnOnRespawn;

    /// <summary>The mover is running.</summary>
    public bool CanAction;

    bool ILinkMember.Running
    {
        get => CanAction;
        set => CanAction = value;
    }

    /// <summary>Units per second along the path.</summary>
    public float MoveSpeed;

    /// <summary>Only for drawing the path in the editor.</summary>
    public Collider? _Collider2D;

    [NonSerialized] public Vector2 _originalTransformPosition;

    /// <summary>Index of the point the mover heads for.</summary>
    [NonSerialized] public int MoveCount;

    /// <summary>Distance to the target point, measured before the step.</summary>
    [NonSerialized] public float MoveChannelDist;

    [NonSerialized] public bool _active;

    /// <summary>Current direction: true forwards, false backwards.</summary>
    public bool TypeIsNormal = true;

    /// <summary>The mover may run: always, or while the player is inside when gated.</summary>
    [NonSerialized] public bool _OnryPlayOnAction;

    /// <summary>Round trip only: on the return leg.</summary>
    public bool RoundTripReturn;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>Shown while the mover runs.</summary>
    public SceneObject? Effect;

    [NonSerialized] private bool _startTypeIsNormal = true;
    [NonSerialized] private bool _startRoundTripReturn;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        if (!OnryPlayOnAction)
            _OnryPlayOnAction = true;
        _active = true;
        _originalTransformPosition = Transform.Position.XY();
        MoveCount = 1;
        _startTypeIsNormal = TypeIsNormal;
        _startRoundTripReturn = RoundTripReturn;

        var door = Name switch
        {
            "ClearDoor" => "SFX/Door_Stone",
            "ClearDoorMetal" => "SFX/Door_Metal",
            _ => null,
        };
        if (door is not null)
        {
            _AudioClip = Resources.Load<AudioClip>(door);
            if (Effect is null)
                Log.Error("Shit");
        }
        Effect?.SetActive(false);
    }

    /// <summary>Starts the mover: the door sound plays and the effect shows.</summary>
    public void SetAction()
    {
        CanAction = true;
        if (AudioController.Instance is { } audio)
            audio.SetOneSourcePlay(_AudioClip, SceneObject);
        Effect?.SetActive(true);
    }

    /// <summary>
    /// Puts the mover back at the start of its path, heading for its first point again, as when the stage started.
    /// Whether it runs is left as it is.
    /// </summary>
    public void ReturnToStart()
    {
        if (!_active)
            return;
        Transform.Position = _originalTransformPosition.WithZ(0);
        MoveCount = 1;
        TypeIsNormal = _startTypeIsNormal;
        RoundTripReturn = _startRoundTripReturn;
    }

    void IRespawnReset.Initialization()
    {
        if (ReturnOnRespawn)
            ReturnToStart();
    }

    /// <summary>A solved puzzle starts the mover.</summary>
    public void Reward() => SetAction();

    /// <summary>A step button starts the mover and shows it.</summary>
    public void StepPress(StepButton button)
    {
        SetAction();
        button.ShowReward();
    }

    /// <summary>A click button starts the mover.</summary>
    public void Click(ClickButton button) => SetAction();

    protected override void OnTriggerEnter(Collider other)
    {
        if (OnryPlayOnAction && other.CompareTag("Player"))
            _OnryPlayOnAction = true;
    }

    // The gate is only closed for gated movers: an ungated one must not stop for good when the player walks off.
    protected override void OnTriggerExit(Collider other)
    {
        if (OnryPlayOnAction && other.CompareTag("Player"))
            _OnryPlayOnAction = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || !_OnryPlayOnAction)
            return;

        switch (ChooseAction())
        {
            case MoveAction.Stop:
                if (Effect is not null && Effect.ActiveSelf)
                    Effect.SetActive(false);
                return;
            case MoveAction.Forwards:
                if (!TypeIsNormal)
                {
                    TypeIsNormal = true;
                    TurnBack(forwards: true);
                }
                break;
            case MoveAction.Backwards:
                if (TypeIsNormal)
                {
                    TypeIsNormal = false;
                    TurnBack(forwards: false);
                }
                break;
        }

        PathStep();
        if (Effect is not null && !Effect.ActiveSelf)
            Effect.SetActive(true);
    }

    private MoveAction ChooseAction()
    {
        if (_ChangePlayType is null || _ChangePlayType.type == ChangePlayType.GameType.normal)
            return normalType == NormalType.Move ? MoveAction.Forwards : MoveAction.Stop;
        return reverseType switch
        {
            ReverseType.Forward => MoveAction.Forwards,
            ReverseType.Reverse => MoveAction.Backwards,
            _ => MoveAction.Stop,
        };
    }

    // Heads back to the point the mover came from, so a mode change mid-leg reverses it on the spot.
    private void TurnBack(bool forwards)
    {
        var n = channel.Length;
        if (n < 2)
            return;
        switch (movementType)
        {
            case MovementType.RoundTrip:
                MoveCount += forwards == RoundTripReturn ? -1 : 1;
                break;
            case MovementType.Repeat:
                MoveCount = forwards ? (MoveCount >= n - 1 ? 0 : MoveCount + 1) : (MoveCount <= 0 ? n - 1 : MoveCount - 1);
                break;
        }
        MoveCount = Math.Clamp(MoveCount, 0, n - 1);
    }

    private void PathStep()
    {
        var n = channel.Length;
        // A path needs two points; with fewer the mover stays put instead of reading past the path.
        if (n < 2 || MoveCount < 0 || MoveCount >= n)
            return;

        var target = _originalTransformPosition + channel[MoveCount];
        var position = Transform.Position.XY();
        MoveChannelDist = Vector2.Distance(position, target);
        Transform.Position = MathUtil.MoveTowards(position, target, Time.Delta * MoveSpeed).WithZ(0);

        // Judged on the distance before the step: the mover stands one frame on each point.
        if (MoveChannelDist < 0.001f)
            Advance(n);
    }

    private void Advance(int n)
    {
        switch (movementType)
        {
            case MovementType.OneWay:
                if (MoveCount < n - 1)
                    MoveCount++;
                break;
            case MovementType.Repeat:
                if (TypeIsNormal)
                    MoveCount = MoveCount >= n - 1 ? 0 : MoveCount + 1;
                else
                    MoveCount = MoveCount <= 0 ? n - 1 : MoveCount - 1;
                break;
            case MovementType.RoundTrip:
                var up = TypeIsNormal != RoundTripReturn;
                if (up && MoveCount >= n - 1)
                {
                    MoveCount = n - 2;
                    RoundTripReturn = !RoundTripReturn;
                }
                else if (!up && MoveCount <= 0)
                {
                    MoveCount = 1;
                    RoundTripReturn = !RoundTripReturn;
                }
                else
                {
                    MoveCount += up ? 1 : -1;
                }
                break;
        }
    }
}
