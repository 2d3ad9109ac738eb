using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Hit points and death. A kill turns damage off, so the character stays invulnerable until it is revived at a
/// respawn: repeated kill requests while it lies dead are ignored.
/// </summary>
public class Health : Behaviour
{
    public int MaximumHealth = 10;
    public int InitialHealth = 10;

    [NonSerialized]
    public int CurrentHealth;

    /// <summary>Takes no damage and cannot be killed.</summary>
    public bool Invulnerable;

    /// <summary>Template created at the character when it dies; it takes the character's scale.</summary>
    public SceneObject? DeathEffect;

    /// <summary>Points given when this dies (enemies).</summary>
    public int PointsWhenDestroyed;

    /// <summary>Speed given to the body when it dies.</summary>
    public Vector2 DeathForce = new(0, 2f);

    public bool CollisionsOffOnDeath = true;

    /// <summary>Characters that are not players are removed this long after dying.</summary>
    public float DelayBeforeDestruction = 0.5f;

    /// <summary>Played when damaged or killed; the game plays it through its own audio.</summary>
    public string? DamageSfx;

    /// <summary>The device vibrates when this dies.</summary>
    public bool VibrateOnDeath;

    private Character? character;
    private CharacterController2D? controller;

    /// <summary>Raised after a kill has run all its steps.</summary>
    public event Action<Health>? OnDeath;

    public event Action<Health>? OnRevive;

    public bool IsDead { get; private set; }

    /// <summary>The death's burn-away is running (set by a kill).</summary>
    [NonSerialized]
    public bool ShaderOn;

    /// <summary>The burn-away runs backwards (set by <see cref="ReStart"/> at the respawn).</summary>
    [NonSerialized]
    public bool ModeRestart;

    /// <summary>How far the character has burnt away: 0 whole, 1 gone.</summary>
    [NonSerialized]
    public float DeathBorn;

    /// <summary>Strength of the outline: 1 alive, 0 while burnt.</summary>
    [NonSerialized]
    public float OutlineFloat = 1f;

    protected override void OnCreate()
    {
        character = GetComponent<Character>();
        controller = GetComponent<CharacterController2D>();
        CurrentHealth = InitialHealth;
    }

    public void DamageEnabled() => Invulnerable = false;

    public void DamageDisabled() => Invulnerable = true;

    /// <summary>Takes damage; dies at zero.</summary>
    public virtual void Damage(int damage, SceneObject? instigator = null)
    {
        if (Invulnerable || IsDead || damage <= 0)
            return;
        CurrentHealth = Math.Max(0, CurrentHealth - damage);
        // A lethal hit sounds once: the kill plays the sound itself.
        if (CurrentHealth == 0)
            Kill();
        else
            PlayDamageSound();
    }

    /// <summary>Where the damage sound goes; the game routes it to its audio controller.</summary>
    protected virtual void PlayDamageSound()
    {
    }

    /// <summary>
    /// Kills: the damage sound and the vibration, then damage off, death effect, points, collisions off, death
    /// force, callback; AI removed later.
    /// </summary>
    public virtual void Kill()
    {
        if (IsDead && Invulnerable)
            return;
        PlayDamageSound();
        if (VibrateOnDeath)
            Application.Vibrate();
        IsDead = true;
        CurrentHealth = 0;
        DamageDisabled();
        if (DeathEffect is not null)
        {
            var fx = Instantiate(DeathEffect, Transform.Position, Quaternion.Identity);
            fx.Transform.LocalScale = Transform.LocalScale;
        }
        if (PointsWhenDestroyed != 0)
            EventBus.Trigger(new PointsEvent(PointsMethod.Add, PointsWhenDestroyed));
        if (controller is not null)
        {
            if (CollisionsOffOnDeath)
                controller.CollisionsOff();
            controller.SetForce(DeathForce);
        }
        if (character is not null)
        {
            ShaderOn = true;
            ModeRestart = false;
            character.ConditionState.ChangeState(CharacterStates.CharacterConditions.Dead);
        }
        OnDeath?.Invoke(this);
        if (character is { IsPlayer: false })
            Destroy(SceneObject, DelayBeforeDestruction);
    }

    /// <summary>Back to life with full health and damage on (the respawn does this).</summary>
    public virtual void Revive()
    {
        IsDead = false;
        CurrentHealth = MaximumHealth > 0 ? Math.Min(InitialHealth, MaximumHealth) : InitialHealth;
        DamageEnabled();
        controller?.CollisionsOn();
        OnRevive?.Invoke(this);
    }

    public void ResetHealthToMaxHealth() => CurrentHealth = MaximumHealth;

    /// <summary>The respawn: the burn-away starts running backwards until the outline is whole again.</summary>
    public virtual void ReStart()
    {
        ShaderOn = false;
        ModeRestart = true;
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (ShaderOn)
        {
            DeathBorn += dt;
            if (DeathBorn > 1f)
            {
                DeathBorn = 1f;
                ShaderOn = false;
            }
            OutlineFloat = MathF.Max(0f, OutlineFloat - 1.5f * dt);
        }
        else if (ModeRestart)
        {
            DeathBorn = MathF.Max(0f, DeathBorn - dt);
            OutlineFloat += 0.8f * dt;
            if (OutlineFloat > 1f)
            {
                OutlineFloat = 1f;
                ModeRestart = false;
            }
        }
    }
}
