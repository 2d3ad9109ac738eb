using System.Collections;
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A boulder trap: when the player walks in, debris rains down as a warning and a second later the boulder rolls.
/// Behind a reached checkpoint it stays sprung across respawns.
/// </summary>
public class BrokenStoneType : Behaviour, IRespawnReset
{
    public const int SignalCount = 20;
    public const float MaxSignalDelay = 0.5f;
    public const float SignalFallTime = 3f;
    public const float BoulderDelay = 1f;

    public CheckPoint? _CheckPoint;

    /// <summary>Pictures the debris pieces pick from.</summary>
    public Sprite?[] SignalSprite = [];

    [NonSerialized] public BrokenStone? _BrokenStone;
    [NonSerialized] public Vector3 BrokenStonePos;
    [NonSerialized] public SceneObject?[] Signal = new SceneObject?[SignalCount];
    [NonSerialized] public Vector3[] SignalPos = new Vector3[SignalCount];
    [NonSerialized] public bool CanAction = true;

    private Routine? _trap;

    protected override void OnStart()
    {
        _BrokenStone = Transform.Find("BrokenStone")?.SceneObject.GetComponent<BrokenStone>();
        _BrokenStone?.BrokenStoneTypeSetting();
        BrokenStonePos = _BrokenStone?.Transform.Position ?? Transform.Position;
        for (var i = 0; i < SignalCount; i++)
        {
            var piece = Transform.Find(i.ToString(CultureInfo.InvariantCulture))?.SceneObject;
            Signal[i] = piece;
            if (piece is null)
                continue;
            SignalPos[i] = piece.Transform.Position;
            if (SignalSprite.Length > 0 && piece.GetComponent<SpriteRenderer>() is { } r)
                r.Sprite = SignalSprite[Rng.Range(0, SignalSprite.Length)];
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !CanAction)
            return;
        CanAction = false;
        _trap = StartRoutine(Trap());
    }

    private IEnumerator Trap()
    {
        for (var i = 0; i < SignalCount; i++)
        {
            if (Signal[i] is not null)
                StartRoutine(Debris(i, Rng.Range(0f, MaxSignalDelay)));
        }
        yield return Wait.Seconds(BoulderDelay);
        _trap = null;
        _BrokenStone?.BrokenStoneTypeStart();
    }

    private IEnumerator Debris(int i, float delay)
    {
        yield return Wait.Seconds(delay);
        var body = Signal[i]?.GetComponent<RigidBody>();
        if (body is not null)
            body.BodyType = RigidBodyType.Dynamic;
        yield return Wait.Seconds(SignalFallTime);
        if (body is not null)
        {
            body.BodyType = RigidBodyType.Kinematic;
            body.Velocity = Vector2.Zero;
        }
        if (Signal[i] is { IsDestroyed: false } piece)
            piece.Transform.Position = SignalPos[i];
    }

    public void Initialization()
    {
        if (_CheckPoint is { CheckPointPlayer: true })
            return;
        // A trap sprung just before the death must not roll the boulder after the respawn; the debris still
        // finish their own fall and come back by themselves.
        StopRoutine(_trap);
        _trap = null;
        CanAction = true;
        if (_BrokenStone is null)
            return;
        _BrokenStone.Transform.Position = BrokenStonePos;
        _BrokenStone.BrokenStoneTypeSetting();
    }
}
