using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A rolling log the player rides: on top of it the player is held at "PlayerOnPos" and cannot walk; the
/// horizontal input rolls the log instead, and the log travels against the input (pushing right rolls it to the
/// left under the player's feet) between its siblings "LogLeftLimit" and "LogRightLimit". In a mode set to
/// <see cref="NormalType.Stop"/> the rider walks again.
/// </summary>
public class LogType : ObjectAbillity
{
    public const string SoundPath = "SFX/Stone_Rolling3";

    /// <summary>Units per second the log travels at full input.</summary>
    public const float RollSpeed = 0.3f;

    /// <summary>Degrees per second the picture turns at full input.</summary>
    public const float TurnPerInput = 100f;

    /// <summary>Units per second the rider is drawn to the top of the log.</summary>
    public const float HoldSpeed = 1f;

    public enum NormalType
    {
        Move = 0,
        Stop = 1,
    }

    public enum ReverseType
    {
        Move = 0,
        Stop = 1,
    }

    public NormalType normalType;
    public ReverseType reverseType;
    public RotationType.Space RotationSpace = RotationType.Space.Self;

    /// <summary>Turning speed of the picture; z is rewritten from the input.</summary>
    public Vector3 RotationSpeed;

    [NonSerialized] public Character? _Character;
    [NonSerialized] public CharacterHorizontalMovement? _Movement;
    [NonSerialized] public Kit.InputManager? _inputManager;
    [NonSerialized] public SceneObject? Log;
    [NonSerialized] public Transform? PlayerOnPos;
    [NonSerialized] public Transform? LogLeftLimit;
    [NonSerialized] public Transform? LogRightLimit;
    [NonSerialized] public Vector2 InitializationPos;
    [NonSerialized] public bool PlayerOn;
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>This log took the rider's walking away and has not given it back.</summary>
    [NonSerialized] private bool _holding;

    protected override void OnStart()
    {
        base.OnStart();
        PlayerOn = false;
        PlayerOnPos = Transform.Find("PlayerOnPos");
        LogLeftLimit = Transform.Parent?.Find("LogLeftLimit");
        LogRightLimit = Transform.Parent?.Find("LogRightLimit");
        Log = Transform.Find("Sprite")?.SceneObject;
        InitializationPos = Transform.Position.XY();
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    /// <summary>
    /// The respawn reset: the log back where it started, level. A rider it still held (the death took the player
    /// off without a leave event) walks again, so the respawned player is neither drawn to the log nor rooted.
    /// </summary>
    public override void Initialization()
    {
        Transform.Position = InitializationPos.WithZ(0);
        Transform.EulerAngles = Vector3.Zero;
        PlayerOn = false;
        if (_holding)
            Release();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (!other.CompareTag("Player"))
            return;
        PlayerOn = true;
        _Character = other.GetComponentInParent<Character>();
        _Movement = _Character?.FindAbility<CharacterHorizontalMovement>();
        _inputManager = _Character?.LinkedInputManager;
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (!other.CompareTag("Player"))
            return;
        PlayerOn = false;
        Release();
    }

    protected override void ProcessAbility()
    {
        var stop = Mode == ChangePlayType.GameType.reverse ? reverseType == ReverseType.Stop : normalType == NormalType.Stop;
        if (stop)
        {
            Release();
            return;
        }
        if (!PlayerOn || _Character is null)
            return;

        var dt = Time.Delta;
        if (PlayerOnPos is not null)
        {
            var rider = _Character.Transform;
            var p = rider.Position;
            rider.Position = MathUtil.MoveTowards(p.XY(), PlayerOnPos.Position.XY(), HoldSpeed * dt).WithZ(p.Z);
        }
        if (_Movement is not null)
        {
            _Movement.MovementSpeedMultiplier = 0;
            _holding = true;
        }

        var h = _inputManager?.PrimaryMovement.X ?? 0f;
        var x = Transform.Position.X;
        var rolls = (LogLeftLimit is not null && x > LogLeftLimit.Position.X && h > 0)
            || (LogRightLimit is not null && x < LogRightLimit.Position.X && h < 0);
        if (!rolls)
        {
            AudioController.Instance?.SetLoopSourceStop(_AudioClip);
            return;
        }
        RotationSpeed.Z = h * TurnPerInput;
        Log?.Transform.Rotate(RotationSpeed * dt, RotationSpace == RotationType.Space.World);
        Transform.Position += Transform.Right * (-RollSpeed * h * dt);
        AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
    }

    // Gives the rider their walking back and stops the rolling sound.
    private void Release()
    {
        if (_Movement is null)
            return;
        _Movement.MovementSpeedMultiplier = 1;
        _holding = false;
        AudioController.Instance?.SetLoopSourceStop(_AudioClip);
    }
}
