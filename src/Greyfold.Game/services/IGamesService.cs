namespace Greyfold.Game;

/// <summary>Result of a games-service request; only <see cref="Success"/> counts as success.</summary>
public enum ServiceStatus
{
    Success = 0,
    NotSignedIn = 1,
    NetworkError = 2,
    InternalError = 3,
    TimeoutError = 4,
    BadInputError = 5,
}

/// <summary>An opened saved-game slot, as handed back by <see cref="IGamesService.OpenSavedGame"/>.</summary>
public sealed record SavedGame(string Name, TimeSpan PlayedTime, string Description, long Version);

/// <summary>Metadata written with a commit; a null member leaves the stored value as it is.</summary>
public sealed record SavedGameUpdate(TimeSpan? PlayedTime = null, string? Description = null)
{
    public static SavedGameUpdate Empty { get; } = new();
}

/// <summary>
/// The online games service: sign-in, saved-game slots and achievements. Every result is delivered later,
/// on the main thread, from <see cref="Poll"/>.
/// </summary>
public interface IGamesService
{
    bool IsAuthenticated { get; }

    /// <summary>A report reached 100 % for the first time (identifier); the GUI can show a toast.</summary>
    event Action<string>? AchievementUnlocked;

    void Authenticate(Action<ServiceStatus> done);

    /// <summary>Opens a slot by name from the cache or the network; conflicting versions are resolved by keeping the one with the longest played time.</summary>
    void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> done);

    void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> done);

    void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<ServiceStatus> done);

    void ReportAchievement(string identifier, double percent, Action<bool> done);

    /// <summary>Delivers the results that are due; the users of the service call it once per frame.</summary>
    void Poll();
}
