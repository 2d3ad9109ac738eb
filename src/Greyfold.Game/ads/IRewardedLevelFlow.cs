namespace Greyfold.Game;

/// <summary>What the advertising manager asks of the stage's level flow when a reward is granted.</summary>
public interface IRewardedLevelFlow
{
    /// <summary>The continue was paid for: respawn the player.</summary>
    void ADWatchCompleted();

    /// <summary>Leaves the stage for another scene.</summary>
    void GotoLevel(string levelName);
}
