using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A block the player can grab. Per world mode it can be moved, cannot be moved, or kills the player holding it;
/// it also tells the grab whether its far side is blocked.
/// </summary>
public class PushType : ObjectAbillity
{
    /// <summary>Layer 18: obstacles that stop a pushed block.</summary>
    public const int ObstacleMask = 262144;

    public const string PushLoopPath = "SFX/Push_Loop";

    public enum NormalType
    {
        Pushable = 0,
        killer = 1,
        UnPuahable = 2,
    }

    public enum ReverseType
    {
        Pushable = 0,
        killer = 1,
        UnPuahable = 2,
    }

    public NormalType normalType = NormalType.Pushable;
    public ReverseType reverseType = ReverseType.killer;

    [NonSerialized] public bool CanPush;
    [NonSerialized] public bool CharacterPosRight;
    [NonSerialized] public Character? _Character;
    [NonSerialized] public CharacterPush? _CharacterPush;
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>1 while the far side is free, 0 when it is blocked.</summary>
    [NonSerialized] public float PushForce;

    [NonSerialized] public int i;

    protected override void OnStart()
    {
        base.OnStart();
        CanPush = true;
        _Character = FindObjectOfType<Character>();
        _CharacterPush = FindObjectOfType<CharacterPush>();
        _AudioClip = Resources.Load<AudioClip>(PushLoopPath);
        if (GetComponent<RigidBody>() is { } body)
            body.GravityScale = 10f;
    }

    protected override void ProcessAbility()
    {
        var kind = Mode == ChangePlayType.GameType.reverse ? (NormalType)(int)reverseType : normalType;
        switch (kind)
        {
            case NormalType.UnPuahable:
                CanPush = false;
                break;
            case NormalType.killer:
                // Only the player holding this very block dies; holding another block elsewhere is safe.
                if (_Character is { IsDestroyed: false } character && _CharacterPush is { IsDestroyed: false } push
                    && character.MovementState.CurrentState == CharacterStates.MovementStates.Pushing
                    && push.g_PushBox == SceneObject)
                {
                    push.GrapPasible(false);
                    LevelManager.Instance?.KillPlayer(character, true);
                }
                break;
            default:
                CanPush = true;
                ProbeFarSide();
                break;
        }
    }

    private void ProbeFarSide()
    {
        if (_Character is not { IsDestroyed: false } character)
            return;
        var p = Transform.Position;
        CharacterPosRight = character.Transform.Position.X > p.X;
        var away = CharacterPosRight ? -1f : 1f;
        var origin = new Vector2(p.X + WidthOf(SceneObject) * 0.52f * away, p.Y - 0.1f);
        PushForce = Physics.Raycast(origin, new Vector2(away, 0), 0.02f, ObstacleMask) ? 0f : 1f;
    }

    /// <summary>Starts (true) or stops (false) the push loop.</summary>
    public void SetSound(bool state)
    {
        if (AudioController.Instance is not { } audio)
            return;
        if (state)
            audio.SetLoopSourcePlay(_AudioClip);
        else
            audio.SetLoopSourceStop(_AudioClip);
    }

    /// <summary>A block's full width: its sprite's, or its collider's when it has no sprite.</summary>
    public static float WidthOf(SceneObject block)
    {
        if (block.GetComponent<SpriteRenderer>() is { Sprite: { } sprite })
            return sprite.Size.X * MathF.Abs(block.Transform.LossyScale.X);
        if (block.GetComponent<Collider>() is { } collider)
            return collider.Bounds.Size.X;
        return 0f;
    }
}
