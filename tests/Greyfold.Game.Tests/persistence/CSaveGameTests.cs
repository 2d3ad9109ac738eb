/*
 * Checks how a progress record is saved, loaded and rescued when its stored text cannot be read.
 * Each test gets its own temporary store and a hand-moved clock, and Load reads the record from
 * them with fixed settings. Writing a bad text under PlayerPrefsKey and loading again plays the
 * part of a damaged save. Reopen stands for a restart: what a test reads after it must have come
 * from the file. The rescue tests rely on the store keeping the previous save in a backup file.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.persistence;

public sealed class CSaveGameTests : IDisposable
{
    /// <summary>
    /// Texts encrypted by hand in these tests must use the same settings as Load, or they would be
    /// refused like the "wrong password" case.
    /// </summary>
    private static readonly SaveSettings Settings = new("testpassword12345x", [9, 9, 1, 2, 3, 4, 5, 6]);
    private readonly TempStore _disk = new();
    /// <summary>
    /// Time moves only when a test changes Now, so play time can be compared exactly.
    /// </summary>
    private readonly ManualClock _clock = new();

    public void Dispose() => _disk.Dispose();

    private CSaveGame Load() => CSaveGame.LoadFromDisk(_disk.Store, Settings, _clock.Read);

    [Fact]
    public void First_start_gives_a_fresh_record_and_writes_nothing()
    {
        var game = Load();

        Assert.True(game.IsFresh);
        Assert.Null(game.DamagedTextKey);
        Assert.Equal(new SaveData().ToJson(), game.data.ToJson());
        Assert.Equal(TimeSpan.Zero, game.TotalPlayingTime);
        Assert.False(File.Exists(_disk.FilePath));
    }

    [Fact]
    public void A_saved_record_loads_back_after_a_restart()
    {
        var game = Load();
        game.data = EncryptionTests.KnownRecord();
        game.data.TotalMilliseconds = 0;
        Assert.True(game.SaveToDisk());
        Assert.Equal(game.json, _disk.Store.GetString(CSaveGame.PlayerPrefsKey));

        // Without reopening, the load could be answered from the store's memory and would prove
        // nothing about the file.
        _disk.Reopen();
        var again = Load();

        Assert.False(again.IsFresh);
        Assert.Equal(game.data.ToJson(), again.data.ToJson());
    }

    [Fact]
    public void Saving_an_unchanged_record_twice_gives_the_same_text()
    {
        var game = Load();
        game.SaveToDisk();
        var first = game.json;
        // The clock has not moved, so the play time is the same and the encrypted text must match
        // character for character. One second later the stored total becomes 1000 ms and the text
        // changes.
        game.SaveToDisk();
        Assert.Equal(first, game.json);

        _clock.Now += TimeSpan.FromSeconds(1);
        game.SaveToDisk();
        Assert.NotEqual(first, game.json);
        Assert.Equal(1000, CSaveGame.FromString(game.json, Settings).data.TotalMilliseconds);
    }

    [Fact]
    public void Play_time_grows_within_a_run_and_continues_after_a_restart()
    {
        var game = Load();
        _clock.Now += TimeSpan.FromSeconds(90);
        game.SaveToDisk();
        _clock.Now += TimeSpan.FromSeconds(30);
        game.SaveToDisk();
        Assert.Equal(120_000, game.data.TotalMilliseconds);

        _clock.Now = TimeSpan.FromSeconds(3); // a new run: the monotonic clock starts anywhere
        _disk.Reopen();
        // Loading takes the clock's current 3 seconds as the start of the run. At 13 seconds the
        // run has lasted 10, which added to the stored 90 + 30 = 120 gives 130.
        var next = Load();
        Assert.Equal(TimeSpan.FromSeconds(120), next.PlayedBeforeLoad);
        _clock.Now += TimeSpan.FromSeconds(10);
        Assert.Equal(TimeSpan.FromSeconds(130), next.TotalPlayingTime);
    }

    /// <summary>
    /// The cases fail at successive layers: Base64, decryption, JSON, the shape of the record, then
    /// single values. The play time of 9.3e14 ms is a valid number but exceeds the largest
    /// TimeSpan, about 9.22e14 ms.
    /// </summary>
    public static TheoryData<string, string> UnreadableTexts()
    {
        var other = new SaveSettings("anotherpassword123", [1, 2, 3, 4, 5, 6, 7, 8]);
        return new()
        {
            { "not Base64", "this is not base64!" },
            { "foreign Base64", Convert.ToBase64String("{\"hello\":\"world\"}"u8.ToArray()) },
            { "wrong password", Etc.EncryptText(new SaveData().ToJson(), other.Password, other.Salt) },
            { "not JSON", Etc.EncryptText("plain words", Settings.Password, Settings.Salt) },
            { "not a record", Etc.EncryptText("[true,false]", Settings.Password, Settings.Salt) },
            { "wrong member kind", Etc.EncryptText("{\"SoundOn\":\"yes\"}", Settings.Password, Settings.Salt) },
            { "play time beyond a duration", Etc.EncryptText("{\"TotalMilliseconds\":9.3e14}", Settings.Password, Settings.Salt) },
            { "lone surrogate in a text", Etc.EncryptText("{\"playerID\":\"a\\ud800\"}", Settings.Password, Settings.Salt) },
            { "lone surrogate in a name", Etc.EncryptText("{\"\\udc00\":1}", Settings.Password, Settings.Salt) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void An_unreadable_record_is_kept_aside_and_a_fresh_one_is_used(string kind, string stored)
    {
        _disk.Store.SetString(CSaveGame.PlayerPrefsKey, stored);
        _disk.Store.Save();

        // The capture has to start before the load, because the warning is logged while loading.
        using var log = new LogCapture();
        var game = Load();

        Assert.True(game.IsFresh, kind);
        Assert.Equal(new SaveData().ToJson(), game.data.ToJson());
        Assert.Equal(CSaveGame.DamagedKey, game.DamagedTextKey);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(CSaveGame.DamagedKey, StringComparison.Ordinal));

        // The damaged copy is on disk at once and survives the next save of the fresh record.
        game.SaveToDisk();
        // Reading through a reopened store shows that the damaged text is in the file under its
        // own key and that the main key no longer holds it.
        var reopened = _disk.Reopen();
        Assert.Equal(stored, reopened.GetString(CSaveGame.DamagedKey));
        Assert.NotEqual(stored, reopened.GetString(CSaveGame.PlayerPrefsKey));
        // Parsing the text directly throws; it is the load from disk that turns the failure into a
        // fresh record.
        Assert.Throws<FormatException>(() => CSaveGame.FromString(stored, Settings));
    }

    [Fact]
    public void A_damaged_record_falls_back_to_the_previous_save_which_the_backup_keeps()
    {
        // Each save moves the former file to the backup. After the saves of 3, 5 and the damaged
        // text, the main file holds the damage and the backup holds 5, which is what the load must
        // find.
        var game = Load();
        game.data.HintWatch = 3;
        game.SaveToDisk();
        game.data.HintWatch = 5;
        game.SaveToDisk();
        // The file stays valid JSON; only the record in it is damaged (a cut-off write of the text, a bad copy).
        _disk.Store.SetString(CSaveGame.PlayerPrefsKey, "damaged text");
        _disk.Store.Save();
        var store = _disk.Reopen();

        var recovered = Load();

        Assert.False(recovered.IsFresh);
        Assert.Equal(5, recovered.data.HintWatch);
        Assert.Equal(CSaveGame.DamagedKey, recovered.DamagedTextKey);
        // Both files already hold 5 before the test saves again, so the load itself has repaired
        // the main file without pushing the damaged text into the backup.
        Assert.Equal(5, RecordIn(store.BackupPath)!.HintWatch);
        Assert.Equal(5, RecordIn(store.FilePath)!.HintWatch);

        // Every later save keeps a readable record in both files, and the damaged text aside.
        recovered.data.HintWatch = 6;
        recovered.SaveToDisk();
        // This save rotates as usual: the repaired 5 becomes the backup and 6 the current record.
        Assert.Equal(5, RecordIn(store.BackupPath)!.HintWatch);
        Assert.Equal(6, RecordIn(store.FilePath)!.HintWatch);
        Assert.Equal("damaged text", _disk.Reopen().GetString(CSaveGame.DamagedKey));
    }

    [Fact]
    public void With_both_records_damaged_a_fresh_record_starts_and_neither_text_is_lost()
    {
        // Two saves put one bad text in each file: "older damage" ends up in the backup and "newer
        // damage" in the main file.
        _disk.Store.SetString(CSaveGame.PlayerPrefsKey, "older damage");
        _disk.Store.Save();
        _disk.Store.SetString(CSaveGame.PlayerPrefsKey, "newer damage");
        _disk.Store.Save();
        _disk.Reopen();

        var game = Load();
        // Saving twice replaces the contents of both the main file and the backup, so the damaged
        // texts can survive only under their own keys.
        game.SaveToDisk();
        game.SaveToDisk();

        Assert.True(game.IsFresh);
        var kept = _disk.Reopen();
        // The main file's text takes the plain damaged key and the backup's text takes the one
        // ending in ".2".
        Assert.Equal(["newer damage", "older damage"], new[] { CSaveGame.DamagedKey, CSaveGame.DamagedKey + ".2" }.Select(k => kept.GetString(k)));
        Assert.True(CSaveGame.TryFromString(kept.GetString(CSaveGame.PlayerPrefsKey), Settings, null, out _));
    }

    /// <summary>The record stored in one file of the store, or null when that file holds no readable record.</summary>
    private static SaveData? RecordIn(string file)
    {
        // A second store opens a copy under a unique name, so the peek judges one file's content
        // and leaves the file under test alone.
        var copy = Path.Combine(Path.GetDirectoryName(file)!, "peek-" + Guid.NewGuid().ToString("N") + ".json");
        File.Copy(file, copy);
        var text = new KeyValueStore(copy).GetString(CSaveGame.PlayerPrefsKey);
        return CSaveGame.TryFromString(text, Settings, null, out var record) ? record.data : null;
    }

    [Fact]
    public void Each_different_damaged_text_is_kept_once()
    {
        // The test never saves the store itself, so finding both texts after the reopen further
        // down shows that loading wrote them to disk.
        _disk.Store.SetString(CSaveGame.PlayerPrefsKey, "first damage");
        Assert.Equal(CSaveGame.DamagedKey, Load().DamagedTextKey);
        _disk.Store.SetString(CSaveGame.PlayerPrefsKey, "first damage");
        Assert.Equal(CSaveGame.DamagedKey, Load().DamagedTextKey); // same text again: no second copy

        _disk.Store.SetString(CSaveGame.PlayerPrefsKey, "second damage");
        Assert.Equal(CSaveGame.DamagedKey + ".2", Load().DamagedTextKey);

        var kept = _disk.Reopen();
        Assert.Equal("first damage", kept.GetString(CSaveGame.DamagedKey));
        Assert.Equal("second damage", kept.GetString(CSaveGame.DamagedKey + ".2"));
    }

    [Fact]
    public void A_loaded_record_is_normalised()
    {
        // The arrays are too short, empty or, for StageClear, absent, and the language number is
        // too high. Loading must pad the arrays to full length with the given entries kept in
        // place, and bring 99 down to the maximum of 15.
        var json = "{\"GetStar\":[true],\"StageOpen\":[false,true],\"LanguageCount\":99,\"GetKey\":[]}";
        _disk.Store.SetString(CSaveGame.PlayerPrefsKey, Etc.EncryptText(json, Settings.Password, Settings.Salt));

        var data = Load().data;

        Assert.Equal((90, 5, 35, 35), (data.GetStar.Length, data.GetKey.Length, data.StageClear.Length, data.StageOpen.Length));
        Assert.True(data.GetStar[0] && data.StageOpen[0] && data.StageOpen[1]);
        Assert.Equal(15, data.LanguageCount);
    }

    [Fact]
    public void A_failed_write_is_reported_and_not_announced()
    {
        var game = Load();
        var announced = new List<string>();
        void OnSaved(CSaveGame sender, string text)
        {
            // Saved reports the saves of any record to its listeners, so the sender check keeps
            // out those of other records.
            if (sender == game)
                announced.Add(text);
        }

        // The listeners belong to the game running on this thread.
        using var host = TestGame.Host();
        CSaveGame.Saved += OnSaved;

        Assert.True(game.SaveToDisk());
        Assert.Equal([game.json], announced);
        var written = game.json;

        Directory.CreateDirectory(_disk.FilePath + ".tmp"); // the store cannot write its temporary file
        game.data.HintWatch = 4;
        Assert.False(game.SaveToDisk());
        // The count is still one from the first save. The json property also keeps the last text
        // that was really written, so memory and disk agree after the failure.
        Assert.Single(announced);
        Assert.Equal(written, game.json);
        Assert.Equal(written, _disk.Reopen().GetString(CSaveGame.PlayerPrefsKey));
    }

    [Fact]
    public void Neither_the_secrets_nor_the_plain_record_reach_the_log()
    {
        var build = SaveSettings.Default;
        using var log = new LogCapture();
        var disk = _disk.Store;

        // The language number 77 is out of range, so this record loads but has to be corrected.
        // The second text has a number for SoundOn and is refused, so both a repaired and an
        // unreadable record pass through the log.
        disk.SetString(CSaveGame.PlayerPrefsKey, Etc.EncryptText("{\"playerID\":\"SECRET-ID\",\"LanguageCount\":77}", build.Password, build.Salt));
        var game = CSaveGame.LoadFromDisk(disk, build);
        game.SaveToDisk();
        disk.SetString(CSaveGame.PlayerPrefsKey, Etc.EncryptText("{\"playerID\":\"SECRET-ID\",\"SoundOn\":3}", build.Password, build.Salt));
        CSaveGame.LoadFromDisk(disk, build);

        var lines = log.Entries.Select(e => e.Message).ToList();
        // Assert.All passes on an empty list, so without this check a silent log would make the
        // test meaningless.
        Assert.NotEmpty(lines);
        var salt = string.Join(",", build.Salt);
        Assert.All(lines, line =>
        {
            Assert.DoesNotContain(build.Password, line);
            Assert.DoesNotContain(salt, line);
            Assert.DoesNotContain("SECRET-ID", line);
            Assert.DoesNotContain(game.json, line);
        });
    }
}
