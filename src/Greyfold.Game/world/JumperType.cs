using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A board that throws the player a moment after they step on it: straight up (<see cref="JumpType.Up"/>: its top
/// plate rises on a spring), or at an angle to the left or right through the player's angle jump (its top and four
/// spring leaves fan open). In a mode set to <see cref="NormalType.Stop"/> it holds: a player who stood on it keeps
/// it armed, and it fires once the mode lets it. It always plays its opening and closing, thrown player or not.
/// </summary>
public class JumperType : Behaviour
{
    public const string SoundPath = "SFX/Jumper";
    public const float RayLength = 0.5f;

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

    public enum JumpType
    {
        Up = 0,
        Left = 1,
        Right = 2,
    }

    public RotationType.Space RotationSpace = RotationType.Space.Self;
    public NormalType normalType;
    public ReverseType reverseType;
    public JumpType jumperType;

    /// <summary>Opening speed of the top and the leaves, degrees per second.</summary>
    public Vector3 RotationSpeed;

    public float HorizontalPower;

    /// <summary>Angled: the angle factor of the throw. Up: the height factor (the player rises Angle / 2).</summary>
    public float Angle;

    /// <summary>Seconds between the player stepping on and the throw.</summary>
    public float Delay;

    /// <summary>Seconds the jumper stays open before closing.</summary>
    public float CloseDelay;

    [NonSerialized] public float _Delay;
    [NonSerialized] public float _CloseDelay;
    [NonSerialized] public float UpSpringY;
    [NonSerialized] public Vector2 UpPos;
    [NonSerialized] public Vector2 DownPos;
    [NonSerialized] public bool Action;
    [NonSerialized] public bool PlayerOn;
    [NonSerialized] public bool CanAnim;
    [NonSerialized] public CharacterAngleJump? _CharacterAngleJump;
    [NonSerialized] public CharacterController2D? _controller;
    [NonSerialized] public Character? _character;
    [NonSerialized] public SceneObject? Top;
    [NonSerialized] public SceneObject? UpSping;
    [NonSerialized] public SceneObject?[] Spring = new SceneObject?[4];
    [NonSerialized] public Transform? BiganPos;
    [NonSerialized] public Transform? ArrivePos;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Top = Transform.Find("Top")?.SceneObject;
        BiganPos = Transform.Find("BiganPos");
        ArrivePos = Transform.Find("ArrivePos");
        if (jumperType == JumpType.Up)
        {
            DownPos = Top?.Transform.Position.XY() ?? Transform.Position.XY();
            UpPos = Transform.Find("UpPos")?.Position.XY() ?? DownPos;
            UpSping = Transform.Find("UpSpring")?.SceneObject;
            UpSpringY = 0;
            if (UpSping is not null)
                UpSping.Transform.LocalScale = new Vector3(0.9f, 0, 1);
        }
        else
        {
            for (var i = 0; i < Spring.Length; i++)
                Spring[i] = Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
        }
        Action = PlayerOn = CanAnim = false;
        _Delay = Delay;
        _CloseDelay = CloseDelay;
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        if (_character is null)
        {
            _character = other.GetComponentInParent<Character>();
            _CharacterAngleJump = _character?.FindAbility<CharacterAngleJump>();
            _controller = _character?.Controller;
        }
        if (StandingRay.Hit(BiganPos, ArrivePos, RayLength))
            Action = PlayerOn = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            PlayerOn = false;
    }

    protected override void OnUpdate()
    {
        if (Fires && Action)
        {
            _Delay -= Time.Delta;
            if (_Delay < 0)
                Fire();
        }
        if (CanAnim)
            Animate(Time.Delta);
    }

    private bool Fires => _ChangePlayType?.type == ChangePlayType.GameType.reverse
        ? reverseType == ReverseType.Move
        : normalType == NormalType.Move;

    private void Fire()
    {
        if (PlayerOn)
        {
            if (jumperType == JumpType.Up)
            {
                if (_controller is not null)
                {
                    _controller.DetachFromGround();
                    _controller.SetVerticalForce(MathF.Sqrt(MathF.Max(0f, Angle * -_controller.Parameters.Gravity)));
                }
            }
            else if (_CharacterAngleJump is { } jump)
            {
                jump.JumpOn = false;
                jump.TriggerOn = true;
                jump.Angle = Angle;
                jump.HorizontalPower = HorizontalPower;
                jump.AngleJump();
            }
            PlayerOn = false;
            _character?.MovementState.ChangeState(CharacterStates.MovementStates.Falling);
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        }
        CanAnim = true;
        Action = false;
        _Delay = Delay;
    }

    private void Animate(float dt)
    {
        _CloseDelay -= dt;
        if (_CloseDelay >= 0)
            Open(dt);
        else if (Close(dt))
        {
            CanAnim = false;
            _CloseDelay = CloseDelay;
        }
        if (jumperType == JumpType.Up && UpSping is not null)
            UpSping.Transform.LocalScale = new Vector3(0.9f, UpSpringY, 1);
    }

    private void Open(float dt)
    {
        switch (jumperType)
        {
            case JumpType.Right:
                TurnWhile(Top, dt, 1f, z => z > 315 || z == 0, 315);
                for (var k = 1; k <= Spring.Length; k++)
                    TurnWhile(Spring[k - 1], dt, 1f, z => z > 360 - 9.9f * k || z == 0, 360 - 10 * k);
                break;
            case JumpType.Left:
                TurnWhile(Top, dt, 1f, z => z < 45, 45);
                for (var k = 1; k <= Spring.Length; k++)
                    TurnWhile(Spring[k - 1], dt, 1f, z => z < 9.9f * k, 10 * k);
                break;
            default:
                if (Top is { } top)
                {
                    var p = top.Transform.Position;
                    top.Transform.Position = MathUtil.MoveTowards(p.XY(), UpPos, 2f * dt).WithZ(p.Z);
                }
                UpSpringY = MathF.Min(0.9f, UpSpringY + 8f * dt);
                break;
        }
    }

    /// <summary>One frame of the closing; true once the top is back where it rests.</summary>
    private bool Close(float dt)
    {
        switch (jumperType)
        {
            case JumpType.Right:
                {
                    var done = TurnBackWhile(Top, dt, z => z > 310);
                    foreach (var leaf in Spring)
                        TurnBackWhile(leaf, dt, z => z > 310);
                    return done;
                }
            case JumpType.Left:
                {
                    var done = TurnBackWhile(Top, dt, z => z > 0 && z < 50);
                    foreach (var leaf in Spring)
                        TurnBackWhile(leaf, dt, z => z > 0 && z < 50);
                    return done;
                }
            default:
                {
                    UpSpringY = MathF.Max(0f, UpSpringY - 2f * dt);
                    if (Top is not { } top)
                        return true;
                    var p = top.Transform.Position;
                    var next = MathUtil.MoveTowards(p.XY(), DownPos, 0.5f * dt);
                    top.Transform.Position = next.WithZ(p.Z);
                    return next == DownPos;
                }
        }
    }

    // Turns a part by RotationSpeed while its angle passes the test, else settles it at the open angle.
    private void TurnWhile(SceneObject? part, float dt, float sign, Func<float, bool> turning, float open)
    {
        if (part is null)
            return;
        var t = part.Transform;
        if (turning(LocalZ(t)))
            t.Rotate(RotationSpeed * (sign * dt), RotationSpace == RotationType.Space.World);
        else
            t.LocalEulerAngles = new Vector3(0, 0, open);
    }

    // Turns a part back at a fifth of the opening speed while its angle passes the test, else closes it; true once closed.
    private bool TurnBackWhile(SceneObject? part, float dt, Func<float, bool> turning)
    {
        if (part is null)
            return true;
        var t = part.Transform;
        if (turning(LocalZ(t)))
        {
            t.Rotate(RotationSpeed * (-0.2f * dt), RotationSpace == RotationType.Space.World);
            return false;
        }
        t.LocalEulerAngles = Vector3.Zero;
        return true;
    }

    private static float LocalZ(Transform t)
    {
        var z = t.LocalEulerAngles.Z;
        // A part at rest reads exactly 0, not a hair under 360.
        return z > 359.999f ? 0 : z;
    }
}
