using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// How a solved puzzle shows the player what it opened: the camera glides to a look point for four seconds and
/// comes back by itself; in the cat variant the cat companion is told to act one second in.
/// </summary>
public static class RewardShow
{
    /// <summary>Name of the scene object carrying the camera controller.</summary>
    public const string MainCameraName = "Main Camera";

    /// <summary>How long the camera stays on the look point.</summary>
    public const float LookTime = 4f;

    /// <summary>Delay before the cat acts in the cat variant.</summary>
    public const float CatDelay = 1f;

    /// <summary>Smoothing time while looking, and in normal play.</summary>
    public const float LookSpeed = 1f;
    public const float PlaySpeed = 0.1f;

    /// <summary>The camera controller of "Main Camera", or none.</summary>
    public static CameraController? FindCamera() =>
        SceneObject.Find(MainCameraName)?.GetComponent<CameraController>();

    /// <summary>
    /// Finds the look point among the owner's children and puts it on the camera plane (depth -10), so the camera
    /// gliding to it keeps its own depth.
    /// </summary>
    public static Transform? PrepareLookPoint(Transform owner, string name = "TargetPos")
    {
        var point = owner.Find(name);
        if (point is not null)
            ToCameraPlane(point);
        return point;
    }

    public static void ToCameraPlane(Transform point)
    {
        var p = point.Position;
        point.Position = new Vector3(p.X, p.Y, -10f);
    }

    /// <summary>Tells every reward receiver on <paramref name="target"/> (a mover, a door, a bridge …) to open.</summary>
    public static void Reward(SceneObject? target)
    {
        if (target is not { IsDestroyed: false })
            return;
        foreach (var receiver in target.GetComponents<IRewardReceiver>())
            receiver.Reward();
    }

    /// <summary>
    /// Starts the show on <paramref name="owner"/>. Without a camera or a look point the camera part is skipped; the
    /// cat still gets its signal.
    /// </summary>
    public static Routine Play(Behaviour owner, CameraController? camera, Transform? lookPoint, bool catVariant, ICatSignal? cat = null)
    {
        if (camera is { IsDestroyed: false } && lookPoint is not null)
        {
            camera.CameraMoveOtherPos = true;
            camera.CameraSpeed = LookSpeed;
            camera.LookOtherPosition(LookTime, lookPoint, false);
        }
        else
        {
            camera = null;
        }
        return owner.StartRoutine(CameraSpeedReset(camera, catVariant, cat));
    }

    /// <summary>Gives the follow movement its normal smoothing back once the look is over.</summary>
    public static IEnumerator CameraSpeedReset(CameraController? camera, bool catVariant, ICatSignal? cat)
    {
        if (catVariant)
        {
            yield return Wait.Seconds(CatDelay);
            if (cat is Component { IsDestroyed: false })
                cat.SetAction();
            yield return Wait.Seconds(LookTime - CatDelay);
        }
        else
        {
            yield return Wait.Seconds(LookTime);
        }
        if (camera is { IsDestroyed: false })
            camera.CameraSpeed = PlaySpeed;
    }
}
