using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A stepwise elevator: the player stepping on starts it for good; in colour it climbs, waiting at the heights of
/// markers "3" and "6" until click buttons 0 and 1 release those stops, and ends at marker "8". The grey world halts
/// it. After a death it comes back to the height of the first checkpoint of its list the player has not reached.
/// </summary>
public class AscendingTerrain : Behaviour, IRespawnReset, IClickButtonReceiver
{
    public const int MarkerCount = 9;
    public const int StopCount = 3;
    public const string LoopSound = "SFX/Elevator";

    /// <summary>The checkpoints along the climb; the i-th unreached one brings the elevator back to marker i.</summary>
    public CheckPoint?[] CheckPoint = [];

    /// <summary>Climbing speed, units per second.</summary>
    public float Speed = 1f;

    /// <summary>The climbing loop is playing.</summary>
    [NonSerialized] public bool SoundOn;

    [NonSerialized] public Vector3[] RebirthPoint = new Vector3[MarkerCount];

    /// <summary>The player has stepped on; it stays started.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The stops at markers 3 and 6 (and the top, which holds whatever it says) still hold.</summary>
    [NonSerialized] public bool[] Stop = [true, true, true];

    [NonSerialized] public Transform? Platforms;
    [NonSerialized] public AudioClip? _AudioClip;

    private ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Platforms = Transform.Find("Platforms");
        for (var i = 0; i < MarkerCount; i++)
            RebirthPoint[i] = Transform.Find(i.ToString(CultureInfo.InvariantCulture))?.Position ?? Platforms?.Position ?? Transform.Position;
        _AudioClip = Resources.Load<AudioClip>(LoopSound);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    /// <summary>Releases stop <paramref name="i"/> (0 or 1; 2 is the top and always holds).</summary>
    public void SetAction(int i)
    {
        if ((uint)i >= StopCount)
        {
            Log.Warning($"AscendingTerrain \"{Name}\": there is no stop {i}.");
            return;
        }
        Stop[i] = false;
    }

    /// <summary>A click button releases the stop its name numbers.</summary>
    public void Click(ClickButton button)
    {
        if (button.TryNumber(out var n))
            SetAction(n);
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Platforms is null)
            return;
        if (_ChangePlayType is { type: ChangePlayType.GameType.reverse })
        {
            StopSound();
            return;
        }
        var y = Platforms.Position.Y;
        if (y >= RebirthPoint[3].Y && Stop[0])
            Hold(RebirthPoint[3].Y);
        else if (y >= RebirthPoint[6].Y && Stop[1])
            Hold(RebirthPoint[6].Y);
        else if (y >= RebirthPoint[8].Y)
            Hold(RebirthPoint[8].Y);
        else
        {
            SetHeight(y + Speed * Time.Delta);
            if (!SoundOn)
            {
                SoundOn = true;
                AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
            }
        }
    }

    private void Hold(float y)
    {
        SetHeight(y);
        StopSound();
    }

    private void SetHeight(float y)
    {
        var p = Platforms!.Position;
        Platforms.Position = p with { Y = y };
    }

    private void StopSound()
    {
        if (!SoundOn)
            return;
        SoundOn = false;
        AudioController.Instance?.SetLoopSourceStop(_AudioClip);
    }

    public void Initialization()
    {
        if (!CanAction || Platforms is null)
            return;
        StopSound();
        // The first checkpoint not reached, within the markers; an empty slot ends the list (all reached: it stays).
        for (var i = 0; i < CheckPoint.Length && i < MarkerCount; i++)
        {
            if (CheckPoint[i] is not { } checkpoint)
                return;
            if (checkpoint.CheckPointPlayer)
                continue;
            SetHeight(RebirthPoint[i].Y);
            return;
        }
    }
}
