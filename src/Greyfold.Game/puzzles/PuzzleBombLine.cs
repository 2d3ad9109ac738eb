using System.Collections;
using System.Globalization;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A bomb to defuse with a four-digit code. Walking in starts <see cref="FirstDoor"/>; four lamps show the progress
/// and the current one blinks. Click buttons "0" to "3" enter digits: a right one lights its lamp cyan and moves on,
/// the fourth right one opens <see cref="ClearDoor"/>; a wrong one turns the lamp red and the bomb goes off a second
/// later. A respawn starts the code again unless it was solved.
/// </summary>
public class PuzzleBombLine : Behaviour, IClickButtonReceiver, IRespawnReset, IWiringCheck
{
    public const int Steps = 4;
    public const float FuseTime = 1f;
    public const float BrightenRate = 2f;
    public const float DimRate = 5f;

    public const string FuseSoundPath = "SFX/Puzzle_Bomb";
    public const string RightSoundPath = "SFX/BoombSuccess";
    public const string WrongSoundPath = "SFX/BoombFail";

    public static readonly Color Right = new(0, 1, 1, 1);
    public static readonly Color Wrong = new(1, 0, 0, 1);

    /// <summary>The code, digit by digit.</summary>
    public static readonly int[] Code = [2, 3, 1, 0];

    /// <summary>Started (without its sound) when the player walks in.</summary>
    public MoveType? FirstDoor;

    /// <summary>Started when the code is complete.</summary>
    public MoveType? ClearDoor;

    [NonSerialized] public SpriteRenderer?[] Light = new SpriteRenderer?[Steps];
    [NonSerialized] public SceneObject? Effect;

    /// <summary>The player has walked in.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public bool Clear;

    /// <summary>The blinking lamp is brightening.</summary>
    [NonSerialized] public bool LightAlphaUp = true;

    [NonSerialized] public int[] Answer = new int[Steps];

    /// <summary>The current step, 0 to 3.</summary>
    [NonSerialized] public int PlayCount;

    [NonSerialized] public float LightAlpha;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public AudioClip? ClearClip;
    [NonSerialized] public AudioClip? FailClip;
    [NonSerialized] public Transform? TargetPos;
    [NonSerialized] public CameraController? _CameraController;

    private readonly List<Routine> fuses = [];
    private bool warnedDigit;

    protected override void OnStart()
    {
        Array.Copy(Code, Answer, Steps);
        FindLamps();
        Effect = Transform.Find("Effect")?.SceneObject;
        Effect?.SetActive(false);
        _AudioClip = Resources.Load<AudioClip>(FuseSoundPath);
        ClearClip = Resources.Load<AudioClip>(RightSoundPath);
        FailClip = Resources.Load<AudioClip>(WrongSoundPath);
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
    }

    /// <summary>Finds the lamps again, shows only the first, all white.</summary>
    private void FindLamps()
    {
        for (var i = 0; i < Steps; i++)
        {
            Light[i] = Transform.Find(i.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<SpriteRenderer>();
            if (Light[i] is { } lamp)
            {
                lamp.Color = Color.White;
                lamp.SceneObject.SetActive(false);
            }
        }
        Light[0]?.SceneObject.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        CanAction = true;
        if (FirstDoor is { IsDestroyed: false } door)
            door.CanAction = true;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Light[PlayCount] is not { IsDestroyed: false } lamp)
            return;
        if (Clear)
        {
            lamp.Color = Right;
            return;
        }
        var dt = Time.Delta;
        if (LightAlphaUp)
        {
            LightAlpha += BrightenRate * dt;
            if (LightAlpha > 1f)
                LightAlphaUp = false;
        }
        else
        {
            LightAlpha -= DimRate * dt;
            if (LightAlpha < 0f)
                LightAlphaUp = true;
        }
        lamp.Color = lamp.Color with { A = MathUtil.Clamp01(LightAlpha) };
    }

    /// <summary>A digit button: its number is the digit.</summary>
    public void Click(ClickButton button)
    {
        if (button.TryNumber(out var digit))
            Signal(digit);
    }

    /// <summary>Enters one digit. Ignored once solved; a digit the panel has no button for is refused.</summary>
    public void Signal(int temp)
    {
        if (Clear)
            return;
        if (temp is < 0 or > 3)
        {
            if (!warnedDigit)
            {
                warnedDigit = true;
                Log.Warning($"Bomb line \"{SceneObject.Name}\" has no digit {temp}; its buttons are named 0 to 3.");
            }
            return;
        }
        var audio = AudioController.Instance;
        SetLampColor(Right);
        if (temp == Answer[PlayCount])
        {
            if (PlayCount == Steps - 1)
            {
                Solve();
            }
            else
            {
                PlayCount++;
                Light[PlayCount]?.SceneObject.SetActive(true);
            }
            audio?.SetOneSourcePlay(ClearClip, SceneObject);
            return;
        }
        fuses.Add(StartRoutine(Bomb()));
        SetLampColor(Wrong);
        audio?.SetOneSourcePlay(FailClip, SceneObject);
    }

    private void SetLampColor(Color color)
    {
        if (Light[PlayCount] is { IsDestroyed: false } lamp)
            lamp.Color = color;
    }

    private IEnumerator Bomb()
    {
        yield return Wait.Seconds(FuseTime);
        if (LevelManager.Instance is { IsDestroyed: false } flow && flow.Players.Count > 0 && flow.Players[0] is { IsDestroyed: false } player)
            flow.KillPlayer(player, true);
        Effect?.SetActive(true);
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    private void Solve()
    {
        Clear = true;
        ClearDoor?.SetAction();
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: false);
    }

    /// <summary>After a respawn the code starts again from its first digit, unless it was solved.</summary>
    public void Initialization()
    {
        if (Clear)
            return;
        // A fuse still burning would go off on the girl who just came back.
        foreach (var fuse in fuses)
            StopRoutine(fuse);
        fuses.Clear();
        PlayCount = 0;
        FindLamps();
        Effect?.SetActive(false);
    }

    public IEnumerable<string> WiringProblems()
    {
        if (ClearDoor is null)
            yield return "PuzzleBombLine.ClearDoor is not set";
    }
}
