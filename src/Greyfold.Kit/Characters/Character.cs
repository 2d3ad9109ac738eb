using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// A character of the kit: player-driven or AI-driven. Holds the three state machines, the facing, and drives its
/// abilities and its controller each frame in a fixed order (input, abilities, movement, animator values).
/// </summary>
public class Character : Behaviour
{
    public enum CharacterTypes
    {
        Player = 0,
        AI = 1,
    }

    public CharacterTypes CharacterType = CharacterTypes.Player;

    /// <summary>Input names are read with this prefix ("Player1_Jump").</summary>
    public string PlayerID = "Player1";

    /// <summary>The visual part flipped when the character turns; the character's own object when unset.</summary>
    public SceneObject? CharacterModel;

    public bool InitialFacingRight = true;

    /// <summary>Turning negates the model's x scale.</summary>
    public bool FlipModelOnDirectionChange = true;

    [NonSerialized]
    public StateMachine<CharacterStates.MovementStates> MovementState = new(CharacterStates.MovementStates.Idle);

    [NonSerialized]
    public StateMachine<CharacterStates.CharacterConditions> ConditionState = new(CharacterStates.CharacterConditions.Normal);

    [NonSerialized]
    public StateMachine<CharacterStates.ElementalStates> ElementalState = new(CharacterStates.ElementalStates.Normal);

    private CharacterAbility[] abilities = [];
    private readonly Dictionary<string, AnimatorParameter> animatorParameters = new(StringComparer.Ordinal);
    private InputManager? linkedInputManager;

    public bool IsFacingRight { get; protected set; } = true;

    /// <summary>The facing as a sign: +1 right, −1 left.</summary>
    public float FacingSign => IsFacingRight ? 1f : -1f;

    public CharacterController2D? Controller { get; private set; }
    public Health? Health { get; private set; }
    public bool Disabled { get; private set; }

    /// <summary>The input manager whose player id matches; found on first use.</summary>
    public InputManager? LinkedInputManager
    {
        get
        {
            if (linkedInputManager is { IsDestroyed: false })
                return linkedInputManager;
            linkedInputManager = null;
            if (CharacterType != CharacterTypes.Player)
                return null;
            foreach (var im in FindObjectsOfType<InputManager>())
            {
                if (im.PlayerID == PlayerID)
                    return linkedInputManager = im;
            }
            return null;
        }
        set => linkedInputManager = value;
    }

    public IReadOnlyList<CharacterAbility> Abilities => abilities;

    /// <summary>Animator values the abilities registered and set; the animation binding reads them each frame.</summary>
    public IReadOnlyDictionary<string, AnimatorParameter> AnimatorParameters => animatorParameters;

    /// <summary>The animator on the character or its model; parameter values are written to it too.</summary>
    public Animator? CharacterAnimator { get; set; }

    /// <summary>Playback speed of the character's animation (0 freezes the pose, for instance at death).</summary>
    public float AnimatorSpeed
    {
        get => CharacterAnimator?.Speed ?? animatorSpeed;
        set
        {
            animatorSpeed = value;
            if (CharacterAnimator is { } a)
                a.Speed = value;
        }
    }

    private float animatorSpeed = 1f;

    protected override void OnCreate()
    {
        Controller = GetComponent<CharacterController2D>();
        Health = GetComponent<Health>();
        CharacterAnimator ??= CharacterModel?.GetComponentInChildren<Animator>(true) ?? GetComponentInChildren<Animator>(true);
        IsFacingRight = true;
        if (!InitialFacingRight)
            Face(false);
        // The character's own animator values; abilities declare theirs.
        RegisterAnimatorParameter("Grounded", AnimatorParameterType.Bool);
        RegisterAnimatorParameter("xSpeed", AnimatorParameterType.Float);
        RegisterAnimatorParameter("ySpeed", AnimatorParameterType.Float);
        RegisterAnimatorParameter("Alive", AnimatorParameterType.Bool);
        RefreshAbilities();
    }

    protected override void OnCopied(Component source)
    {
        MovementState = new(CharacterStates.MovementStates.Idle);
        ConditionState = new(CharacterStates.CharacterConditions.Normal);
        ElementalState = new(CharacterStates.ElementalStates.Normal);
    }

    /// <summary>Finds the abilities on the object again (after adding one at run time).</summary>
    public void RefreshAbilities()
    {
        abilities = GetComponents<CharacterAbility>();
        Controller ??= GetComponent<CharacterController2D>();
        Health ??= GetComponent<Health>();
        Controller?.AttachDriver(this);
    }

    public T? FindAbility<T>() where T : CharacterAbility
    {
        foreach (var a in abilities)
        {
            if (a is T t)
                return t;
        }
        return null;
    }

    protected override void OnUpdate() => EveryFrame();

    /// <summary>One character frame: input, abilities, movement, animator values.</summary>
    protected virtual void EveryFrame()
    {
        if (Disabled)
            return;
        LinkedInputManager?.EnsureUpdated();
        foreach (var a in abilities)
        {
            if (a.IsActiveAndEnabled && a.AbilityInitialized)
                a.EarlyProcessAbility();
        }
        foreach (var a in abilities)
        {
            if (a.IsActiveAndEnabled && a.AbilityInitialized)
                a.ProcessAbility();
        }
        Controller?.Step();
        foreach (var a in abilities)
        {
            if (a.IsActiveAndEnabled && a.AbilityInitialized)
                a.LateProcessAbility();
        }
        UpdateAnimators();
    }

    protected virtual void UpdateAnimators()
    {
        if (Controller is { } c)
        {
            SetAnimatorParameter("Grounded", c.State.IsGrounded);
            SetAnimatorParameter("xSpeed", MathF.Abs(c.Speed.X));
            SetAnimatorParameter("ySpeed", c.Speed.Y);
        }
        SetAnimatorParameter("Alive", ConditionState.CurrentState != CharacterStates.CharacterConditions.Dead);
        foreach (var a in abilities)
        {
            if (a.IsActiveAndEnabled && a.AbilityInitialized)
                a.UpdateAnimator();
        }
    }

    /// <summary>Declares an animator value; setting an undeclared one is ignored, like a missing parameter.</summary>
    public void RegisterAnimatorParameter(string name, AnimatorParameterType type)
    {
        if (!animatorParameters.ContainsKey(name))
            animatorParameters[name] = new AnimatorParameter(name, type, 0f);
    }

    public void SetAnimatorParameter(string name, bool value) => SetAnimatorParameter(name, value ? 1f : 0f);

    public void SetAnimatorParameter(string name, float value)
    {
        if (!animatorParameters.TryGetValue(name, out var p))
            return;
        animatorParameters[name] = p with { Value = value };
        if (CharacterAnimator is not { } a || !a.HasParameter(name))
            return;
        switch (p.Type)
        {
            case AnimatorParameterType.Bool:
                a.SetBool(name, value != 0);
                break;
            case AnimatorParameterType.Int:
                a.SetInteger(name, (int)value);
                break;
            case AnimatorParameterType.Trigger:
                if (value != 0)
                    a.SetTrigger(name);
                break;
            default:
                a.SetFloat(name, value);
                break;
        }
    }

    public bool TryGetAnimatorParameter(string name, out float value)
    {
        var found = animatorParameters.TryGetValue(name, out var p);
        value = p.Value;
        return found;
    }

    /// <summary>Turns the character round.</summary>
    public virtual void Flip()
    {
        IsFacingRight = !IsFacingRight;
        if (!FlipModelOnDirectionChange)
            return;
        var model = CharacterModel?.Transform ?? Transform;
        var s = model.LocalScale;
        model.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    /// <summary>Faces right (true) or left (false); does nothing when already facing that way.</summary>
    public void Face(bool right)
    {
        if (right != IsFacingRight)
            Flip();
    }

    public void Face(CheckPoint.FacingDirections direction) => Face(direction == CheckPoint.FacingDirections.Right);

    /// <summary>Stops the character where it is: no gravity, no force, condition Frozen.</summary>
    public virtual void Freeze()
    {
        if (Controller is { } c)
        {
            c.GravityActive(false);
            c.SetForce(Vector2.Zero);
        }
        ConditionState.ChangeState(CharacterStates.CharacterConditions.Frozen);
    }

    public virtual void UnFreeze()
    {
        Controller?.GravityActive(true);
        ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
    }

    /// <summary>Stops every step of the character and its controller (leaving a stage).</summary>
    public virtual void Disable()
    {
        Disabled = true;
        if (Controller is { } c)
            c.Enabled = false;
    }

    /// <summary>
    /// Puts the character back at a spawn point, alive: collisions on, gravity restored, condition Normal, damage on,
    /// every ability reset.
    /// </summary>
    public virtual void RespawnAt(Transform spawnPoint, CheckPoint.FacingDirections facing)
    {
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        Disabled = false;
        UnFreeze();
        ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
        MovementState.ChangeState(CharacterStates.MovementStates.Idle);
        Face(facing);
        if (Controller is { } c)
        {
            c.Enabled = true;
            c.ResetParameters();
            c.CollisionsOn();
            c.GravityActive(true);
            c.SetForce(Vector2.Zero);
            c.Teleport(spawnPoint.Position);
        }
        else
        {
            Transform.Position = spawnPoint.Position;
        }
        Health?.Revive();
        AnimatorSpeed = 1f;
        foreach (var a in abilities)
            a.ResetAbility();
    }

    public bool IsPlayer => CharacterType == CharacterTypes.Player;
}

/// <summary>One animator value as the character holds it.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float Value);
