using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A respawn point: settles onto the ground, becomes current when the player touches it, remembers that touch
/// for the hazards gated on it, and as the start checkpoint walks the player into the picture.
/// </summary>
public class CheckPoint : Kit.CheckPoint
{
    public const float Depth = -1.1f;
    public const float SettleSpeed = 0.3f;
    public const float GroundRayLength = 0.131f;
    public const float GroundOffset = 0.13f;
    public const int GroundMask = 256;

    /// <summary>The player has touched this checkpoint.</summary>
    public bool CheckPointPlayer;

    /// <summary>Still has to settle onto the ground.</summary>
    public bool SetPosition = true;

    /// <summary>Length of the walk-in at stage start, in seconds.</summary>
    public float StartDelayTime = 2f;

    [NonSerialized]
    public bool _StartWalk;

    [NonSerialized]
    public CharacterController2D? _controller;

    [NonSerialized]
    public CharacterHorizontalMovement? _characterHorizontalMovement;

    [NonSerialized]
    public Character? _character;

    protected override void OnCreate()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, Depth);
    }

    protected override void OnUpdate()
    {
        if (_StartWalk)
            WalkIn();
        if (SetPosition)
            Settle();
    }

    private void Settle()
    {
        var p = Transform.Position;
        // Placed on or in the ground, the short ray would start inside it and never hit: rest on the surface instead.
        if (Physics.OverlapPoint(new Vector2(p.X, p.Y), GroundMask) is { } inside)
        {
            var top = inside.Bounds.Max.Y + GroundRayLength;
            var surface = Physics.Raycast(new Vector2(p.X, top), -Vector2.UnitY, top - p.Y + GroundRayLength, GroundMask);
            if (surface.Hit)
            {
                Transform.Position = new Vector3(p.X, surface.Point.Y + GroundOffset, Depth);
                SetPosition = false;
                return;
            }
        }
        p.Y -= SettleSpeed * Time.Delta;
        Transform.Position = new Vector3(p.X, p.Y, Depth);
        var hit = Physics.Raycast(new Vector2(p.X, p.Y), -Vector2.UnitY, GroundRayLength, GroundMask);
        if (hit.Hit)
        {
            Transform.Position = new Vector3(p.X, hit.Point.Y + GroundOffset, Depth);
            SetPosition = false;
        }
    }

    private void WalkIn()
    {
        StartDelayTime -= Time.Delta;
        var dir = _FacingDirection == FacingDirections.Left ? -1f : 1f;
        _character?.Face(_FacingDirection);
        _controller?.SetHorizontalForce(dir);
        if (_characterHorizontalMovement is { } move)
        {
            move.SetHorizontalMove(dir);
            move.UpdateAnimator();
            move.StartLevel = true;
        }
        if (StartDelayTime < 0)
        {
            _StartWalk = false;
            if (_characterHorizontalMovement is { } m)
                m.StartLevel = false;
        }
    }

    /// <summary>At stage start: the player walks in (except in the first stage).</summary>
    public virtual void StartSpawn()
    {
        if (GameRuntime.Current.Scenes.ActiveScene.Name != "01")
            _StartWalk = true;
        var pomme = SceneObject.Find("Pomme");
        _character = pomme?.GetComponent<Character>();
        _controller = pomme?.GetComponent<CharacterController2D>();
        _characterHorizontalMovement = pomme?.GetComponent<CharacterHorizontalMovement>();
    }

    /// <summary>Touched by the player: current again (the kit's reached flag is never set), and remembered.</summary>
    protected override void Reached(Character player)
    {
        base.Reached(player);
        CheckPointPlayer = true;
        ShowFlag(reached: true);
    }

    /// <summary>The pennant of a checkpoint not yet touched ("FlagOff") or the raised flag of a touched one ("FlagOn").</summary>
    public void ShowFlag(bool reached)
    {
        Transform.Find("FlagOff")?.SceneObject.SetActive(!reached);
        Transform.Find("FlagOn")?.SceneObject.SetActive(reached);
    }
}
