using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Puts a freshly started stage where a tool wants it instead of at its start: a checkpoint made current, the
/// world mode set, the walk-in and the fade from black skipped. The proof replay and the live reload share it.
/// </summary>
public static class StagePlacement
{
    /// <summary>No walk-in from the start checkpoint and no fade from black: the stage is simply there.</summary>
    public static void SkipStageStart(LevelManagerBase lm)
    {
        if (lm.DebugSpawn is CheckPoint start)
            start._StartWalk = false;
        if (lm.Players.Count > 0 && lm.Players[0].FindAbility<CharacterHorizontalMovement>() is { } move)
            move.StartLevel = false;
        foreach (var exit in Component.FindObjectsOfType<FinishLevel>())
        {
            exit._Alpha = 0;
            exit._FadeIn = false;
        }
    }

    /// <summary>Makes the checkpoint current, as if the player had touched it and every one before it.</summary>
    public static void MakeCurrent(LevelManagerBase lm, int index)
    {
        for (var i = 0; i <= index && i < lm.Checkpoints.Count; i++)
        {
            if (lm.Checkpoints[i] is CheckPoint passed)
                passed.CheckPointPlayer = true;
        }
        if (index >= 0 && index < lm.Checkpoints.Count)
            lm.SetCurrentCheckpoint(lm.Checkpoints[index]);
    }

    /// <summary>Flips the world when it is not in <paramref name="world"/> ("normal" or "reverse"), as the player's button does.</summary>
    public static void SetWorld(string? world)
    {
        if (world is not null && Component.FindObjectOfType<ChangePlayType>() is { } mode && mode.type.ToString() != world)
            mode.ChangeType();
    }
}
