using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Connect-the-pairs walked by the player: a grid six cells wide ("0" … N − 1, row by row, each a
/// <see cref="FillLine"/>) holds five pairs of coloured end cells. Entering an end cell starts a line of its colour;
/// from then on only the free neighbours of the line's head (and its partner) can be entered, and each takes the
/// colour. The partner closes the line. When every cell is filled, <see cref="Target"/> opens with the cat's reward
/// show. A click button on the puzzle clears the grid until it is solved.
/// </summary>
public class PuzzleWaterCountLine : Behaviour, IClickButtonReceiver, IWiringCheck
{
    public const int RowLength = 6;

    /// <summary>The end cells that belong together.</summary>
    public static readonly (int A, int B)[] Pairs = [(0, 15), (4, 23), (12, 14), (13, 20), (18, 29)];

    /// <summary>The entry of <see cref="MainSprite"/> that is the empty look.</summary>
    public const int EmptyLook = 5;

    /// <summary>Opened when the grid is full (a mover or a door).</summary>
    public SceneObject? Target;

    public CatController? _CatController;

    /// <summary>Cell and light looks for colours 0 to 4; entry 5 the empty cell.</summary>
    public Sprite?[] MainSprite = new Sprite?[6];
    public Sprite?[] LightSprite = new Sprite?[6];

    /// <summary>The empty cell's look.</summary>
    public Sprite? NormalSprite;

    /// <summary>The number of cells.</summary>
    public int FillLineIndex;

    [NonSerialized] public FillLine?[] _FillLine = [];

    /// <summary>The partner end cell of the line being drawn.</summary>
    [NonSerialized] public int GoalLine = -1;

    /// <summary>A line is being drawn.</summary>
    [NonSerialized] public bool PuzzleIng;

    [NonSerialized] public bool Clear;

    [NonSerialized] public Transform? TargetPos;
    [NonSerialized] public CameraController? _CameraController;

    protected override void OnStart()
    {
        _FillLine = new FillLine?[Math.Max(0, FillLineIndex)];
        for (var n = 0; n < _FillLine.Length; n++)
            _FillLine[n] = Transform.Find(n.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<FillLine>();
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
    }

    /// <summary>The partner of end cell <paramref name="cell"/>, or -1 for a cell outside the pairs.</summary>
    public static int Partner(int cell)
    {
        foreach (var (a, b) in Pairs)
        {
            if (cell == a)
                return b;
            if (cell == b)
                return a;
        }
        return -1;
    }

    /// <summary>The neighbours of <paramref name="cell"/> that exist in a grid of <paramref name="count"/> cells: above, below, left, right.</summary>
    public static IEnumerable<int> Neighbours(int cell, int count)
    {
        if (cell - RowLength >= 0)
            yield return cell - RowLength;
        if (cell + RowLength < count)
            yield return cell + RowLength;
        if (cell % RowLength != 0)
            yield return cell - 1;
        if (cell % RowLength != RowLength - 1 && cell + 1 < count)
            yield return cell + 1;
    }

    /// <summary>An end cell was entered: it starts a line, or closes the one being drawn.</summary>
    public void SetPuzzleing(int temp)
    {
        if (!PuzzleIng)
        {
            PuzzleIng = true;
            var partner = Partner(temp);
            if (partner >= 0)
                GoalLine = partner;
            return;
        }
        PuzzleIng = false;
        // Every cell must be filled (the partner being entered now is); an end cell whose pair was never drawn
        // counts as empty too.
        if (Array.Exists(_FillLine, c => c is { GetSignal: false } && c.Number != temp))
            return;
        Clear = true;
        if (Target is { IsDestroyed: false } target)
        {
            foreach (var receiver in target.GetComponents<IRewardReceiver>())
                receiver.Reward();
        }
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: true, _CatController);
    }

    /// <summary>Cell <paramref name="temp"/> was filled in colour <paramref name="state"/>: opens the cells the line may enter next.</summary>
    public void SetFillLine(int temp, int state)
    {
        if (!PuzzleIng)
        {
            foreach (var cell in _FillLine)
                cell?.SetOpen(true);
            return;
        }
        foreach (var cell in _FillLine)
            cell?.SetOpen(false);
        foreach (var n in Neighbours(temp, _FillLine.Length))
        {
            if (_FillLine[n] is not { } cell)
                continue;
            if (!cell.Starter || n == GoalLine)
                cell.SetOpen(true);
            if (!cell.Starter && !cell.GetSignal)
                cell.Count = state;
        }
    }

    public void Click(ClickButton button) => Reset();

    /// <summary>Clears the grid and the pipes; a solved grid is kept.</summary>
    public void Reset()
    {
        if (Clear)
            return;
        PuzzleIng = false;
        foreach (var cell in _FillLine)
        {
            cell?.Reset();
            cell?.SetOpen(true);
        }
        foreach (var pipe in FindObjectsOfType<Fill>())
            pipe.Reset();
    }

    public IEnumerable<string> WiringProblems()
    {
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(Target, "PuzzleWaterCountLine.Target", "a solved puzzle opens"))
            yield return problem;
        // The pairs reach cell 29: a smaller grid could never be filled.
        if (FillLineIndex < 30 || FillLineIndex % RowLength != 0)
            yield return $"PuzzleWaterCountLine.FillLineIndex is {FillLineIndex}; the pairs need whole rows of {RowLength} and at least 30 cells";
        for (var n = 0; n < FillLineIndex; n++)
        {
            if (Transform.Find(n.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<FillLine>() is null)
            {
                yield return $"PuzzleWaterCountLine needs a child \"{n}\" with a FillLine";
                yield break;
            }
        }
    }
}

/// <summary>
/// One cell of a <see cref="PuzzleWaterCountLine"/>, named by its number; its trigger zone is where the player fills
/// it. End cells (<see cref="Starter"/>) carry their colour (<see cref="Count"/>); the others take the colour of the
/// line that reaches them. The child "Light" glows up when the cell fills.
/// </summary>
public class FillLine : Behaviour
{
    public const string PlayerTag = "Player";
    public const string SoundPath = "SFX/Button";
    public const float LightStart = 0.2f;
    public const float LightGrowth = 2f;

    [NonSerialized] public Sprite?[] MainSprite = [];
    [NonSerialized] public Sprite?[] LightSprite = [];
    [NonSerialized] public PuzzleWaterCountLine? _PuzzleWaterCountLine;
    [NonSerialized] public SceneObject? Light;

    /// <summary>This is an end cell.</summary>
    public bool Starter;

    /// <summary>The cell has been filled.</summary>
    [NonSerialized] public bool GetSignal;

    /// <summary>The cell's first and second pipe connection are taken.</summary>
    [NonSerialized] public bool LineIn;
    [NonSerialized] public bool LineOut;

    /// <summary>The cell's colour, 0 to 4.</summary>
    public int Count;

    [NonSerialized] public float LightScail = LightStart;
    [NonSerialized] public bool LightOn;
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>The cell's number, from its name; -1 when the name is not a number.</summary>
    [NonSerialized] public int Number = -1;

    private SpriteRenderer? look;
    private SpriteRenderer? lightLook;
    private BoxCollider? zone;

    protected override void OnStart()
    {
        _PuzzleWaterCountLine = Transform.Parent?.SceneObject.GetComponent<PuzzleWaterCountLine>();
        MainSprite = _PuzzleWaterCountLine?.MainSprite ?? [];
        LightSprite = _PuzzleWaterCountLine?.LightSprite ?? [];
        Light = Transform.Find("Light")?.SceneObject;
        lightLook = Light?.GetComponent<SpriteRenderer>();
        look = GetComponent<SpriteRenderer>();
        zone = GetComponent<BoxCollider>();
        if (Starter)
            LineIn = true;
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        if (!ObjectNumber.TryParse(SceneObject.Name, out Number))
        {
            Number = -1;
            Log.Warning($"Water count cell \"{SceneObject.Name}\" needs its number as its name; it takes no water.");
        }
    }

    /// <summary>Switches the cell's zone, so only the cells the line may enter notice the player.</summary>
    public void SetOpen(bool open)
    {
        if (zone is { IsDestroyed: false })
            zone.Enabled = open;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || GetSignal || Number < 0 || _PuzzleWaterCountLine is not { Clear: false } puzzle)
            return;
        if (Starter)
            puzzle.SetPuzzleing(Number);
        else if (!puzzle.PuzzleIng)
            return;
        if (look is not null && Count >= 0 && Count < MainSprite.Length)
            look.Sprite = MainSprite[Count];
        if (lightLook is not null && Count >= 0 && Count < LightSprite.Length)
            lightLook.Sprite = LightSprite[Count];
        LightOn = true;
        GetSignal = true;
        puzzle.SetFillLine(Number, Count);
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!LightOn)
            return;
        LightScail += LightGrowth * Time.Delta;
        if (LightScail > 1f)
        {
            LightScail = 1f;
            LightOn = false;
        }
        if (Light is { IsDestroyed: false } light)
            light.Transform.LocalScale = new Vector3(LightScail, LightScail, 0);
    }

    /// <summary>Back to unfilled; an end cell keeps its look and colour.</summary>
    public void Reset()
    {
        if (!Starter && look is not null && MainSprite.Length > PuzzleWaterCountLine.EmptyLook)
            look.Sprite = MainSprite[PuzzleWaterCountLine.EmptyLook];
        GetSignal = false;
        LineIn = Starter;
        LineOut = false;
        LightOn = false;
        LightScail = LightStart;
        if (Light is { IsDestroyed: false } light)
            light.Transform.LocalScale = new Vector3(LightStart, LightStart, 0);
    }

    /// <summary>Takes one pipe connection; false when both are taken.</summary>
    public bool TakeConnection()
    {
        if (LineOut)
            return false;
        if (LineIn)
            LineOut = true;
        else
            LineIn = true;
        return true;
    }
}

/// <summary>
/// A pipe piece between two neighbouring cells of a <see cref="PuzzleWaterCountLine"/>: it records the two cells its
/// trigger zone overlaps and fills in the line's colour once both are filled with the same colour and each still has
/// a free connection.
/// </summary>
public class Fill : Behaviour
{
    /// <summary>The pipe look per colour.</summary>
    public Sprite?[] _Sprite = new Sprite?[5];

    [NonSerialized] public Sprite? OriginSprite;
    [NonSerialized] public FillLine?[] _FillLine = new FillLine?[2];
    [NonSerialized] public bool ChangeSprite;

    private SpriteRenderer? look;

    protected override void OnStart()
    {
        look = GetComponent<SpriteRenderer>();
        OriginSprite = look?.Sprite;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<FillLine>() is not { } cell)
            return;
        // A cell whose zone comes back on enters again; it is still the same cell.
        if (_FillLine[0] == cell || _FillLine[1] == cell)
            return;
        if (_FillLine[0] is null)
            _FillLine[0] = cell;
        else
            _FillLine[1] ??= cell;
    }

    protected override void OnUpdate()
    {
        if (ChangeSprite || _FillLine[0] is not { } a || _FillLine[1] is not { } b)
            return;
        if (a.LineOut || b.LineOut || !a.GetSignal || !b.GetSignal || a.Count != b.Count)
            return;
        if (look is not null && b.Count >= 0 && b.Count < _Sprite.Length)
            look.Sprite = _Sprite[b.Count];
        a.TakeConnection();
        b.TakeConnection();
        ChangeSprite = true;
    }

    public void Reset()
    {
        ChangeSprite = false;
        if (look is not null)
            look.Sprite = OriginSprite;
    }
}
