using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Nine pipes ("A0" … "C2") to bring into line. Click buttons "0", "1" and "2" each turn a group of three pipes a
/// quarter turn about their pivots ("A0Pos" …); which pipes make a group depends on the world mode at the press.
/// When every pipe stands in an accepted orientation the water line fills and the water body rises to "WaterPos".
/// </summary>
public class PuzzPipeLine : Behaviour, IClickButtonReceiver
{
    public const int PipeCount = 9;
    public const int GroupSize = 3;
    public const float TurnSpeed = 150f;
    public const float QuarterTurn = 90f;
    public const float WaterLineFull = 0.16f;
    public const float WaterRiseSpeed = 0.3f;

    public const string PipeSoundPath = "SFX/Puzzle_Pipe";
    public const string WaterSoundPath = "SFX/Watermill_Loop";

    /// <summary>Quarter turns each pipe may stand at (index: A0 … A2, B0 … B2, C0 … C2).</summary>
    public static readonly int[][] Accepted =
    [
        [0, 2], [2, 3], [3],
        [0, 2], [0, 3], [1],
        [1, 3], [0, 3], [0],
    ];

    /// <summary>The pipes buttons "0", "1", "2" turn in the normal world.</summary>
    public SceneObject?[] ANomarlType = new SceneObject?[GroupSize];
    public SceneObject?[] BnomarlType = new SceneObject?[GroupSize];
    public SceneObject?[] CNomarlType = new SceneObject?[GroupSize];

    /// <summary>The same in the grey world.</summary>
    public SceneObject?[] AReverseType = new SceneObject?[GroupSize];
    public SceneObject?[] BReverseType = new SceneObject?[GroupSize];
    public SceneObject?[] CReverseType = new SceneObject?[GroupSize];

    [NonSerialized] public SceneObject? Water;
    [NonSerialized] public SceneObject? WaterLine;
    [NonSerialized] public Vector2 WaterPos;

    [NonSerialized] public bool Clear;

    /// <summary>A turn is under way.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The turn under way uses the normal-world groups.</summary>
    [NonSerialized] public bool NormalType = true;

    /// <summary>Pipe k of the turning group has finished its quarter turn.</summary>
    [NonSerialized] public bool[] CheckRotation = new bool[GroupSize];

    /// <summary>The group of the turn under way.</summary>
    [NonSerialized] public int ActionCount;

    /// <summary>Quarter turns made by each pipe, modulo 4.</summary>
    [NonSerialized] public int[] CheckCount = new int[PipeCount];

    [NonSerialized] public float WaterLineScailY;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public AudioClip? _PipeSound;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public Transform? GameraTarget;
    [NonSerialized] public CameraController? _CameraController;

    // How far each pivot of the turning group has turned; read back from a quaternion, 0° can come out as 359.99°.
    private readonly float[] turned = new float[GroupSize];
    private bool warnedGroup;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Clear = false;
        CanAction = false;
        NormalType = true;
        WaterLineScailY = 0;
        Water = Transform.Find("Water")?.SceneObject;
        WaterPos = Transform.Find("WaterPos")?.Position.XY() ?? Water?.Transform.Position.XY() ?? Vector2.Zero;
        WaterLine = Transform.Find("WaterLine")?.SceneObject;
        SetWaterLine(0);
        Array.Clear(CheckRotation);
        Array.Clear(CheckCount);
        _AudioClip = Resources.Load<AudioClip>(WaterSoundPath);
        _PipeSound = Resources.Load<AudioClip>(PipeSoundPath);
        _CameraController = RewardShow.FindCamera();
        GameraTarget = RewardShow.PrepareLookPoint(Transform);
    }

    public void Click(ClickButton button)
    {
        if (button.TryNumber(out var group))
            SetAction(group);
    }

    /// <summary>Starts a quarter turn of group <paramref name="temp"/>; ignored during a turn and once solved.</summary>
    public void SetAction(int temp)
    {
        if (CanAction || Clear)
            return;
        if (temp is < 0 or >= GroupSize)
        {
            if (!warnedGroup)
            {
                warnedGroup = true;
                Log.Warning($"Pipe line \"{SceneObject.Name}\" has no group {temp}; its buttons are named 0 to 2.");
            }
            return;
        }
        AudioController.Instance?.SetOneSourcePlay(_PipeSound, SceneObject);
        Array.Clear(CheckRotation);
        Array.Clear(turned);
        ActionCount = temp;
        CanAction = true;
        NormalType = (_ChangePlayType?.type ?? ChangePlayType.GameType.normal) == ChangePlayType.GameType.normal;
    }

    /// <summary>The pipes group <paramref name="group"/> turns in the given world.</summary>
    public SceneObject?[] Group(bool normal, int group) => (normal, group) switch
    {
        (true, 0) => ANomarlType,
        (true, 1) => BnomarlType,
        (true, _) => CNomarlType,
        (false, 0) => AReverseType,
        (false, 1) => BReverseType,
        _ => CReverseType,
    };

    protected override void OnUpdate()
    {
        if (Clear)
        {
            RaiseWater(Time.Delta);
            return;
        }
        if (!CanAction)
            return;
        var dt = Time.Delta;
        var group = Group(NormalType, ActionCount);
        for (var k = 0; k < GroupSize; k++)
        {
            if (CheckRotation[k])
                continue;
            if (k >= group.Length || group[k] is not { IsDestroyed: false } pipe || Transform.Find(pipe.Name + "Pos") is not { } pivot)
            {
                // A missing pipe or pivot has nothing to turn; it must not hold the others' turn open for ever.
                CheckRotation[k] = true;
                continue;
            }
            pipe.Transform.SetParent(pivot);
            if (turned[k] < QuarterTurn)
            {
                turned[k] = MathF.Min(QuarterTurn, turned[k] + TurnSpeed * dt);
                pivot.LocalRotation = MathUtil.Euler(0, 0, turned[k]);
                if (turned[k] < QuarterTurn)
                    continue;
            }
            pivot.LocalRotation = MathUtil.Euler(0, 0, QuarterTurn);
            pipe.Transform.SetParent(Transform);
            pivot.LocalRotation = Quaternion.Identity;
            CheckRotation[k] = true;
            if (PipeIndex(pipe.Name) is { } index)
                CheckCount[index] = (CheckCount[index] + 1) % 4;
        }
        if (CheckRotation[0] && CheckRotation[1] && CheckRotation[2])
            CanAction = false;
        if (!CanAction && !Clear)
            AnswerCheck();
    }

    /// <summary>The counter of a pipe named by a letter A to C and a digit 0 to 2; none for any other name.</summary>
    public static int? PipeIndex(string name)
    {
        if (name.Length != 2 || name[1] is < '0' or > '2')
            return null;
        var digit = name[1] - '0';
        return name[0] switch
        {
            'A' => digit,
            'B' => digit + 3,
            'C' => digit + 6,
            _ => null,
        };
    }

    /// <summary>Every pipe stands at one of its accepted quarter turns.</summary>
    public bool IsSolved()
    {
        for (var i = 0; i < PipeCount; i++)
        {
            if (Array.IndexOf(Accepted[i], CheckCount[i]) < 0)
                return false;
        }
        return true;
    }

    private void AnswerCheck()
    {
        if (!IsSolved())
            return;
        Clear = true;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        RewardShow.Play(this, _CameraController, GameraTarget, catVariant: false);
    }

    /// <summary>Once solved: the line fills first, then the water body rises to "WaterPos".</summary>
    private void RaiseWater(float dt)
    {
        WaterLineScailY += dt;
        if (WaterLineScailY > WaterLineFull)
        {
            WaterLineScailY = WaterLineFull;
            if (Water is { IsDestroyed: false } water && water.Transform.Position.Y < WaterPos.Y)
            {
                var p = water.Transform.Position;
                water.Transform.Position = p with { Y = MathF.Min(WaterPos.Y, p.Y + WaterRiseSpeed * dt) };
            }
        }
        SetWaterLine(WaterLineScailY);
    }

    private void SetWaterLine(float y)
    {
        if (WaterLine is { IsDestroyed: false } line)
            line.Transform.LocalScale = new Vector3(line.Transform.LocalScale.X, y, 0);
    }
}
