using System.Diagnostics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Holds the progress record and turns it into the protected text kept under "gamestate" in the key-value store.
/// A stored text that cannot be read is kept under "gamestate.damaged"; the record of the store's backup (the
/// state before the last save) is used when it reads, a fresh record only when it does not. A passing fault (a
/// changed setting, a damaged file) never costs the player their progress.
/// </summary>
public sealed class CSaveGame
{
    public const string PlayerPrefsKey = "gamestate";
    public const string DamagedKey = "gamestate.damaged";

    /// <summary>The record.</summary>
    public SaveData data = new();

    /// <summary>The last protected text written (not the plain JSON); empty until the first save.</summary>
    public string json = "";

    private readonly SaveSettings _settings;
    private readonly KeyValueStore? _store;
    private readonly Func<TimeSpan> _clock;
    private readonly TimeSpan _loadedClock;

    /// <summary>A fresh record using the build's settings and the program's key-value store.</summary>
    public CSaveGame() : this(SaveSettings.Default, null, null, TimeSpan.Zero)
    {
    }

    /// <summary>A fresh record using the given settings and store (null: the program's store).</summary>
    public CSaveGame(SaveSettings settings, KeyValueStore? store = null) : this(settings, store, null, TimeSpan.Zero)
    {
    }

    internal CSaveGame(SaveSettings settings, KeyValueStore? store, Func<TimeSpan>? monotonicClock, TimeSpan playedBefore)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _store = store;
        _clock = monotonicClock ?? StopwatchClock;
        _loadedClock = _clock();
        PlayedBeforeLoad = playedBefore;
        LoadedAt = DateTime.Now;
    }

    /// <summary>
    /// Raised after the text was written to the key-value store, with that text; the cloud mirror listens here.
    /// The listeners belong to the running game (<see cref="GameServices.RecordSaved"/>).
    /// Check <see cref="IsFresh"/> before letting a fresh record replace anything elsewhere.
    /// </summary>
    public static event Action<CSaveGame, string>? Saved
    {
        add => GameServices.Current.RecordSaved += value;
        remove
        {
            if (GameServices.TryCurrent is { } services)
                services.RecordSaved -= value;
        }
    }

    /// <summary>The password of the build's settings.</summary>
    public static string key => SaveSettings.Default.Password;

    public KeyValueStore Store => _store ?? KeyValueStore.Default;

    /// <summary>No stored record was used: first start, or the stored one was unreadable.</summary>
    public bool IsFresh { get; private set; } = true;

    /// <summary>The store key where an unreadable stored text was kept at load, or null.</summary>
    public string? DamagedTextKey { get; private set; }

    /// <summary>Play time stored in the record when it was loaded.</summary>
    public TimeSpan PlayedBeforeLoad { get; }

    /// <summary>Local wall-clock time of the load; for display only, play time does not use it.</summary>
    public DateTime LoadedAt { get; }

    /// <summary>Stored play time plus the time since the load, on a monotonic clock (clock changes do not count).</summary>
    public TimeSpan TotalPlayingTime
    {
        get
        {
            var session = _clock() - _loadedClock;
            return PlayedBeforeLoad + (session < TimeSpan.Zero ? TimeSpan.Zero : session);
        }
    }

    public static CSaveGame LoadFromDisk() => LoadFromDisk(KeyValueStore.Default, SaveSettings.Default);

    public static CSaveGame LoadFromDisk(KeyValueStore store, SaveSettings settings) => LoadFromDisk(store, settings, null);

    internal static CSaveGame LoadFromDisk(KeyValueStore store, SaveSettings settings, Func<TimeSpan>? clock)
    {
        ArgumentNullException.ThrowIfNull(store);
        var text = store.GetString(PlayerPrefsKey);
        if (text.Length == 0)
            return new CSaveGame(settings, store, clock, TimeSpan.Zero);

        if (TryFromString(text, settings, store, clock, out var loaded, out var problem))
            return loaded;

        return Recover(store, settings, clock, text, problem);
    }

    /// <summary>
    /// The stored record does not read: it is kept under a damaged key, and the backup's record is used when it
    /// reads (and put back under the record's key), else a fresh record. All of it is written in one save that
    /// leaves the backup file alone: the file holding the unreadable record must never become the backup.
    /// </summary>
    private static CSaveGame Recover(KeyValueStore store, SaveSettings settings, Func<TimeSpan>? clock, string text, string problem)
    {
        var autoSave = store.AutoSave;
        store.AutoSave = false;
        CSaveGame result;
        try
        {
            var damagedKey = KeepDamaged(store, text);
            if (store.TryGetBackupString(PlayerPrefsKey, out var backupText) && backupText != text
                && TryFromString(backupText, settings, store, clock, out var recovered, out _))
            {
                store.SetString(PlayerPrefsKey, backupText);
                result = recovered;
                Log.Warning($"The stored progress record could not be read ({problem}); it was kept under " +
                            $"\"{damagedKey}\" and the record of the previous save is used.");
            }
            else
            {
                if (backupText.Length > 0 && backupText != text)
                    KeepDamaged(store, backupText);
                // The unreadable text stays only under its damaged key, so no later save rotates it onto the
                // backup as if it were a record.
                store.DeleteKey(PlayerPrefsKey);
                result = new CSaveGame(settings, store, clock, TimeSpan.Zero);
                Log.Warning($"The stored progress record could not be read ({problem}); it was kept under " +
                            $"\"{damagedKey}\" and a fresh record is used.");
            }
            result.DamagedTextKey = damagedKey;
            store.ProtectBackup();
        }
        finally
        {
            store.AutoSave = autoSave;
        }
        if (!store.TrySave())
            Log.Error("The kept copy of the unreadable progress record could not be written yet; it is written with the next save.");
        return result;
    }

    /// <summary>A record from a protected text, using the build's settings. Throws <see cref="FormatException"/>.</summary>
    public static CSaveGame FromString(string text) => FromString(text, SaveSettings.Default);

    /// <summary>A record from a protected text (also used for cloud copies). Throws <see cref="FormatException"/>.</summary>
    public static CSaveGame FromString(string text, SaveSettings settings, KeyValueStore? store = null) =>
        TryFromString(text, settings, store, null, out var record, out var problem)
            ? record
            : throw new FormatException($"The progress record could not be read: {problem}.");

    /// <summary>Like <see cref="FromString(string, SaveSettings, KeyValueStore?)"/>, but false instead of an exception.</summary>
    public static bool TryFromString(string text, SaveSettings settings, KeyValueStore? store, out CSaveGame record) =>
        TryFromString(text, settings, store, null, out record, out _);

    private static bool TryFromString(string text, SaveSettings settings, KeyValueStore? store, Func<TimeSpan>? clock,
        out CSaveGame record, out string problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        record = null!;
        if (!TryDecode(text, settings, out var data, out problem))
            return false;

        var corrected = data.Normalise();
        if (corrected.Count > 0)
            Log.Warning("The progress record had fields out of range, corrected: " + string.Join(", ", corrected.Distinct()));

        var playedBefore = data.TotalMilliseconds > 0 ? TimeSpan.FromMilliseconds(data.TotalMilliseconds) : TimeSpan.Zero;
        record = new CSaveGame(settings, store, clock, playedBefore) { data = data, IsFresh = false };
        return true;
    }

    /// <summary>The protected text of the record: its JSON, encrypted with the settings' password and salt.</summary>
    public override string ToString() => Etc.EncryptText(data.ToJson(), _settings.Password, _settings.SaltSpan);

    /// <summary>
    /// Writes the record under "gamestate" and flushes the store; then tells <see cref="Saved"/> listeners.
    /// Returns false (and logs an error) when the text could not be made or written; nothing is announced then.
    /// </summary>
    public bool SaveToDisk()
    {
        data.TotalMilliseconds = TotalPlayingTime.TotalMilliseconds;
        var text = ToString();

        // Read the text back before it replaces the stored one: a text we cannot read again must never be written.
        if (!Etc.TryDecryptText(text, _settings.Password, _settings.SaltSpan, out var plain) || plain != data.ToJson())
        {
            Log.Error("The progress record did not read back after encryption; it was not saved.");
            return false;
        }

        if (!TryWrite(Store, PlayerPrefsKey, text))
        {
            Log.Error("The progress record could not be saved; it stays in memory and is written at the next save.");
            return false;
        }

        json = text;
        NotifySaved(text);
        return true;
    }

    private void NotifySaved(string text)
    {
        // The listeners of the game running on this thread; a record saved outside a game (a tool) tells no one.
        if (GameServices.TryCurrent is not { } services)
            return;
        foreach (var listener in services.RecordSavedListeners())
        {
            try
            {
                ((Action<CSaveGame, string>)listener)(this, text);
            }
            catch (Exception ex)
            {
                Log.Error("A listener of the progress save failed: " + ex.GetType().Name + ": " + ex.Message);
            }
        }
    }

    private static bool TryDecode(string text, SaveSettings settings, out SaveData data, out string problem)
    {
        data = null!;
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            problem = "not Base64 text";
            return false;
        }
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
        {
            problem = "not an encrypted record";
            return false;
        }
        if (!Etc.TryDecryptText(text, settings.Password, settings.SaltSpan, out var plain))
        {
            problem = "it does not decrypt with the configured password and salt";
            return false;
        }
        try
        {
            data = SaveData.FromJson(plain);
        }
        catch (FormatException ex)
        {
            // The messages name members only, never their values.
            problem = "not a valid record: " + ex.Message;
            return false;
        }
        if (!(data.TotalMilliseconds < MaxPlayedMilliseconds))
        {
            problem = "not a valid record: the play time is out of range";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The longest play time a record may hold (what a duration can hold).</summary>
    private static readonly double MaxPlayedMilliseconds = TimeSpan.MaxValue.TotalMilliseconds - 1000;

    /// <summary>Puts an unreadable text under a damaged key not in use yet (in memory); the same text is kept once.</summary>
    private static string KeepDamaged(KeyValueStore store, string text)
    {
        var name = DamagedKey;
        for (var n = 2; store.HasKey(name); n++)
        {
            if (store.GetString(name) == text)
                return name;
            name = DamagedKey + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        store.SetString(name, text);
        return name;
    }

    private static bool TryWrite(KeyValueStore store, string key, string text)
    {
        try
        {
            store.SetString(key, text); // with AutoSave on, this already writes and may throw
        }
        catch (StorageException)
        {
            return false;
        }
        return store.TrySave();
    }

    private static TimeSpan StopwatchClock() => Stopwatch.GetElapsedTime(0);
}
