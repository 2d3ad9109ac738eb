using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A 4 × 4 number puzzle of sixteen pieces in four 2 × 2 boxes. A press turns every box one step around its own
/// slots in the normal mode, or the four centre pieces around the centre in the reverse mode. Solved when every
/// row, column and box holds four different numbers; the reward opens a <see cref="Door"/>.
/// </summary>
public class PuzzleSdoku : Behaviour, IClickButtonReceiver, IWiringCheck
{
    /// <summary>Length of one turn in seconds.</summary>
    public const float TurnTime = 0.7f;

    /// <summary>How fast a piece moves during a turn, units per second.</summary>
    public const float PieceSpeed = 0.5f;

    /// <summary>The centre ring turned in the reverse mode, in turning order.</summary>
    public static readonly string[] ReverseRing = ["A2", "B3", "D0", "C1"];

    /// <summary>Groups of <see cref="CheckNumber"/> entries that must hold four different numbers, in check order.</summary>
    public static readonly int[][] Groups =
    [
        [0, 1, 2, 3], [4, 5, 6, 7], [8, 9, 10, 11], [12, 13, 14, 15],
        [0, 1, 4, 5], [3, 2, 7, 6], [8, 9, 12, 13], [11, 10, 15, 14],
        [0, 3, 8, 11], [1, 2, 9, 10], [4, 7, 12, 15], [5, 6, 13, 14],
    ];

    /// <summary>Carries the door that opens when the puzzle is solved.</summary>
    public SceneObject? Target;

    [NonSerialized] public Vector2[] ATypePos = new Vector2[4];
    [NonSerialized] public Vector2[] bTypePos = new Vector2[4];
    [NonSerialized] public Vector2[] CTypePos = new Vector2[4];
    [NonSerialized] public Vector2[] DTypePos = new Vector2[4];
    [NonSerialized] public Vector2[] ReverseTypePos = new Vector2[4];

    /// <summary>Entry k: the piece that last registered in slot k of the box.</summary>
    [NonSerialized] public SceneObject?[] AType = new SceneObject?[4];
    [NonSerialized] public SceneObject?[] bType = new SceneObject?[4];
    [NonSerialized] public SceneObject?[] CType = new SceneObject?[4];
    [NonSerialized] public SceneObject?[] DType = new SceneObject?[4];

    /// <summary>The pieces in A2, B3, D0, C1.</summary>
    [NonSerialized] public SceneObject?[] ReverseType = new SceneObject?[4];

    /// <summary>The number registered in each slot: An is n, Bn 4 + n, Cn 8 + n, Dn 12 + n.</summary>
    [NonSerialized] public int[] CheckNumber = new int[16];

    /// <summary>A turn is under way.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public bool Clear;

    /// <summary>The turn under way turns the boxes (normal mode) rather than the centre.</summary>
    [NonSerialized] public bool NormalType = true;

    /// <summary>Time left in the turn under way.</summary>
    [NonSerialized] public float ActionTime = TurnTime;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    [NonSerialized] public Transform? TargetPos;

    [NonSerialized] public CameraController? _CameraController;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        for (var n = 0; n < 4; n++)
        {
            ATypePos[n] = SlotPosition("A" + n);
            bTypePos[n] = SlotPosition("B" + n);
            CTypePos[n] = SlotPosition("C" + n);
            DTypePos[n] = SlotPosition("D" + n);
        }
        for (var k = 0; k < 4; k++)
            ReverseTypePos[k] = SlotPosition(ReverseRing[k]);
        CanAction = false;
        Clear = false;
        NormalType = true;
        ActionTime = TurnTime;
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
    }

    private Vector2 SlotPosition(string name) => Transform.Find(name)?.Position.XY() ?? Vector2.Zero;

    /// <summary>A press: starts a turn, boxes or centre by the mode at this moment. Ignored during a turn.</summary>
    public void SetAction(bool state)
    {
        // A solved puzzle takes no more turns; a turn started now would never end and hold registrations back.
        if (CanAction || Clear)
            return;
        CanAction = state;
        NormalType = (_ChangePlayType?.type ?? ChangePlayType.GameType.normal) == ChangePlayType.GameType.normal;
    }

    /// <summary>The "Reset" button puts the pieces back; every other button plays a turn.</summary>
    public void Click(ClickButton button)
    {
        if (button.IsReset)
            Reset();
        else
            SetAction(true);
    }

    public IEnumerable<string> WiringProblems() => TargetWiring.Check<Door>(Target, "PuzzleSdoku.Target", "a solved sudoku opens (a Door)");

    /// <summary>Every slot of the scene puts its first piece back; the pieces register again as they arrive.</summary>
    public void Reset()
    {
        foreach (var slot in FindObjectsOfType<Sdoku>())
            slot.Reset();
    }

    /// <summary>Registers piece <paramref name="temp"/> with number <paramref name="check"/> in slot Type + count.</summary>
    public IEnumerator SetSdoku(SceneObject temp, string Type, int count, int check)
    {
        // A piece arriving during a turn counts once the turn is over.
        while (CanAction)
            yield return null;
        if (count is < 0 or > 3)
            yield break;
        switch (Type)
        {
            case "A":
                CheckNumber[count] = check;
                AType[count] = temp;
                if (count == 2)
                    ReverseType[0] = temp;
                break;
            case "B":
                CheckNumber[4 + count] = check;
                bType[count] = temp;
                if (count == 3)
                    ReverseType[1] = temp;
                break;
            case "C":
                CheckNumber[8 + count] = check;
                CType[count] = temp;
                if (count == 1)
                    ReverseType[3] = temp;
                break;
            case "D":
                CheckNumber[12 + count] = check;
                DType[count] = temp;
                if (count == 0)
                    ReverseType[2] = temp;
                break;
            default:
                yield break;
        }
        if (!Clear)
            AnswerCheck();
    }

    protected override void OnUpdate()
    {
        if (Clear || !CanAction)
            return;
        var dt = Time.Delta;
        ActionTime -= dt;
        if (ActionTime < 0f)
        {
            CanAction = false;
            ActionTime = TurnTime;
        }
        var step = PieceSpeed * dt;
        if (NormalType)
        {
            Turn(AType, ATypePos, step);
            Turn(bType, bTypePos, step);
            Turn(CType, CTypePos, step);
            Turn(DType, DTypePos, step);
        }
        else
        {
            Turn(ReverseType, ReverseTypePos, step);
        }
    }

    /// <summary>Moves the piece at k towards the position of k + 1, the last towards the first.</summary>
    private static void Turn(SceneObject?[] pieces, Vector2[] positions, float step)
    {
        for (var k = 0; k < 4; k++)
        {
            if (pieces[k] is not { IsDestroyed: false } piece)
                continue;
            var to = positions[(k + 1) % 4];
            var at = MathUtil.MoveTowards(piece.Transform.Position.XY(), to, step);
            piece.Transform.Position = new Vector3(at, 0f);
        }
    }

    /// <summary>Solved when every group holds four pairwise different numbers.</summary>
    public bool IsSolved()
    {
        foreach (var g in Groups)
        {
            for (var i = 0; i < 4; i++)
            {
                for (var j = i + 1; j < 4; j++)
                {
                    if (CheckNumber[g[i]] == CheckNumber[g[j]])
                        return false;
                }
            }
        }
        return true;
    }

    private void AnswerCheck()
    {
        if (!IsSolved())
            return;
        Clear = true;
        Target?.GetComponent<Door>()?.SetAction(true);
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: false);
    }
}

/// <summary>
/// One slot of a <see cref="PuzzleSdoku"/>, named by its box letter and position ("A0" … "D3"). A piece entering
/// registers with the puzzle; the first piece ever to enter is the one a reset brings back.
/// </summary>
public class Sdoku : Behaviour
{
    public PuzzleSdoku? _PuzzleSdoku;

    /// <summary>The piece placed here when the level starts; never cleared.</summary>
    [NonSerialized] public SceneObject? OriginObject;

    /// <summary>The box letter, "A" to "D".</summary>
    [NonSerialized] public string _Type = "";

    /// <summary>The position in the box, 0 to 3.</summary>
    [NonSerialized] public int _Count;

    private bool validName;
    private bool warned;

    protected override void OnStart()
    {
        var name = SceneObject.Name;
        validName = name.Length == 2 && name[0] is >= 'A' and <= 'D' && ObjectNumber.TryParse(name[1..], out _Count) && _Count is >= 0 and <= 3;
        _Type = name.Length > 0 ? name[..1] : "";
        if (!validName)
            Log.Warning($"Sudoku slot \"{name}\" must be named A0 to D3; it registers no pieces.");
    }

    protected override void OnTriggerEnter(Collider other) => PieceEntered(other.SceneObject);

    internal void PieceEntered(SceneObject piece)
    {
        if (!piece.CompareTag("soap"))
            return;
        OriginObject ??= piece;
        if (!validName || _PuzzleSdoku is not { IsDestroyed: false } puzzle)
            return;
        if (!ObjectNumber.TryRead(piece, "Sudoku piece", ref warned, out var number))
            return;
        puzzle.StartRoutine(puzzle.SetSdoku(piece, _Type, _Count, number));
    }

    /// <summary>Moves the first piece back onto this slot.</summary>
    public void Reset()
    {
        if (OriginObject is { IsDestroyed: false } origin)
            origin.Transform.Position = Transform.Position;
    }
}
