using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A pressure button on the floor. When the player stands on its cap it tells the <see cref="IStepButtonReceiver"/>
/// components of <see cref="AllTarget"/>: once at the press, on every physics step while held, and at the release;
/// each decides what that means for its kind. Receivers that take a number read it from this button's object name.
/// </summary>
public class StepButton : Behaviour, IWiringCheck
{
    /// <summary>Length of the standing ray from "RayStart" towards +x.</summary>
    public const float RayLength = 0.28f;

    /// <summary>The player's collision layer (9).</summary>
    public const int PlayerMask = 512;

    /// <summary>Cap speed, units per second.</summary>
    public const float CapSpeed = 0.3f;

    /// <summary>The object whose components the button drives.</summary>
    public SceneObject? AllTarget;

    /// <summary>Kept with the scene; nothing reads it.</summary>
    public SceneObject? A_Target;

    /// <summary>Kept with the scene; nothing reads it.</summary>
    public SceneObject? B_Target;

    /// <summary>Single-use: after the first press the button locks down for good.</summary>
    public bool OnlyOne;

    /// <summary>The player stands on the button; drives the cap.</summary>
    [NonSerialized] public bool PlayerOn;

    /// <summary>The single-use button has fired and is locked.</summary>
    [NonSerialized] public bool _OnlyOne;

    /// <summary>The next standing step is a new press.</summary>
    [NonSerialized] public bool SignalOne = true;

    /// <summary>The cap.</summary>
    [NonSerialized] public SceneObject? Button;

    [NonSerialized] public Transform? RayStart;

    /// <summary>The button's own transform: the cap's raised height.</summary>
    [NonSerialized] public Transform? UpPos;

    /// <summary>The cap's lowered height.</summary>
    [NonSerialized] public Transform? DownPos;

    /// <summary>Found but not consulted: a press means the same in both modes.</summary>
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private bool warnedName;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        PlayerOn = false;
        Button = Transform.Find("Button")?.SceneObject;
        RayStart = Button?.Transform.Find("RayStart");
        DownPos = Transform.Find("DownPos");
        UpPos = Transform;
        _OnlyOne = false;
    }

    protected override void OnTriggerStay(Collider other) => Stay(other);

    protected override void OnTriggerExit(Collider other) => Leave(other);

    internal void Stay(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        // In the zone is not enough: the press comes when the player is really on the cap.
        if (RayStart is null || !StandingRay.Hit(RayStart.Position.XY(), Vector2.UnitX, RayLength, PlayerMask))
            return;
        PlayerOn = true;
        if (_OnlyOne)
            return;
        if (OnlyOne)
            _OnlyOne = true;
        if (SignalOne)
        {
            SignalOne = false;
            Press();
        }
        Hold();
    }

    internal void Leave(Collider other)
    {
        if (_OnlyOne || !other.CompareTag("Player"))
            return;
        PlayerOn = false;
        SignalOne = true;
        Release();
    }

    protected override void OnUpdate()
    {
        if (Button is null)
            return;
        var to = PlayerOn ? DownPos : UpPos;
        if (to is null)
            return;
        var cap = Button.Transform;
        var y = cap.Position.Y;
        var goal = to.Position.Y;
        var step = CapSpeed * Time.Delta;
        if (PlayerOn)
            y = y - step > goal ? y - step : goal;
        else
            y = y + step < goal ? y + step : goal;
        cap.Position = new Vector3(cap.Position.X, y, 0f);
    }

    /// <summary>This button's number, from its object name; false (warned once) when the name is not a number.</summary>
    public bool TryNumber(out int number) => ObjectNumber.TryRead(SceneObject, "Step button", ref warnedName, out number);

    private void Press()
    {
        foreach (var receiver in Receivers())
            receiver.StepPress(this);
    }

    private void Hold()
    {
        foreach (var receiver in Receivers())
            receiver.StepHold(this);
    }

    private void Release()
    {
        foreach (var receiver in Receivers())
            receiver.StepRelease(this);
    }

    private IStepButtonReceiver[] Receivers() =>
        AllTarget is { IsDestroyed: false } target ? target.GetComponents<IStepButtonReceiver>() : [];

    public IEnumerable<string> WiringProblems() =>
        TargetWiring.Check<IStepButtonReceiver>(AllTarget, "StepButton.AllTarget", "a step button drives");

    /// <summary>The plain reward show on this button's "TargetPos".</summary>
    public void ShowReward()
    {
        var look = Transform.Find("TargetPos");
        if (look is not null)
            RewardShow.ToCameraPlane(look);
        RewardShow.Play(this, RewardShow.FindCamera(), look, catVariant: false);
    }

    /// <summary>Keeps the camera on this button's "TargetPos" (a gear it turns) while the button is held.</summary>
    public void CameraHold()
    {
        var look = Transform.Find("TargetPos");
        if (look is null || RewardShow.FindCamera() is not { } camera)
            return;
        RewardShow.ToCameraPlane(look);
        camera.CameraMoveOtherPos = true;
        camera.CameraSpeed = RewardShow.LookSpeed;
        camera.LookOtherPosition(0.2f, look, true);
    }

    /// <summary>Gives the camera back to the player after <see cref="CameraHold"/>.</summary>
    public void CameraRelease()
    {
        if (RewardShow.FindCamera() is not { } camera)
            return;
        camera.CameraMoveOtherPos = false;
        camera.CameraSpeed = RewardShow.PlaySpeed;
    }
}
