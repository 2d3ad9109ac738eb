using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The broken clock that gives a clue. While the player is near it, in the normal world it ticks like any clock;
/// in the grey world its second hand taps out <see cref="Answer"/>, once per visit: a step clockwise for each "0",
/// counter-clockwise for anything else.
/// </summary>
public class BrokenClorck : Behaviour
{
    public const string TickPath = "SFX/Clock_tick";
    public const string TockPath = "SFX/Clock_tock";

    /// <summary>What one tick turns the hour, minute and second hands, in degrees clockwise.</summary>
    public static readonly float[] TickDegrees = [360f - 359.9983f, 360f - 359.9f, 6f];

    public const float SecondStep = 6f;

    /// <summary>The code the second hand taps in the grey world.</summary>
    public string Answer = "";

    /// <summary>Hour, minute and second hands, children "0" to "2".</summary>
    [NonSerialized] public Transform?[] ClockHand = new Transform?[3];

    /// <summary>The hands' pivots, children "Pos0" to "Pos2".</summary>
    [NonSerialized] public Transform?[] ClockPos = new Transform?[3];

    /// <summary>The player is in the zone.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The code may still be shown in this visit to the grey world.</summary>
    [NonSerialized] public bool SignOn = true;

    /// <summary>The sound of the next tick: tick when false, tock when true.</summary>
    [NonSerialized] public bool Clockwised;

    public float Delay = 1f;
    [NonSerialized] public float RDelay = 1f;
    [NonSerialized] public float _Delay = 1f;
    [NonSerialized] public int Count;

    [NonSerialized] public AudioClip? _Tick, _Tock;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private float _tickEvery = 1f;

    protected override void OnStart()
    {
        for (var i = 0; i < 3; i++)
        {
            ClockHand[i] = Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ClockPos[i] = Transform.Find("Pos" + i);
        }
        _Tick = Resources.Load<AudioClip>(TickPath);
        _Tock = Resources.Load<AudioClip>(TockPath);
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        SignOn = true;
        _tickEvery = Delay > 0f ? Delay : 1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var dt = Time.Delta;
        var reverse = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        if (!reverse)
        {
            Delay -= dt;
            if (Delay <= 0f)
            {
                Delay += _tickEvery;
                for (var i = 0; i < 3; i++)
                    Turn(i, TickDegrees[i]);
                Sound();
            }
            // Back in colour the code is ready to be shown again.
            Count = 0;
            RDelay = 1f;
            _Delay = 1f;
            SignOn = true;
            return;
        }
        if (_Delay > 0f)
        {
            _Delay -= dt;
            return;
        }
        if (!SignOn || Count >= Answer.Length)
            return;
        RDelay -= dt;
        if (RDelay > 0f)
            return;
        RDelay += 1f;
        Turn(2, Answer[Count] == '0' ? SecondStep : -SecondStep);
        Sound();
        Count++;
        if (Count >= Answer.Length)
            SignOn = false;
    }

    /// <summary>Turns a hand about its pivot, clockwise by positive degrees.</summary>
    private void Turn(int hand, float clockwise)
    {
        if (ClockHand[hand] is not { } h || ClockPos[hand] is not { } pivot)
            return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -clockwise * MathUtil.Deg2Rad);
        var centre = pivot.Position;
        h.Position = centre + Vector3.Transform(h.Position - centre, turn);
        h.Rotation = Quaternion.Normalize(turn * h.Rotation);
    }

    private void Sound()
    {
        AudioController.Instance?.SetOneSourcePlay(Clockwised ? _Tock : _Tick, SceneObject);
        Clockwised = !Clockwised;
    }
}
