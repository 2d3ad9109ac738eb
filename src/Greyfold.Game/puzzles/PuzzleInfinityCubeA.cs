using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Cube platforms on two closed rings: sixteen outer ("A"/0 … 15), eight inner ("B"/0 … 7), four moving platforms
/// ("0" … "3") and a central "Cube". A click button on a platform (named "A12", "B3" …) starts a move: the rings open
/// outwards, every platform slides one place along its ring and the rings close, carrying the player on that
/// platform. Every cube is a trap (<see cref="InfinityCube"/>); which ones are safe changes with each move in a cycle
/// of five settings. Moves only run while the camera looks at the puzzle.
/// </summary>
public class PuzzleInfinityCubeA : Behaviour, IClickButtonReceiver, IRespawnReset
{
    public const int OuterCount = 16;
    public const int InnerCount = 8;
    public const int MoverCount = 4;
    public const int CubeCount = OuterCount + InnerCount + 1;
    public const float OpenSpeed = 3f;
    public const float SlideSpeed = 2f;
    public const float OpenTime = 1f;
    public const float SlideTime = 2f;
    public const float MoveLength = 3f;

    /// <summary>The safe cubes of each trap setting (indices into <see cref="_InfinityCube"/>).</summary>
    public static readonly int[][] SafeCubes =
    [
        [12, 13],
        [13, 16, 24],
        [4, 19, 24],
        [4, 17, 18],
        [15, 18],
        [15],
    ];

    [NonSerialized] public SceneObject? Player;
    [NonSerialized] public Transform?[] APlatform = new Transform?[OuterCount];
    [NonSerialized] public Transform?[] BPlatform = new Transform?[InnerCount];
    [NonSerialized] public Transform?[] APos = new Transform?[OuterCount];
    [NonSerialized] public Transform?[] BPos = new Transform?[InnerCount];
    [NonSerialized] public Transform?[] MovePlatform = new Transform?[MoverCount];
    [NonSerialized] public Vector2[] AOriginPos = new Vector2[OuterCount];
    [NonSerialized] public Vector2[] BOriginPos = new Vector2[InnerCount];
    [NonSerialized] public Vector2[] ATargetPos = new Vector2[OuterCount];
    [NonSerialized] public Vector2[] BTargetPos = new Vector2[InnerCount];
    [NonSerialized] public Vector2[] AInitializationPos = new Vector2[OuterCount];
    [NonSerialized] public Vector2[] BInitializationPos = new Vector2[InnerCount];
    [NonSerialized] public Vector2[] MovePlatformOriginPos = new Vector2[MoverCount];
    [NonSerialized] public Vector2[] MovePlatformTargetPos = new Vector2[MoverCount];
    [NonSerialized] public InfinityCube?[] _InfinityCube = new InfinityCube?[CubeCount];

    /// <summary>The camera looks at the puzzle; moves only run then.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>A move is running.</summary>
    [NonSerialized] public bool Moved;

    /// <summary>The current trap setting, 0 to 5.</summary>
    public int MoveCount;

    [NonSerialized] public float MoveTime;

    // The slot tables as they were at start: a respawn puts the platforms on their first slots, and the tables with
    // them, or the next move would send every platform to a slot another one holds.
    private readonly Vector2[] aOriginStart = new Vector2[OuterCount];
    private readonly Vector2[] bOriginStart = new Vector2[InnerCount];
    private readonly Vector2[] aTargetStart = new Vector2[OuterCount];
    private readonly Vector2[] bTargetStart = new Vector2[InnerCount];
    private bool warnedName;

    protected override void OnStart()
    {
        var a = Transform.Find("A");
        var b = Transform.Find("B");
        FindRing(a, APlatform, APos, AOriginPos, ATargetPos, AInitializationPos, 0);
        FindRing(b, BPlatform, BPos, BOriginPos, BTargetPos, BInitializationPos, OuterCount);
        for (var n = 0; n < MoverCount; n++)
        {
            var name = n.ToString(CultureInfo.InvariantCulture);
            MovePlatform[n] = Transform.Find(name);
            MovePlatformOriginPos[n] = MovePlatform[n]?.Position.XY() ?? Vector2.Zero;
            MovePlatformTargetPos[n] = Transform.Find("Pos" + name)?.Position.XY() ?? MovePlatformOriginPos[n];
        }
        _InfinityCube[CubeCount - 1] = Transform.Find("Cube")?.SceneObject.GetComponent<InfinityCube>();
        Array.Copy(AOriginPos, aOriginStart, OuterCount);
        Array.Copy(BOriginPos, bOriginStart, InnerCount);
        Array.Copy(ATargetPos, aTargetStart, OuterCount);
        Array.Copy(BTargetPos, bTargetStart, InnerCount);
        ApplySetting(MoveCount);
    }

    private void FindRing(Transform? ring, Transform?[] platforms, Transform?[] markers, Vector2[] origin, Vector2[] target, Vector2[] start, int cubeOffset)
    {
        for (var n = 0; n < platforms.Length; n++)
        {
            var name = n.ToString(CultureInfo.InvariantCulture);
            platforms[n] = ring?.Find(name);
            markers[n] = ring?.Find("Pos" + name);
            origin[n] = start[n] = platforms[n]?.Position.XY() ?? Vector2.Zero;
            target[n] = ring?.Find("Target" + name)?.Position.XY() ?? origin[n];
            _InfinityCube[cubeOffset + n] = platforms[n]?.SceneObject.GetComponent<InfinityCube>();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            Player = other.GetComponentInParent<Character>()?.SceneObject ?? other.SceneObject;
        else if (other.CompareTag("MainCamera"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = false;
    }

    /// <summary>Arms every cube except the safe ones of setting <paramref name="setting"/>; other values change nothing.</summary>
    public void ApplySetting(int setting)
    {
        if (setting is < 0 or >= 6)
            return;
        var safe = SafeCubes[setting];
        for (var i = 0; i < CubeCount; i++)
            _InfinityCube[i]?.SetType(Array.IndexOf(safe, i) < 0);
    }

    public void Click(ClickButton button) => SetMove(button.SceneObject.Name);

    /// <summary>The buttons sit on the cubes; the rings turning is the press's answer, the cube keeps its look.</summary>
    public bool ShowsOwnFeedback => true;

    /// <summary>
    /// Starts a move and carries the player on the platform <paramref name="temp"/> names ("A12", "B3"); a name
    /// with another first letter moves the rings without carrying. A platform number past the ring is refused.
    /// </summary>
    public void SetMove(string temp)
    {
        if (!Moved && Carrier(temp, out var platform))
        {
            Moved = true;
            MoveTime = 0;
            if (platform is not null && Player is { IsDestroyed: false } player)
                player.Transform.SetParent(platform);
        }
        foreach (var cube in _InfinityCube)
            cube?.SetMoveTime(true);
    }

    /// <summary>The platform a button name carries the player on; false for a name that cannot be read.</summary>
    private bool Carrier(string name, out Transform? platform)
    {
        platform = null;
        if (name.Length == 0 || name[0] is not ('A' or 'B'))
            return true;
        var ring = name[0] == 'A' ? APlatform : BPlatform;
        if (ObjectNumber.TryParse(name[1..], out var n) && n >= 0 && n < ring.Length)
        {
            platform = ring[n];
            return true;
        }
        if (!warnedName)
        {
            warnedName = true;
            Log.Warning($"Infinity cube \"{SceneObject.Name}\" has no platform \"{name}\"; the button starts no move.");
        }
        return false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || !Moved)
            return;
        var dt = Time.Delta;
        MoveTime += dt;
        if (MoveTime < OpenTime)
        {
            Step(APos, ATargetPos, 0, OpenSpeed * dt);
            Step(BPos, BTargetPos, 0, OpenSpeed * dt);
            StepMovers(MovePlatformTargetPos, OpenSpeed * dt);
        }
        else if (MoveTime < SlideTime)
        {
            Step(APos, ATargetPos, 1, SlideSpeed * dt);
            Step(BPos, BTargetPos, 1, SlideSpeed * dt);
        }
        else if (MoveTime < MoveLength)
        {
            Step(APos, AOriginPos, 1, OpenSpeed * dt);
            Step(BPos, BOriginPos, 1, OpenSpeed * dt);
            StepMovers(MovePlatformOriginPos, OpenSpeed * dt);
        }
        else
        {
            EndMove();
        }
        Follow(APlatform, APos);
        Follow(BPlatform, BPos);
        foreach (var cube in _InfinityCube)
            cube?.SetMoveTime(false);
    }

    /// <summary>Moves marker n towards entry n + <paramref name="ahead"/> of <paramref name="goals"/>, wrapping round.</summary>
    private static void Step(Transform?[] markers, Vector2[] goals, int ahead, float step)
    {
        for (var n = 0; n < markers.Length; n++)
        {
            if (markers[n] is not { } marker)
                continue;
            var goal = goals[(n + ahead) % goals.Length];
            marker.Position = new Vector3(MathUtil.MoveTowards(marker.Position.XY(), goal, step), 0);
        }
    }

    private void StepMovers(Vector2[] goals, float step)
    {
        for (var n = 0; n < MoverCount; n++)
        {
            if (MovePlatform[n] is { } mover)
                mover.Position = new Vector3(MathUtil.MoveTowards(mover.Position.XY(), goals[n], step), 0);
        }
    }

    private static void Follow(Transform?[] platforms, Transform?[] markers)
    {
        for (var n = 0; n < platforms.Length; n++)
        {
            if (platforms[n] is { } platform && markers[n] is { } marker)
                platform.Position = new Vector3(marker.Position.XY(), 0);
        }
    }

    private void EndMove()
    {
        Moved = false;
        MoveTime = 0;
        Place(APos, AOriginPos);
        Place(BPos, BOriginPos);
        RotateLeft(AOriginPos);
        RotateLeft(BOriginPos);
        RotateLeft(ATargetPos);
        RotateLeft(BTargetPos);
        for (var n = 0; n < MoverCount; n++)
        {
            if (MovePlatform[n] is { } mover)
                mover.Position = new Vector3(MovePlatformOriginPos[n], 0);
        }
        ReleasePlayer();
        MoveCount = MoveCount == 5 ? 1 : MoveCount + 1;
        ApplySetting(MoveCount);
    }

    private static void Place(Transform?[] markers, Vector2[] slots)
    {
        for (var n = 0; n < markers.Length; n++)
        {
            if (markers[n] is { } marker)
                marker.Position = new Vector3(slots[(n + 1) % slots.Length], 0);
        }
    }

    /// <summary>Entry n takes the old entry n + 1; the last takes the old first.</summary>
    private static void RotateLeft(Vector2[] table)
    {
        var first = table[0];
        Array.Copy(table, 1, table, 0, table.Length - 1);
        table[^1] = first;
    }

    private void ReleasePlayer()
    {
        if (Player is { IsDestroyed: false } player && player.Transform.Parent is { } parent && IsPlatform(parent))
            player.Transform.SetParent(null);
    }

    private bool IsPlatform(Transform t) => Array.IndexOf(APlatform, t) >= 0 || Array.IndexOf(BPlatform, t) >= 0;

    /// <summary>After a respawn: the first setting again, every platform and its slot tables back at the start.</summary>
    public void Initialization()
    {
        MoveCount = 0;
        ApplySetting(MoveCount);
        Array.Copy(aOriginStart, AOriginPos, OuterCount);
        Array.Copy(bOriginStart, BOriginPos, InnerCount);
        Array.Copy(aTargetStart, ATargetPos, OuterCount);
        Array.Copy(bTargetStart, BTargetPos, InnerCount);
        Reset(APos, APlatform, AInitializationPos);
        Reset(BPos, BPlatform, BInitializationPos);
        ReleasePlayer();
    }

    private static void Reset(Transform?[] markers, Transform?[] platforms, Vector2[] start)
    {
        for (var n = 0; n < start.Length; n++)
        {
            var at = new Vector3(start[n], 0);
            if (markers[n] is { } marker)
                marker.Position = at;
            if (platforms[n] is { } platform)
                platform.Position = at;
        }
    }
}

/// <summary>
/// One cube of the infinity puzzle. Once the player has stood on it, it fires one of its four killers a second
/// after every setting that arms it (and a second after the player steps on it while armed). Its look says
/// whether it is armed.
/// </summary>
public class InfinityCube : Behaviour, IRespawnReset
{
    public const float Fuse = 1f;
    public const int KillerKinds = 4;

    /// <summary>Killer templates: 0 spikes, 1 a plain killer, 2 lasers, 3 a blade.</summary>
    public SceneObject?[] TypeKiller = new SceneObject?[KillerKinds];

    /// <summary>The cube's look while armed and while safe.</summary>
    public Color ArmedColor = new(1f, 0.55f, 0.5f, 1f);
    public Color SafeColor = Color.White;

    [NonSerialized] public SceneObject?[] _TypeKiller = new SceneObject?[KillerKinds];

    /// <summary>The player has stood on this cube.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The rings are starting a move.</summary>
    [NonSerialized] public bool MoveTime;

    [NonSerialized] public float Delay = Fuse;

    /// <summary>The cube is armed.</summary>
    [NonSerialized] public bool CanAttack;

    /// <summary>The killer it fires next, 0 to 3.</summary>
    [NonSerialized] public int AttackType;

    private SpriteRenderer? look;

    protected override void OnCreate() => look = Transform.Find("Look")?.SceneObject.GetComponent<SpriteRenderer>() ?? GetComponent<SpriteRenderer>();

    protected override void OnStart()
    {
        for (var i = 0; i < KillerKinds; i++)
        {
            if (i >= TypeKiller.Length || TypeKiller[i] is not { } template)
                continue;
            var killer = Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
            killer.Transform.LocalScale = new Vector3(2, 2, 0);
            killer.SetActive(false);
            _TypeKiller[i] = killer;
        }
        ShowArmed();
    }

    /// <summary>Arms (true) or disarms the cube; arming draws the killer it fires next.</summary>
    public void SetType(bool state)
    {
        CanAttack = state;
        if (state)
            AttackType = SceneObject.Scene?.Random.Range(0, KillerKinds) ?? 0;
        ShowArmed();
    }

    public void SetMoveTime(bool state) => MoveTime = state;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && !MoveTime)
            CanAction = true;
    }

    protected override void OnUpdate()
    {
        if (MoveTime || !CanAction || !CanAttack)
            return;
        Delay -= Time.Delta;
        if (Delay >= 0)
            return;
        Fire();
        SetType(false);
        Delay = Fuse;
    }

    private void Fire()
    {
        if (AttackType is < 0 or >= KillerKinds || _TypeKiller[AttackType] is not { IsDestroyed: false } killer)
            return;
        killer.SetActive(true);
        switch (AttackType)
        {
            case 0:
                killer.GetComponent<CubekillerSpine>()?.SetAction();
                break;
            case 2:
                killer.GetComponent<CubekillerLazer>()?.SetAction();
                break;
            case 3:
                killer.GetComponent<CubekillerBlade>()?.SetAction();
                break;
        }
    }

    private void ShowArmed()
    {
        if (look is { IsDestroyed: false })
            look.Color = CanAttack ? ArmedColor : SafeColor;
    }

    public void Initialization()
    {
        Delay = Fuse;
        CanAction = false;
        CanAttack = false;
        ShowArmed();
        _TypeKiller[0]?.GetComponent<CubekillerSpine>()?.Initialization();
        _TypeKiller[1]?.SetActive(false);
        _TypeKiller[2]?.GetComponent<CubekillerLazer>()?.Initialization();
        _TypeKiller[3]?.GetComponent<CubekillerBlade>()?.Initialization();
    }
}

/// <summary>
/// A small model of a cube beside the puzzle that, while the player stands by it in the grey world, rolls through
/// the turns of the way across, step by step. In the colour world it rests.
/// </summary>
public class InfinityCubeHint : Behaviour
{
    public const float TurnSpeed = 100f;
    public const float PulseLow = 0.7f;
    public const int LastStep = 13;

    [NonSerialized] public Transform? Parent;
    [NonSerialized] public Transform? Cube;

    /// <summary>The player stands by the model.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>"Cube" hangs on the pivot in this visit to the grey world.</summary>
    [NonSerialized] public bool Moved;

    [NonSerialized] public bool ScaleDown = true;

    /// <summary>The step being played, 0 to 13.</summary>
    [NonSerialized] public int MoveCount;

    [NonSerialized] public float _Scale = 1f;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    // Turned so far in this step; reading the angle back from the rotation wraps at 360°.
    private float turned;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Parent = Transform.Find("Parent");
        Cube = Transform.Find("Cube") ?? Parent?.Find("Cube");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Parent is null || Cube is null)
            return;
        if (_ChangePlayType?.type != ChangePlayType.GameType.reverse)
        {
            Cube.SetParent(Transform);
            Cube.LocalRotation = Quaternion.Identity;
            Parent.LocalRotation = Quaternion.Identity;
            Parent.LocalScale = Vector3.One;
            MoveCount = 0;
            _Scale = 1f;
            turned = 0;
            Moved = false;
            ScaleDown = true;
            return;
        }
        if (!Moved)
        {
            Moved = true;
            Cube.SetParent(Parent);
        }
        var dt = Time.Delta;
        switch (MoveCount)
        {
            case 0 or 9 or 11 or 13:
                if (TurnTo(dt, Vector3.UnitX))
                {
                    Parent.LocalRotation = MathUtil.Euler(90, 0, 0);
                    if (MoveCount == LastStep)
                    {
                        Cube.SetParent(Transform);
                        Parent.LocalRotation = Quaternion.Identity;
                        MoveCount++;
                    }
                    else
                    {
                        EndStep();
                    }
                }
                break;
            case 2 or 3 or 5 or 6:
                if (TurnTo(dt, -Vector3.UnitY))
                {
                    Parent.LocalRotation = MathUtil.Euler(0, 90, 0);
                    EndStep();
                }
                break;
            case 8:
                if (TurnTo(dt, Vector3.UnitY))
                {
                    Parent.LocalRotation = MathUtil.Euler(0, 90, 0);
                    EndStep();
                }
                break;
            case 1 or 4 or 7 or 10 or 12:
                if (Pulse(dt))
                {
                    _Scale = 1f;
                    Parent.LocalScale = Vector3.One;
                    Parent.LocalRotation = MathUtil.Euler(0, 90, 0);
                    EndStep();
                }
                else
                {
                    Parent.LocalScale = new Vector3(_Scale, _Scale, _Scale);
                }
                break;
        }
    }

    /// <summary>Turns the pivot about <paramref name="axis"/> at 100° per second; true once it has turned 80°.</summary>
    private bool TurnTo(float dt, Vector3 axis)
    {
        turned += TurnSpeed * dt;
        if (turned >= 80f)
            return true;
        Parent!.LocalRotation = Quaternion.CreateFromAxisAngle(axis, turned * MathUtil.Deg2Rad);
        return false;
    }

    /// <summary>Shrinks to 0.7 and grows back to 1; true when the pulse is over.</summary>
    private bool Pulse(float dt)
    {
        if (ScaleDown)
        {
            _Scale -= dt;
            if (_Scale < PulseLow)
                ScaleDown = false;
            return false;
        }
        _Scale += dt;
        if (_Scale <= 1f)
            return false;
        ScaleDown = true;
        return true;
    }

    /// <summary>"Cube" keeps its turned pose on the model, the pivot goes back to rest and takes it again.</summary>
    private void EndStep()
    {
        Cube!.SetParent(Transform);
        Parent!.LocalRotation = Quaternion.Identity;
        Cube.SetParent(Parent);
        turned = 0;
        MoveCount++;
    }
}
