using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A cannon aimed and fired from a step button. Held, the barrel "Body" turns up from its rest angle (335°, below
/// the horizontal); let go, it fires a ball from the muzzle "Pos" at the angle reached, recoils and turns back. At
/// the top angle (55°) it fires by itself. It works only in the colour world: the grey world freezes the flying
/// ball, fades it out and sends the barrel back to rest.
/// </summary>
public class Cannon : Behaviour, IStepButtonReceiver
{
    public const float RestAngle = 335f;
    public const float TopAngle = 55f;

    /// <summary>Turning back stops once the angle leaves the range below this and above <see cref="RestAngle"/>.</summary>
    public const float ReturnLimit = 60f;

    /// <summary>Angles strictly between <see cref="TopAngle"/> and this mean the barrel has passed the top.</summary>
    public const float PastTop = 300f;

    public const float LaunchTime = 0.15f;
    public const float RecoilSpeed = 1f;
    public const float ReturnSpeed = 0.2f;
    public const float ForwardForce = 5f;
    public const float LiftPerDegree = 0.08f;

    public const string ShotSoundPath = "SFX/Cannon";
    public const string TurnSoundPath = "SFX/StoneGear";

    /// <summary>The ball: a rigid body (not yet dynamic), a sprite, a collider tagged "soap" and a <see cref="CannonBall"/>.</summary>
    public SceneObject? CannonPrefab;

    /// <summary>The barrel's turning rate in degrees per second about its own axes.</summary>
    public Vector3 RotateSpeed = new(0, 0, 40);

    /// <summary>Told once per released shot.</summary>
    public CatController? _CatController;

    /// <summary>The ball fired last, or none.</summary>
    [NonSerialized] public SceneObject? _CannonPrefab;

    [NonSerialized] public Transform? Body;
    [NonSerialized] public Transform? ShootPos;
    [NonSerialized] public Vector3 BodyPos;

    /// <summary>The barrel is turning up.</summary>
    [NonSerialized] public bool CanRotate;

    /// <summary>A shot is under way: the launch, then the return.</summary>
    [NonSerialized] public bool CanShoot;

    /// <summary>The grey-world stop is under way.</summary>
    [NonSerialized] public bool ActionStop;

    /// <summary>The turning sound has been started.</summary>
    [NonSerialized] public bool SoundOn;

    [NonSerialized] public float CannonMoveTime = LaunchTime;
    [NonSerialized] public float CannonBallAlpha = 1f;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public AudioClip? _RotateClip;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        CanRotate = CanShoot = ActionStop = false;
        Body = Transform.Find("Body");
        BodyPos = Body?.Position ?? Transform.Position;
        ShootPos = Body?.Find("Pos");
        if (Body is null || ShootPos is null)
            Log.Warning($"Cannon \"{SceneObject.Name}\" needs a barrel \"Body\" with a muzzle \"Pos\"; it cannot fire.");
        if (CannonPrefab is null)
            Log.Warning($"Cannon \"{SceneObject.Name}\" has no CannonPrefab; it fires nothing.");
        CannonMoveTime = LaunchTime;
        CannonBallAlpha = 1f;
        _AudioClip = Resources.Load<AudioClip>(ShotSoundPath);
        _RotateClip = Resources.Load<AudioClip>(TurnSoundPath);
    }

    void IStepButtonReceiver.StepHold(StepButton button) => SetRotate();

    void IStepButtonReceiver.StepRelease(StepButton button) => SetShoot();

    /// <summary>The barrel's z angle in degrees, 0 to 360.</summary>
    public float Angle => Body is null ? RestAngle : MathUtil.Angle360(Body.EulerAngles.Z);

    /// <summary>One hold step: the barrel turns up, unless a shot is under way.</summary>
    public void SetRotate()
    {
        if (CanShoot)
            return;
        CanRotate = true;
        CannonBallAlpha = 1f;
        if (!SoundOn)
        {
            SoundOn = true;
            AudioController.Instance?.SetLoopSourcePlay(_RotateClip);
        }
    }

    /// <summary>The release: fires at the angle reached, if the barrel was turning.</summary>
    public void SetShoot()
    {
        if (!CanRotate)
            return;
        CanRotate = false;
        CanShoot = true;
        Load();
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        AudioController.Instance?.SetLoopSourceStop(_RotateClip);
        SoundOn = false;
        _CatController?.SetAction();
    }

    private void Load()
    {
        if (CannonPrefab is null || ShootPos is null)
            return;
        _CannonPrefab = Instantiate(CannonPrefab, ShootPos.Position, Quaternion.Identity);
        _CannonPrefab.SetActive(true);
    }

    private RigidBody? BallBody => _CannonPrefab is { IsDestroyed: false } ball ? ball.GetComponent<RigidBody>() : null;

    /// <summary>One step back to rest; true once the barrel is there.</summary>
    private bool ReturnStep(float dt)
    {
        if (Body is null)
            return true;
        var p = MathUtil.MoveTowards(Body.Position.XY(), BodyPos.XY(), ReturnSpeed * dt);
        Body.Position = p.WithZ(0);
        var angle = Angle;
        if (angle < ReturnLimit || angle > RestAngle)
        {
            Body.Rotate(-RotateSpeed * dt);
            return false;
        }
        CannonMoveTime = LaunchTime;
        SetAngle(RestAngle);
        return true;
    }

    private void SetAngle(float z)
    {
        if (Body is null)
            return;
        var e = Body.EulerAngles;
        Body.Rotation = MathUtil.Euler(e.X, e.Y, z);
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (ActionStop)
            StopStep(dt);
        if (_ChangePlayType?.type == ChangePlayType.GameType.reverse)
        {
            if (!ActionStop)
            {
                CanRotate = CanShoot = false;
                ActionStop = true;
                if (BallBody is { } frozen)
                    frozen.Constraints = RigidBodyConstraints.FreezeAll;
            }
            return;
        }
        if (CanRotate && Body is not null)
        {
            var angle = Angle;
            if (angle > TopAngle && angle < PastTop)
            {
                CanRotate = false;
                CanShoot = true;
                Load();
            }
            Body.Rotate(RotateSpeed * dt);
        }
        if (CanShoot)
            ShotStep(dt);
    }

    private void StopStep(float dt)
    {
        if (ReturnStep(dt))
            ActionStop = false;
        if (_CannonPrefab is not { IsDestroyed: false } ball)
            return;
        CannonBallAlpha -= dt * (_ChangePlayType?.ChangeSpeed ?? 1f);
        if (ball.GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Color = sprite.Color with { A = sprite.Color.A * MathF.Max(0, CannonBallAlpha) };
        if (CannonBallAlpha < 0)
        {
            CannonBallAlpha = 0;
            Destroy(ball);
            _CannonPrefab = null;
        }
    }

    private void ShotStep(float dt)
    {
        CannonMoveTime -= dt;
        if (CannonMoveTime > 0)
        {
            if (Body is not null)
                Body.Position -= Body.Right * (RecoilSpeed * dt);
            if (BallBody is { } body)
            {
                body.BodyType = RigidBodyType.Dynamic;
                body.AddForce(new Vector2(ForwardForce, LiftPerDegree * Angle));
            }
            return;
        }
        if (ReturnStep(dt))
        {
            CanShoot = false;
            if (Body is not null)
                Body.Position = BodyPos;
        }
    }
}

/// <summary>A cannon ball: after <see cref="Delay"/> seconds it fades out and is gone, about six seconds in all.</summary>
public class CannonBall : Behaviour
{
    public float Delay = 5f;
    public float Alpha = 1f;

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        Delay -= dt;
        if (Delay >= 0)
            return;
        Alpha -= dt;
        if (GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Color = sprite.Color with { A = sprite.Color.A * MathF.Max(0, Alpha) };
        if (Alpha < 0)
            Destroy(SceneObject);
    }
}
