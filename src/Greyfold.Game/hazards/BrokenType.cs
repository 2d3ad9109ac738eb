/*
 * Runs a one-way sequence from one latch and one clock. OnTriggerStay sets PlayerColliderOn when a
 * player stands on the platform in the reverse mode; from then on ProcessAbility adds to
 * ProgressTime and picks a stage: rocking by Wobble, turning and sinking after WobbleEnd, or lying
 * down once tilted past TippedOver. The stages turn the platform through SetSpin, which hands a
 * speed to its RotationType. OnStart must have recorded the start positions before Initialization
 * can put everything back.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A platform that, in the reverse mode only, wobbles under a standing player, then tips over and sinks, and lies
/// where it fell. Behind a reached checkpoint it stays broken across respawns.
/// </summary>
public class BrokenType : ObjectAbillity
{
    public const string BreakSoundPath = "SFX/Stone_DropPlatform";
    public const float RayLength = 0.6f;
    public const float StartSpeed = -10f;
    public const float SpeedGain = 15f;
    public const float WobbleEnd = 0.6f;
    /// <summary>
    /// Compared with the Z part of a quaternion, not with degrees: for a turn about z alone that is
    /// the sine of half the angle, so 0.4 is reached at about 47 degrees.
    /// </summary>
    public const float TippedOver = 0.4f;
    public const float LieSpeed = 2f;
    public const float SinkSpeed = 0.1f;
    public const float SliderSpeed = 0.3f;

    /// <summary>Optional: once the player has reached it, the platform stays broken across respawns.</summary>
    public CheckPoint? _CheckPoint;

    public bool FallToTheRight = true;

    [NonSerialized] public Transform? Platform;
    [NonSerialized] public RotationType? PlatformRotation;
    [NonSerialized] public Transform? Slider;
    [NonSerialized] public Transform? BiganPos;
    [NonSerialized] public Transform? ArrivePos;
    [NonSerialized] public Transform? PlatformPos;
    [NonSerialized] public Transform? FirstPos;
    [NonSerialized] public Vector3 ObjectStartPos;
    [NonSerialized] public Vector3 PlatformStartPos;
    [NonSerialized] public Vector3 SliderStartPos;
    [NonSerialized] public bool PlayerColliderOn;
    [NonSerialized] public bool SoundOn;
    [NonSerialized] public float ProgressTime;
    /// <summary>
    /// Holds the signed turning speed for a fall to the right. It starts at -10 and grows more
    /// negative during the fall, so one second of falling takes it to about -25.
    /// </summary>
    [NonSerialized] public float BrokenSpeed = StartSpeed;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        base.OnStart();
        Platform = Transform.Find("Platform");
        PlatformRotation = Platform?.SceneObject.GetComponent<RotationType>();
        Slider = Platform?.Find("Slider");
        BiganPos = Transform.Find("BiganPos");
        ArrivePos = Transform.Find("ArrivePos");
        PlatformPos = Transform.Find("PlatformPos");
        FirstPos = Transform.Find("FirstPos");
        ObjectStartPos = Transform.Position;
        PlatformStartPos = Platform?.Position ?? ObjectStartPos;
        SliderStartPos = Slider?.Position ?? PlatformStartPos;
        _AudioClip = Resources.Load<AudioClip>(BreakSoundPath);
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Testing on every stay, not just on entry, also catches a player who was already in the
        // zone when the mode changed. PlayerColliderOn then latches, so stepping off does not stop
        // the fall.
        if (!other.CompareTag("Player") || Mode != ChangePlayType.GameType.reverse)
            return;
        if (!StandingRay.Hit(BiganPos, ArrivePos, RayLength) || PlayerColliderOn)
            return;
        PlayerColliderOn = true;
        if (!SoundOn)
        {
            SoundOn = true;
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        }
    }

    protected override void ProcessAbility()
    {
        if (!PlayerColliderOn)
            return;
        var dt = Time.Delta;
        ProgressTime += dt;
        if (PlatformRotation is not null)
            PlatformRotation.Enabled = true;

        var tilt = Platform?.Rotation.Z ?? 0f;
        // Comes before the time test because ProgressTime is past WobbleEnd by now too; in the
        // other order the platform would keep turning and sinking.
        if (tilt > TippedOver || tilt < -TippedOver)
        {
            if (Platform is not null && PlatformPos is not null)
                Platform.Position = MathUtil.MoveTowards(Platform.Position, PlatformPos.Position, LieSpeed * dt);
            SetSpin(0);
        }
        else if (ProgressTime > WobbleEnd)
        {
            BrokenSpeed -= SpeedGain * dt;
            SetSpin(FallToTheRight ? BrokenSpeed : -BrokenSpeed);
            Transform.Position -= Transform.Up * (SinkSpeed * dt);
            if (Slider is not null && FirstPos is not null)
                Slider.Position = MathUtil.MoveTowards(Slider.Position, FirstPos.Position, SliderSpeed * dt);
        }
        else if (Wobble(ProgressTime) is var f && f != 0)
        {
            // With BrokenSpeed still at -10, a factor of -2 gives a spin of 20 and a factor of 2
            // gives -20; FallToTheRight set to false mirrors both.
            var spin = BrokenSpeed * f;
            SetSpin(FallToTheRight ? spin : -spin);
        }
    }

    /// <summary>The rocking before the fall: left, right, left, right, left in tenths of a second.</summary>
    public static float Wobble(float time) => time switch
    {
        <= 0.1f => 0,
        <= 0.2f => -2,
        <= 0.3f => 2,
        <= 0.4f => -2,
        <= 0.5f => 2,
        <= WobbleEnd => -2,
        _ => 0,
    };

    private void SetSpin(float z)
    {
        if (PlatformRotation is not null)
            PlatformRotation.RotationSpeed = PlatformRotation.RotationSpeed with { Z = z };
    }

    public override void Initialization()
    {
        if (_CheckPoint is { CheckPointPlayer: true })
            return;
        ProgressTime = 0;
        BrokenSpeed = StartSpeed;
        if (Platform is not null)
            Platform.Rotation = Quaternion.Identity;
        SetSpin(0);
        PlayerColliderOn = false;
        SoundOn = false;
        // Parent first, then Platform, then Slider: moving a parent carries its children, so a
        // child restored earlier would be shifted again.
        Transform.Position = ObjectStartPos;
        if (Platform is not null)
            Platform.Position = PlatformStartPos;
        if (Slider is not null)
            Slider.Position = SliderStartPos;
    }
}
