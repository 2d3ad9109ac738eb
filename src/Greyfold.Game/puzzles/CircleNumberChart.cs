using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The number chart: a wheel of ten numbered panels under one wall button. In the normal world a press turns the
/// wheel a tenth, bringing the next number to the mark; in the grey world it pushes out the panel at the mark. Solved
/// when exactly the panels of <see cref="_Answer"/> are out; a button named "Reset" pulls every panel back in.
/// </summary>
/// <remarks>
/// Children: "Rotate" (the hub), count panels "0" to "9" (each with "Panel", the part pushed out, and "Pos", where it
/// goes), "TargetPos" (the look point). Panel n + 1 stands a tenth of a turn clockwise of panel n, so the wheel
/// turning counter-clockwise brings it to the mark.
/// </remarks>
public class CircleNumberChart : Behaviour, IClickButtonReceiver, IWiringCheck
{
    public const int PanelCount = 10;

    /// <summary>One turn of the wheel, and how far the hub turns per frame.</summary>
    public const float TurnAngle = 36f;
    public const float TurnStep = 5f;

    /// <summary>How long a push lasts and how fast the panel goes out, units per second.</summary>
    public const float PushTime = 0.7f;
    public const float PushSpeed = 0.3f;

    public const string TurnSoundPath = "SFX/Clock_tick";
    public const string PushSoundPath = "SFX/Stone_move";

    /// <summary>The numbers whose panels must be out (each digit once; order and repeats do not matter).</summary>
    public string _Answer = "";

    /// <summary>Opens when the chart is solved: a mover and/or a door.</summary>
    public SceneObject? Target;

    public CatController? _CatController;

    [NonSerialized] public Transform? TargetPos;
    [NonSerialized] public Transform? Rotate;
    [NonSerialized] public Transform?[] CountPanel = new Transform?[PanelCount];
    [NonSerialized] public Transform?[] Panel = new Transform?[PanelCount];
    [NonSerialized] public Transform?[] PanelTarget = new Transform?[PanelCount];

    /// <summary>Where each "Panel" sits on its own count panel at the start: a reset puts it back there.</summary>
    [NonSerialized] public Vector3[] OriginPos = new Vector3[PanelCount];

    /// <summary>The number at the mark.</summary>
    [NonSerialized] public int Count;

    /// <summary>The panel being pushed.</summary>
    [NonSerialized] public int MovePanelCount;

    [NonSerialized] public bool Clear;

    /// <summary>The wheel is turning.</summary>
    [NonSerialized] public bool Rotete;

    /// <summary>A panel is being pushed.</summary>
    [NonSerialized] public bool Click;

    /// <summary>Flag n: the digit n is in the answer.</summary>
    [NonSerialized] public bool[] Answer = new bool[PanelCount];

    /// <summary>Flag n: panel n is out.</summary>
    [NonSerialized] public bool[] Check = new bool[PanelCount];

    [NonSerialized] public float RotateDelay;
    [NonSerialized] public float ClickDelay = PushTime;

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public CameraController? _CameraController;
    [NonSerialized] public AudioClip? _TurnClip, _PushClip;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Count = 0;
        Click = Clear = Rotete = false;
        RotateDelay = 0f;
        ClickDelay = PushTime;
        Rotate = Transform.Find("Rotate");
        for (var n = 0; n < PanelCount; n++)
        {
            var count = Transform.Find(n.ToString(CultureInfo.InvariantCulture));
            CountPanel[n] = count;
            Panel[n] = count?.Find("Panel");
            PanelTarget[n] = count?.Find("Pos");
            OriginPos[n] = Panel[n]?.LocalPosition ?? Vector3.Zero;
            Check[n] = false;
            Answer[n] = _Answer.Contains((char)('0' + n), StringComparison.Ordinal);
        }
        if (Rotate is null || Array.Exists(Panel, p => p is null))
            Log.Warning($"Number chart \"{SceneObject.Path}\" needs \"Rotate\" and count panels 0 to 9 with a \"Panel\"; it stays still.");
        _TurnClip = Resources.Load<AudioClip>(TurnSoundPath);
        _PushClip = Resources.Load<AudioClip>(PushSoundPath);
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
    }

    private bool Ready => Rotate is not null && !Array.Exists(Panel, p => p is null);

    /// <summary>"Reset" pulls the panels back; any other button turns the wheel or pushes a panel.</summary>
    void IClickButtonReceiver.Click(ClickButton button)
    {
        if (button.IsReset)
            Reset();
        else
            UpPanel();
    }

    /// <summary>A press: a turn in the normal world, a push of the panel at the mark in the grey world.</summary>
    public void UpPanel()
    {
        if (Clear || Click || !Ready)
            return;
        if (_ChangePlayType?.type == ChangePlayType.GameType.reverse)
        {
            Click = true;
            MovePanelCount = Count;
            Check[Count] = true;
            Play(_PushClip);
        }
        else if (!Rotete)
        {
            Rotete = true;
            Play(_TurnClip);
        }
    }

    /// <summary>Pulls every panel back in. The number at the mark stays. Refused once solved.</summary>
    public void Reset()
    {
        if (Clear || !Ready)
            return;
        RotateDelay = 0f;
        ClickDelay = PushTime;
        // A push under way ends here too: its panel is back in and no longer counts.
        Click = false;
        for (var n = 0; n < PanelCount; n++)
        {
            Panel[n]!.LocalPosition = OriginPos[n];
            Check[n] = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!Ready)
            return;
        if (Rotete)
        {
            RotateDelay -= Time.Delta;
            if (RotateDelay < 0f)
                Turn();
        }
        if (Click)
            Push();
    }

    private void Turn()
    {
        var hub = Rotate!;
        foreach (var count in CountPanel)
        {
            if (count!.Parent == Transform)
                count.SetParent(hub, worldPositionStays: true);
        }
        var z = MathUtil.Angle360(hub.LocalEulerAngles.Z);
        if (z < TurnAngle - 0.001f)
        {
            // A step per frame; the last one stops on the tenth instead of passing it.
            hub.LocalEulerAngles = new Vector3(0f, 0f, MathF.Min(z + TurnStep, TurnAngle));
            return;
        }
        hub.LocalEulerAngles = new Vector3(0f, 0f, TurnAngle);
        foreach (var count in CountPanel)
            count!.SetParent(Transform, worldPositionStays: true);
        hub.LocalEulerAngles = Vector3.Zero;
        Rotete = false;
        Count = Count == 9 ? 0 : Count + 1;
    }

    private void Push()
    {
        var panel = Panel[MovePanelCount]!;
        if (PanelTarget[MovePanelCount] is { } to)
            panel.Position = MathUtil.MoveTowards(panel.Position, to.Position, PushSpeed * Time.Delta).WithZ(0f);
        ClickDelay -= Time.Delta;
        if (ClickDelay >= 0f)
            return;
        ClickDelay = PushTime;
        Click = false;
        AnswerCheck();
    }

    /// <summary>Exactly the answer's panels are out.</summary>
    public bool IsSolved()
    {
        for (var n = 0; n < PanelCount; n++)
        {
            if (Check[n] != Answer[n])
                return false;
        }
        return true;
    }

    private void AnswerCheck()
    {
        if (Clear || !IsSolved())
            return;
        Clear = true;
        RewardShow.Reward(Target);
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: true, _CatController);
    }

    private void Play(AudioClip? clip) => AudioController.Instance?.SetOneSourcePlay(clip, SceneObject);

    public IEnumerable<string> WiringProblems()
    {
        if (_Answer.Length == 0 || !_Answer.All(char.IsAsciiDigit))
            yield return $"CircleNumberChart._Answer \"{_Answer}\" needs one or more decimal digits";
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(Target, "CircleNumberChart.Target", "a solved number chart opens"))
            yield return problem;
    }
}
