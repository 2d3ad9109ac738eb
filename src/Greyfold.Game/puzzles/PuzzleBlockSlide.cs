using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A machine of three rows of six blocks ("A0" … "C5"). Click buttons "0" to "2" shift a row one block left on the
/// carrier while its leftmost block is lifted over the top to the right end; each row counts its shifts. Flipping to
/// the grey world is the test: the upper two rows drop onto what lies below them and the counts are compared with
/// <see cref="AnswerCount"/>. Right, and the press comes all the way down and the door opens; wrong, and the press
/// comes down onto the blocks and goes back up. Flipping back lifts the blocks into their rows.
/// </summary>
public class PuzzleBlockSlide : Behaviour, IClickButtonReceiver, IWiringCheck
{
    public const int Rows = 3;
    public const int RowLength = 6;
    public const float CarrierSpeed = 0.15f;
    public const float LiftSpeed = 1f;
    public const float CarrySpeed = 2f;
    public const float FallSpeed = 0.5f;
    public const float PressSpeed = 0.5f;
    public const float ReturnTime = 1f;

    /// <summary>Landing layers: row 0 lands on both, row 1 only on the lower one.</summary>
    public const int LandingTopLayer = 27;
    public const int LandingLayer = 28;

    public const string ShiftSoundPath = "SFX/Puzzle_Blockslide";
    public const string DropSoundPath = "SFX/Metal_Loop";

    public static readonly string[] RowLetters = ["A", "B", "C"];

    /// <summary>The gears each row turns while it shifts: "GearA", "GearB" and "GearC" numbers.</summary>
    public static readonly int[][][] RowGears =
    [
        [[1, 2], [1, 2, 3], [1]],
        [[3, 4], [4, 5], [2]],
        [[0], [0], [0]],
    ];

    /// <summary>Opened on success.</summary>
    public Door? Target;

    /// <summary>Shifts each row needs, 0 to 9.</summary>
    public int[] AnswerCount = new int[Rows];

    public CatController? _CatController;

    /// <summary>Turn rates (degrees per second about x, y, z) of the "GearA", "GearB" and "GearC" gears.</summary>
    public Vector3[] RotateSpeed = [new(0, 0, 90), new(0, 0, -90), new(0, 0, 120)];

    /// <summary>Shown while a shift runs: the world cannot be flipped now.</summary>
    public SceneObject? _Image;

    /// <summary>Digits 0 to 9 for the row counters ("Count0" … "Count2"), when the machine shows them.</summary>
    public Sprite?[] CountSprites = new Sprite?[10];

    [NonSerialized] public SceneObject?[] AType = new SceneObject?[RowLength];
    [NonSerialized] public SceneObject?[] BType = new SceneObject?[RowLength];
    [NonSerialized] public SceneObject?[] CType = new SceneObject?[RowLength];
    [NonSerialized] public Vector2[] ATypePos = new Vector2[RowLength];
    [NonSerialized] public Vector2[] BTypePos = new Vector2[RowLength];
    [NonSerialized] public bool[] ATypeHit = new bool[RowLength];
    [NonSerialized] public bool[] BTypeHit = new bool[RowLength];

    /// <summary>The block carried over in the current shift, per row.</summary>
    [NonSerialized] public SceneObject?[] ReturnBlock = new SceneObject?[Rows];

    /// <summary>The block standing in the return zone, per row.</summary>
    [NonSerialized] public SceneObject?[] ReadyReturnBlock = new SceneObject?[Rows];

    [NonSerialized] public Vector2[] ReturnBlockPos = new Vector2[Rows * 3];
    [NonSerialized] public Transform?[] GearA = new Transform?[5];
    [NonSerialized] public Transform?[] GearB = new Transform?[6];
    [NonSerialized] public Transform?[] GearC = new Transform?[3];
    [NonSerialized] public Transform? Origin;
    [NonSerialized] public Vector2 OriginPos;
    [NonSerialized] public Vector2 TargetPos;
    [NonSerialized] public Vector2 ClearPos;
    [NonSerialized] public BlockSlidTop? TopBlock;
    [NonSerialized] public Transform? GameraTarget;

    /// <summary>Shifts made by each row, modulo 10.</summary>
    [NonSerialized] public int[] CheckCount = new int[Rows];

    /// <summary>A shift is running.</summary>
    [NonSerialized] public bool CanMove;

    /// <summary>The row of the current (or last) shift.</summary>
    [NonSerialized] public int MoveType;

    /// <summary>Phase of the carried block: 0 rising, 1 travelling right, 2 sinking.</summary>
    [NonSerialized] public int ReturnType;

    /// <summary>The answer has been checked in this visit to the grey world.</summary>
    [NonSerialized] public bool Check;

    [NonSerialized] public bool Clear;

    /// <summary>The press has reached <see cref="ClearPos"/>.</summary>
    [NonSerialized] public bool ClearAction;

    /// <summary>The grey-world behaviour runs (and the return period after flipping back).</summary>
    [NonSerialized] public bool ReverseModeAction;

    /// <summary>The falling sound may play (once per visit to the grey world).</summary>
    [NonSerialized] public bool SoundOn = true;

    /// <summary>Time left of the return period after flipping back.</summary>
    [NonSerialized] public float ModeDelay = ReturnTime;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public AudioClip? _CheckClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public CameraController? _CameraController;

    private readonly SpriteRenderer?[] counters = new SpriteRenderer?[Rows];
    private bool carriedPlaced;
    private bool warnedRow;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        for (var n = 0; n < RowLength; n++)
        {
            AType[n] = Child("A" + n);
            BType[n] = Child("B" + n);
            CType[n] = Child("C" + n);
        }
        RecordRestPositions();
        for (var n = 0; n < ReturnBlockPos.Length; n++)
            ReturnBlockPos[n] = Child("ReturnBlockPos" + n)?.Transform.Position.XY() ?? Vector2.Zero;
        FindAll(GearA, "GearA");
        FindAll(GearB, "GearB");
        FindAll(GearC, "GearC");
        Origin = Transform.Find("OriginPos");
        OriginPos = Origin?.Position.XY() ?? Vector2.Zero;
        TargetPos = Transform.Find("TargetPos")?.Position.XY() ?? OriginPos;
        TopBlock = Child("Top")?.GetComponent<BlockSlidTop>();
        ClearPos = Transform.Find("ClearPos")?.Position.XY() ?? Vector2.Zero;
        if (TopBlock is not null)
            TopBlock.Floor = ClearPos.Y;
        Array.Clear(ATypeHit);
        Array.Clear(BTypeHit);
        Array.Clear(ReturnBlock);
        Array.Clear(CheckCount);
        for (var r = 0; r < Rows; r++)
            counters[r] = Child("Count" + r)?.GetComponent<SpriteRenderer>();
        ShowCounts();
        _AudioClip = Resources.Load<AudioClip>(ShiftSoundPath);
        _CheckClip = Resources.Load<AudioClip>(DropSoundPath);
        _CameraController = RewardShow.FindCamera();
        GameraTarget = RewardShow.PrepareLookPoint(Transform, "CameraTarget");
    }

    private SceneObject? Child(string name) => Transform.Find(name)?.SceneObject;

    private void FindAll(Transform?[] into, string prefix)
    {
        for (var n = 0; n < into.Length; n++)
            into[n] = Transform.Find(prefix + n.ToString(CultureInfo.InvariantCulture));
    }

    private SceneObject?[] Row(int r) => r switch
    {
        0 => AType,
        1 => BType,
        _ => CType,
    };

    /// <summary>The row a block belongs to, from the first letter of its name; -1 for any other name.</summary>
    public static int RowOf(string name) => name.Length == 0 ? -1 : Array.IndexOf(RowLetters, name[..1]);

    public void Click(ClickButton button)
    {
        if (button.TryNumber(out var row))
            MoveSignal(row);
    }

    /// <summary>Shifts row <paramref name="temp"/> one block left. Refused when solved, in the grey world, during its
    /// return period or during another shift.</summary>
    public void MoveSignal(int temp)
    {
        if (Clear || ReverseModeAction || CanMove)
            return;
        if (temp is < 0 or >= Rows)
        {
            if (!warnedRow)
            {
                warnedRow = true;
                Log.Warning($"Block slide \"{SceneObject.Name}\" has no row {temp}; its buttons are named 0 to 2.");
            }
            return;
        }
        CanMove = true;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        CheckCount[temp] = (CheckCount[temp] + 1) % 10;
        ShowCounts();
        MoveType = temp;
        ReturnType = 0;
        carriedPlaced = false;
        if (Origin is not null)
        {
            foreach (var block in Row(temp))
                block?.Transform.SetParent(Origin);
        }
        for (var r = 0; r < Rows; r++)
        {
            if (ReadyReturnBlock[r] is not null)
                ReturnBlock[r] = ReadyReturnBlock[r];
            ReturnBlock[r]?.Transform.SetParent(Transform);
        }
    }

    /// <summary>The return zone reports a block of row <paramref name="temp"/> standing in it.</summary>
    public void SetReturnBlock(int temp, SceneObject block)
    {
        if (temp is >= 0 and < Rows)
            ReadyReturnBlock[temp] ??= block;
    }

    /// <summary>The return zone reports that a block of row <paramref name="temp"/> left it.</summary>
    public void DelReturnBlock(int temp, SceneObject block)
    {
        if (temp is >= 0 and < Rows && ReadyReturnBlock[temp] == block)
            ReadyReturnBlock[temp] = null;
    }

    protected override void OnUpdate()
    {
        if (_ChangePlayType?.type == ChangePlayType.GameType.reverse)
        {
            if (!Check)
            {
                Check = true;
                AnswerCheck();
            }
            if (Clear)
                ClearingStep();
            ReverseModeAction = true;
        }
        else
        {
            Check = false;
        }
        if (ReverseModeAction)
            ReverseStep();
        else
            ShiftStep();
    }

    private void ShiftStep()
    {
        if (Clear || !CanMove || Origin is null)
            return;
        var dt = Time.Delta;
        if (_Image is { ActiveSelf: false } image)
        {
            SetCanChange(false);
            image.SetActive(true);
        }
        var carrierArrived = false;
        if (Origin.Position.X > TargetPos.X)
        {
            var p = Origin.Position;
            Origin.Position = p with { X = MathF.Max(TargetPos.X, p.X - CarrierSpeed * dt) };
            TurnGears(MoveType, dt);
        }
        else
        {
            Origin.Position = new Vector3(TargetPos, 0);
            carrierArrived = true;
        }
        CarryStep(dt);
        if (carrierArrived && (ReturnBlock[MoveType] is null || carriedPlaced))
            FinishShift();
    }

    /// <summary>The leftmost block of the shifting row rises, travels right over the row and sinks into the end.</summary>
    private void CarryStep(float dt)
    {
        if (carriedPlaced || ReturnBlock[MoveType] is not { IsDestroyed: false } block)
            return;
        var t = block.Transform;
        var p = t.Position;
        switch (ReturnType)
        {
            case 0:
                var lift = ReturnBlockPos[MoveType].Y;
                if (p.Y < lift)
                {
                    t.Position = p with { Y = MathF.Min(lift, p.Y + LiftSpeed * dt) };
                    return;
                }
                t.Position = p with { Y = lift };
                ReturnType = 1;
                break;
            case 1:
                var far = ReturnBlockPos[MoveType + 3].X;
                if (p.X < far)
                {
                    t.Position = p with { X = MathF.Min(far, p.X + CarrySpeed * dt) };
                    return;
                }
                t.Position = p with { X = far };
                ReturnType = 2;
                break;
            default:
                var end = ReturnBlockPos[MoveType + 6];
                if (p.Y > end.Y)
                {
                    t.Position = p with { Y = MathF.Max(end.Y, p.Y - LiftSpeed * dt) };
                    return;
                }
                ReturnType = 0;
                t.Position = new Vector3(end, 0);
                carriedPlaced = true;
                break;
        }
    }

    private void TurnGears(int row, float dt)
    {
        var gears = RowGears[row];
        Turn(GearA, gears[0], RotateSpeed.Length > 0 ? RotateSpeed[0] : Vector3.Zero, dt);
        Turn(GearB, gears[1], RotateSpeed.Length > 1 ? RotateSpeed[1] : Vector3.Zero, dt);
        Turn(GearC, gears[2], RotateSpeed.Length > 2 ? RotateSpeed[2] : Vector3.Zero, dt);
    }

    private static void Turn(Transform?[] gears, int[] which, Vector3 rate, float dt)
    {
        foreach (var n in which)
            gears[n]?.Rotate(rate * dt);
    }

    private void FinishShift()
    {
        for (var r = 0; r < Rows; r++)
        {
            foreach (var block in Row(r))
                block?.Transform.SetParent(Transform);
        }
        RecordRestPositions();
        Array.Clear(ReturnBlock);
        if (Origin is not null)
            Origin.Position = new Vector3(OriginPos, 0);
        CanMove = false;
        if (_Image is { ActiveSelf: true } image)
        {
            SetCanChange(true);
            image.SetActive(false);
        }
    }

    private void RecordRestPositions()
    {
        for (var n = 0; n < RowLength; n++)
        {
            ATypePos[n] = AType[n]?.Transform.Position.XY() ?? Vector2.Zero;
            BTypePos[n] = BType[n]?.Transform.Position.XY() ?? Vector2.Zero;
        }
    }

    private void SetCanChange(bool state)
    {
        if (_ChangePlayType is { IsDestroyed: false } world)
            world.CanChange = state;
    }

    /// <summary>True when every row has been shifted as often as the answer asks (modulo 10).</summary>
    public bool CountsMatch()
    {
        for (var r = 0; r < Rows; r++)
        {
            if (r >= AnswerCount.Length || CheckCount[r] != AnswerCount[r])
                return false;
        }
        return true;
    }

    private void AnswerCheck()
    {
        if (Clear)
            return;
        if (!CountsMatch())
        {
            TopBlock?.SetAction();
            return;
        }
        Clear = true;
        TopBlock?.SetClear();
    }

    private void ReverseStep()
    {
        var dt = Time.Delta;
        if (SoundOn)
        {
            AudioController.Instance?.SetOneSourcePlay(_CheckClip, SceneObject);
            SoundOn = false;
        }
        if (_ChangePlayType?.type == ChangePlayType.GameType.reverse)
        {
            for (var i = 0; i < RowLength; i++)
            {
                Fall(AType[i], ATypeHit, i, (1 << LandingTopLayer) | (1 << LandingLayer), dt);
                Fall(BType[i], BTypeHit, i, 1 << LandingLayer, dt);
            }
            ModeDelay = ReturnTime;
            return;
        }
        if (Clear)
            return;
        ModeDelay -= dt;
        var home = true;
        for (var i = 0; i < RowLength; i++)
        {
            home &= Rise(AType[i], ATypePos[i], dt);
            home &= Rise(BType[i], BTypePos[i], dt);
        }
        Array.Clear(ATypeHit);
        Array.Clear(BTypeHit);
        // A block that fell further than the second lifts it stays in the return period until it is home: a shift
        // started with a row out of place would take the fallen places as its new rest.
        if (ModeDelay < 0 && home)
        {
            ReverseModeAction = false;
            // The next visit to the grey world plays the fall again.
            SoundOn = true;
        }
    }

    /// <summary>One block falls until a ray of half its height down from its centre meets a landing layer.</summary>
    private static void Fall(SceneObject? block, bool[] landed, int i, int mask, float dt)
    {
        if (landed[i] || block is not { IsDestroyed: false })
            return;
        var t = block.Transform;
        var half = HalfHeight(block);
        var from = t.Position.XY();
        RaycastHit hit = default;
        if ((mask & (1 << LandingTopLayer)) != 0)
            hit = Physics.Raycast(from, -Vector2.UnitY, half, 1 << LandingTopLayer);
        if (!hit)
            hit = Physics.Raycast(from, -Vector2.UnitY, half, 1 << LandingLayer);
        if (hit)
        {
            t.Position = new Vector3(from.X, hit.Point.Y + half, 0);
            landed[i] = true;
            return;
        }
        t.Position = new Vector3(from.X, from.Y - FallSpeed * dt, 0);
    }

    /// <summary>Lifts a fallen block towards its rest place; true once it is there.</summary>
    private static bool Rise(SceneObject? block, Vector2 rest, float dt)
    {
        if (block is not { IsDestroyed: false })
            return true;
        var t = block.Transform;
        var p = t.Position;
        if (p.Y < rest.Y)
        {
            t.Position = p with { Y = MathF.Min(rest.Y, p.Y + LiftSpeed * dt) };
            return false;
        }
        t.Position = new Vector3(rest, 0);
        return true;
    }

    /// <summary>Half the block's height, from its picture (its collider when it has none).</summary>
    public static float HalfHeight(SceneObject block)
    {
        if (block.GetComponent<SpriteRenderer>() is { Sprite: not null } sprite)
            return sprite.Bounds.Size.Y / 2;
        if (block.GetComponent<BoxCollider>() is { } box)
            return box.Size.Y * block.Transform.LossyScale.Y / 2;
        return 0.25f;
    }

    /// <summary>Solved: the press comes all the way down, then the door opens and the show runs.</summary>
    private void ClearingStep()
    {
        if (ClearAction || TopBlock is not { IsDestroyed: false } top)
            return;
        var p = top.Transform.Position;
        if (p.Y > ClearPos.Y)
        {
            top.Transform.Position = p with { Y = MathF.Max(ClearPos.Y, p.Y - PressSpeed * Time.Delta) };
            return;
        }
        ClearAction = true;
        top.Transform.Position = new Vector3(p.X, ClearPos.Y, 0);
        Target?.SetAction(true);
        RewardShow.Play(this, _CameraController, GameraTarget, catVariant: true, _CatController);
    }

    private void ShowCounts()
    {
        for (var r = 0; r < Rows; r++)
        {
            if (counters[r] is { IsDestroyed: false } counter && CheckCount[r] < CountSprites.Length)
                counter.Sprite = CountSprites[CheckCount[r]];
        }
    }

    public IEnumerable<string> WiringProblems()
    {
        if (Target is null)
            yield return "PuzzleBlockSlide.Target is not set";
    }
}

/// <summary>
/// The block slide's press. Once the camera has seen it, a wrong answer sends it down until it meets a block and
/// back up again; the world cannot be flipped while it moves. A solved puzzle lowers it itself.
/// </summary>
public class BlockSlidTop : Behaviour
{
    public const float Speed = 0.5f;

    /// <summary>Shown while the press moves: the world cannot be flipped now.</summary>
    public SceneObject? _Image;

    [NonSerialized] public Vector2 OriginPos;
    [NonSerialized] public bool DownActive;
    [NonSerialized] public bool UpActive;
    [NonSerialized] public bool Clear;

    /// <summary>The camera has seen the press.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>How far down the press may go: it turns back there even when it met no block.</summary>
    [NonSerialized] public float Floor = float.NegativeInfinity;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        OriginPos = Transform.Position.XY();
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = true;
        else if (other.CompareTag("soap") && DownActive)
            TurnBack();
    }

    private void TurnBack()
    {
        DownActive = false;
        UpActive = true;
    }

    /// <summary>A wrong answer: the press comes down (once the camera has seen it).</summary>
    public void SetAction()
    {
        if (!CanAction || Clear)
            return;
        DownActive = true;
        if (_ChangePlayType is { IsDestroyed: false } world)
            world.CanChange = false;
        _Image?.SetActive(true);
    }

    /// <summary>The puzzle is solved; from now on the puzzle moves the press.</summary>
    public void SetClear() => Clear = true;

    protected override void OnUpdate()
    {
        if (Clear || !CanAction)
            return;
        var dt = Time.Delta;
        var p = Transform.Position;
        if (DownActive)
        {
            p.Y -= Speed * dt;
            // Nothing under it at all: without a floor it would sink for ever with the world locked.
            if (p.Y <= Floor)
            {
                p.Y = Floor;
                TurnBack();
            }
            Transform.Position = p;
        }
        else if (UpActive)
        {
            if (p.Y + Speed * dt < OriginPos.Y)
            {
                Transform.Position = p with { Y = p.Y + Speed * dt };
                return;
            }
            Transform.Position = new Vector3(OriginPos, 0);
            UpActive = false;
            if (_ChangePlayType is { IsDestroyed: false } world)
                world.CanChange = true;
            _Image?.SetActive(false);
        }
    }
}

/// <summary>The block slide's return zone at the rows' left end: tells the puzzle which block of each row stands in it.</summary>
public class BlockReturnPos : Behaviour
{
    [NonSerialized] public PuzzleBlockSlide? _PuzzleBlockSlide;

    protected override void OnStart() => _PuzzleBlockSlide = Transform.Parent?.SceneObject.GetComponent<PuzzleBlockSlide>();

    protected override void OnTriggerStay(Collider other)
    {
        if (Block(other) is { } block && _PuzzleBlockSlide is { IsDestroyed: false } puzzle)
            puzzle.SetReturnBlock(PuzzleBlockSlide.RowOf(block.Name), block);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Block(other) is { } block && _PuzzleBlockSlide is { IsDestroyed: false } puzzle)
            puzzle.DelReturnBlock(PuzzleBlockSlide.RowOf(block.Name), block);
    }

    private static SceneObject? Block(Collider other) =>
        other.CompareTag("soap") && PuzzleBlockSlide.RowOf(other.SceneObject.Name) >= 0 ? other.SceneObject : null;
}
