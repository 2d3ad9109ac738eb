using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The stage camera: the kit's follow, plus looking at another object for a while and gliding to a requested
/// size. Sits on the scene object "Main Camera".
/// </summary>
public class CameraController : Kit.CameraController
{
    public const string MainCameraName = "Main Camera";

    /// <summary>The camera looks at <see cref="Pos"/> instead of the player.</summary>
    [NonSerialized] public bool CameraMoveOtherPos;

    /// <summary>The look holds until this is cleared.</summary>
    [NonSerialized] public bool ReturnPlayer;

    /// <summary>Smoothing time of the follow movement: 1 for a look, 0.1 for normal play.</summary>
    public float CameraSpeed = 0.1f;

    /// <summary>Requested size, as a factor of the base view size; zoom zones set it.</summary>
    public float CameraSize = 1f;

    /// <summary>Change of the size per second while gliding to <see cref="CameraSize"/>.</summary>
    public float CameraSizeSuDownSpeed = 0.5f;

    /// <summary>Hold time of the current look.</summary>
    [NonSerialized] public float WaitTime;

    /// <summary>What the current look points at.</summary>
    [NonSerialized] public Transform? Pos;

    /// <summary>Time spent in the current look.</summary>
    [NonSerialized] public float _Time;

    public static CameraController? Main => SceneObject.Find(MainCameraName)?.GetComponent<CameraController>();

    public void LookOtherPosition(float _WaitTime, Transform _Pos, bool _ReturnPlayer)
    {
        WaitTime = _WaitTime;
        Pos = _Pos;
        ReturnPlayer = _ReturnPlayer;
    }

    protected override void CameraStep()
    {
        ZoomStep();
        if (CameraMoveOtherPos)
        {
            var dt = Time.Delta;
            // Held looks grow their hold time as fast as they run, so they end only once the hold is released.
            if (ReturnPlayer)
                WaitTime += dt;
            _Time += dt;
            if (Pos is { SceneObject.IsDestroyed: false } pos)
                FollowPosition(pos.Position, CameraSpeed);
            if (_Time > WaitTime)
            {
                _Time = 0;
                CameraMoveOtherPos = false;
            }
        }
        else if (FollowsPlayer)
        {
            FollowPosition(TargetPosition(), CameraSpeed);
        }
    }

    private void ZoomStep()
    {
        var step = CameraSizeSuDownSpeed * Time.Delta;
        if (OrthographicSizeFactor < CameraSize)
            OrthographicSizeFactor = MathF.Min(OrthographicSizeFactor + step, CameraSize);
        else if (OrthographicSizeFactor > CameraSize)
            OrthographicSizeFactor = MathF.Max(OrthographicSizeFactor - step, CameraSize);
        OrthographicSize = BaseOrthographicSize * OrthographicSizeFactor;
        if (GetComponent<Camera>() is { } camera)
            camera.OrthographicSize = OrthographicSize;
    }
}
