namespace Greyfold.Game;

/// <summary>
/// How the online code reaches the progress record without owning it: the progress manager's record, save and
/// achievement check, unless something else is connected (tests, tools). The connection belongs to the running
/// game (<see cref="GameServices.Progress"/>).
/// </summary>
public static class ProgressLink
{
    /// <summary>The current record.</summary>
    public static CSaveGame? Record => Connection?.Record is { } current ? current() : Manager?.mProgress;

    public static SaveData? Data => Record?.data;

    /// <summary>True when the record says ads are off.</summary>
    public static bool NoAds => Data?.bNoAds == true;

    /// <summary>Connects something else than the progress manager (null arguments disconnect).</summary>
    public static void Connect(Func<CSaveGame?>? current, Action<CSaveGame>? replace, Action? save, Action? checkAchievements) =>
        GameServices.Current.Progress = current is null && replace is null && save is null && checkAchievements is null
            ? null
            : new ProgressConnection(current, replace, save, checkAchievements);

    public static void Disconnect() => GameServices.Current.Progress = null;

    /// <summary>Makes <paramref name="record"/> the progress manager's record.</summary>
    public static void Replace(CSaveGame record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (Connection?.Replace is { } replace)
        {
            replace(record);
        }
        else if (Manager is { } manager)
        {
            manager.mProgress = record;
            manager.playerID = record.data.playerID;
        }
    }

    public static void Save()
    {
        if (Connection?.Save is { } save)
            save();
        else
            Manager?.SaveProgress();
    }

    public static void CheckAchievements()
    {
        if (Connection?.CheckAchievements is { } check)
            check();
        else
            Manager?.UnlockAchievement();
    }

    private static ProgressConnection? Connection => GameServices.TryCurrent?.Progress;

    private static MultiplayManager? Manager => MultiplayManager.Instance is { IsDestroyed: false } m ? m : null;
}

/// <summary>A record holder connected in place of the progress manager; a missing part falls back to the manager.</summary>
public sealed record ProgressConnection(Func<CSaveGame?>? Record, Action<CSaveGame>? Replace, Action? Save, Action? CheckAchievements);
