/*
 * Exercises where user files are kept: how UserData picks a folder from environment variables, the
 * home folder or an application data folder, how UserFolderMove carries older files into separate
 * config and state folders, and how ThrowAwayUserData redirects writes for a while. Tests that go
 * through the process environment set variables with EnvironmentScope, which puts the earlier
 * value back on dispose. Their classes share the ProcessWideState collection, because those
 * variables belong to the whole process. The rules tests hand UserData.Resolve a lookup function
 * and the move tests hand over plain paths, so neither group touches a variable.
 */
namespace Greyfold.Engine.Tests.Storage;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so the classes that
/// carry this name never see each other's variables.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class UserDataTests
{
    [Fact]
    public void The_override_wins_and_the_folder_is_created_on_demand()
    {
        // The using declarations are disposed in reverse order, so both variables are restored
        // before the temp folder goes.
        using var temp = new TempFolder();
        var target = temp.File("nested/data");
        using var _ = new EnvironmentScope(UserData.EnvironmentVariable, target);
        // XDG_DATA_HOME points somewhere else on purpose: the first assertion then proves that the
        // override beats it.
        using var __ = new EnvironmentScope("XDG_DATA_HOME", temp.File("xdg"));

        Assert.Equal(Path.GetFullPath(target), UserData.FolderPath);
        // The order of these checks matters. Reading FolderPath must leave the disk alone, and
        // PathOf is the call that creates the folder, so this line would fail below it.
        Assert.False(Directory.Exists(target));
        Assert.Equal(Path.Combine(Path.GetFullPath(target), "prefs.json"), UserData.PathOf("prefs.json"));
        Assert.True(Directory.Exists(target));
        // A store built without a path must land in the same folder, with the same absolute path.
        Assert.Equal(Path.Combine(Path.GetFullPath(target), "prefs.json"), new KeyValueStore().FilePath);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_cannot_be_made_is_named_as_the_problem()
    {
        using var temp = new TempFolder();
        var file = temp.File("not-a-folder");
        File.WriteAllText(file, "x");

        using (new EnvironmentScope(UserData.EnvironmentVariable, file))
            Assert.Equal($"The data folder {file} (from GREYFOLD_DATA_DIR) is a file, not a folder. Move the file away or point GREYFOLD_DATA_DIR at a folder.", UserData.Problem());
        // Nothing can be created below a regular file, so this takes the "cannot be used" branch.
        // Only the start of the message is compared, which leaves the reason after the colon open.
        using (new EnvironmentScope(UserData.EnvironmentVariable, Path.Combine(file, "below")))
            Assert.StartsWith($"The data folder {Path.Combine(file, "below")} (from GREYFOLD_DATA_DIR) cannot be used: ", UserData.Problem(), StringComparison.Ordinal);
        // A path that does not exist yet is no problem as long as it can be made; null means
        // usable.
        using (new EnvironmentScope(UserData.EnvironmentVariable, temp.File("fine")))
            Assert.Null(UserData.Problem());
    }

    [Fact]
    public void Without_the_override_the_platform_folder_is_used()
    {
        if (!OperatingSystem.IsLinux())
            return; // the XDG rules are Linux only
        using var temp = new TempFolder();
        // Null removes the variable for the test, so a value set on the machine cannot decide the
        // result.
        using var _ = new EnvironmentScope(UserData.EnvironmentVariable, null);

        using (new EnvironmentScope("XDG_DATA_HOME", temp.Path))
            Assert.Equal(Path.Combine(temp.Path, "greyfold"), UserData.FolderPath);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A relative value must be ignored, not joined to the current folder, so the result falls
        // back to the place under the home folder.
        using (new EnvironmentScope("XDG_DATA_HOME", "relative/ignored"))
            Assert.Equal(Path.Combine(home, ".local", "share", "greyfold"), UserData.FolderPath);
    }
}

/// <summary>
/// Needs no shared collection: Resolve gets its variables, home folder and application data folder
/// as arguments, so the cases depend on nothing in the process environment.
/// </summary>
public sealed class UserFolderRulesTests
{
    [Theory]
    // One folder for everything (tests, CI, a replay): the cache in its "cache" folder.
    [InlineData(UserFolder.Data, "/one", null, "/one")]
    [InlineData(UserFolder.Config, "/one", "/xdg", "/one")]
    [InlineData(UserFolder.State, "/one", "/xdg", "/one")]
    [InlineData(UserFolder.Cache, "/one", "/xdg", "/one/cache")]
    // Each kind's XDG folder.
    [InlineData(UserFolder.Data, null, "/xdg", "/xdg/greyfold")]
    [InlineData(UserFolder.Config, null, "/xdg", "/xdg/greyfold")]
    [InlineData(UserFolder.State, "", "/xdg", "/xdg/greyfold")]
    [InlineData(UserFolder.Cache, null, "/xdg", "/xdg/greyfold")]
    // Unset, or relative (to be ignored): the usual place under the home folder.
    [InlineData(UserFolder.Data, null, null, "/home/u/.local/share/greyfold")]
    [InlineData(UserFolder.Config, null, "relative", "/home/u/.config/greyfold")]
    [InlineData(UserFolder.State, null, null, "/home/u/.local/state/greyfold")]
    [InlineData(UserFolder.Cache, null, "  ", "/home/u/.cache/greyfold")]
    public void Each_kind_has_its_folder(UserFolder kind, string? single, string? xdg, string expected)
    {
        var xdgName = kind switch
        {
            UserFolder.Config => "XDG_CONFIG_HOME",
            UserFolder.State => "XDG_STATE_HOME",
            UserFolder.Cache => "XDG_CACHE_HOME",
            _ => "XDG_DATA_HOME",
        };
        // The other kinds' variables point elsewhere: a kind must read its own.
        var env = new Dictionary<string, string?>
        {
            [UserData.EnvironmentVariable] = single,
            ["XDG_DATA_HOME"] = "/wrong",
            ["XDG_CONFIG_HOME"] = "/wrong",
            ["XDG_STATE_HOME"] = "/wrong",
            ["XDG_CACHE_HOME"] = "/wrong",
        };
        // Written after the "/wrong" values, so just the tested kind's variable differs. For Cache
        // with "/xdg" the result is "/xdg/greyfold"; reading another kind's variable would give
        // "/wrong/greyfold". A null here looks to the lookup like an unset variable.
        env[xdgName] = xdg;

        var folder = UserData.Resolve(kind, k => env.GetValueOrDefault(k), "/home/u", appData: null);

        // Both sides are normalised, so "/one/cache" also matches where the platform joins paths
        // with a backslash.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }

    [Fact]
    public void Where_the_system_has_an_application_data_folder_all_but_the_cache_live_there()
    {
        // Answers null for every name, so neither the override nor an XDG variable applies and
        // appData decides. The cache passes over appData and falls back to the home folder. Note
        // the capital in "Greyfold" here against "greyfold" under the home folder.
        static string? None(string _) => null;
        var appData = Path.Combine(Path.GetTempPath(), "AppData");

        Assert.Equal(Path.Combine(appData, "Greyfold"), UserData.Resolve(UserFolder.Config, None, "/home/u", appData));
        Assert.Equal(Path.Combine(appData, "Greyfold"), UserData.Resolve(UserFolder.State, None, "/home/u", appData));
        Assert.Equal(Path.Combine("/home/u", ".cache", "greyfold"), UserData.Resolve(UserFolder.Cache, None, "/home/u", appData));
    }
}

/// <summary>
/// Run returns one entry for each file it tried to move, with a null Problem on success. Files it
/// leaves alone produce no entry.
/// </summary>
public sealed class UserFolderMoveTests
{
    [Fact]
    public void Old_settings_logs_and_crash_reports_move_once_and_progress_stays()
    {
        using var temp = new TempFolder();
        var data = temp.File("share/greyfold");
        var config = temp.File("config/greyfold");
        var state = temp.File("state/greyfold");
        // This creates the data folder as well, while config and state do not exist yet, so the
        // move has to make them.
        Directory.CreateDirectory(Path.Combine(data, "cloud"));
        var files = new Dictionary<string, string>
        {
            ["settings.json"] = "{\"Fullscreen\":true}",
            ["settings.json.damaged-20260101T000000Z"] = "garbage",
            ["greyfold.log"] = "last run",
            ["greyfold.log.1"] = "run before",
            ["crash-20260101-101010.txt"] = "a crash",
            ["prefs.json"] = "{\"gamestate\":\"progress\"}",
            ["prefs.json.bak"] = "older progress",
            ["cloud/0.slot"] = "slot",
        };
        foreach (var (name, text) in files)
            File.WriteAllText(Path.Combine(data, name), text);

        var moved = UserFolderMove.Run(data, config, state);

        // Two settings files go to config and three log and crash files to state, which makes 5 of
        // the 8.
        Assert.Equal(5, moved.Count);
        Assert.All(moved, m => Assert.Null(m.Problem));
        foreach (var name in new[] { "settings.json", "settings.json.damaged-20260101T000000Z" })
            Assert.Equal(files[name], File.ReadAllText(Path.Combine(config, name)));
        foreach (var name in new[] { "greyfold.log", "greyfold.log.1", "crash-20260101-101010.txt" })
            Assert.Equal(files[name], File.ReadAllText(Path.Combine(state, name)));
        foreach (var name in new[] { "prefs.json", "prefs.json.bak", "cloud/0.slot" })
            Assert.Equal(files[name], File.ReadAllText(Path.Combine(data, name)));
        // Sorted because the file system promises no order. An exact list also catches a moved
        // file that was copied and left behind.
        Assert.Equal(["cloud", "prefs.json", "prefs.json.bak"], Directory.EnumerateFileSystemEntries(data).Select(Path.GetFileName).Order());

        // A second run finds nothing left to move, so calling it repeatedly does no harm.
        Assert.Empty(UserFolderMove.Run(data, config, state));
    }

    [Fact]
    public void A_file_already_in_the_new_folder_is_never_overwritten_and_the_old_one_stays()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        var config = temp.File("config");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(data, "settings.json"), "written by an older build");
        File.WriteAllText(Path.Combine(config, "settings.json"), "the current one");

        // An occupied target counts as a file to leave alone, not as a failure, so the result is
        // empty and carries no Problem.
        Assert.Empty(UserFolderMove.Run(data, config, temp.File("state")));

        Assert.Equal("the current one", File.ReadAllText(Path.Combine(config, "settings.json")));
        Assert.Equal("written by an older build", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [Fact]
    public void A_folder_that_cannot_take_the_file_is_reported_and_the_file_stays()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "greyfold.log"), "log");
        // A file sits where the state folder should be, so the folder cannot be made. The log must
        // then survive in its old place, because a failed move may not lose it.
        var blocked = temp.File("state-is-a-file");
        File.WriteAllText(blocked, "");

        var moved = Assert.Single(UserFolderMove.Run(data, temp.File("config"), blocked));

        Assert.NotNull(moved.Problem);
        Assert.Equal("log", File.ReadAllText(Path.Combine(data, "greyfold.log")));
    }

    [Fact]
    public void Everything_in_one_folder_moves_nothing()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), "{}");
        File.WriteAllText(temp.File("greyfold.log"), "log");

        // This is the layout a single override gives data, config and state: source and target are
        // the same folder, so there is nothing to do.
        Assert.Empty(UserFolderMove.Run(temp.Path, temp.Path, temp.Path));
        Assert.True(File.Exists(temp.File("settings.json")));
    }
}

/// <summary>
/// Sets one environment variable until disposed. Nested scopes on the same variable must end
/// innermost first, as using blocks do, or an outer value would be lost.
/// </summary>
internal sealed class EnvironmentScope : IDisposable
{
    private readonly string _name;
    /// <summary>
    /// Null when the variable was not set; passing it back on dispose removes the variable again.
    /// </summary>
    private readonly string? _previous;

    public EnvironmentScope(string name, string? value)
    {
        _name = name;
        // Must be read before the new value is set, or Dispose would restore the new value.
        _previous = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose() => Environment.SetEnvironmentVariable(_name, _previous);
}

[Collection(ProcessWideState.Name)]
public sealed class ThrowAwayUserDataTests
{
    [Fact]
    public void A_throw_away_folder_takes_every_write_and_is_gone_after_while_the_real_folder_stays_as_it_was()
    {
        using var real = new TempFolder();
        using var _ = new EnvironmentScope(UserData.EnvironmentVariable, real.Path);
        // The real folder gets saved progress first, so there is something the scope could damage.
        var mine = new KeyValueStore();
        mine.SetString("gamestate", "mine");
        mine.Save();

        // Declared outside the block so that the folder's removal can be checked once the scope
        // has ended.
        string throwAway;
        using (var scope = new ThrowAwayUserData())
        {
            throwAway = scope.FolderPath;
            Assert.Equal(throwAway, UserData.FolderPath);
            var store = new KeyValueStore();
            // The key exists in the real store, so its absence shows that the throw-away folder
            // starts empty of it and is not a copy.
            Assert.False(store.HasKey("gamestate"));
            store.SetString("gamestate", "replay");
            store.Save();
            Assert.StartsWith(throwAway, store.FilePath, StringComparison.Ordinal);
        }

        Assert.Equal(Path.GetFullPath(real.Path), UserData.FolderPath);
        Assert.False(Directory.Exists(throwAway));
        // A fresh store reads the file again; the earlier instance would answer "mine" from memory
        // whatever the disk holds.
        Assert.Equal("mine", new KeyValueStore().GetString("gamestate"));
    }
}
