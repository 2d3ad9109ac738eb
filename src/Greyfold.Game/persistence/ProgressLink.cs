namespace Greyfold.Game;

/// <summary>
/// How the online code reaches the progress record without owning it: the progress manager plugs its record,
/// its save and its achievement check in here when it is created. Kept per thread, like the running game; with
/// nothing plugged in, the record is missing and saves and checks do nothing.
/// </summary>
public static class ProgressLink
{
    [ThreadStatic] private static Func<CSaveGame?>? _current;
    [ThreadStatic] private static Action<CSaveGame>? _replace;
    [ThreadStatic] private static Action? _save;
    [ThreadStatic] private static Action? _checkAchievements;

    /// <summary>The current record.</summary>
    public static CSaveGame? Record => _current?.Invoke();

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
    public static void Replace(CSaveGame record) => _replace?.Invoke(record);

    public static void Save() => _save?.Invoke();

    public static void CheckAchievements() => _checkAchievements?.Invoke();
}
