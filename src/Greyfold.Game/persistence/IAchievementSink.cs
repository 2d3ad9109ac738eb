using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>Where achievement reports go: the online games service once it is connected.</summary>
public interface IAchievementSink
{
    /// <summary>
    /// Reports the achievement as 100 % complete. <paramref name="accepted"/> is told, now or later, whether the
    /// service took the report; a refused one (signed out, no network) may be reported again.
    /// </summary>
    void Report(int index, string identifier, Action<bool> accepted);
}

/// <summary>Writes each report to the log; used while no games service is connected.</summary>
public sealed class LogAchievementSink : IAchievementSink
{
    public void Report(int index, string identifier, Action<bool> accepted)
    {
        Log.Debug($"Achievement {index} ({identifier}) reported at 100 %.");
        accepted(true);
    }
}
