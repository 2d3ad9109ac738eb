using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A ball launcher. While its step button is held the "Spring" is pulled slowly down towards "SpringPos" and
/// gathers power; stepping off lets it snap back and, if the ball rests on it, shoots the ball up with a force that
/// grows with the time it was pulled. The "Gauge" child, when there is one, stretches with the power.
/// </summary>
public class PuzzlePinBall : Behaviour, IStepButtonReceiver
{
    public const float PullSpeed = 0.05f;
    public const float ReturnSpeed = 1f;

    /// <summary>Upward force per second of pulling.</summary>
    public const float PowerForce = 20f;

    /// <summary>The seconds of pulling that fill the gauge.</summary>
    public const float GaugeFull = 3f;

    public const string ShotSoundPath = "SFX/Jumper";

    [NonSerialized] public SceneObject? Ball;
    [NonSerialized] public Transform? Spring;
    [NonSerialized] public Vector2 OriginPos;
    [NonSerialized] public Vector2 SpringPos;

    /// <summary>Seconds of pulling.</summary>
    [NonSerialized] public float AimPower;

    /// <summary>The button is held.</summary>
    [NonSerialized] public bool SpringAim;

    /// <summary>The ball rests on the spring.</summary>
    [NonSerialized] public bool BallOn;

    [NonSerialized] public Transform? Gauge;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        Ball = Transform.Find("Ball")?.SceneObject;
        Spring = Transform.Find("Spring");
        OriginPos = Spring?.Position.XY() ?? Transform.Position.XY();
        SpringPos = Transform.Find("SpringPos")?.Position.XY() ?? OriginPos;
        Gauge = Transform.Find("Gauge");
        if (Ball is null || Spring is null)
            Log.Warning($"Pin ball \"{SceneObject.Name}\" needs \"Ball\" and \"Spring\"; it cannot shoot.");
        _AudioClip = Resources.Load<AudioClip>(ShotSoundPath);
        ShowGauge();
    }

    void IStepButtonReceiver.StepPress(StepButton button) => SetAction(true);

    void IStepButtonReceiver.StepRelease(StepButton button) => SetAction(false);

    /// <summary>True pulls the spring; false lets it go and shoots a resting ball.</summary>
    public void SetAction(bool state)
    {
        SpringAim = state;
        if (!state && BallOn && Ball?.GetComponent<RigidBody>() is { } body)
        {
            body.AddForce(new Vector2(0, PowerForce * AimPower));
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        }
        AimPower = 0;
    }

    public void SetBall(bool state) => BallOn = state;

    protected override void OnUpdate()
    {
        if (Spring is null)
            return;
        var dt = Time.Delta;
        var p = Spring.Position;
        if (SpringAim)
        {
            if (p.Y > SpringPos.Y)
            {
                Spring.Position = p with { Y = p.Y - PullSpeed * dt };
                AimPower += dt;
            }
        }
        else if (p.Y < OriginPos.Y)
        {
            var y = p.Y + ReturnSpeed * dt;
            Spring.Position = y >= OriginPos.Y ? OriginPos.WithZ(0) : p with { Y = y };
        }
        ShowGauge();
    }

    private void ShowGauge()
    {
        if (Gauge is not null)
            Gauge.LocalScale = Gauge.LocalScale with { Y = MathUtil.Clamp01(AimPower / GaugeFull) };
    }
}

/// <summary>The launcher's spring zone: tells its <see cref="PuzzlePinBall"/> whether the ball rests on the spring.</summary>
public class PinBallSpring : Behaviour
{
    [NonSerialized] public PuzzlePinBall? _PuzzlePinBall;

    protected override void OnStart() => _PuzzlePinBall = Transform.Parent?.SceneObject.GetComponent<PuzzlePinBall>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("soap"))
            _PuzzlePinBall?.SetBall(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("soap"))
            _PuzzlePinBall?.SetBall(false);
    }
}

/// <summary>
/// A bumper: the ball hitting its zone sets it spinning, twenty half-flips that slow down as they go and alternate
/// its own picture with <see cref="_Sprite"/>, ending on its own.
/// </summary>
public class PinBallBoard : Behaviour
{
    public const int Flips = 20;
    public const float Width = 0.5f;
    public const float OpenHeight = 0.5f;
    public const string HitSoundPath = "SFX/Bubble_pop";

    /// <summary>The flipped picture.</summary>
    public Sprite? _Sprite;

    [NonSerialized] public Sprite? OriginSprite;

    /// <summary>Spinning.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public bool SizeDown = true;
    [NonSerialized] public int RotationCount = Flips;
    [NonSerialized] public float SizeY = 1f;
    [NonSerialized] public AudioClip? _AudioClip;

    private SpriteRenderer? sprite;

    protected override void OnStart()
    {
        sprite = GetComponent<SpriteRenderer>();
        OriginSprite = sprite?.Sprite;
        _AudioClip = Resources.Load<AudioClip>(HitSoundPath);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("soap"))
            return;
        if (!CanAction)
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        CanAction = true;
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var step = Time.Delta * RotationCount * 0.5f;
        if (SizeDown)
        {
            SizeY -= step;
            if (SizeY < 0)
            {
                SizeY = 0;
                SizeDown = false;
                if (sprite is not null)
                    sprite.Sprite = RotationCount % 4 == 2 ? OriginSprite : _Sprite;
                RotationCount--;
            }
        }
        else
        {
            SizeY += step;
            if (SizeY > OpenHeight)
            {
                SizeY = OpenHeight;
                SizeDown = true;
                RotationCount--;
                if (RotationCount <= 0)
                {
                    CanAction = false;
                    RotationCount = Flips;
                }
            }
        }
        Transform.LocalScale = new Vector3(Width, SizeY, Transform.LocalScale.Z);
    }
}
