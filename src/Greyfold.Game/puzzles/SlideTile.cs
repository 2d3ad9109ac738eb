using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The gap of a sliding-tile board. Four step buttons named "0" to "3" (the sides up, right, down, left) slide the
/// tile touching the gap on that side into it; in the reverse mode each button takes the opposite side. When every
/// numbered tile rests on the marker of its number, the stair (<see cref="TargetStair"/>) is rewarded and the
/// camera shows it. The board's parent holds "Tile" (tiles "0" to "15", layer 17) and "Pos" (markers "Pos0" to
/// "Pos15", in reading order).
/// </summary>
public class SlideTile : Behaviour, IStepButtonReceiver, IWiringCheck
{
    public const string SoundPath = "SFX/Windmill";

    /// <summary>Length of one slide, seconds.</summary>
    public const float SlideTime = 0.7f;

    /// <summary>How far the gap looks for a neighbour on each side.</summary>
    public const float ProbeLength = 0.3f;

    /// <summary>The tiles' layer (17).</summary>
    public const int TileMask = 1 << 17;

    /// <summary>Share of the remaining way covered per second of a slide.</summary>
    public const float SlideRate = 3f;

    /// <summary>Numbered tiles: markers "Pos0" to "Pos14" each expect theirs.</summary>
    public const int NumberedTiles = 15;

    private static readonly Vector2[] Sides = [Vector2.UnitY, Vector2.UnitX, -Vector2.UnitY, -Vector2.UnitX];

    /// <summary>Rewarded when the board is solved (a stair mover); the camera looks at it.</summary>
    public SceneObject? TargetStair;

    /// <summary>The tile touching the gap above (0), to the right (1), below (2) and to the left (3), or none.</summary>
    [NonSerialized] public SceneObject?[] Tile = new SceneObject?[4];

    /// <summary>The board's markers (the board parent's child "Pos").</summary>
    [NonSerialized] public Transform? Pos;

    /// <summary>Markers "Pos0" to "Pos14".</summary>
    [NonSerialized] public SlideTileCheck?[] _SlideTileCheck = new SlideTileCheck?[NumberedTiles];

    /// <summary>The tile being slid.</summary>
    [NonSerialized] public SceneObject? ActionTarget;

    /// <summary>A slide is running (until its end has been checked).</summary>
    [NonSerialized] public bool Moved;

    /// <summary>Where the gap and the tile were when the slide started.</summary>
    [NonSerialized] public Vector2 OriginPos;
    [NonSerialized] public Vector2 TargetPos;

    /// <summary>Time left in the slide.</summary>
    [NonSerialized] public float MoveTime = SlideTime;

    /// <summary>The board is solved: the reward has run and the board takes no more slides.</summary>
    [NonSerialized] public bool Clear;

    /// <summary>
    /// The marker cells the gap went through since the board was laid out, without the steps it took back: walking
    /// the gap back along them solves the board. The last entry is the gap's cell.
    /// </summary>
    [NonSerialized] public List<int> GapTrail = [];

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public CameraController? _CameraController;

    private readonly Transform?[] _markers = new Transform?[PuzzleSlideTile.Places];
    private bool _warnedDirection;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        Pos = Transform.Parent?.Parent?.Find("Pos");
        _CameraController = RewardShow.FindCamera();
        for (var n = 0; n < PuzzleSlideTile.Places; n++)
        {
            _markers[n] = Pos?.Find("Pos" + n);
            if (n < NumberedTiles)
                _SlideTileCheck[n] = _markers[n]?.SceneObject.GetComponent<SlideTileCheck>();
        }
        if (GapTrail.Count == 0 && CellAt(Transform.Position.XY()) is var cell and >= 0)
            GapTrail.Add(cell);
    }

    protected override void OnUpdate()
    {
        if (!Moved)
        {
            Probe();
            return;
        }
        if (MoveTime < 0f)
            return; // placed; the end is checked after the next physics step
        var dt = Time.Delta;
        var share = MathF.Min(1f, SlideRate * dt);
        if (ActionTarget is { IsDestroyed: false } tile)
            Place(tile.Transform, Vector2.Lerp(tile.Transform.Position.XY(), OriginPos, share));
        Place(Transform, Vector2.Lerp(Transform.Position.XY(), TargetPos, share));
        MoveTime -= dt;
        if (MoveTime >= 0f)
            return;
        Place(Transform, TargetPos);
        if (ActionTarget is { IsDestroyed: false } placed)
            Place(placed.Transform, OriginPos);
        StartRoutine(EndSlide());
    }

    // The markers see the placed tiles in the next physics step; the board is judged after it.
    private System.Collections.IEnumerator EndSlide()
    {
        yield return Wait.FixedStep;
        MoveTime = SlideTime;
        Moved = false;
        ActionTarget = null;
        Probe();
        if (IsSolved())
            Solve();
    }

    private static void Place(Transform t, Vector2 at) => t.Position = new Vector3(at, 0f);

    /// <summary>Looks for the tile touching the gap on each side.</summary>
    public void Probe()
    {
        var origin = Transform.Position.XY();
        var physics = GameRuntime.Current.Scenes.ActiveScene.Physics;
        for (var d = 0; d < 4; d++)
        {
            var hit = physics.Raycast(origin, Sides[d], ProbeLength, TileMask, hitTriggers: true, startInColliders: false);
            Tile[d] = hit.Collider?.SceneObject;
        }
    }

    /// <summary>A step button's press: its number names the side of the gap.</summary>
    public void StepPress(StepButton button)
    {
        if (button.TryNumber(out var dir))
            MoveTile(dir);
    }

    /// <summary>Slides the tile on side <paramref name="dir"/> of the gap (the opposite side in the reverse mode).</summary>
    public void MoveTile(int dir)
    {
        if (dir is < 0 or > 3)
        {
            if (!_warnedDirection)
            {
                _warnedDirection = true;
                Log.Warning($"Slide tile button {dir} names no side of the gap (0 up, 1 right, 2 down, 3 left); it is ignored.");
            }
            return;
        }
        if (Moved || Clear)
            return;
        if (_ChangePlayType is { type: ChangePlayType.GameType.reverse })
            dir = (dir + 2) % 4;
        Probe();
        if (Tile[dir] is not { IsDestroyed: false } tile)
            return;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        Moved = true;
        MoveTime = SlideTime;
        ActionTarget = tile;
        OriginPos = Transform.Position.XY();
        TargetPos = tile.Transform.Position.XY();
        NoteGapMove(CellAt(TargetPos));
    }

    /// <summary>The gap moves into <paramref name="cell"/>: a step back along the trail shortens it.</summary>
    private void NoteGapMove(int cell)
    {
        if (cell < 0)
            return;
        if (GapTrail.Count >= 2 && GapTrail[^2] == cell)
            GapTrail.RemoveAt(GapTrail.Count - 1);
        else
            GapTrail.Add(cell);
    }

    /// <summary>Lays the trail anew after a shuffle: the walk the gap made from its home.</summary>
    internal void SetTrail(IEnumerable<int> cells)
    {
        GapTrail.Clear();
        foreach (var cell in cells)
            NoteGapMove(cell);
    }

    /// <summary>
    /// The button that takes the next step back along the trail in the mode now, or -1 when the gap is home (or its
    /// way is not known).
    /// </summary>
    public int NextStepButton()
    {
        if (Clear || GapTrail.Count < 2 || _markers[GapTrail[^1]] is not { } from || _markers[GapTrail[^2]] is not { } to)
            return -1;
        var step = to.Position.XY() - from.Position.XY();
        var side = MathF.Abs(step.X) > MathF.Abs(step.Y) ? (step.X > 0 ? 1 : 3) : (step.Y > 0 ? 0 : 2);
        return _ChangePlayType is { type: ChangePlayType.GameType.reverse } ? (side + 2) % 4 : side;
    }

    /// <summary>The marker nearest to <paramref name="at"/>, or -1 without markers.</summary>
    public int CellAt(Vector2 at)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var n = 0; n < _markers.Length; n++)
        {
            if (_markers[n] is not { } marker)
                continue;
            var d = Vector2.DistanceSquared(marker.Position.XY(), at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = n;
            }
        }
        return best;
    }

    /// <summary>Every numbered tile rests on its marker.</summary>
    public bool IsSolved()
    {
        foreach (var check in _SlideTileCheck)
        {
            if (check is not { SameTile: true })
                return false;
        }
        return true;
    }

    private void Solve()
    {
        Clear = true;
        if (TargetStair is not { IsDestroyed: false } stair)
            return;
        foreach (var receiver in stair.GetComponents<IRewardReceiver>())
            receiver.Reward();
        RewardShow.Play(this, _CameraController, stair.Transform, catVariant: false);
    }

    public IEnumerable<string> WiringProblems()
    {
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(TargetStair, "SlideTile.TargetStair", "a solved board rewards"))
            yield return problem;
        var pos = Transform.Parent?.Parent?.Find("Pos");
        for (var n = 0; n < NumberedTiles; n++)
        {
            if (pos?.Find("Pos" + n)?.SceneObject.GetComponent<SlideTileCheck>() is null)
                yield return $"SlideTile \"/{SceneObject.Path}\" finds no marker \"Pos{n}\" with a SlideTileCheck beside its tiles";
        }
    }
}

/// <summary>
/// A place marker of a sliding-tile board: "Pos7" expects the tile named "7" and knows whether it rests here.
/// </summary>
public class SlideTileCheck : Behaviour
{
    /// <summary>The expected tile rests on this marker.</summary>
    [NonSerialized] public bool SameTile;

    /// <summary>The marker's name without its "Pos" prefix: the name of the tile it expects.</summary>
    [NonSerialized] public string TileName = "";

    protected override void OnStart() => TileName = SceneObject.Name.Length > 3 ? SceneObject.Name[3..] : "";

    protected override void OnTriggerEnter(Collider other) => Touch(other, true);

    protected override void OnTriggerStay(Collider other) => Touch(other, true);

    protected override void OnTriggerExit(Collider other) => Touch(other, false);

    private void Touch(Collider other, bool resting)
    {
        if (other.CompareTag("soap") && other.SceneObject.Name == TileName)
            SameTile = resting;
    }
}

/// <summary>
/// The shuffler of a sliding-tile board (on the board's parent). When the level starts, and whenever its click
/// button is pressed, it scrambles the board by walking the gap a few random steps from the solved layout, so every
/// board it lays can be solved, and in as many slides as it took.
/// </summary>
public class PuzzleSlideTile : Behaviour, IClickButtonReceiver
{
    public const int Places = 16;
    public const int Side = 4;

    /// <summary>The gap's random steps per shuffle; a walk this short that never steps straight back cannot come home.</summary>
    public int ShuffleMoves = 8;

    /// <summary>The children of "Tile" named "0" to "15".</summary>
    [NonSerialized] public SceneObject?[] Tile = new SceneObject?[Places];

    /// <summary>The positions of the markers "Pos0" to "Pos15".</summary>
    [NonSerialized] public Vector2[] Pos = new Vector2[Places];

    /// <summary>The marker each tile was placed on.</summary>
    [NonSerialized] public int[] TilePos = new int[Places];

    [NonSerialized] public SlideTile? _SlideTile;

    private SceneRandom? _random;

    protected override void OnStart()
    {
        var tiles = Transform.Find("Tile");
        var markers = Transform.Find("Pos");
        for (var n = 0; n < Places; n++)
        {
            Tile[n] = tiles?.Find(n.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
            Pos[n] = markers?.Find("Pos" + n)?.Position.XY() ?? Vector2.Zero;
        }
        _SlideTile = GetComponentInChildren<SlideTile>();
        _random = PuzzleRandom.For(this);
        ResetPosition();
    }

    public void Click(ClickButton button) => ResetPosition();

    /// <summary>Scrambles the board; ignored while a slide runs and once the board is solved.</summary>
    public void ResetPosition()
    {
        if (_SlideTile is { Moved: true } or { Clear: true })
            return;
        var gapTile = _SlideTile is null ? Places - 1 : Array.IndexOf(Tile, _SlideTile.SceneObject);
        if (gapTile < 0)
            gapTile = Places - 1;
        _random ??= PuzzleRandom.For(this);
        var (board, trail) = Scramble(gapTile, Math.Clamp(ShuffleMoves, 1, 11), _random);
        for (var cell = 0; cell < Places; cell++)
            TilePos[board[cell]] = cell;
        for (var n = 0; n < Places; n++)
        {
            if (Tile[n] is { IsDestroyed: false } tile)
                tile.Transform.Position = new Vector3(Pos[TilePos[n]], 0f);
        }
        _SlideTile?.SetTrail(trail);
    }

    /// <summary>
    /// The board after <paramref name="moves"/> random gap steps from the solved layout (entry: the tile on each
    /// marker) and the cells the gap walked through, its home first.
    /// </summary>
    public static (int[] Board, List<int> Trail) Scramble(int gapTile, int moves, SceneRandom random)
    {
        var board = new int[Places];
        for (var i = 0; i < Places; i++)
            board[i] = i;
        var gap = gapTile;
        var trail = new List<int> { gap };
        var previous = -1;
        var options = new List<int>(4);
        for (var m = 0; m < moves; m++)
        {
            options.Clear();
            foreach (var next in Neighbours(gap))
            {
                if (next != previous)
                    options.Add(next);
            }
            var to = options[random.Range(0, options.Count)];
            (board[gap], board[to]) = (board[to], board[gap]);
            previous = gap;
            gap = to;
            trail.Add(gap);
        }
        return (board, trail);
    }

    private static IEnumerable<int> Neighbours(int cell)
    {
        int row = cell / Side, col = cell % Side;
        if (row > 0)
            yield return cell - Side;
        if (col < Side - 1)
            yield return cell + 1;
        if (row < Side - 1)
            yield return cell + Side;
        if (col > 0)
            yield return cell - 1;
    }
}
