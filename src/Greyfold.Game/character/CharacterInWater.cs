using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Swimming: floats the character at the water's surface line, lets it dive, and drowns it when it stays under
/// too long. The breath meter ("_Size" on a screen material) grows once the grace period of a dive is over.
/// </summary>
public class CharacterInWater : CharacterAbility
{
    public const string SplashPath = "Character/Water_Splash";
    public const string UnderwaterLoopPath = "SFX/BGM_Water";
    public const float UprightSizeX = 2.660856f;
    public const float UprightSizeY = 15.37271f;
    public const float SwimSizeX = 12f;
    public const float SwimSizeY = 4f;
    public const float GracePeriod = 8f;
    public const float MaxShaderSize = 4f;
    public const float JumpOutTime = 0.4f;
    public const float JumpOutForce = 0.83666f;

    /// <summary>Vertical speed of a full push on the stick while swimming.</summary>
    public const float SwimForce = 0.5f;

    [NonSerialized] public BoxCollider? _BoxCollider2D;

    /// <summary>Screen material whose "_Size" draws the breath meter.</summary>
    public Material? _Material;

    public SceneObject? WaterInEffect;
    public SceneObject? Effect;

    /// <summary>Seconds the player may stay under once the grace period is over.</summary>
    public float divingTime;

    /// <summary>The last death was by drowning.</summary>
    [NonSerialized] public bool DieInWater;

    /// <summary>Height of the surface line of the water the character is in.</summary>
    [NonSerialized] public float WaterDifferenceLine;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public AudioClip? _InWaterSFX;
    [NonSerialized] public SceneObject? _WaterInEffect;
    [NonSerialized] public SceneObject? _Effect;
    [NonSerialized] public bool CanEffect;

    /// <summary>Breathing normally; false while recovering from a drowning, a death or a jump out.</summary>
    [NonSerialized] public bool OnLive = true;

    [NonSerialized] public bool NormalColliderOn = true;

    /// <summary>The underwater loop is not playing.</summary>
    [NonSerialized] public bool CanSoundOn = true;

    /// <summary>A jump out of the water is under way.</summary>
    [NonSerialized] public bool Jumping;

    /// <summary>Diving: more than 0.05 below the surface line.</summary>
    [NonSerialized] public bool Swim;

    /// <summary>Inside a jump-out zone at the pool's edge.</summary>
    [NonSerialized] public bool GroundUp;

    [NonSerialized] public float ShaderDelay = GracePeriod;
    [NonSerialized] public float ShaderSize;
    [NonSerialized] public float _divingTime;
    [NonSerialized] public float JumpingTime = JumpOutTime;
    [NonSerialized] public float CollSizeX = UprightSizeX;
    [NonSerialized] public float CollSizeY = UprightSizeY;

    /// <summary>The swim force holds her vertical speed, so gravity is off while it does.</summary>
    [NonSerialized] private bool holdsGravity;

    [NonSerialized] private Vector2 sizeScale = Vector2.One;
    [NonSerialized] private Vector2 uprightSize;
    [NonSerialized] private Vector2 uprightOffset;

    protected override void Initialization()
    {
        base.Initialization();
        _Material?.SetFloat(Material.SizeParameter, 0);
        Swim = false;
        _divingTime = 0;
        DieInWater = false;
        ShaderDelay = GracePeriod;
        ShaderSize = 0;
        OnLive = true;
        _AudioClip = Resources.Load<AudioClip>(SplashPath);
        _InWaterSFX = Resources.Load<AudioClip>(UnderwaterLoopPath);
        _BoxCollider2D = GetComponent<BoxCollider>();
        // The shape sizes are for an upright box of 2.66 × 15.37; a box of another size scales them to its own.
        if (_BoxCollider2D is { Size: { X: > 0f, Y: > 0f } size } box)
        {
            sizeScale = new Vector2(size.X / UprightSizeX, size.Y / UprightSizeY);
            uprightSize = size;
            uprightOffset = box.Offset;
        }
        RegisterAnimatorParameter("InWater", AnimatorParameterType.Bool);
        RegisterAnimatorParameter("Swimming", AnimatorParameterType.Bool);
        RegisterAnimatorParameter("verticalInput", AnimatorParameterType.Float);
    }

    /// <summary>The level flow killed the player: breathing restarts only after the recovery.</summary>
    public void DeathCharacter() => OnLive = false;

    public void SetWaterDifferenceLine(Transform state) => WaterDifferenceLine = state.Position.Y;

    public void SetUpGround(bool state) => GroundUp = state;

    /// <summary>Plays the splash once, on behalf of the character.</summary>
    public void SoundOn() => AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);

    /// <summary>The kit's reset when the character respawns.</summary>
    public void Reset()
    {
        _Material?.SetFloat(Material.SizeParameter, 0);
        ShaderSize = 0;
        Swim = false;
        _divingTime = 0;
        ShaderDelay = GracePeriod;
        DieInWater = false;
    }

    public override void ResetAbility()
    {
        base.ResetAbility();
        Reset();
        HoldGravity(false);
    }

    /// <summary>Thrown upwards faster than she can swim (a jump spring, a jumper): the throw carries her.</summary>
    private static bool Thrown(CharacterController2D c) => c.ForcesApplied.Y > SwimForce + 0.01f;

    private void HoldGravity(bool hold)
    {
        if (hold == holdsGravity || _controller is null)
            return;
        holdsGravity = hold;
        _controller.GravityActive(!hold);
    }

    public override void ProcessAbility()
    {
        base.ProcessAbility();
        if (_controller is not { } c)
            return;
        var dt = Time.Delta;
        if (Jumping)
        {
            JumpingTime -= dt;
            if (JumpingTime < 0)
            {
                Jumping = false;
                JumpingTime = JumpOutTime;
                OnLive = false;
            }
            HoldGravity(false);
            c.SetVerticalForce(JumpOutForce);
            return;
        }
        if (!c.State.IsGrounded && GroundUp && InputManager is { JumpButton.IsDown: true })
            Jumping = true;

        ShapeCollider(dt);

        if (ConditionState.CurrentState == CharacterStates.CharacterConditions.InWater)
        {
            InWaterStep(c, dt);
        }
        else
        {
            HoldGravity(false);
            StopAbilityInProgressSfx();
            // Out of the water, however she left it (over a low bank, not only by the jump-out): upright again.
            if (ConditionState.CurrentState != CharacterStates.CharacterConditions.Dead)
            {
                Swim = false;
                NormalColliderOn = true;
            }
        }

        if (MovementState.CurrentState == CharacterStates.MovementStates.InWater && !Thrown(c))
            TrackSurface(dt);

        if (ConditionState.CurrentState != CharacterStates.CharacterConditions.Dead && !OnLive)
        {
            NormalColliderOn = true;
            ShaderSize -= 2 * dt;
            if (ShaderSize < 0)
            {
                OnLive = true;
                ShaderDelay = GracePeriod;
                ShaderSize = 0;
            }
            _divingTime = 0;
            _Material?.SetFloat(Material.SizeParameter, ShaderSize);
        }
    }

    private void ShapeCollider(float dt)
    {
        if (NormalColliderOn)
        {
            CollSizeX = CollSizeX > UprightSizeX ? CollSizeX - 15 * dt : UprightSizeX;
            CollSizeY = CollSizeY < UprightSizeY ? CollSizeY + 30 * dt : UprightSizeY;
        }
        else
        {
            CollSizeX = CollSizeX < SwimSizeX ? CollSizeX + 12 * dt : SwimSizeX;
            CollSizeY = CollSizeY > SwimSizeY ? CollSizeY - 20 * dt : SwimSizeY;
        }
        if (_BoxCollider2D is { IsDestroyed: false } box)
        {
            var size = new Vector2(CollSizeX, CollSizeY) * sizeScale;
            box.Size = size;
            // Flattened for swimming, the box keeps its bottom at her feet: shrunk about its middle it rose out of
            // shallow water, she left and re-entered the pool by turns, and the box was rebuilt every frame.
            if (uprightSize.Y > 0f)
                box.Offset = uprightOffset - new Vector2(0f, (uprightSize.Y - size.Y) / 2f);
        }
    }

    private void InWaterStep(CharacterController2D c, float dt)
    {
        if (MovementState.CurrentState != CharacterStates.MovementStates.InWater)
        {
            MovementState.ChangeState(CharacterStates.MovementStates.InWater);
            PlayAbilityInProgressSfx();
        }
        // Gravity on top of a zero swim force sank her slowly from the surface into a dive and drowned her.
        var thrown = Thrown(c);
        HoldGravity(!thrown);
        // At the surface, pushing up applies no force.
        if (!thrown && (Swim || _verticalInput <= 0))
            c.SetVerticalForce(SwimForce * (InputManager?.PrimaryMovement.Y ?? 0f));
        if (!OnLive)
            return;
        if (Swim)
        {
            NormalColliderOn = false;
            if (CanSoundOn)
            {
                CanSoundOn = false;
                AudioController.Instance?.SetLoopSourcePlay(_InWaterSFX);
            }
            ShaderDelay -= dt;
            if (ShaderDelay < 0)
            {
                _divingTime += dt;
                if (_divingTime > divingTime)
                    Drown();
                ShaderSize = MathF.Min(ShaderSize + dt, MaxShaderSize);
            }
        }
        else
        {
            if (!CanSoundOn)
            {
                CanSoundOn = true;
                AudioController.Instance?.SetLoopSourceStop(_InWaterSFX);
            }
            NormalColliderOn = true;
            ShaderSize -= 2 * dt;
            if (ShaderSize < 0)
            {
                ShaderDelay = GracePeriod;
                ShaderSize = 0;
            }
            _divingTime = 0;
        }
        _Material?.SetFloat(Material.SizeParameter, ShaderSize);
    }

    private void Drown()
    {
        Swim = false;
        OnLive = false;
        NormalColliderOn = true;
        DieInWater = true;
        // The kill sees DieInWater and leaves the body floating where it drowned.
        LevelManager.Instance?.KillPlayer(_character, true);
    }

    private void TrackSurface(float dt)
    {
        var p = Transform.Position;
        if (p.Y > WaterDifferenceLine)
        {
            Transform.Position = MathUtil.MoveTowards(p, new Vector3(p.X, WaterDifferenceLine, p.Z), dt);
            Swim = false;
        }
        else if (p.Y < WaterDifferenceLine - 0.05f)
        {
            Swim = true;
        }
    }

    public override void UpdateAnimator()
    {
        _character.SetAnimatorParameter("InWater", Swim);
        _character.SetAnimatorParameter("Swimming", MovementState.CurrentState == CharacterStates.MovementStates.InWater);
        _character.SetAnimatorParameter("verticalInput", InputManager?.PrimaryMovement.Y ?? 0f);
    }
}
