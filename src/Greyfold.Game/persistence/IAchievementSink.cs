using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>Where achievement reports go: the online games service once it is connected.</summary>
public interface IAchievementSink
{
    /// <summary>Reports the achievement as 100 % complete. Failures are the sink's to log; nothing is returned.</summary>
    void Report(int index, string identifier);
}

/// <summary>Writes each report to the log; used while no games service is connected.</summary>
public sealed class LogAchievementSink : IAchievementSink
{
    public void Report(int index, string identifier) => Log.Info($"Achievement {index} ({identifier}) reported at 100 %.");
}
