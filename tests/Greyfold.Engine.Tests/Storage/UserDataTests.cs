namespace Greyfold.Engine.Tests.Storage;

[Collection(ProcessWideState.Name)]
public sealed class UserDataTests
{
    [Fact]
    public void The_override_wins_and_the_folder_is_created_on_demand()
    {
        using var temp = new TempFolder();
        var target = temp.File("nested/data");
        using var _ = new EnvironmentScope(UserData.EnvironmentVariable, target);
        using var __ = new EnvironmentScope("XDG_DATA_HOME", temp.File("xdg"));

        Assert.Equal(Path.GetFullPath(target), UserData.FolderPath);
        Assert.False(Directory.Exists(target));
        Assert.Equal(Path.Combine(Path.GetFullPath(target), "prefs.json"), UserData.PathOf("prefs.json"));
        Assert.True(Directory.Exists(target));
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
        using (new EnvironmentScope(UserData.EnvironmentVariable, Path.Combine(file, "below")))
            Assert.StartsWith($"The data folder {Path.Combine(file, "below")} (from GREYFOLD_DATA_DIR) cannot be used: ", UserData.Problem(), StringComparison.Ordinal);
        using (new EnvironmentScope(UserData.EnvironmentVariable, temp.File("fine")))
            Assert.Null(UserData.Problem());
    }

    [Fact]
    public void Without_the_override_the_platform_folder_is_used()
    {
        if (!OperatingSystem.IsLinux())
            return; // the XDG rules are Linux only
        using var temp = new TempFolder();
        using var _ = new EnvironmentScope(UserData.EnvironmentVariable, null);

        using (new EnvironmentScope("XDG_DATA_HOME", temp.Path))
            Assert.Equal(Path.Combine(temp.Path, "greyfold"), UserData.FolderPath);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        using (new EnvironmentScope("XDG_DATA_HOME", "relative/ignored"))
            Assert.Equal(Path.Combine(home, ".local", "share", "greyfold"), UserData.FolderPath);
    }
}

internal sealed class EnvironmentScope : IDisposable
{
    private readonly string _name;
    private readonly string? _previous;

    public EnvironmentScope(string name, string? value)
    {
        _name = name;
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
        var mine = new KeyValueStore();
        mine.SetString("gamestate", "mine");
        mine.Save();

        string throwAway;
        using (var scope = new ThrowAwayUserData())
        {
            throwAway = scope.FolderPath;
            Assert.Equal(throwAway, UserData.FolderPath);
            var store = new KeyValueStore();
            Assert.False(store.HasKey("gamestate"));
            store.SetString("gamestate", "replay");
            store.Save();
            Assert.StartsWith(throwAway, store.FilePath, StringComparison.Ordinal);
        }

        Assert.Equal(Path.GetFullPath(real.Path), UserData.FolderPath);
        Assert.False(Directory.Exists(throwAway));
        Assert.Equal("mine", new KeyValueStore().GetString("gamestate"));
    }
}
