using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A plank on a pivot that tilts under the player's weight, the further from the pivot the faster, down to a
/// limit, and levels out again when the player steps off. In a mode set to <see cref="NormalType.Stop"/> it holds
/// whatever tilt it has, so a tilted seesaw becomes a ramp. Optional seats "RPos" and "LPos" turn the other way,
/// so they stay upright.
/// </summary>
public class SeesawType : ObjectAbillity
{
    public const string SoundPath = "SFX/Seesaw";

    /// <summary>Length of the standing ray from "BiganPos" towards "ArrivePos".</summary>
    public const float RayLength = 2.05f;

    /// <summary>Degrees per second of tilt for each unit the player stands from the pivot.</summary>
    public const float PowerPerUnit = 30f;

    /// <summary>Degrees per second of the levelling out once the player is off.</summary>
    public const float LevelSpeed = 15f;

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
    public ReverseType reverseType = ReverseType.Stop;

    [NonSerialized] public Transform? BiganPos;
    [NonSerialized] public Transform? ArrivePos;

    /// <summary>The lowest angle the right end may reach (340: 20 degrees down on the right).</summary>
    public float MaxAngle = 340f;

    /// <summary>The highest angle the left end may reach (20: 20 degrees down on the left).</summary>
    public float MinAngle = 20f;

    /// <summary>Tilt speed in degrees per second; positive for a player right of the pivot.</summary>
    [NonSerialized] public float AddPower;

    [NonSerialized] public bool PlayerOn;
    [NonSerialized] public bool PlayerRight;
    [NonSerialized] public bool CheckChild;
    [NonSerialized] public SceneObject? RPos;
    [NonSerialized] public SceneObject? LPos;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        base.OnStart();
        BiganPos = Transform.Find("BiganPos");
        ArrivePos = Transform.Find("ArrivePos");
        if (Transform.Find("RPos") is { } right)
        {
            RPos = right.SceneObject;
            LPos = Transform.Find("LPos")?.SceneObject;
            CheckChild = true;
        }
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    public override void Initialization()
    {
        PlayerOn = false;
        AddPower = 0;
    }

    /// <summary>The player counts as on the plank only when the ray along its top meets them.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player") || !StandingRay.Hit(BiganPos, ArrivePos, RayLength))
            return;
        PlayerOn = true;
        AddPower = (other.Transform.Position.X - Transform.Position.X) * PowerPerUnit;
        PlayerRight = AddPower > 0;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        PlayerOn = false;
        AddPower = 0;
    }

    protected override void ProcessAbility()
    {
        var stop = Mode == ChangePlayType.GameType.reverse ? reverseType == ReverseType.Stop : normalType == NormalType.Stop;
        if (stop)
        {
            StopSound();
            return;
        }
        var z = Transform.EulerAngles.Z;
        if (PlayerOn)
        {
            var mayTilt = PlayerRight
                ? z > MaxAngle || z < MinAngle + 1
                : z < MinAngle || z > MaxAngle - 1;
            if (!mayTilt)
            {
                StopSound();
                return;
            }
            AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
            Tilt(-AddPower * Time.Delta);
            return;
        }
        if (z > 359 || z < 1)
        {
            StopSound();
            Level();
            return;
        }
        if (z > 330)
            Tilt(LevelSpeed * Time.Delta);
        else if (z < 30)
            Tilt(-LevelSpeed * Time.Delta);
        else
            return;
        AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
    }

    protected override void UnProcessAbility() => StopSound();

    private void Tilt(float degrees)
    {
        Transform.Rotate(new Vector3(0, 0, degrees));
        if (!CheckChild)
            return;
        RPos?.Transform.Rotate(new Vector3(0, 0, -degrees));
        LPos?.Transform.Rotate(new Vector3(0, 0, -degrees));
    }

    private void Level()
    {
        Transform.EulerAngles = Vector3.Zero;
        if (!CheckChild)
            return;
        if (RPos is not null)
            RPos.Transform.EulerAngles = Vector3.Zero;
        if (LPos is not null)
            LPos.Transform.EulerAngles = Vector3.Zero;
    }

    private void StopSound() => AudioController.Instance?.SetLoopSourceStop(_AudioClip);
}
