using System.Globalization;
using System.Numerics;
using System.Text;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The key cutter. Two key outlines, one per world, are lines through six points each. Standing on step button k
/// steps point k of the current world's outline away from its base line every half second (up in the normal world,
/// down in the grey one), five steps at most and then back to the base; the world cannot be flipped meanwhile. When
/// the player steps off, the key is read: the six normal counts then the six grey ones. When the reading is
/// <see cref="Answer"/>, the key fits: <see cref="Target"/> opens, once, and the camera shows it.
/// </summary>
/// <remarks>
/// Children: "NormalPoint" and "ReversePoint" with the points "0" to "5"; "NormalRenderer" and "ReverseRenderer",
/// each a line of eight points (its own position, the six points, "Pos"); "Pos", the far end of both lines;
/// "TargetPos", the look point of the show. The lines follow their points while the camera's zone overlaps the
/// puzzle's trigger zone.
/// </remarks>
public class PuzzleOpenDoorKey : Behaviour, IStepButtonReceiver, IWiringCheck
{
    public const int PointCount = 6;
    public const int MaxSteps = 5;

    /// <summary>One step of a point, in the units of its outline ("NormalPoint" scaled up makes bigger teeth).</summary>
    public const float StepHeight = 0.05f;

    /// <summary>Time between steps while a button is held.</summary>
    public const float StepTime = 0.5f;

    public const string StepSoundPath = "SFX/Clock_tick";
    public const string ReturnSoundPath = "SFX/Clock_tock";
    public const string FitSoundPath = "SFX/GearDoor";

    /// <summary>The key that fits: the six normal step counts, then the six grey ones.</summary>
    public string Answer = "";

    /// <summary>What the fitting key opens: a door, a mover.</summary>
    public SceneObject? Target;

    [NonSerialized] public Transform?[] NormalPoint = new Transform?[PointCount];
    [NonSerialized] public Transform?[] ReversePoint = new Transform?[PointCount];
    [NonSerialized] public Vector2 Pos;
    [NonSerialized] public int[] NormalPointCount = new int[PointCount];
    [NonSerialized] public int[] ReversePointCount = new int[PointCount];
    [NonSerialized] public LineRenderer? NormalRenderer;
    [NonSerialized] public LineRenderer? ReverseRenderer;

    /// <summary>The last reading.</summary>
    [NonSerialized] public string _Answer = "";

    [NonSerialized] public float CountUpDelay = StepTime;

    /// <summary>The camera sees the puzzle: its lines follow their points.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>A button is held.</summary>
    [NonSerialized] public bool SignalOn;

    /// <summary>The key fitted; it stays as it is.</summary>
    [NonSerialized] public bool Clear;

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public CameraController? _CameraController;
    [NonSerialized] public Transform? TargetPos;
    [NonSerialized] public AudioClip? _StepClip, _ReturnClip, _FitClip;

    private bool blockedFlip;
    private bool warnedPoint;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        for (var i = 0; i < PointCount; i++)
        {
            var name = i.ToString(CultureInfo.InvariantCulture);
            NormalPoint[i] = Transform.Find("NormalPoint/" + name);
            ReversePoint[i] = Transform.Find("ReversePoint/" + name);
        }
        var pos = Transform.Find("Pos");
        Pos = pos?.Position.XY() ?? Transform.Position.XY();
        NormalRenderer = Transform.Find("NormalRenderer")?.SceneObject.GetComponent<LineRenderer>();
        ReverseRenderer = Transform.Find("ReverseRenderer")?.SceneObject.GetComponent<LineRenderer>();
        foreach (var line in new[] { NormalRenderer, ReverseRenderer })
        {
            if (line is null)
                continue;
            line.UseWorldSpace = true;
            line.PositionCount = PointCount + 2;
            line.SetPosition(0, line.Transform.Position.XY().WithZ(0f));
            line.SetPosition(PointCount + 1, Pos.WithZ(0f));
        }
        _Answer = Reading();
        _StepClip = Resources.Load<AudioClip>(StepSoundPath);
        _ReturnClip = Resources.Load<AudioClip>(ReturnSoundPath);
        _FitClip = Resources.Load<AudioClip>(FitSoundPath);
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
        // The lines show the points from the first frame, wherever the camera is.
        FollowPoints();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        if (CanAction)
            FollowPoints();
    }

    private void FollowPoints()
    {
        for (var i = 0; i < PointCount; i++)
        {
            if (NormalRenderer is not null && NormalPoint[i] is { } n)
                NormalRenderer.SetPosition(i + 1, n.Position.XY().WithZ(0f));
            if (ReverseRenderer is not null && ReversePoint[i] is { } r)
                ReverseRenderer.SetPosition(i + 1, r.Position.XY().WithZ(0f));
        }
    }

    /// <summary>Held: step the point of button n. Released: read the key.</summary>
    public void StepHold(StepButton button)
    {
        if (button.TryNumber(out var point))
            SetPoint(point, true);
    }

    public void StepRelease(StepButton button)
    {
        if (button.TryNumber(out var point))
            SetPoint(point, false);
    }

    /// <summary>
    /// <paramref name="temp"/> true on every physics step while the player stands on button <paramref name="point"/>
    /// (the world cannot flip meanwhile), false when she steps off (the key is read).
    /// </summary>
    public void SetPoint(int point, bool temp)
    {
        if (!temp)
        {
            Release();
            return;
        }
        if (Clear)
            return;
        if ((uint)point >= PointCount)
        {
            if (!warnedPoint)
            {
                warnedPoint = true;
                Log.Warning($"Key cutter \"{SceneObject.Path}\" has no point {point}; its points are 0 to {PointCount - 1}.");
            }
            return;
        }
        SignalOn = true;
        if (_ChangePlayType is not null)
        {
            _ChangePlayType.CanChange = false;
            blockedFlip = true;
        }
        CountUpDelay -= Time.FixedDelta;
        if (CountUpDelay >= 0f)
            return;
        CountUpDelay = StepTime;
        var reverse = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        if (reverse)
            Step(ReversePoint[point], ReversePointCount, point, ReverseRenderer, -1f);
        else
            Step(NormalPoint[point], NormalPointCount, point, NormalRenderer, 1f);
    }

    private void Step(Transform? p, int[] counts, int index, LineRenderer? line, float direction)
    {
        if (p is null)
            return;
        var at = p.Position;
        if (counts[index] >= MaxSteps)
        {
            counts[index] = 0;
            var baseY = line?.Transform.Position.Y ?? at.Y;
            p.Position = new Vector3(at.X, baseY, 0f);
            Play(_ReturnClip);
        }
        else
        {
            counts[index]++;
            p.Position = new Vector3(at.X, at.Y + direction * StepHeight * (p.Parent ?? Transform).LossyScale.Y, 0f);
            Play(_StepClip);
        }
    }

    private void Release()
    {
        SignalOn = false;
        CountUpDelay = StepTime;
        // Only the flip this puzzle blocked is given back.
        if (blockedFlip && _ChangePlayType is not null)
            _ChangePlayType.CanChange = true;
        blockedFlip = false;
        _Answer = Reading();
        if (Clear || _Answer != Answer)
            return;
        Clear = true;
        Play(_FitClip);
        RewardShow.Reward(Target);
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: false);
    }

    private string Reading()
    {
        var text = new StringBuilder(2 * PointCount);
        foreach (var n in NormalPointCount)
            text.Append(n.ToString(CultureInfo.InvariantCulture));
        foreach (var n in ReversePointCount)
            text.Append(n.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private void Play(AudioClip? clip) => AudioController.Instance?.SetOneSourcePlay(clip, SceneObject);

    public IEnumerable<string> WiringProblems()
    {
        if (Answer.Length != 2 * PointCount || !Answer.All(c => c is >= '0' and <= (char)('0' + MaxSteps)))
            yield return $"PuzzleOpenDoorKey.Answer \"{Answer}\" needs twelve digits from 0 to {MaxSteps}";
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(Target, "PuzzleOpenDoorKey.Target", "a fitting key opens"))
            yield return problem;
    }
}
