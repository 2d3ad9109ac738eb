using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Base of every character ability. The character drives it each frame: input first, then the main step, then the
/// animator values. Abilities never move the character themselves while <see cref="FinishLevel"/> or
/// <see cref="StartLevel"/> is raised: the level then steers it.
/// </summary>
public abstract class CharacterAbility : Behaviour
{
    public bool AbilityPermitted = true;

    /// <summary>Played once when the ability starts (a jump, a grab).</summary>
    public string? AbilityStartSfx;

    /// <summary>Looped while the ability runs (swimming, pushing).</summary>
    public string? AbilityInProgressSfx;

    public string? AbilityStopSfx;

    /// <summary>Raised while the stage exit walks the character out.</summary>
    [NonSerialized]
    public bool FinishLevel;

    /// <summary>Raised while the stage start walks the character in.</summary>
    [NonSerialized]
    public bool StartLevel;

    [NonSerialized]
    protected Character _character = null!;

    [NonSerialized]
    protected CharacterController2D? _controller;

    [NonSerialized]
    protected float _horizontalInput;

    [NonSerialized]
    protected float _verticalInput;

    private bool inProgressSoundPlaying;

    public bool AbilityInitialized { get; private set; }

    public Character Character => _character;
    public CharacterController2D? Controller => _controller;
    public InputManager? InputManager => _character?.LinkedInputManager;
    public StateMachine<CharacterStates.MovementStates> MovementState => _character.MovementState;
    public StateMachine<CharacterStates.CharacterConditions> ConditionState => _character.ConditionState;

    /// <summary>Where the ability sounds go; the game installs its own player. Null plays nothing.</summary>
    public static IAbilitySoundPlayer? SoundPlayer
    {
        get => KitServices.TryCurrent?.AbilitySounds;
        set => KitServices.Current.AbilitySounds = value;
    }

    public float HorizontalInput
    {
        get => _horizontalInput;
        set => _horizontalInput = MathUtil.Clamp(value, -1f, 1f);
    }

    public float VerticalInput
    {
        get => _verticalInput;
        set => _verticalInput = MathUtil.Clamp(value, -1f, 1f);
    }

    /// <summary>True while the level steers the character.</summary>
    public bool LevelSteering => FinishLevel || StartLevel;

    protected override void OnCreate()
    {
        // Added at run time before its character: initialise on the first start instead.
        if (GetComponent<Character>() is not null || GetComponentInParent<Character>() is not null)
            Initialization();
    }

    protected override void OnStart()
    {
        if (!AbilityInitialized)
            Initialization();
    }

    /// <summary>Finds the character and controller. Derived abilities call the base first.</summary>
    protected virtual void Initialization()
    {
        _character = GetComponent<Character>() ?? GetComponentInParent<Character>()
            ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Path}' needs a Character on its object or a parent.");
        _controller = _character.GetComponent<CharacterController2D>();
        AbilityInitialized = true;
        _character.RefreshAbilities();
    }

    /// <summary>Reads input unless the ability may not act or the level steers the character.</summary>
    public virtual void EarlyProcessAbility()
    {
        if (!AbilityPermitted || LevelSteering)
            return;
        if (InputManager is { } im)
        {
            _horizontalInput = im.PrimaryMovement.X;
            _verticalInput = im.PrimaryMovement.Y;
            HandleInput();
        }
    }

    /// <summary>Reacts to the input manager's button states.</summary>
    protected virtual void HandleInput()
    {
    }

    /// <summary>The main step, each frame.</summary>
    public virtual void ProcessAbility()
    {
    }

    /// <summary>After the controller moved this frame.</summary>
    public virtual void LateProcessAbility()
    {
    }

    /// <summary>Writes this ability's animator values.</summary>
    public virtual void UpdateAnimator()
    {
    }

    /// <summary>Called on every ability when the character respawns.</summary>
    public virtual void ResetAbility()
    {
        StopAbilityInProgressSfx();
    }

    public void PermitAbility(bool permitted) => AbilityPermitted = permitted;

    protected void RegisterAnimatorParameter(string name, AnimatorParameterType type) =>
        _character.RegisterAnimatorParameter(name, type);

    /// <summary>
    /// True when the character may act on its own now (alive, not frozen, paused or steered). In a bubble it may
    /// not: the bubble's ride steers it, and a jump, a climb or a grip would pull it out of the ride's states.
    /// </summary>
    protected bool CanAct =>
        AbilityPermitted
        && _character.ConditionState.CurrentState is CharacterStates.CharacterConditions.Normal
            or CharacterStates.CharacterConditions.InWater;

    public virtual void PlayAbilityStartSfx()
    {
        if (!string.IsNullOrEmpty(AbilityStartSfx))
            SoundPlayer?.PlayOnce(AbilityStartSfx, Transform.Position);
    }

    public virtual void PlayAbilityInProgressSfx()
    {
        if (inProgressSoundPlaying || string.IsNullOrEmpty(AbilityInProgressSfx))
            return;
        inProgressSoundPlaying = true;
        SoundPlayer?.StartLoop(this, AbilityInProgressSfx);
    }

    public virtual void StopAbilityInProgressSfx()
    {
        if (!inProgressSoundPlaying)
            return;
        inProgressSoundPlaying = false;
        SoundPlayer?.StopLoop(this);
    }

    public virtual void PlayAbilityStopSfx()
    {
        if (!string.IsNullOrEmpty(AbilityStopSfx))
            SoundPlayer?.PlayOnce(AbilityStopSfx, Transform.Position);
    }

    public bool AbilityInProgressSfxPlaying => inProgressSoundPlaying;

    protected override void OnDisable() => StopAbilityInProgressSfx();
}

/// <summary>Plays the kit's ability sounds (start, stop, and a loop per ability).</summary>
public interface IAbilitySoundPlayer
{
    void PlayOnce(string path, Vector3 position);

    void StartLoop(CharacterAbility owner, string path);

    void StopLoop(CharacterAbility owner);
}
