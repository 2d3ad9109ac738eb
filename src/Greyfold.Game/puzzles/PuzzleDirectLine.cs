using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A one-stroke drawing over five points ("Pos0" … "Pos4", each a <see cref="DirectLine"/>). The click button of a
/// point picks where the stroke starts, then each further press draws the segment from the current point to the
/// pressed one if it exists and is not drawn yet. A marker shows the current point. When <see cref="ClearPoint"/>
/// segments are drawn the cat acts, <see cref="Target"/> opens and the camera shows it. The point buttons work only
/// in one world mode; a button whose target is the puzzle clears the drawing. A solved figure stays drawn.
/// </summary>
public class PuzzleDirectLine : Behaviour, IClickButtonReceiver, IWiringCheck
{
    public const int Points = 5;

    /// <summary>Marker growth and shrink, scale per second, and its full size.</summary>
    public const float MarkerSpeed = 8f;
    public const float MarkerSize = 1.5f;

    public const string DrawSoundPath = "SFX/Puzzle_Signfit";

    /// <summary>The number of segments to draw.</summary>
    public int ClearPoint;

    /// <summary>Segments drawn so far.</summary>
    [NonSerialized] public int _ClearPoint;

    /// <summary>Opened when the figure is complete (a mover or a door).</summary>
    public SceneObject? Target;

    /// <summary>The point buttons work in the colour world (true) or the grey one (false).</summary>
    public bool NormalMode = true;

    /// <summary>The buttons' colliders, on only in the puzzle's world.</summary>
    public Collider?[] CanClickButton = new Collider?[6];

    /// <summary>The current point, -1 before the stroke starts.</summary>
    [NonSerialized] public int NowCount = -1;

    /// <summary>The marker on the current point.</summary>
    public SceneObject? Light;

    [NonSerialized] public Vector2[] LightPos = new Vector2[Points];
    [NonSerialized] public DirectLine?[] DirectLine = new DirectLine?[Points];

    [NonSerialized] public bool Clear;

    /// <summary>The marker has appeared once; it is running its animation; it is shrinking off the old point.</summary>
    [NonSerialized] public bool StartOnLight;
    [NonSerialized] public bool LightAction;
    [NonSerialized] public bool LightOff;
    [NonSerialized] public float StartOnLightScail;

    [NonSerialized] public CameraController? _CameraController;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    public CatController? _CatController;
    [NonSerialized] public Transform? TargetPos;
    [NonSerialized] public AudioClip? DrawClip;

    private bool warnedPoint;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _CameraController = RewardShow.FindCamera();
        for (var n = 0; n < Points; n++)
        {
            var point = Transform.Find("Pos" + n);
            LightPos[n] = point?.Position.XY() ?? Vector2.Zero;
            DirectLine[n] = point?.SceneObject.GetComponent<DirectLine>();
        }
        _ClearPoint = 0;
        NowCount = -1;
        StartOnLight = LightAction = LightOff = false;
        StartOnLightScail = 0;
        TargetPos = RewardShow.PrepareLookPoint(Transform);
        DrawClip = Resources.Load<AudioClip>(DrawSoundPath);
    }

    /// <summary>The press of point <paramref name="k"/>'s button.</summary>
    public void Press(int k)
    {
        if (Clear)
            return;
        if (k is < 0 or >= Points || DirectLine[k] is not { } pressed)
        {
            if (!warnedPoint)
            {
                warnedPoint = true;
                Log.Warning($"Direct line \"{SceneObject.Name}\" has no point {k}; its points are 0 to {Points - 1}.");
            }
            return;
        }
        if (NowCount < 0)
        {
            NowCount = k;
            SetLight();
        }
        if (DirectLine[NowCount] is not { } current || current.LineOn[k])
            return;
        current.Draw(k);
        pressed.Draw(NowCount);
        NowCount = k;
        SetLight();
        AudioController.Instance?.SetOneSourcePlay(DrawClip, pressed.SceneObject);
        Check();
    }

    /// <summary>Starts the marker's move to the current point.</summary>
    public void SetLight()
    {
        LightAction = true;
        LightOff = StartOnLight;
    }

    /// <summary>One segment more; the last one solves the figure.</summary>
    public void Check()
    {
        _ClearPoint++;
        if (_ClearPoint != ClearPoint)
            return;
        Clear = true;
        if (_CatController is { IsDestroyed: false } cat)
            ((ICatSignal)cat).SetAction();
        if (Target is { IsDestroyed: false } target)
        {
            foreach (var receiver in target.GetComponents<IRewardReceiver>())
                receiver.Reward();
        }
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: false);
    }

    /// <summary>A button on the puzzle itself: the reset.</summary>
    public void Click(ClickButton button) => Reset();

    /// <summary>Clears the drawing; a solved figure is kept.</summary>
    public void Reset()
    {
        if (Clear)
            return;
        _ClearPoint = 0;
        foreach (var point in DirectLine)
            point?.ClearLines();
        StartOnLightScail = 0;
        StartOnLight = LightAction = LightOff = false;
        NowCount = -1;
    }

    protected override void OnUpdate()
    {
        var normal = (_ChangePlayType?.type ?? ChangePlayType.GameType.normal) == ChangePlayType.GameType.normal;
        foreach (var button in CanClickButton)
        {
            if (button is { IsDestroyed: false })
                button.Enabled = normal == NormalMode;
        }
        MarkerStep(Time.Delta);
        if (Light is { IsDestroyed: false } light)
            light.Transform.LocalScale = new Vector3(StartOnLightScail, StartOnLightScail, 0);
    }

    private void MarkerStep(float dt)
    {
        if (!LightAction || Light is not { IsDestroyed: false } light)
            return;
        if (LightOff)
        {
            StartOnLightScail -= MarkerSpeed * dt;
            if (StartOnLightScail > 0)
                return;
            StartOnLightScail = 0;
            LightOff = false;
        }
        if (NowCount >= 0)
            light.Transform.Position = new Vector3(LightPos[NowCount], light.Transform.Position.Z);
        StartOnLightScail += MarkerSpeed * dt;
        if (StartOnLightScail < MarkerSize)
            return;
        StartOnLightScail = MarkerSize;
        LightAction = false;
        StartOnLight = true;
    }

    public IEnumerable<string> WiringProblems()
    {
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(Target, "PuzzleDirectLine.Target", "a solved puzzle opens"))
            yield return problem;
        if (ClearPoint <= 0)
            yield return "PuzzleDirectLine.ClearPoint must be at least 1";
        for (var n = 0; n < Points; n++)
        {
            if (Transform.Find("Pos" + n)?.SceneObject.GetComponent<DirectLine>() is null)
                yield return $"PuzzleDirectLine needs a child \"Pos{n}\" with a DirectLine";
        }
    }
}

/// <summary>
/// One point of a <see cref="PuzzleDirectLine"/>. <see cref="Line"/>[j] is the line drawn from here towards point j
/// (none where there is no segment); a segment is drawn from both its ends, each line growing to 0.6 of its length.
/// Its click button is named by the point's number.
/// </summary>
public class DirectLine : Behaviour, IClickButtonReceiver
{
    public const float LineLength = 0.6f;
    public const float LineSpeed = 2f;

    /// <summary>The line towards each point, or none.</summary>
    public SceneObject?[] Line = new SceneObject?[PuzzleDirectLine.Points];

    /// <summary>The segment towards point j is drawn, or does not exist.</summary>
    [NonSerialized] public bool[] LineOn = new bool[PuzzleDirectLine.Points];

    /// <summary>The line towards point j is growing.</summary>
    [NonSerialized] public bool[] CanAction = new bool[PuzzleDirectLine.Points];

    [NonSerialized] public float[] LineScailX = new float[PuzzleDirectLine.Points];

    [NonSerialized] public PuzzleDirectLine? _PuzzleDirectLine;

    private bool warnedName;

    protected override void OnStart()
    {
        ClearLines();
        _PuzzleDirectLine = Transform.Parent?.SceneObject.GetComponent<PuzzleDirectLine>();
    }

    /// <summary>Every line back to nothing; a segment that does not exist stays "drawn".</summary>
    public void ClearLines()
    {
        for (var j = 0; j < LineOn.Length; j++)
        {
            CanAction[j] = false;
            LineScailX[j] = 0;
            var line = j < Line.Length ? Line[j] : null;
            LineOn[j] = line is null;
            if (line is { IsDestroyed: false })
                line.Transform.LocalScale = line.Transform.LocalScale with { X = 0, Z = 0 };
        }
    }

    /// <summary>Marks the segment towards <paramref name="j"/> drawn and starts its line.</summary>
    public void Draw(int j)
    {
        LineOn[j] = true;
        CanAction[j] = true;
    }

    public void Click(ClickButton button) => SignForLight(button.SceneObject.Name);

    /// <summary>A press of the button named <paramref name="temp"/>, the index of this point.</summary>
    public void SignForLight(string temp)
    {
        if (!ObjectNumber.TryParse(temp, out var k))
        {
            if (!warnedName)
            {
                warnedName = true;
                Log.Warning($"Direct line point button \"{temp}\" needs a point number as its name.");
            }
            return;
        }
        _PuzzleDirectLine?.Press(k);
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        for (var j = 0; j < Line.Length && j < LineOn.Length; j++)
        {
            if (!LineOn[j] || Line[j] is not { IsDestroyed: false } line)
                continue;
            if (CanAction[j])
            {
                LineScailX[j] += LineSpeed * dt;
                if (LineScailX[j] >= LineLength)
                {
                    LineScailX[j] = LineLength;
                    CanAction[j] = false;
                }
            }
            line.Transform.LocalScale = line.Transform.LocalScale with { X = LineScailX[j] };
        }
    }
}
