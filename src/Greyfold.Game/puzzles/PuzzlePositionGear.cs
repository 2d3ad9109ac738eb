using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A platform on a geared track. While its step button is held it travels to "LeftPos" in the colour world and to
/// "RightPos" in the grey world, turning "Gear" as it goes; the camera watches it from the button while held.
/// </summary>
public class PuzzlePositionGear : Behaviour, IStepButtonReceiver
{
    public const string GearSoundPath = "SFX/StoneGear";

    /// <summary>Units per second.</summary>
    public float MoveSpeed = 1f;

    /// <summary>The gear's turn in degrees per second about x, y and z while the platform travels left.</summary>
    public Vector3 RotateSpeed = new(0, 0, 90);

    [NonSerialized] public Transform? Platform;
    [NonSerialized] public Transform? Gear;
    [NonSerialized] public Vector2 LeftPos;
    [NonSerialized] public Vector2 RightPos;

    /// <summary>The button is held.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Platform = Transform.Find("Platform");
        Gear = Transform.Find("Gear");
        var left = Transform.Find("LeftPos");
        var right = Transform.Find("RightPos");
        if (Platform is null || left is null || right is null)
            Log.Warning($"Position gear \"{SceneObject.Name}\" needs \"Platform\", \"LeftPos\" and \"RightPos\"; it cannot move.");
        LeftPos = left?.Position.XY() ?? Vector2.Zero;
        RightPos = right?.Position.XY() ?? Vector2.Zero;
        _AudioClip = Resources.Load<AudioClip>(GearSoundPath);
    }

    public void SetAction(bool state) => CanAction = state;

    void IStepButtonReceiver.StepHold(StepButton button)
    {
        SetAction(true);
        button.CameraHold();
    }

    void IStepButtonReceiver.StepRelease(StepButton button) => button.CameraRelease();

    protected override void OnUpdate()
    {
        if (!CanAction || Platform is null)
            return;
        var dt = Time.Delta;
        var grey = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        var p = Platform.Position;
        var moving = grey ? p.X < RightPos.X : p.X > LeftPos.X;
        if (moving)
        {
            var x = grey ? MathF.Min(RightPos.X, p.X + MoveSpeed * dt) : MathF.Max(LeftPos.X, p.X - MoveSpeed * dt);
            Platform.Position = p with { X = x };
            Gear?.Rotate((grey ? -RotateSpeed : RotateSpeed) * dt);
            AudioController.Instance?.SetLoopSourcePlay(_AudioClip);
            return;
        }
        Platform.Position = (grey ? RightPos : LeftPos).WithZ(0);
        CanAction = false;
        AudioController.Instance?.SetLoopSourceStop(_AudioClip);
    }
}
