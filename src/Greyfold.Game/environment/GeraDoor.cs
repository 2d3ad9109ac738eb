using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The dial lock. Each press of one of its step buttons turns the pin an eighth of a turn: the button named "0"
/// clockwise, any other counter-clockwise. Turns in the order of <see cref="Answer"/> open the door (the gears turn,
/// the three leaves slide away, the camera shows it); a wrong turn sends the pin home and the code starts over.
/// </summary>
public class GeraDoor : Behaviour, IStepButtonReceiver
{
    public const string TickPath = "SFX/Clock_tick";
    public const string TockPath = "SFX/Clock_tock";
    public const string OpenPath = "SFX/GearDoor";

    /// <summary>How far and how fast one input turns the pin.</summary>
    public const float PinStep = 45f;
    public const float PinSpeed = 100f;

    /// <summary>The pin counts as home this close to 0.</summary>
    public const float HomeTolerance = 3f;

    public const float GearSpeed = 30f;
    public const float GearStop = 60f;
    public const float LeafSpeed = 0.25f;

    /// <summary>The code: one character per input, "0" for a clockwise turn, "1" for a counter-clockwise one.</summary>
    public string Answer = "";

    /// <summary>The cat companion that sets off when the lock opens, if any.</summary>
    public CatController? _CatController;

    [NonSerialized] public Transform? Gear0, Gear1, UpObject, LeftObject, DownObject, Pin, PinRotater;
    [NonSerialized] public Transform? UpPos, LeftPos, DownPos, TargetPos;

    /// <summary>The pin is turning.</summary>
    [NonSerialized] public bool PinAction;

    [NonSerialized] public bool Clockwised;

    /// <summary>The door is opening.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The pin is going home after a wrong input.</summary>
    [NonSerialized] public bool Reset;

    /// <summary>Solved.</summary>
    [NonSerialized] public bool Clear;

    /// <summary>Inputs matched so far.</summary>
    [NonSerialized] public int Count;

    /// <summary>The last input, as text.</summary>
    [NonSerialized] public string _Answer = "";

    [NonSerialized] public AudioClip? _Tick, _Tock, _Open;
    [NonSerialized] public CameraController? _CameraController;

    private float _rotater;
    private float _gears;

    protected override void OnStart()
    {
        PinAction = Clockwised = CanAction = Reset = Clear = false;
        Count = 0;
        _Answer = "";
        Gear0 = Transform.Find("Gear0");
        Gear1 = Transform.Find("Gear1");
        UpObject = Transform.Find("UpObject");
        LeftObject = Transform.Find("LeftObject");
        DownObject = Transform.Find("DownObject");
        Pin = Transform.Find("Pin");
        PinRotater = Transform.Find("PinRotater");
        UpPos = Transform.Find("UpPos");
        LeftPos = Transform.Find("LeftPos");
        DownPos = Transform.Find("DownPos");
        _Tick = Resources.Load<AudioClip>(TickPath);
        _Tock = Resources.Load<AudioClip>(TockPath);
        _Open = Resources.Load<AudioClip>(OpenPath);
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
        if (Answer.Length == 0)
            Log.Warning($"Dial lock \"{SceneObject.Path}\" has no Answer; it cannot be opened.");
    }

    /// <summary>A step button turns the pin by the number its name carries.</summary>
    public void StepPress(StepButton button)
    {
        if (button.TryNumber(out var input))
            SetRotate(input);
    }

    /// <summary>Turns the pin: 0 clockwise, anything else counter-clockwise. Ignored while the pin moves.</summary>
    public void SetRotate(int input)
    {
        if (PinAction || Reset || Pin is null || PinRotater is null)
            return;
        PinAction = true;
        Clockwised = input == 0;
        Play(Clockwised ? _Tick : _Tock);
        Pin.SetParent(PinRotater, worldPositionStays: true);
        _rotater = 0f;
        _Answer = input.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (PinAction)
            TurnPin(dt);
        if (Reset)
            ReturnPin(dt);
        if (CanAction && !PinAction)
            Open(dt);
    }

    private void TurnPin(float dt)
    {
        var rotater = PinRotater!;
        var done = false;
        if (Clockwised)
        {
            // From 0 down through 360 to 315.
            var a = MathUtil.Angle360(_rotater);
            if (a > 360f - PinStep || a < 1f)
                _rotater -= PinSpeed * dt;
            a = MathUtil.Angle360(_rotater);
            if (!(a > 360f - PinStep || a < 1f))
            {
                _rotater = -PinStep;
                done = true;
            }
        }
        else
        {
            if (_rotater < PinStep)
                _rotater += PinSpeed * dt;
            if (_rotater >= PinStep)
            {
                _rotater = PinStep;
                done = true;
            }
        }
        rotater.LocalEulerAngles = new Vector3(0f, 0f, MathUtil.Angle360(_rotater));
        if (!done)
            return;
        PinAction = false;
        Pin!.SetParent(Transform, worldPositionStays: true);
        rotater.LocalEulerAngles = Vector3.Zero;
        _rotater = 0f;
        Check();
    }

    private void Check()
    {
        if (Clear)
            return;
        if (Count >= Answer.Length || _Answer != Answer[Count].ToString())
        {
            Reset = true;
            Count = 0;
            return;
        }
        if (Count < Answer.Length - 1)
        {
            Count++;
            return;
        }
        Clear = true;
        if (_CatController is not null && !_CatController.IsDestroyed)
            ((ICatSignal)_CatController).SetAction();
        CanAction = true;
        Play(_Open);
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: false);
    }

    private void ReturnPin(float dt)
    {
        if (Pin is null)
        {
            Reset = false;
            return;
        }
        var a = MathUtil.Angle360(Pin.LocalEulerAngles.Z);
        if (a < HomeTolerance || a > 360f - HomeTolerance)
        {
            Pin.LocalEulerAngles = Vector3.Zero;
            Reset = false;
            return;
        }
        // The short way home: clockwise from the left half, counter-clockwise from the right.
        var step = a < 180f ? -PinSpeed * dt : PinSpeed * dt;
        Pin.LocalEulerAngles = new Vector3(0f, 0f, MathUtil.Angle360(a + step));
    }

    private void Open(float dt)
    {
        if (_gears < GearStop)
        {
            _gears = Math.Min(GearStop, _gears + GearSpeed * dt);
            if (Gear0 is not null)
                Gear0.LocalEulerAngles = new Vector3(0f, 0f, _gears);
            if (Gear1 is not null)
                Gear1.LocalEulerAngles = new Vector3(0f, 0f, _gears);
        }
        var step = LeafSpeed * dt;
        Slide(UpObject, UpPos, step);
        Slide(LeftObject, LeftPos, step);
        Slide(DownObject, DownPos, step);
    }

    private static void Slide(Transform? leaf, Transform? to, float step)
    {
        if (leaf is not null && to is not null)
            leaf.Position = MathUtil.MoveTowards(leaf.Position, to.Position.WithZ(leaf.Position.Z), step);
    }

    private void Play(AudioClip? clip) => AudioController.Instance?.SetOneSourcePlay(clip, SceneObject);
}
