using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A zoom zone: while the player is inside, the camera glides to <see cref="ZoomSize"/> and its activation box
/// grows by the same factor, so hazards in the wider view are switched on.
/// </summary>
public class CameraZoomInOut : Behaviour, IRespawnReset
{
    public float ZoomSize = 1f;
    public float CameraSizeSuDownSpeed = 0.5f;

    /// <summary>The camera's own box size when the zone started.</summary>
    [NonSerialized] public Vector2 CameraSize;

    [NonSerialized] public CameraController? _CameraController;
    [NonSerialized] private BoxCollider? cameraBox;

    protected override void OnStart()
    {
        _CameraController = CameraController.Main;
        cameraBox = _CameraController?.GetComponent<BoxCollider>();
        CameraSize = cameraBox?.Size ?? Vector2.Zero;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || _CameraController is not { IsDestroyed: false } camera)
            return;
        camera.CameraSize = ZoomSize;
        camera.CameraSizeSuDownSpeed = CameraSizeSuDownSpeed;
        if (cameraBox is { IsDestroyed: false })
            cameraBox.Size = CameraSize * ZoomSize;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || _CameraController is not { IsDestroyed: false } camera)
            return;
        camera.CameraSize = 1f;
        camera.CameraSizeSuDownSpeed = CameraSizeSuDownSpeed;
        if (cameraBox is { IsDestroyed: false })
            cameraBox.Size = CameraSize;
    }

    /// <summary>The respawn reset: normal size requested, the camera's box back to its recorded size.</summary>
    public void Initialization()
    {
        if (_CameraController is { IsDestroyed: false } camera)
            camera.CameraSize = 1f;
        if (cameraBox is { IsDestroyed: false })
            cameraBox.Size = CameraSize;
    }
}
