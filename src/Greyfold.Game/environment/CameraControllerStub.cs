using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Stand-in for the camera controller's look feature, holding only what the puzzles and switches set and call.
/// The camera focus work replaces it with the real controller; until then nothing moves the camera.
/// </summary>
public class CameraController : Behaviour
{
    /// <summary>The camera looks at <see cref="Pos"/> instead of the player.</summary>
    public bool CameraMoveOtherPos;

    /// <summary>The look lasts until this is cleared.</summary>
    public bool ReturnPlayer;

    /// <summary>Smoothing time of the follow movement: 1 for a look, 0.1 for normal play.</summary>
    public float CameraSpeed = 0.1f;

    /// <summary>Hold time of the current look.</summary>
    public float WaitTime;

    /// <summary>What the current look points at.</summary>
    [NonSerialized] public Transform? Pos;

    public void LookOtherPosition(float _WaitTime, Transform _Pos, bool _ReturnPlayer)
    {
        WaitTime = _WaitTime;
        Pos = _Pos;
        ReturnPlayer = _ReturnPlayer;
    }
}
