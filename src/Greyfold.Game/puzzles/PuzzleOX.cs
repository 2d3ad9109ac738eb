using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The cursor and the logic of the OX board, a path puzzle over twenty-five tiles ("0" to "24", siblings of the
/// cursor). From the open tile the player opens one of its linked tiles, then one of that tile's, and so on; the board
/// is solved when every tile is open. A roller (<see cref="RollerBoard"/>) moves the cursor — sideways in the normal
/// mode, up and down in the reverse mode —, a click button opens the tile under it and a step button restarts the
/// path. The reward (the dinosaur lowering its head) comes with the camera show on "TargetPos", cat variant.
/// </summary>
public class PuzzleOX : Behaviour, IClickButtonReceiver, IStepButtonReceiver, IWiringCheck
{
    public const int Tiles = 25;

    /// <summary>Cursor speed, units per second, whatever the size of the input.</summary>
    public const float CursorSpeed = 0.3f;

    /// <summary>Rewarded when every tile is open (the dinosaur).</summary>
    public SceneObject? Target;

    public CatController? _CatController;

    [NonSerialized] public OXBoard?[] _OXBoard = new OXBoard?[Tiles];

    /// <summary>The last tile the cursor entered; kept when the cursor moves off the tiles.</summary>
    [NonSerialized] public OXBoard? TargetBoard;

    /// <summary>The marker of the path's end.</summary>
    [NonSerialized] public Transform? Sign;

    /// <summary>The cursor's travel limits.</summary>
    [NonSerialized] public Vector2 MaxPos;
    [NonSerialized] public Vector2 MinPos;

    [NonSerialized] public bool Clear;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    /// <summary>The look point of the reward show.</summary>
    [NonSerialized] public Transform? GameraTarget;

    [NonSerialized] public CameraController? _CameraController;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        var grid = Transform.Parent;
        MaxPos = grid?.Find("MaxPos")?.Position.XY() ?? Transform.Position.XY();
        MinPos = grid?.Find("MinPos")?.Position.XY() ?? Transform.Position.XY();
        Sign = grid?.Find("Sign");
        for (var n = 0; n < Tiles; n++)
            _OXBoard[n] = grid?.Find(n.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<OXBoard>();
        _CameraController = RewardShow.FindCamera();
        if (grid is not null)
            GameraTarget = RewardShow.PrepareLookPoint(grid);
    }

    /// <summary>The roller's input: negative moves left (down in reverse), positive right (up).</summary>
    public void MovedClicker(float state)
    {
        if (state == 0f || float.IsNaN(state))
            return;
        var step = CursorSpeed * Time.Delta;
        var p = Transform.Position;
        var reverse = _ChangePlayType is { type: ChangePlayType.GameType.reverse };
        if (!reverse)
        {
            if (state < 0f && p.X > MinPos.X)
                p.X = MathF.Max(MinPos.X, p.X - step);
            else if (state > 0f && p.X < MaxPos.X)
                p.X = MathF.Min(MaxPos.X, p.X + step);
        }
        else
        {
            if (state < 0f && p.Y > MinPos.Y)
                p.Y = MathF.Max(MinPos.Y, p.Y - step);
            else if (state > 0f && p.Y < MaxPos.Y)
                p.Y = MathF.Min(MaxPos.Y, p.Y + step);
        }
        Transform.Position = p;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("BOX") && other.SceneObject.GetComponent<OXBoard>() is { } tile)
            TargetBoard = tile;
        else if (other.CompareTag("MainCamera"))
        {
            foreach (var t in _OXBoard)
                t?.SetAnim();
        }
    }

    /// <summary>The click button opens the tile under the cursor.</summary>
    public void Click(ClickButton button) => CheckClick();

    public void CheckClick()
    {
        if (!Clear)
            TargetBoard?.SetOpen();
    }

    /// <summary>The step button restarts the path.</summary>
    public void StepPress(StepButton button) => Reset();

    /// <summary>Closes every tile but tile 0, which becomes the path's start. Ignored once solved.</summary>
    public void Reset()
    {
        if (Clear)
            return;
        for (var n = 1; n < Tiles; n++)
            _OXBoard[n]?.Reset(n);
        _OXBoard[0]?.Reset(0);
    }

    protected override void OnUpdate()
    {
        if (Clear)
            return;
        var allOpen = true;
        foreach (var tile in _OXBoard)
        {
            if (tile is null)
                continue;
            if (tile.Starter && Sign is not null)
                Sign.Position = new Vector3(tile.Transform.Position.XY(), Sign.Position.Z);
            allOpen &= tile.Open;
        }
        if (allOpen && Array.Exists(_OXBoard, t => t is not null))
            Solve();
    }

    private void Solve()
    {
        Clear = true;
        if (Target is { IsDestroyed: false } target)
        {
            foreach (var receiver in target.GetComponents<IRewardReceiver>())
                receiver.Reward();
        }
        RewardShow.Play(this, _CameraController, GameraTarget, catVariant: true, _CatController);
    }

    public IEnumerable<string> WiringProblems()
    {
        foreach (var problem in TargetWiring.Check<IRewardReceiver>(Target, "PuzzleOX.Target", "a solved OX board rewards"))
            yield return problem;
        var grid = Transform.Parent;
        var starters = 0;
        for (var n = 0; n < Tiles; n++)
        {
            var tile = grid?.Find(n.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<OXBoard>();
            if (tile is null)
                yield return $"PuzzleOX \"/{SceneObject.Path}\" has no tile \"{n}\" with an OXBoard beside it";
            else if (tile.Starter)
                starters++;
        }
        if (starters != 1)
            yield return $"PuzzleOX \"/{SceneObject.Path}\" has {starters} starting tiles; the path starts on exactly one";
    }
}

/// <summary>
/// One tile of the OX board: closed (an X) until the path reaches it, then it flips over to its open look (an O).
/// Only the tiles linked from the path's newest tile (<see cref="Target"/>) can be opened; those blink.
/// </summary>
public class OXBoard : Behaviour
{
    /// <summary>How fast the tile's height changes in the flip, per second.</summary>
    public const float FlipRate = 2f;

    /// <summary>How fast the highlight blinks, alpha per second.</summary>
    public const float BlinkRate = 2f;

    /// <summary>The tiles that may follow this one on the path.</summary>
    public OXBoard?[] Target = [];

    /// <summary>Entry 0 the closed look, entry 1 the open look, for each world mode.</summary>
    public Sprite?[] NormalSprite = new Sprite?[2];
    public Sprite?[] ReverseSprite = new Sprite?[2];

    /// <summary>This tile is the path's newest end (one tile at a time).</summary>
    public bool Starter;

    /// <summary>The tile may be opened next.</summary>
    [NonSerialized] public bool CanOpen;

    [NonSerialized] public bool Open;

    [NonSerialized] public OXBoard?[] AllOXBoard = new OXBoard?[PuzzleOX.Tiles];

    /// <summary>The blinking highlight (child "Light").</summary>
    [NonSerialized] public SpriteRenderer? Light;

    /// <summary>The tile animates (once the camera has reached the board).</summary>
    [NonSerialized] public bool AnimOn;

    /// <summary>The flip runs; <see cref="SpriteChange"/>: it is in its second half.</summary>
    [NonSerialized] public bool CanAction;
    [NonSerialized] public bool SpriteChange;

    [NonSerialized] public bool LightOn = true;
    [NonSerialized] public float LightAlpha;

    [NonSerialized] public float ScailY = 1f;

    /// <summary>The tile's own renderer (normal look) and its child "ChangeSprite" (reverse look).</summary>
    [NonSerialized] public SpriteRenderer? NormaiSpriteR;
    [NonSerialized] public SpriteRenderer? ReverseSpriteR;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    /// <summary>How far the reverse look has faded in, 0 to 1.</summary>
    [NonSerialized] public float ReverseFade;

    private bool _newest;

    protected override void OnStart()
    {
        var grid = Transform.Parent;
        for (var n = 0; n < PuzzleOX.Tiles; n++)
            AllOXBoard[n] = grid?.Find(n.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<OXBoard>();
        NormaiSpriteR = GetComponent<SpriteRenderer>();
        ReverseSpriteR = Transform.Find("ChangeSprite")?.SceneObject.GetComponent<SpriteRenderer>();
        Light = Transform.Find("Light")?.SceneObject.GetComponent<SpriteRenderer>();
        SetLightAlpha(0f);
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        ReverseFade = _ChangePlayType is { type: ChangePlayType.GameType.reverse } ? 1f : 0f;
        if (Starter)
        {
            Open = true;
            ShowLook(1);
            foreach (var next in Target)
            {
                if (next is not null)
                    next.CanOpen = true;
            }
        }
        else
        {
            Open = false;
            ShowLook(0);
        }
        FadeLooks();
    }

    /// <summary>Starts the tiles' animation: the camera has reached the board.</summary>
    public void SetAnim() => AnimOn = true;

    /// <summary>Opens this tile if the path may go on to it: it becomes the newest end and its links open next.</summary>
    public void SetOpen()
    {
        if (Open || !CanOpen)
            return;
        CanAction = true;
        foreach (var tile in AllOXBoard)
        {
            if (tile is null)
                continue;
            tile.Starter = false;
            tile.CanOpen = false;
            tile._newest = false;
        }
        _newest = true;
        foreach (var next in Target)
        {
            if (next is not null)
                next.CanOpen = true;
        }
    }

    /// <summary>The restart: tile 0 becomes the open start, every other tile closes.</summary>
    public void Reset(int temp)
    {
        CanAction = false;
        SpriteChange = false;
        ScailY = 1f;
        Transform.LocalScale = new Vector3(1f, 1f, 0f);
        CanOpen = false;
        _newest = temp == 0;
        if (temp != 0)
        {
            Open = false;
            Starter = false;
            ShowLook(0);
            return;
        }
        Open = true;
        Starter = true;
        ShowLook(1);
        foreach (var next in Target)
        {
            if (next is not null)
                next.CanOpen = true;
        }
    }

    private void ShowLook(int look)
    {
        if (NormaiSpriteR is not null && look < NormalSprite.Length && NormalSprite[look] is { } normal)
            NormaiSpriteR.Sprite = normal;
        if (ReverseSpriteR is not null && look < ReverseSprite.Length && ReverseSprite[look] is { } reverse)
            ReverseSpriteR.Sprite = reverse;
    }

    private void SetLightAlpha(float alpha)
    {
        LightAlpha = alpha;
        if (Light is not null)
            Light.Color = Light.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    protected override void OnUpdate()
    {
        FadeLooks();
        if (!AnimOn)
            return;
        var dt = Time.Delta;
        if (CanAction)
            Flip(dt);
        if (!CanOpen || Open)
        {
            SetLightAlpha(0f);
            return;
        }
        var a = LightAlpha + (LightOn ? BlinkRate * dt : -BlinkRate * dt);
        if (LightOn && a > 1f)
            LightOn = false;
        else if (!LightOn && a < 0.5f)
            LightOn = true;
        SetLightAlpha(a);
    }

    private void Flip(float dt)
    {
        if (!SpriteChange)
        {
            ScailY -= FlipRate * dt;
            if (ScailY <= 0f)
            {
                ScailY = 0f;
                SpriteChange = true;
                ShowLook(1);
            }
        }
        else
        {
            ScailY += FlipRate * dt;
            if (ScailY >= 1f)
            {
                ScailY = 1f;
                SpriteChange = false;
                CanAction = false;
                Open = true;
                // A tile opened while this one was still flipping is the path's end now.
                Starter = _newest;
            }
        }
        Transform.LocalScale = new Vector3(1f, ScailY, 0f);
    }

    // The grey world shows the tile's reverse look: the X and O keep their contrast without colour.
    private void FadeLooks()
    {
        var reverse = _ChangePlayType is { type: ChangePlayType.GameType.reverse };
        var speed = _ChangePlayType?.ChangeSpeed ?? 1f;
        ReverseFade = Math.Clamp(ReverseFade + (reverse ? 1f : -1f) * speed * Time.Delta, 0f, 1f);
        if (NormaiSpriteR is not null)
            NormaiSpriteR.Color = NormaiSpriteR.Color.WithAlpha(1f - ReverseFade);
        if (ReverseSpriteR is not null)
            ReverseSpriteR.Color = ReverseSpriteR.Color.WithAlpha(ReverseFade);
    }
}
