using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>Pieces shared by the puzzle and switch scenes: the camera with its controller, look points.</summary>
internal static class PuzzleFixture
{
    public static CameraController Camera()
    {
        var camera = new SceneObject(RewardShow.MainCameraName);
        return camera.AddComponent<CameraController>();
    }

    public static Transform LookPoint(SceneObject owner, Vector2 at)
    {
        var point = new SceneObject("TargetPos");
        point.Transform.SetParent(owner.Transform);
        point.Transform.Position = new Vector3(at, 3f);
        return point.Transform;
    }
}
