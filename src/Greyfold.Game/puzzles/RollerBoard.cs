using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The stone roller that drives an OX board's cursor. Standing on it, the player's left and right input turns its
/// gears (children "0", "1", "2") instead of walking, and moves the cursor of <see cref="Target"/>. She leaves it by
/// jumping off: in the air she walks again.
/// </summary>
public class RollerBoard : Behaviour
{
    public const string SoundPath = "SFX/StoneGear";

    /// <summary>Length of the standing ray from "BiganPos" towards "ArrivePos".</summary>
    public const float RayLength = 0.35f;

    /// <summary>How fast the player is drawn to the roller's middle, units per second.</summary>
    public const float CentreSpeed = 1f;

    /// <summary>Gear turn, degrees per second, at full input.</summary>
    public const float TurnPerInput = 100f;

    /// <summary>The cursor the roller moves.</summary>
    public PuzzleOX? Target;

    public RotationType.Space RotationSpace = RotationType.Space.Self;

    /// <summary>Degrees per second; z is set from the input each frame.</summary>
    [NonSerialized] public Vector3 RotationSpeed;

    [NonSerialized] public Character? _Character;
    [NonSerialized] public CharacterHorizontalMovement? _HorizontalMovement;
    [NonSerialized] public Kit.InputManager? _InputManager;

    [NonSerialized] public Transform? BiganPos;
    [NonSerialized] public Transform? ArrivePos;
    [NonSerialized] public Transform?[] Gear = new Transform?[3];
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>The player stands on the roller.</summary>
    [NonSerialized] public bool PlayerOn;

    /// <summary>The gear loop plays.</summary>
    [NonSerialized] public bool SoundOn;

    private float _speedBefore = 1f;

    protected override void OnStart()
    {
        BiganPos = Transform.Find("BiganPos");
        ArrivePos = Transform.Find("ArrivePos");
        for (var i = 0; i < Gear.Length; i++)
            Gear[i] = Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        if (StandingRay.Hit(BiganPos, ArrivePos, RayLength))
        {
            if (!PlayerOn)
                StepOn(other.SceneObject);
        }
        else if (PlayerOn)
        {
            // Jumped: in the air she walks, so she can leave the roller.
            StepOff();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && PlayerOn)
            StepOff();
    }

    private void StepOn(SceneObject player)
    {
        _Character ??= player.GetComponent<Character>();
        if (_Character is null)
            return;
        _HorizontalMovement ??= _Character.FindAbility<CharacterHorizontalMovement>();
        _InputManager ??= _Character.LinkedInputManager;
        PlayerOn = true;
        if (_HorizontalMovement is not null)
        {
            _speedBefore = _HorizontalMovement.MovementSpeedMultiplier;
            _HorizontalMovement.MovementSpeedMultiplier = 0f;
        }
    }

    private void StepOff()
    {
        PlayerOn = false;
        StopSound();
        RotationSpeed.Z = 0f;
        if (_HorizontalMovement is { IsDestroyed: false } walk)
            walk.MovementSpeedMultiplier = _speedBefore;
    }

    protected override void OnUpdate()
    {
        if (!PlayerOn || _Character is not { IsDestroyed: false } player)
            return;
        var dt = Time.Delta;
        var p = player.Transform.Position;
        var x = MathUtil.MoveTowards(p.X, Transform.Position.X, CentreSpeed * dt);
        player.Transform.Position = new Vector3(x, p.Y, p.Z);
        if (_HorizontalMovement is { IsDestroyed: false } walk)
            walk.MovementSpeedMultiplier = 0f;
        var input = _InputManager?.PrimaryMovement.X ?? 0f;
        if (MathF.Abs(input) < 0.1f)
            input = 0f;
        RotationSpeed.Z = TurnPerInput * input;
        if (input != 0f && !SoundOn)
        {
            SoundOn = true;
            AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
        }
        else if (input == 0f)
        {
            StopSound();
        }
        foreach (var gear in Gear)
            gear?.Rotate(RotationSpeed * dt, RotationSpace == RotationType.Space.World);
        Target?.MovedClicker(input);
    }

    private void StopSound()
    {
        if (!SoundOn)
            return;
        SoundOn = false;
        AudioController.Instance?.SetLoopSourceStop(_AudioClip);
    }

    protected override void OnDisable()
    {
        if (PlayerOn)
            StepOff();
    }
}
