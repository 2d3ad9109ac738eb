using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A rising soap bubble from a <see cref="BubbleType"/> spawner. A character that touches it is caught: gravity
/// off, the bubble round it, steered slowly by the player (<see cref="CharacterInBubble"/>) until the bubble pops.
/// After its pop it waits, inactive, where it started, for the spawner to release it again.
/// </summary>
public class Bubble : Behaviour
{
    public const string PopSoundPath = "SFX/Bubble_pop";
    public const float PopFrameDelay = 0.003f;

    /// <summary>The bubble sits this far above the middle of its rider.</summary>
    public const float RiderOffset = 0.05f;

    /// <summary>Drawn in front of the rider.</summary>
    public const float RiderDepth = -2f;

    /// <summary>Entry 0 the whole bubble, 1 to 4 the frames of its pop.</summary>
    public Sprite?[] Sprite = new Sprite?[6];

    /// <summary>Rising speed: MoveUpSpeed × 0.01 units every frame of 1/60 s.</summary>
    public float MoveUpSpeed = 1f;

    public bool PlayerStayBubble;
    public bool CanMove = true;

    /// <summary>The pop animation runs; the spawner reads it.</summary>
    public bool CanDestroy;

    [NonSerialized] public Character? character;
    [NonSerialized] public CharacterController2D? controller;
    [NonSerialized] public float SpritesChangeDelay = PopFrameDelay;
    [NonSerialized] public int SpritesCount;
    [NonSerialized] public AudioClip? _DestroyClip;
    [NonSerialized] public Vector2 OriginPos;
    [NonSerialized] public WavySprite? _WavySprite;

    protected override void OnStart()
    {
        _DestroyClip = Resources.Load<AudioClip>(PopSoundPath);
        OriginPos = Transform.Position.XY();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A popping bubble catches nobody: it would vanish with its rider still held (gravity off, for good).
        if (CanDestroy)
            return;
        var caught = other.GetComponentInParent<Character>();
        if (caught is null || caught.FindAbility<CharacterInBubble>() is not { } ride || !ride.CanRide)
            return;
        caught.ConditionState.ChangeState(CharacterStates.CharacterConditions.InBubble);
        caught.MovementState.ChangeState(CharacterStates.MovementStates.InBubble);
        ride._Bubble = this;
        character = caught;
        PlayerStayBubble = true;
        CanMove = false;
        controller = caught.Controller;
        controller?.GravityActive(false);
        controller?.SetForce(Vector2.Zero);
    }

    protected override void OnUpdate()
    {
        if (CanDestroy)
            StepPop();
        if (PlayerStayBubble)
        {
            if (character is { IsDestroyed: false } rider)
            {
                var centre = rider.Controller?.ColliderCenterPosition ?? rider.Transform.Position.XY();
                Transform.Position = new Vector3(centre.X, centre.Y + RiderOffset, RiderDepth);
            }
        }
        else if (CanMove)
        {
            Transform.Position += Transform.Up * (MoveUpSpeed * 0.01f * Time.Delta * 60f);
        }
    }

    private void StepPop()
    {
        if (SpritesChangeDelay > 0)
        {
            SpritesChangeDelay -= Time.Delta;
            return;
        }
        SpritesChangeDelay = PopFrameDelay;
        SpritesCount++;
        if (SpritesCount >= 5)
        {
            SpritesCount = 0;
            CanDestroy = false;
            PlayerStayBubble = false;
            CanMove = false;
            Show(0);
            SceneObject.SetActive(false);
            Transform.Position = OriginPos.WithZ(0);
            return;
        }
        Show(SpritesCount);
    }

    /// <summary>Released by the spawner: it rises, whole.</summary>
    public void MoveUpBubble()
    {
        CanMove = true;
        Show(0);
    }

    /// <summary>Pops: the rider (if any) falls free, the pop plays.</summary>
    public void DestroyBubble()
    {
        // Once is enough: a bubble already popping, or back in the pool, has nothing left to pop.
        if (CanDestroy || !SceneObject.ActiveInHierarchy)
            return;
        CanDestroy = true;
        Release();
        AudioController.Instance?.SetOneSourcePlay(_DestroyClip, SceneObject);
    }

    // A bubble that goes away some other way (its stage part switched off) lets its rider go as a pop would.
    protected override void OnDisable() => Release();

    private void Release()
    {
        if (character?.FindAbility<CharacterInBubble>() is { } ride && ride._Bubble == this)
        {
            ride._Bubble = null;
            controller?.GravityActive(true);
        }
        character = null;
        controller = null;
    }

    private void Show(int frame)
    {
        _WavySprite ??= GetComponent<WavySprite>();
        if (_WavySprite is not null && frame < Sprite.Length && Sprite[frame] is { } picture)
            _WavySprite.Sprite = picture;
    }
}
