/*
 * Exercises KeyValueStore against real files: round trips, manual and automatic saves, the backup
 * of the previous save, recovery from damage and failed writes. xUnit creates a new instance of
 * the class for each test case, so each has its own folder, which Dispose removes. Opening a
 * second store on the same path acts as a restart, since it sees only what reached the disk. A
 * backup exists only after a second save, so tests that need one save twice first.
 */
using System.Text;

namespace Greyfold.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The store's other files sit beside this one and add a suffix to its name: ".bak", ".tmp" and
    /// ".damaged-" with a varying end.
    /// </summary>
    private readonly string _path;

    public KeyValueStoreTests() => _path = _folder.File("prefs.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        var store = new KeyValueStore(_path);
        Assert.Equal(StoreLoadSource.Empty, store.LoadSource);
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.Equal("", store.GetString("missing"));

        store.SetString("plain", "value");
        // Key and value hold characters that JSON must escape, or that take several bytes in
        // UTF-8, including a surrogate pair, so a mistake in escaping or encoding would show after
        // the reload.
        store.SetString("awkward \"key\"", "line\nbreak, \u00e9\u4e2d\ud83d\ude00 and \\ / + <>");
        store.SetString("empty", "");
        store.SetString("gone", "x");
        Assert.True(store.DeleteKey("gone"));
        Assert.False(store.DeleteKey("gone"));
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        var again = new KeyValueStore(_path);
        Assert.Equal(StoreLoadSource.MainFile, again.LoadSource);
        Assert.Equal("value", again.GetString("plain"));
        Assert.Equal("line\nbreak, \u00e9\u4e2d\ud83d\ude00 and \\ / + <>", again.GetString("awkward \"key\""));
        // GetString returns "" for a missing key as well, so only HasKey can show that the empty
        // value was stored.
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(["awkward \"key\"", "empty", "plain"], again.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Nothing_is_written_until_saved_unless_auto_save_is_on()
    {
        var store = new KeyValueStore(_path);
        store.SetString("a", "1");
        Assert.False(File.Exists(_path));

        // From here a change is on disk when SetString or DeleteKey returns, which the fresh
        // stores below confirm without a call to Save.
        store.AutoSave = true;
        store.SetString("b", "2");
        Assert.Equal("2", new KeyValueStore(_path).GetString("b"));
        store.DeleteKey("a");
        Assert.False(new KeyValueStore(_path).HasKey("a"));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_backup()
    {
        var store = new KeyValueStore(_path);
        store.SetString("k", "first");
        store.Save();
        // The first save has no earlier file to keep. The second turns "first" into the backup,
        // and the temporary file must be gone afterwards.
        Assert.False(File.Exists(_path + ".bak"));
        store.SetString("k", "second");
        store.Save();

        Assert.Equal("second", new KeyValueStore(_path).GetString("k"));
        Assert.Contains("first", File.ReadAllText(_path + ".bak"));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    /// <summary>
    /// The cases cover cut-off text, valid JSON of the wrong shape, a value that is not a string,
    /// and text that is not valid Unicode. In the surrogate cases the doubled backslash puts the
    /// escape itself into the file, so the JSON syntax is fine and only the decoded string is bad.
    /// </summary>
    public static TheoryData<string> DamagedContents => new()
    {
        "",
        "{",
        "{\"k\":\"trunc",
        "[\"k\",\"v\"]",
        "{\"k\":1}",
        "\u0000\u0001garbage\u00ff",
        "null",
        "{\"k\":\"caf\u00e9\"}", // written as Latin-1: a lone 0xE9 byte is not UTF-8
        "{\"k\":\"\\ud800\"}", // a lone surrogate in a value
        "{\"\\udc00\":\"v\"}", // and in a key
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_is_kept_aside_and_the_backup_is_used(string damaged)
    {
        var store = new KeyValueStore(_path);
        store.SetString("k", "old");
        store.Save();
        store.SetString("k", "new");
        store.Save();
        File.WriteAllText(_path, damaged, Encoding.Latin1);

        using var log = new LogCapture();
        var recovered = new KeyValueStore(_path);

        Assert.Equal(StoreLoadSource.Backup, recovered.LoadSource);
        // After two saves the main file held "new" and the backup "old", so recovery goes back one
        // save.
        Assert.Equal("old", recovered.GetString("k"));
        var aside = Assert.Single(recovered.DamagedFiles);
        Assert.StartsWith(_path + ".damaged-", aside);
        Assert.Equal(damaged, File.ReadAllText(aside, Encoding.Latin1));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(_path, StringComparison.Ordinal));

        // Writing the recovered state leaves the damaged copy and the backup alone.
        recovered.Save();
        Assert.Equal(damaged, File.ReadAllText(aside, Encoding.Latin1));
        Assert.Equal("old", new KeyValueStore(_path).GetString("k"));
    }

    [Fact]
    public void Damaged_main_and_backup_start_empty_and_both_are_kept()
    {
        File.WriteAllText(_path, "{oops");
        File.WriteAllText(_path + ".bak", "also broken");

        var store = new KeyValueStore(_path);

        Assert.Equal(StoreLoadSource.Empty, store.LoadSource);
        Assert.Empty(store.Keys);
        Assert.Equal(2, store.DamagedFiles.Count);
        // Sorting makes the check independent of the order in which the files were set aside; in
        // ordinal order "a" comes before "{".
        Assert.Equal(["also broken", "{oops"], store.DamagedFiles.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(_path));
        Assert.False(File.Exists(_path + ".bak"));
    }

    [Fact]
    public void Repeated_damage_never_overwrites_an_earlier_damaged_copy()
    {
        // The two damaged files are set aside moments apart, so the suffix has to differ even
        // then, or the first copy would be lost.
        File.WriteAllText(_path, "first damage");
        var one = Assert.Single(new KeyValueStore(_path).DamagedFiles);
        File.WriteAllText(_path, "second damage");
        var two = Assert.Single(new KeyValueStore(_path).DamagedFiles);

        Assert.NotEqual(one, two);
        Assert.Equal("first damage", File.ReadAllText(one));
        Assert.Equal("second damage", File.ReadAllText(two));
    }

    [Fact]
    public void A_missing_main_file_falls_back_to_the_backup()
    {
        var store = new KeyValueStore(_path);
        store.SetString("k", "1");
        store.Save();
        store.SetString("k", "2");
        store.Save();
        File.Delete(_path);

        // The backup is one save behind, so the value is "1", not the "2" that was in the deleted
        // file.
        Assert.Equal("1", new KeyValueStore(_path).GetString("k"));
    }

    [Fact]
    public void A_failed_write_is_reported_and_changes_nothing_on_disk()
    {
        var store = new KeyValueStore(_path);
        store.SetString("k", "kept");
        store.Save();
        // A folder where the temporary file must go makes the write fail, even for a privileged user.
        Directory.CreateDirectory(_path + ".tmp");
        store.SetString("k", "lost");

        using var log = new LogCapture();
        // Save throws, while TrySave turns the same failure into false and an error in the log.
        // The store stays dirty either way, so the change can still be saved later.
        Assert.Throws<StorageException>(store.Save);
        Assert.False(store.TrySave());
        Assert.True(store.IsDirty);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("kept", new KeyValueStore(_path).GetString("k"));

        store.AutoSave = true;
        // With AutoSave on, the failure surfaces from SetString itself. The value is kept in
        // memory all the same: once the folder is gone, TrySave writes "again".
        Assert.Throws<StorageException>(() => store.SetString("k", "again"));

        Directory.Delete(_path + ".tmp");
        Assert.True(store.TrySave());
        Assert.Equal("again", new KeyValueStore(_path).GetString("k"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_named_as_the_problem_at_load_and_at_every_save()
    {
        Directory.CreateDirectory(_path);
        using var log = new LogCapture();

        var store = new KeyValueStore(_path);
        store.SetString("k", "v");
        var e = Assert.Throws<StorageException>(store.Save);

        Assert.Contains("is a folder, not a file", e.Message, StringComparison.Ordinal);
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("is a folder", StringComparison.Ordinal));
        // The log must name the folder as the cause, not pass on a message that something already
        // exists.
        Assert.DoesNotContain(log.Entries, l => l.Message.Contains("already exists", StringComparison.Ordinal));
        Directory.Delete(_path);
        // The same store saves once the folder is removed, so the failed attempts did not leave it
        // unusable.
        Assert.True(store.TrySave());
    }

    [Fact]
    public void A_protected_backup_survives_the_next_save_and_only_that_one()
    {
        var store = new KeyValueStore(_path);
        store.SetString("k", "good");
        store.Save();
        store.SetString("k", "bad");
        store.Save();
        Assert.True(store.TryGetBackupString("k", out var backup));
        Assert.Equal("good", backup);

        // At this point the main file holds "bad" and the backup "good". An ordinary save would
        // push "bad" into the backup; this one leaves "good" there and replaces only the main
        // file. The protection is then used up, so the save of "later" makes "repaired" the
        // backup.
        store.ProtectBackup();
        store.SetString("k", "repaired");
        store.Save();
        Assert.Equal("good", new KeyValueStore(_path).TryGetBackupString("k", out var kept) ? kept : null);

        store.SetString("k", "later");
        store.Save();
        Assert.Equal("repaired", new KeyValueStore(_path).TryGetBackupString("k", out var next) ? next : null);
    }
}
