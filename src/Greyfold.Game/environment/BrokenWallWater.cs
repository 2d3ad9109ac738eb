using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The water behind a wall, let out once the wall breaks: a line of water spreads along the top ("Line"), the two
/// waterfalls "0" and "1" pour down and the water wheel beside it (its parent's "SpinningWheel") starts turning,
/// with the wheel's sound zone (the parent's "SoundClip"). The wheel shows its child "0" in the colour world and "1"
/// in the grey world. A broken cannon wall, a pressed step button or a solved puzzle lets the water out.
/// </summary>
public class BrokenWallWater : Behaviour, IStepButtonReceiver, IRewardReceiver
{
    public const float FullLine = 1.8f;
    public const float FullWater = 0.4f;
    public const float WaterfallWidth = 0.05f;

    /// <summary>Degrees per second about z the wheel turns at once the water falls.</summary>
    public static readonly Vector3 WheelSpeed = new(0, 0, 30);

    /// <summary>The water is on its way (set in the scene: it flows from the start).</summary>
    public bool CanAction;

    [NonSerialized] public float LineX;
    [NonSerialized] public float WaterY;
    [NonSerialized] public Waterfall?[] _Waterfall = new Waterfall?[2];
    [NonSerialized] public RotationType? SpinningWheel;
    [NonSerialized] public SceneObject? WheelNormal;
    [NonSerialized] public SceneObject? WheelReverse;
    [NonSerialized] public Transform? Line;
    [NonSerialized] public SceneObject? SoundClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _Waterfall[0] = Transform.Find("0")?.SceneObject.GetComponent<Waterfall>();
        _Waterfall[1] = Transform.Find("1")?.SceneObject.GetComponent<Waterfall>();
        var parent = Transform.Parent;
        var wheel = parent?.Find("SpinningWheel");
        SpinningWheel = wheel?.SceneObject.GetComponent<RotationType>();
        WheelNormal = wheel?.Find("0")?.SceneObject;
        WheelReverse = wheel?.Find("1")?.SceneObject;
        Line = Transform.Find("Line");
        foreach (var waterfall in _Waterfall)
            Scale(waterfall, 0f);
        if (Line is not null)
            Line.LocalScale = new Vector3(0, 1, 1);
        SoundClip = parent?.Find("SoundClip")?.SceneObject;
        if (!CanAction)
            SoundClip?.SetActive(false);
    }

    /// <summary>Lets the water out (true also starts the wheel's sound).</summary>
    public void SetAction(bool state)
    {
        CanAction = state;
        if (state)
            SoundClip?.SetActive(true);
    }

    void IStepButtonReceiver.StepPress(StepButton button) => SetAction(true);

    void IRewardReceiver.Reward() => SetAction(true);

    protected override void OnUpdate()
    {
        var normal = (_ChangePlayType?.type ?? ChangePlayType.GameType.normal) == ChangePlayType.GameType.normal;
        if (WheelNormal is not null && WheelNormal.ActiveSelf != normal)
            WheelNormal.SetActive(normal);
        if (WheelReverse is not null && WheelReverse.ActiveSelf == normal)
            WheelReverse.SetActive(!normal);

        if (!CanAction)
            return;
        var dt = Time.Delta;
        LineX += 2 * dt;
        if (LineX > FullLine)
        {
            LineX = FullLine;
            WaterY += dt;
            if (WaterY > FullWater)
            {
                WaterY = FullWater;
                CanAction = false;
                if (SpinningWheel is not null)
                    SpinningWheel.RotationSpeed = WheelSpeed;
            }
            foreach (var waterfall in _Waterfall)
            {
                Scale(waterfall, WaterY);
                waterfall?.SetAction(true);
            }
        }
        if (Line is not null)
            Line.LocalScale = new Vector3(LineX, 1, 1);
    }

    private static void Scale(Waterfall? waterfall, float y)
    {
        if (waterfall is not null)
            waterfall.Transform.LocalScale = new Vector3(WaterfallWidth, y, 1);
    }
}
