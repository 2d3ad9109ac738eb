using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A slide: a player in its zone is carried at <see cref="Speed"/> straight towards its "TargetPos" (through its
/// "PlayerControlPanel"), in the sliding state, until a <see cref="SlidingZone"/> ends the ride. A jump off the
/// slide leaves it with a drift the way it runs.
/// </summary>
public class Sliding : Behaviour, IRespawnReset
{
    /// <summary>Units per second along the slide.</summary>
    public float Speed = 4f;

    public bool GoRight = true;

    [NonSerialized] public bool PlayerOnPlatfoem;
    [NonSerialized] public CharacterSliding? _CharacterSliding;
    [NonSerialized] public Transform? _player;
    [NonSerialized] public Transform? TargetPos;
    [NonSerialized] public Transform? PlayerControlPanel;

    /// <summary>The ride was ended; the slide takes the player again only once she has left its zone.</summary>
    [NonSerialized] public bool Ended;

    protected override void OnStart()
    {
        TargetPos = Transform.Find("TargetPos");
        PlayerControlPanel = Transform.Find("PlayerControlPanel");
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player") || Ended)
            return;
        var character = other.GetComponentInParent<Character>();
        if (character?.FindAbility<CharacterSliding>() is not { } sliding)
            return;
        // She jumped off: the drift of the jump is hers until she lands.
        if (character.MovementState.CurrentState is CharacterStates.MovementStates.Jumping
                or CharacterStates.MovementStates.DoubleJumping
            || character.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead)
            return;
        if (!sliding.SlidingSate(true, GoRight))
            return;
        _CharacterSliding = sliding;
        _player = character.Transform;
        PlayerOnPlatfoem = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        // Carried out of the zone (its end zone missing or passed): she is let go rather than held in the air.
        if (PlayerOnPlatfoem && _CharacterSliding is { } sliding && sliding.Sliding)
            sliding.SlidingSate(false, GoRight);
        PlayerOnPlatfoem = false;
        Ended = false;
    }

    protected override void OnUpdate()
    {
        if (!PlayerOnPlatfoem || _player is not { SceneObject.IsDestroyed: false } player || TargetPos is null)
            return;
        if (_CharacterSliding is { Sliding: false })
        {
            PlayerOnPlatfoem = false;
            return;
        }
        var here = player.Position;
        var next = MathUtil.MoveTowards(here.XY(), TargetPos.Position.XY(), Speed * Time.Delta);
        if (PlayerControlPanel is not null)
        {
            PlayerControlPanel.Position = new Vector3(next, 0);
            next = PlayerControlPanel.Position.XY();
        }
        player.Position = new Vector3(next, here.Z);
    }

    /// <summary>Ends the ride: the player walks again.</summary>
    public void EndSling()
    {
        _CharacterSliding?.SlidingSate(false, GoRight);
        PlayerOnPlatfoem = false;
        Ended = true;
    }

    /// <summary>The respawn reset: nobody rides.</summary>
    public void Initialization()
    {
        if (PlayerOnPlatfoem)
            _CharacterSliding?.SlidingSate(false, GoRight);
        PlayerOnPlatfoem = Ended = false;
        _player = null;
    }
}

/// <summary>The end of a slide: a player entering it gets off the <see cref="Sliding"/> among its parents.</summary>
public class SlidingZone : Behaviour
{
    [NonSerialized] public Sliding? _Sliding;

    protected override void OnStart() => _Sliding = GetComponentInParent<Sliding>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            _Sliding?.EndSling();
    }
}
