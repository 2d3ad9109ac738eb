using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A stone dinosaur figure. The reward dinosaur of an OX board (<see cref="ClearTarget"/>) lowers its head once the
/// board is solved; the others, while the camera sees them, nod their head after the player's facing, calling once
/// at each change.
/// </summary>
public class Dinosaur : Behaviour, IRewardReceiver
{
    public const string SoundPath = "SFX/Dinosaur";

    /// <summary>Head turn, degrees per second.</summary>
    public const float TurnSpeed = 25f;

    /// <summary>Head angles, degrees about z: the reward bow, and the nod towards a player facing left.</summary>
    public const float BowAngle = 345f;
    public const float NodAngle = 320f;

    /// <summary>This dinosaur is a puzzle's reward.</summary>
    public bool ClearTarget;

    /// <summary>The head (child "0").</summary>
    [NonSerialized] public Transform? Top;

    [NonSerialized] public Character? _Character;

    /// <summary>The camera's collider overlaps the dinosaur.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public bool Clear;

    [NonSerialized] public bool SoundOn;

    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>The head's angle about z, 0 to 360 degrees.</summary>
    [NonSerialized] public float HeadAngle;

    protected override void OnStart()
    {
        _Character = LevelManager.Instance is { Players.Count: > 0 } lm ? lm.Players[0] : FindObjectOfType<Character>();
        Top = Transform.Find("0");
        HeadAngle = Top is null ? 0f : Normalize(Top.LocalEulerAngles.Z);
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    public void Reward() => SetAction();

    /// <summary>The puzzle is solved: the dinosaur calls and bows.</summary>
    public void SetAction()
    {
        if (Clear)
            return;
        Clear = true;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        if (Top is null)
            return;
        var dt = Time.Delta;
        if (ClearTarget)
        {
            if (Clear)
                Bow(dt);
            return;
        }
        if (!CanAction)
            return;
        _Character ??= LevelManager.Instance is { Players.Count: > 0 } lm ? lm.Players[0] : null;
        if (_Character is not { IsDestroyed: false } player)
            return;
        if (player.IsFacingRight)
            Raise(dt);
        else
            Lower(dt);
    }

    private void Bow(float dt)
    {
        if (HeadAngle > BowAngle || HeadAngle < 30f)
            SetHead(HeadAngle - TurnSpeed * dt);
        else
            SetHead(BowAngle);
    }

    private void Lower(float dt)
    {
        if (HeadAngle > NodAngle || HeadAngle < 10f)
        {
            if (SoundOn)
            {
                SoundOn = false;
                AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
            }
            SetHead(HeadAngle - TurnSpeed * dt);
        }
        else
        {
            SetHead(NodAngle);
        }
    }

    private void Raise(float dt)
    {
        if (HeadAngle > 10f && HeadAngle < 360f)
        {
            if (!SoundOn)
            {
                SoundOn = true;
                AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
            }
            var next = HeadAngle + TurnSpeed * dt;
            SetHead(next >= 360f ? 0f : next);
        }
        else
        {
            SetHead(0f);
        }
    }

    private void SetHead(float angle)
    {
        HeadAngle = Normalize(angle);
        if (Top is not null)
            Top.LocalEulerAngles = new Vector3(0f, 0f, HeadAngle);
    }

    private static float Normalize(float angle)
    {
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }
}
