using System.Numerics;
using Greyfold.Engine;

// Temporary stand-ins for the platformer kit pieces the level flow calls, until the kit lands on main.
// They live in the kit's namespace on purpose: once the real kit is referenced, every one of them clashes
// with its real counterpart at compile time, so this file cannot be forgotten. Delete it then.
namespace Greyfold.Kit;

/// <summary>A character of the player type or an AI-driven one, with its condition and movement states.</summary>
public class Character : Behaviour
{
    public enum CharacterTypes
    {
        Player = 0,
        AI = 1,
    }

    public CharacterTypes CharacterType = CharacterTypes.Player;
    public string PlayerID = "";

    [NonSerialized]
    public bool IsFacingRight = true;

    /// <summary>Stands in for the animator's playback speed.</summary>
    [NonSerialized]
    public float AnimatorSpeed = 1f;

    public StateMachine<CharacterStates.CharacterConditions> ConditionState { get; } = new();
    public StateMachine<CharacterStates.MovementStates> MovementState { get; } = new(CharacterStates.MovementStates.Idle);

    public void Face(bool right) => IsFacingRight = right;

    public virtual void Freeze() => ConditionState.ChangeState(CharacterStates.CharacterConditions.Frozen);

    public virtual void UnFreeze() => ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);

    /// <summary>Brings the character back to life at a spawn point.</summary>
    public virtual void RespawnAt(Transform spawnPoint, bool faceRight)
    {
        Transform.Position = spawnPoint.Position;
        Face(faceRight);
        ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
        GetComponent<CharacterController2D>()?.CollisionsOn();
        GetComponent<Health>()?.Revive();
    }

    public T? FindAbility<T>() where T : CharacterAbility => GetComponent<T>();
}

/// <summary>Base of every ability.</summary>
public class CharacterAbility : Behaviour
{
    /// <summary>Raised by the stage exit: input no longer moves the character.</summary>
    [NonSerialized]
    public bool FinishLevel;

    /// <summary>Raised during the walk-in at stage start.</summary>
    [NonSerialized]
    public bool StartLevel;
}

public class CharacterHorizontalMovement : CharacterAbility
{
    public float MovementSpeedMultiplier = 1f;

    [NonSerialized]
    public float HorizontalInput;

    public void SetHorizontalMove(float value) => HorizontalInput = value;

    public virtual void UpdateAnimator()
    {
    }

    public void Finishlevel() => FinishLevel = true;
}

public class CharacterJump : CharacterAbility
{
    public float JumpHeight = 3.025f;
}

public class CharacterLadder : CharacterAbility
{
    [NonSerialized]
    public bool CollidingWithLadder;

    /// <summary>The character died: let go of the ladder.</summary>
    public virtual void OnDeath() => CollidingWithLadder = false;
}

public class CharacterPause : CharacterAbility
{
    [NonSerialized]
    public bool IsPaused;

    public virtual void PauseCharacter() => IsPaused = true;

    public virtual void UnPauseCharacter() => IsPaused = false;
}

[ConfigData]
public sealed class CharacterControllerParameters
{
    public float Gravity = -30f;
}

/// <summary>The ray-cast controller: forces, gravity parameters and the collision switch.</summary>
public class CharacterController2D : Behaviour
{
    public CharacterControllerParameters DefaultParameters = new();

    [NonSerialized]
    public CharacterControllerParameters? OverrideParameters;

    [NonSerialized]
    public Vector2 Force;

    public CharacterControllerParameters Parameters => OverrideParameters ?? DefaultParameters;

    public bool CollisionsActive { get; private set; } = true;

    public void SetForce(Vector2 force) => Force = force;

    public void SetHorizontalForce(float x) => Force = new Vector2(x, Force.Y);

    public void SetVerticalForce(float y) => Force = new Vector2(Force.X, y);

    public void CollisionsOff() => CollisionsActive = false;

    public void CollisionsOn() => CollisionsActive = true;
}

public class Health : Behaviour
{
    /// <summary>While set, kills and damage are refused.</summary>
    [NonSerialized]
    public bool Invulnerable;

    /// <summary>Damage off, collisions off, condition dead; stays so until the respawn revives it.</summary>
    public virtual void Kill()
    {
        Invulnerable = true;
        GetComponent<CharacterController2D>()?.CollisionsOff();
        GetComponent<Character>()?.ConditionState.ChangeState(CharacterStates.CharacterConditions.Dead);
    }

    /// <summary>Damage back on after a respawn.</summary>
    public virtual void Revive() => Invulnerable = false;

    /// <summary>The death effect played backwards after a respawn.</summary>
    public virtual void ReStart()
    {
    }
}

/// <summary>Objects told when the player respawns at the checkpoint they are registered with.</summary>
public interface IRespawnListener
{
    void OnPlayerRespawn(CheckPointBase checkpoint, Character player);
}

/// <summary>The kit's spawn point.</summary>
public class CheckPointBase : Behaviour
{
    public enum FacingDirections
    {
        Left = 0,
        Right = 1,
    }

    public FacingDirections _FacingDirection = FacingDirections.Right;

    [NonSerialized]
    public bool _reached;

    private readonly List<IRespawnListener> _listeners = [];

    public IReadOnlyList<IRespawnListener> Listeners => _listeners;

    public virtual void SpawnPlayer(Character player)
    {
        player.RespawnAt(Transform, _FacingDirection == FacingDirections.Right);
        foreach (var listener in _listeners.ToArray())
            listener.OnPlayerRespawn(this, player);
    }

    public virtual void AssignObjectToCheckPoint(IRespawnListener listener)
    {
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }
}

public class MovingPlatform : Behaviour, IRespawnListener
{
    public virtual void OnPlayerRespawn(CheckPointBase checkpoint, Character player)
    {
    }
}

public class CameraController : Behaviour
{
    [NonSerialized]
    public bool FollowsPlayer = true;
}

/// <summary>The activation zone: a trigger zone that acts when the player activates it, a limited number of times.</summary>
public class ButtonActivated : Behaviour
{
    public bool AutoActivation = true;
    public bool UnlimitedActivations = true;
    public int MaxNumberOfActivations;

    [NonSerialized]
    public int NumberOfActivationsLeft;

    protected override void OnStart() => NumberOfActivationsLeft = MaxNumberOfActivations;

    public bool CheckNumberOfUses() => UnlimitedActivations || NumberOfActivationsLeft > 0;

    public virtual void TriggerButtonAction()
    {
        if (CheckNumberOfUses())
            ActivateZone();
    }

    protected virtual void ActivateZone()
    {
        if (!UnlimitedActivations)
            NumberOfActivationsLeft--;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (AutoActivation && other.CompareTag("Player"))
            TriggerButtonAction();
    }
}

/// <summary>The kit's level manager: the stage's configuration of player creation, spawning and one-way walls.</summary>
public class LevelManagerBase : Behaviour, ICharacterPauseHandler
{
    public enum CheckpointsAxis
    {
        x = 0,
        y = 1,
        z = 2,
    }

    public enum CheckpointDirections
    {
        Ascending = 0,
        Descending = 1,
    }

    public enum OneWayLevelModes
    {
        None = 0,
        Left = 1,
        Right = 2,
        Top = 3,
        Down = 4,
    }

    public enum OneWayLevelKillModes
    {
        NoKill = 0,
        Kill = 1,
    }

    public virtual void ToggleCharacterPause()
    {
    }
}
