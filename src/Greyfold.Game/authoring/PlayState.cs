using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Where play stood when the stage was built again under it: the camera, the player's place and facing, the
/// current checkpoint and the world mode. Taken before the rebuild and given back on the new stage's first frame.
/// </summary>
public sealed record PlayState(Vector3? Camera, float CameraSize, Vector3? Player, bool FacingRight, string? Checkpoint, string? World)
{
    public static PlayState Take()
    {
        var camera = Engine.Camera.Main;
        var player = ProofWatch.FindPlayer();
        var checkpoint = LevelManagerBase.Instance?.CurrentCheckPoint?.SceneObject.Name;
        var alive = player is { ConditionState.CurrentState: not CharacterStates.CharacterConditions.Dead };
        return new PlayState(camera?.Transform.Position, camera?.OrthographicSize ?? 5f, alive ? player!.Transform.Position : null,
            player?.IsFacingRight ?? true, checkpoint, Component.FindObjectOfType<ChangePlayType>()?.type.ToString());
    }

    /// <summary>Gives the state to the stage that has just started; what the new stage no longer has is left as it starts.</summary>
    public void Restore()
    {
        if (LevelManagerBase.Instance is { } lm)
        {
            StagePlacement.SkipStageStart(lm);
            if (Checkpoint is not null && lm.Checkpoints.FindIndex(c => c.SceneObject.Name == Checkpoint) is var index and >= 0)
                StagePlacement.MakeCurrent(lm, index);
        }
        if (Player is { } at && ProofWatch.FindPlayer() is { } player)
        {
            if (player.Controller is { } controller)
                controller.Teleport(at);
            else
                player.Transform.Position = at;
            player.Face(FacingRight);
        }
        StagePlacement.SetWorld(World);
        if (Camera is { } c && Engine.Camera.Main is { } camera)
        {
            camera.Transform.Position = c;
            camera.OrthographicSize = CameraSize;
        }
    }
}
