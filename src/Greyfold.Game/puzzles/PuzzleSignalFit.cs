using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Four signal dials "0" to "3", each with a bar "Signal". While a step button is held, the dial its name numbers
/// turns in the colour world; in the grey world its bar stretches to one and a half times and shrinks to half,
/// back and forth.
/// </summary>
public class PuzzleSignalFit : Behaviour, IStepButtonReceiver
{
    public const int Dials = 4;
    public const float TurnSpeed = 30f;
    public const float ScaleSpeed = 0.2f;
    public const string SignalSoundPath = "SFX/Puzzle_Signfit";

    [NonSerialized] public Transform?[] Rotater = new Transform?[Dials];
    [NonSerialized] public Transform?[] Signal = new Transform?[Dials];

    /// <summary>A button is held.</summary>
    [NonSerialized] public bool CanMove;

    /// <summary>The held button's dial.</summary>
    [NonSerialized] public int MoveCount;

    /// <summary>Per bar: it is growing.</summary>
    [NonSerialized] public bool[] ScaleUp = [true, true, true, true];

    /// <summary>Per bar: its horizontal scale.</summary>
    [NonSerialized] public float[] ScaleX = new float[Dials];

    [NonSerialized] public float MinScale = 0.5f;
    [NonSerialized] public float MaxScale = 1.5f;

    /// <summary>The loop sound runs.</summary>
    [NonSerialized] public bool SoundOn;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private bool warnedDial;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        for (var n = 0; n < Dials; n++)
        {
            Rotater[n] = Transform.Find(n.ToString(CultureInfo.InvariantCulture));
            Signal[n] = Rotater[n]?.Find("Signal");
            ScaleUp[n] = true;
            ScaleX[n] = Signal[n]?.LocalScale.X ?? 1f;
        }
        _AudioClip = Resources.Load<AudioClip>(SignalSoundPath);
    }

    void IStepButtonReceiver.StepHold(StepButton button)
    {
        if (button.TryNumber(out var n))
            SetMove(n, true);
    }

    void IStepButtonReceiver.StepRelease(StepButton button)
    {
        if (button.TryNumber(out var n))
            SetMove(n, false);
    }

    /// <summary>True moves dial <paramref name="temp"/> (0 to 3) from now on; false stops.</summary>
    public void SetMove(int temp, bool state)
    {
        if (state && temp is < 0 or >= Dials)
        {
            if (!warnedDial)
            {
                warnedDial = true;
                Log.Warning($"Signal fit \"{SceneObject.Name}\" has no dial {temp}; its buttons are named 0 to 3.");
            }
            state = false;
        }
        if (state)
        {
            MoveCount = temp;
            if (!SoundOn)
            {
                SoundOn = true;
                AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
            }
        }
        else if (SoundOn)
        {
            SoundOn = false;
            AudioController.Instance?.SetLoopSourceStop(_AudioClip);
        }
        CanMove = state;
    }

    protected override void OnUpdate()
    {
        if (!CanMove)
            return;
        var dt = Time.Delta;
        var n = MoveCount;
        if (_ChangePlayType?.type != ChangePlayType.GameType.reverse)
        {
            Rotater[n]?.Rotate(new Vector3(0, 0, TurnSpeed * dt));
            return;
        }
        if (ScaleUp[n])
        {
            if (ScaleX[n] < MaxScale)
                ScaleX[n] += ScaleSpeed * dt;
            else
                ScaleUp[n] = false;
        }
        else if (ScaleX[n] > MinScale)
        {
            ScaleX[n] -= ScaleSpeed * dt;
        }
        else
        {
            ScaleUp[n] = true;
        }
        if (Signal[n] is { } bar)
            bar.LocalScale = new Vector3(ScaleX[n], 1, bar.LocalScale.Z);
    }
}
