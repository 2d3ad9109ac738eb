using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Reports achievements to the games service at 100 %, by index, with the identifiers of the settings.
/// Takes every index whose condition holds at once; each is sent once per run, and one that could not be sent
/// (signed out) is tried again at the next check.
/// </summary>
public sealed class GamesServiceAchievements : IAchievementSink
{
    private readonly IGamesService _games;
    private readonly IReadOnlyList<string> _ids;
    private readonly bool[] _sent = new bool[OnlineSettings.AchievementCount];
    private readonly bool[] _unnamed = new bool[OnlineSettings.AchievementCount];

    public GamesServiceAchievements(IGamesService? games = null, IReadOnlyList<string>? identifiers = null)
    {
        _games = games ?? OnlineServices.Games;
        _ids = identifiers ?? OnlineServices.Settings.AchievementIds;
    }

    /// <summary>Identifiers sent so far in this run, in order.</summary>
    public List<string> Sent { get; } = [];

    /// <summary>The settings' identifier of an index, or "" when there is none.</summary>
    public string IdentifierOf(int index) => index >= 0 && index < _ids.Count ? _ids[index] ?? "" : "";

    /// <summary>Reports every index of the list; returns how many were sent now.</summary>
    public int ReportAll(IEnumerable<int> indexes)
    {
        ArgumentNullException.ThrowIfNull(indexes);
        var count = 0;
        foreach (var index in indexes)
        {
            if (Send(index, "", null))
                count++;
        }
        return count;
    }

    /// <summary>Reports one index; false when it was sent before in this run, is unknown or cannot be sent now.</summary>
    public bool Report(int index) => Send(index, "", null);

    /// <summary>
    /// Reports one index. The settings' identifier wins; <paramref name="identifier"/> is used only for an index
    /// the settings do not name.
    /// </summary>
    public bool Report(int index, string identifier) => Send(index, identifier, null);

    void IAchievementSink.Report(int index, string identifier, Action<bool> accepted) => Send(index, identifier, accepted);

    private bool Send(int index, string identifier, Action<bool>? accepted)
    {
        if (index < 0 || index >= _sent.Length)
        {
            accepted?.Invoke(false);
            return false;
        }
        if (_sent[index])
        {
            accepted?.Invoke(true);
            return false;
        }
        var id = IdentifierOf(index);
        if (id.Length == 0)
            id = identifier ?? "";
        if (id.Length == 0)
        {
            if (!_unnamed[index])
                Log.Warning($"Achievement {index} has no identifier in the settings; it is not reported.");
            _unnamed[index] = true;
            accepted?.Invoke(false);
            return false;
        }
        if (!_games.IsAuthenticated)
        {
            accepted?.Invoke(false);
            return false;
        }
        _sent[index] = true;
        Sent.Add(id);
        _games.ReportAchievement(id, 100, ok =>
        {
            // A refused report is sent again at a later check.
            if (!ok)
            {
                _sent[index] = false;
                Log.Warning($"Achievement {index} ({id}) was not taken by the games service; it is reported again later.");
            }
            accepted?.Invoke(ok);
        });
        return true;
    }
}
