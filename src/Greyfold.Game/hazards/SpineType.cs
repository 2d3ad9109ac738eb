/*
 * Moves a spike around a loop of waypoints in two alternating stages, a move and a pause, with
 * MoveToDelay telling which one is on. MoveStep raises the flag on arrival and stores the
 * following target in NextMovement; PauseStep counts the pause down, makes that target the new
 * MoveCount and lowers the flag. OnUpdate runs both stages freely after the start wait, or hands
 * over to PuzzleStep, which lets them run only as the current code digit allows. OnStart has to
 * come first: it stores StartPos and sets pathUsable, without which nothing moves.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A spike that cycles through its waypoints (rest, wind-up, strike, back to rest) while it runs, holding where it
/// is in a mode whose value is <see cref="NormalType.Stop"/>. In puzzle mode a 14-digit code drives it instead.
/// </summary>
public class SpineType : Behaviour, ILinkMember
{
    public const int CodeLength = 14;
    public const float CodeStepTime = 2.5f;

    public enum NormalType
    {
        Move = 0,
        Stop = 1,
    }

    public enum ReverseType
    {
        Move = 0,
        Stop = 1,
    }

    public enum AttackType
    {
        Bic = 0,
        Smal = 1,
        Knife = 2,
        Arrow = 3,
    }

    public NormalType normalType = NormalType.Move;
    public ReverseType reverseType = ReverseType.Stop;
    public AttackType _AttackType = AttackType.Bic;

    /// <summary>Waypoints relative to the start position; waypoint 0 is the rest position.</summary>
    public Vector2[] channel = [];

    public float WaitTime;
    public float[] MoveSpeed = [];
    /// <summary>
    /// Delay[k] is the pause before setting off for waypoint k, and MoveSpeed[k] the speed towards
    /// it. With three waypoints the spike reaches 1, waits Delay[2], then goes to 2.
    /// </summary>
    public float[] Delay = [];
    public bool SingleAction;
    public bool CanAction;

    bool ILinkMember.Running
    {
        get => CanAction;
        set => CanAction = value;
    }
    public bool PuzzleType;
    public string ActionCode = "";

    [NonSerialized] public int MoveCount = 1;
    [NonSerialized] public int NextMovement;
    [NonSerialized] public bool MoveToDelay;
    [NonSerialized] public float _Delay;
    [NonSerialized] public float _WaitTime;
    [NonSerialized] public float MoveChannelDist;
    [NonSerialized] public int PuzzleIndex;
    [NonSerialized] public float PuzzleWaitTime = CodeStepTime;

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public Vector3 StartPos;
    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public SceneObject? Effect;

    // A path without as many speeds and pauses as waypoints cannot run; such a spike stays at rest.
    [NonSerialized] private bool pathUsable;

    public static string SoundPath(AttackType type) => type switch
    {
        AttackType.Smal => "SFX/Killer_Small",
        AttackType.Knife => "SFX/Killer_Knife",
        AttackType.Arrow => "SFX/Thorn",
        _ => "SFX/Killer_Big",
    };

    /// <summary>Puts the spike in puzzle mode with its code (called by its link at start).</summary>
    public void SetType(bool state, string code)
    {
        PuzzleType = state;
        ActionCode = code ?? "";
        CheckCode();
    }

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        StartPos = Transform.Position;
        MoveCount = 1;
        _WaitTime = WaitTime;
        if (SingleAction)
            CanAction = true;
        _AudioClip = Resources.Load<AudioClip>(SoundPath(_AttackType));
        Effect = Transform.Find("Effect")?.SceneObject;
        Effect?.SetActive(false);
        var n = channel.Length;
        // Two waypoints are the minimum because the cycle begins by reading index 1. Longer speed
        // and pause arrays are accepted and their extra entries ignored.
        pathUsable = n >= 2 && MoveSpeed.Length >= n && Delay.Length >= n;
        if (!pathUsable && n > 0)
            Log.Warning($"SpineType '{SceneObject.Path}': {n} waypoints need as many speeds and pauses; it stays at rest.");
        CheckCode();
    }

    /// <summary>
    /// Called from both SetType and OnStart, so a code is checked whether the link hands it over or
    /// it was already in the fields. PuzzleStep indexes the string relying on this.
    /// </summary>
    private void CheckCode()
    {
        if (!PuzzleType)
            return;
        // A longer code passes if its extra characters are digits too, but only the first 14 are
        // played.
        if (ActionCode.Length < CodeLength || !ActionCode.All(char.IsAsciiDigit))
        {
            Log.Warning($"SpineType '{SceneObject.Path}': the code \"{ActionCode}\" is not {CodeLength} digits; it runs without it.");
            PuzzleType = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!CanAction || !pathUsable)
            return;
        // Puzzle mode branches off before the world-mode test and the start wait, so neither holds
        // it back.
        if (PuzzleType)
        {
            PuzzleStep();
            return;
        }
        var mode = _ChangePlayType?.type ?? ChangePlayType.GameType.normal;
        var stop = mode == ChangePlayType.GameType.reverse ? reverseType == ReverseType.Stop : normalType == NormalType.Stop;
        if (stop)
            return;
        // The start wait runs down once, as nothing in this class refills it, and it stands still
        // while the mode is a stopped one.
        if (_WaitTime > 0)
        {
            _WaitTime -= Time.Delta;
            return;
        }
        MoveStep();
        PauseStep();
    }

    private void MoveStep()
    {
        if (MoveToDelay)
            return;
        var target = StartPos + new Vector3(channel[MoveCount], 0);
        var p = Transform.Position;
        MoveChannelDist = Vector3.Distance(p, target);
        var next = MathUtil.MoveTowards(p, target, MoveSpeed[MoveCount] * Time.Delta);
        Transform.Position = new Vector3(next.X, next.Y, 0);
        // The distance was taken before this frame's step, so arrival is normally noticed one
        // frame after the spike lands on its target.
        if (MoveChannelDist < 0.001f)
        {
            if (MoveCount < channel.Length - 1)
            {
                NextMovement = MoveCount + 1;
                _Delay = Delay[MoveCount + 1];
            }
            else
            {
                NextMovement = 0;
                _Delay = Delay[0];
            }
            MoveToDelay = true;
        }
    }

    private void PauseStep()
    {
        if (!MoveToDelay)
            return;
        _Delay -= Time.Delta;
        // This stage follows MoveStep in the same frame, so a pause already shrinks on the frame
        // of arrival, and a pause of 0 ends there as soon as any time has passed.
        if (_Delay >= 0)
            return;
        MoveCount = NextMovement;
        // Sound and effect start as the spike sets off for waypoint 2, not when it gets there. A
        // path of only two waypoints never reaches index 2 and stays silent.
        if (MoveCount == 2)
        {
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
            if (Effect is { IsDestroyed: false } effect)
            {
                effect.SetActive(true);
                effect.GetComponent<ParticleEmitter>()?.Play();
            }
        }
        MoveToDelay = false;
    }

    private void PuzzleStep()
    {
        PuzzleWaitTime -= Time.Delta;
        if (PuzzleWaitTime < 0)
        {
            // The index runs from 0 to 13 and wraps, so the whole code takes about 14 × 2.5 = 35
            // seconds.
            PuzzleIndex = PuzzleIndex >= CodeLength - 1 ? 0 : PuzzleIndex + 1;
            PuzzleWaitTime = CodeStepTime;
        }
        // A '1' drives the spike out to the last waypoint, where it holds because MoveCount has
        // become 0; a '0' brings it back to waypoint 0, where it holds once MoveCount is 1. Other
        // digits freeze both the movement and the pause.
        var digit = ActionCode[PuzzleIndex];
        if (digit == '1')
        {
            if (MoveCount != 0)
                MoveStep();
            PauseStep();
        }
        else if (digit == '0')
        {
            if (MoveCount == 0)
                MoveStep();
            PauseStep();
        }
    }
}
