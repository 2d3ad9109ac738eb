using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Two rings, "Incircle" and "Outcircle", each a <see cref="RotationType"/> at its own rate, turn while the player
/// stands on the step button and stop when she steps off. Stepping off while both stand upright (within five degrees
/// of 90°) solves it: the target's mover starts and the camera shows it. The rings keep turning per world mode as
/// their rotators say, so the grey world can hold one still while the other turns on.
/// </summary>
public class PuzzleCircleRotation : Behaviour, IStepButtonReceiver, IWiringCheck
{
    public const string LoopPath = "SFX/CircleRotation_Loop";

    /// <summary>Upright: the ring's angle lies strictly within this of 90°.</summary>
    public const float Tolerance = 5f;

    /// <summary>The mover that starts when the rings stop upright.</summary>
    public SceneObject? Target;

    public CatController? _CatController;

    [NonSerialized] public RotationType? Incircle;
    [NonSerialized] public RotationType? Outcircle;

    /// <summary>The player has stepped off: the rings stand still and may be read.</summary>
    [NonSerialized] public bool Check;

    [NonSerialized] public bool Clear;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public Transform? TargetPos;
    [NonSerialized] public CameraController? _CameraController;

    protected override void OnStart()
    {
        Incircle = Transform.Find("Incircle")?.SceneObject.GetComponent<RotationType>();
        Outcircle = Transform.Find("Outcircle")?.SceneObject.GetComponent<RotationType>();
        // Still until the button is first used.
        SetRings(false);
        Check = false;
        Clear = false;
        _AudioClip = Resources.Load<AudioClip>(LoopPath);
        _CameraController = RewardShow.FindCamera();
        TargetPos = RewardShow.PrepareLookPoint(Transform);
        if (Incircle is null || Outcircle is null)
            Log.Warning($"Ring puzzle \"{SceneObject.Path}\" needs rotators \"Incircle\" and \"Outcircle\"; it cannot be solved.");
    }

    public void StepPress(StepButton button) => SetAction(true);

    public void StepRelease(StepButton button) => SetAction(false);

    /// <summary>True: the rings turn (the player is on the button). False: they stop and are read.</summary>
    public void SetAction(bool state)
    {
        SetRings(state);
        Check = !state;
        if (state)
            AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
        else
            AudioController.Instance?.SetLoopSourceStop(_AudioClip);
    }

    private void SetRings(bool state)
    {
        if (Incircle is not null)
            Incircle.Enabled = state;
        if (Outcircle is not null)
            Outcircle.Enabled = state;
    }

    /// <summary>A ring's z angle lies strictly between 85° and 95°.</summary>
    public static bool Upright(RotationType ring)
    {
        var z = MathUtil.Angle360(ring.Transform.LocalEulerAngles.Z);
        return z > 90f - Tolerance && z < 90f + Tolerance;
    }

    protected override void OnUpdate()
    {
        if (Clear || !Check || Incircle is null || Outcircle is null)
            return;
        if (!Upright(Incircle) || !Upright(Outcircle))
            return;
        Clear = true;
        RewardShow.Reward(Target);
        RewardShow.Play(this, _CameraController, TargetPos, catVariant: true, _CatController);
    }

    public IEnumerable<string> WiringProblems() =>
        TargetWiring.Check<IRewardReceiver>(Target, "PuzzleCircleRotation.Target", "upright rings start");
}
