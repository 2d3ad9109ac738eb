using System.Collections;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A look zone: points the camera at <see cref="Target"/> for a while, or while the player stays inside. A trigger
/// button switches the zone itself on or off; once switched on by a press it stays on.
/// </summary>
public class CameraOtherPosMoved : Behaviour, ITriggerButtonReceiver
{
    public SceneObject? Target;
    public bool OneTime;

    /// <summary>Holds the look while the player stays in the zone.</summary>
    public bool ControllToActived;

    public float WaitTime;

    /// <summary>The zone reacts to blocks ("BOX") instead of the player.</summary>
    public bool BoxON;

    /// <summary>Looks are started by script only; the zone's box is switched off.</summary>
    public bool ScriptActive;

    [NonSerialized] public bool _ScriptActive;
    [NonSerialized] public int MovedCount;
    [NonSerialized] public Transform? TargetPos;
    [NonSerialized] public CameraController? _CameraController;

    protected override void OnStart()
    {
        TargetPos = Target?.Transform;
        _CameraController = CameraController.Main;
        if (ControllToActived)
            OneTime = false;
        if (ScriptActive && GetComponent<BoxCollider>() is { } box)
            box.Enabled = false;
    }

    private bool Counts(Collider other) => BoxON ? other.CompareTag("BOX") : other.CompareTag("Player");

    protected override void OnTriggerEnter(Collider other)
    {
        if (Counts(other) && _CameraController is { IsDestroyed: false, CameraMoveOtherPos: false })
            Look(ControllToActived);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other) || _CameraController is not { IsDestroyed: false } camera)
            return;
        camera.ReturnPlayer = false;
        TargetPos = Target?.Transform;
    }

    /// <summary>A scripted look; it replaces a look already running and never holds.</summary>
    public void ScriptActives(bool state)
    {
        if (Look(false))
            _ScriptActive = state;
    }

    /// <summary>Releases the current hold, then looks at <paramref name="target"/> 0.1 s later.</summary>
    public IEnumerator TargetSwiching(Transform target)
    {
        if (_CameraController is { IsDestroyed: false } camera)
            camera.ReturnPlayer = false;
        yield return Wait.Seconds(0.1f);
        TargetPos = target;
        Look(ControllToActived);
    }

    public void TriggerStart(CTriggerButton button) => Enabled = button.StartSwitchOn;

    public void TriggerBoxPress(CTriggerButton button) => Enabled = !button.StartSwitchOn;

    public void TriggerPlayerPress(CTriggerButton button) => Enabled = !button.StartSwitchOn;

    private bool Look(bool hold)
    {
        if (OneTime && MovedCount > 0)
            return false;
        if (_CameraController is not { IsDestroyed: false } camera || TargetPos is null)
            return false;
        camera.CameraMoveOtherPos = true;
        MovedCount++;
        camera.LookOtherPosition(WaitTime, TargetPos, hold);
        return true;
    }
}
