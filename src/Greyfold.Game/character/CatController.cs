using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The cat companion: it waits at its spot (standing, seated or asleep) until the player walks up or enough signals
/// from solved puzzles and switches arrive, then turns about and runs off along its route of points to the right,
/// leaping up and down between them, and is gone. An "eye" cat that has not been woken only watches: it looks up
/// whenever the world is grey.
/// </summary>
public class CatController : Behaviour, ICatSignal
{
    public enum StartMotion
    {
        Idle = 0,
        Sit = 1,
        Sleep = 2,
    }

    public enum ActionStyle
    {
        Eye = 0,
        Run = 1,
        walk = 2,
        Surprise = 3,
        TakeWaring = 4,
    }

    public const string ModelName = "Model";
    public const string RouteName = "TargetPoint";
    public const string PlayerTag = "Player";
    public const string CueTag = "GamePack";

    public const string IsSleeping = "isSleeping";
    public const string IsSitting = "isSitting";
    public const string IsWalking = "isWalking";
    public const string IsRunning = "isRunning";
    public const string IsJumping = "isJumping";
    public const string IsDown = "isDown";
    public const string CatActionFlag = "CatAction";
    public const string EyeActionFlag = "EyeAction";
    public const string RunState = "Run";

    /// <summary>Turn speed while setting off, degrees per second (the turn goes from 270 down to 90).</summary>
    public const float TurnSpeed = 1200f;

    /// <summary>
    /// The cut-out faces right with no turn; the turn angle counts from facing the camera, so 270 faces left and 90
    /// faces right.
    /// </summary>
    public const float ArtFacing = 90f;

    /// <summary>Heights closer than this count as level (route points are placed by hand).</summary>
    public const float LevelTolerance = 0.02f;

    public StartMotion _StartMotion = StartMotion.Sit;
    public ActionStyle _ActionStyle;

    /// <summary>Running speed, units per second.</summary>
    public float Speed = 0.8f;

    [NonSerialized] public SceneObject? Cat;
    [NonSerialized] public SceneObject? Target;
    [NonSerialized] public Animator? _Animator;
    [NonSerialized] public Vector2[] TargetPoint = [];

    /// <summary>The route point being run to; −1 before setting off.</summary>
    [NonSerialized] public int MoveCount = -1;

    [NonSerialized] public int MaxCount;

    /// <summary>Signals still needed to wake the cat.</summary>
    public int SignalCount = 1;

    /// <summary>The cat is awake.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>A surprise cue has come.</summary>
    [NonSerialized] public bool SignalAction;

    /// <summary>The set-off animation has reached its running state.</summary>
    [NonSerialized] public bool WaitDelay;

    /// <summary>The model's turn about the vertical axis, in degrees.</summary>
    [NonSerialized] public float CatAngleY = 270f;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private Vector3 modelRest;
    private Vector3 legStart;
    private int legOf = -1;

    protected override void OnStart()
    {
        Cat = Transform.Find(ModelName)?.SceneObject;
        _Animator = Cat?.GetComponent<Animator>();
        if (Cat is not null)
        {
            modelRest = Cat.Transform.LocalPosition;
            Turn();
        }
        if (_StartMotion == StartMotion.Sleep)
            SetFlag(IsSleeping, true);
        else if (_StartMotion == StartMotion.Sit)
            SetFlag(IsSitting, true);

        var route = Transform.Parent?.Find(RouteName);
        Target = route?.SceneObject;
        var points = new List<Vector2>();
        if (route is not null)
        {
            // Points "0", "1", … in order; a gap ends the route.
            for (var i = 0; i < route.ChildCount && route.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } p; i++)
                points.Add(new Vector2(p.Position.X, p.Position.Y));
        }
        TargetPoint = [.. points];
        MaxCount = TargetPoint.Length;
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
    }

    /// <summary>One signal from a puzzle or a switch; the cat wakes on the last one it needs.</summary>
    public void SetAction()
    {
        if (SignalCount-- == 1)
            CanAction = true;
        if (_ActionStyle == ActionStyle.Surprise && !SignalAction)
            SignalAction = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag))
            CanAction = true;
        else if (other.CompareTag(CueTag))
            SignalAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(CueTag) && !CanAction)
            SignalAction = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction && _ActionStyle == ActionStyle.Eye)
        {
            var grey = _ChangePlayType is { type: ChangePlayType.GameType.reverse };
            if (_Animator is not null && _Animator.GetBool(EyeActionFlag) != grey)
                _Animator.SetBool(EyeActionFlag, grey);
            return;
        }
        if (!CanAction)
            return;
        if (MoveCount < 0)
            SetOff();
        else
            RunRoute();
    }

    private void SetOff()
    {
        // A surprised cat plays its start before it may run: a sleeper waits for its cue first, any other starts at
        // once. (A seated or standing cat of the surprise style would otherwise never learn to run.)
        var surprised = _ActionStyle is ActionStyle.TakeWaring or ActionStyle.Surprise;
        if (_StartMotion == StartMotion.Sleep && _ActionStyle == ActionStyle.Surprise)
        {
            if (!SignalAction)
                return;
        }
        else if (_StartMotion == StartMotion.Sleep)
        {
            SetFlag(IsSleeping, false);
        }
        else if (_StartMotion == StartMotion.Sit)
        {
            SetFlag(IsSitting, false);
        }
        if (surprised && !WaitDelay)
        {
            SetFlag(CatActionFlag, true);
            if (_Animator?.IsInState(RunState) != true)
                return;
            WaitDelay = true;
            SetFlag(CatActionFlag, false);
        }

        var gait = _ActionStyle == ActionStyle.walk ? IsWalking : IsRunning;
        SetFlag(gait, true);
        if (CatAngleY > 90f)
        {
            CatAngleY -= TurnSpeed * Time.Delta;
            if (CatAngleY <= 90f)
            {
                CatAngleY = 90f;
                MoveCount = 0;
            }
            Turn();
        }
        else
        {
            MoveCount = 0;
        }
    }

    private void RunRoute()
    {
        // Without a route the cat has nowhere to go: it is simply gone.
        if (MoveCount >= MaxCount)
        {
            SceneObject.SetActive(false);
            return;
        }
        var target = TargetPoint[MoveCount];
        var p = Transform.Position;
        if (legOf != MoveCount)
        {
            legOf = MoveCount;
            legStart = p;
        }
        var rise = target.Y - p.Y;
        if (MathF.Abs(rise) > LevelTolerance)
        {
            SetFlag(rise > 0 ? IsJumping : IsDown, true);
            SetFlag(rise > 0 ? IsDown : IsJumping, false);
            SetFlag(IsRunning, false);
        }
        else
        {
            SetFlag(IsRunning, true);
            SetFlag(IsJumping, false);
            SetFlag(IsDown, false);
        }
        if (MoveCount == MaxCount - 1)
            Speed += Time.Delta;

        if (p.X < target.X)
        {
            Transform.Position = MathUtil.MoveTowards(p, new Vector3(target.X, target.Y, p.Z), Speed * Time.Delta);
            Hop(target);
        }
        else
        {
            MoveCount++;
            if (MoveCount >= MaxCount)
                SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// The body travels in a straight line between points; a leap up or down lifts the drawn cat along an arc so
    /// it reads as a jump.
    /// </summary>
    private void Hop(Vector2 target)
    {
        if (Cat is null)
            return;
        var from = new Vector2(legStart.X, legStart.Y);
        var length = Vector2.Distance(from, target);
        var rise = MathF.Abs(target.Y - legStart.Y);
        var lift = 0f;
        if (length > 0f && rise > LevelTolerance)
        {
            var p = Transform.Position;
            var done = 1f - Vector2.Distance(new Vector2(p.X, p.Y), target) / length;
            lift = (0.12f + 0.2f * MathF.Min(rise, 2f)) * MathF.Sin(MathF.PI * Math.Clamp(done, 0f, 1f));
        }
        Cat.Transform.LocalPosition = modelRest + new Vector3(0, lift, 0);
    }

    private void Turn()
    {
        if (Cat is not null)
            Cat.Transform.LocalEulerAngles = new Vector3(0, CatAngleY - ArtFacing, 0);
    }

    private void SetFlag(string name, bool value)
    {
        if (_Animator is not null && _Animator.GetBool(name) != value)
            _Animator.SetBool(name, value);
    }
}
