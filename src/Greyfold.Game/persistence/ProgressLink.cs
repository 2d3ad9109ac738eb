namespace Greyfold.Game;

/// <summary>
/// How the online code reaches the progress record without owning it: the progress manager's record, save and
/// achievement check, unless something else is connected (tests, tools). Connections are kept per thread, like
/// the running game.
/// </summary>
public static class ProgressLink
{
    [ThreadStatic] private static Func<CSaveGame?>? _current;
    [ThreadStatic] private static Action<CSaveGame>? _replace;
    [ThreadStatic] private static Action? _save;
    [ThreadStatic] private static Action? _checkAchievements;

    /// <summary>The current record.</summary>
    public static CSaveGame? Record => _current is not null ? _current() : Manager?.mProgress;

    public static SaveData? Data => Record?.data;

    /// <summary>True when the record says ads are off.</summary>
    public static bool NoAds => Data?.bNoAds == true;

    /// <summary>Connects the progress manager (null arguments disconnect).</summary>
    public static void Connect(Func<CSaveGame?>? current, Action<CSaveGame>? replace, Action? save, Action? checkAchievements)
    {
        _current = current;
        _replace = replace;
        _save = save;
        _checkAchievements = checkAchievements;
    }

    public static void Disconnect() => Connect(null, null, null, null);

    /// <summary>Makes <paramref name="record"/> the progress manager's record.</summary>
    public static void Replace(CSaveGame record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (_replace is not null)
        {
            _replace(record);
        }
        else if (Manager is { } manager)
        {
            manager.mProgress = record;
            manager.playerID = record.data.playerID;
        }
    }

    public static void Save()
    {
        if (_save is not null)
            _save();
        else
            Manager?.SaveProgress();
    }

    public static void CheckAchievements()
    {
        if (_checkAchievements is not null)
            _checkAchievements();
        else
            Manager?.UnlockAchievement();
    }

    private static MultiplayManager? Manager => MultiplayManager.Instance is { IsAlive: true } m ? m : null;
}
