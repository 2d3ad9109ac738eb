/*
 * Checks how GameSettings is loaded from and saved to a folder: unusable files, a folder in the
 * file's place, round trips and the choice of game speed. Each test works in its own TempFolder
 * and mostly judges a save by loading the folder again. A LogCapture has to be opened before the
 * call whose messages it should see, because it collects entries only while subscribed.
 */
namespace Greyfold.Engine.Tests.Storage;

public sealed class GameSettingsTests
{
    /// <summary>
    /// The texts fail at different stages: "{ broken" is not JSON, the null, array and string are
    /// JSON but not an object, and the last is an object whose WindowWidth has the wrong type.
    /// </summary>
    public static TheoryData<string> Unusable => new() { "null", "{ broken", "[1, 2]", "\"text\"", "{\"WindowWidth\":\"wide\"}" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_settings_file_that_is_not_settings_gives_defaults_with_a_warning_and_is_kept(string text)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(GameSettings.FileName), text);
        using var log = new LogCapture();

        var settings = GameSettings.Load(folder.Path);

        Assert.Equal((1280, 720, false), (settings.WindowWidth, settings.WindowHeight, settings.Fullscreen));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be read", StringComparison.Ordinal));
        // The suffix varies, hence the pattern. Requiring a single match with the same text shows
        // that the user's file was set aside once and unaltered.
        var kept = Assert.Single(Directory.GetFiles(folder.Path, GameSettings.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(kept));
    }

    [Fact]
    public void A_folder_in_place_of_the_settings_file_gives_defaults_and_saving_names_the_problem()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(GameSettings.FileName));
        using var log = new LogCapture();

        var settings = GameSettings.Load(folder.Path);
        // This changes only the object in memory; the next Load still meets the folder and returns
        // the default 1280.
        settings.WindowWidth = 1600;

        Assert.Equal(1280, GameSettings.Load(folder.Path).WindowWidth);
        Assert.False(settings.Save(folder.Path));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is a folder, not a file", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is a folder, not a file", StringComparison.Ordinal));
    }

    [Fact]
    public void Saved_settings_load_back_in_the_stored_form()
    {
        using var folder = new TempFolder();
        new GameSettings { WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, MusicVolume = 0.5f }.Save(folder.Path);

        var back = GameSettings.Load(folder.Path);

        Assert.Equal((1600, 900, true, 0.5f), (back.WindowWidth, back.WindowHeight, back.Fullscreen, back.MusicVolume));
        // Reading the raw text pins the property name and the space after the colon, which a round
        // trip alone would not notice.
        Assert.Contains("\"WindowWidth\": 1600", File.ReadAllText(folder.File(GameSettings.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_remember_their_folder_and_settings_of_no_folder_are_not_written()
    {
        using var folder = new TempFolder();
        var settings = GameSettings.Load(folder.Path);
        settings.VSync = false;
        settings.MusicVolume = 0.25f;

        // Save without an argument writes to the folder remembered by Load. Settings made with new
        // have no such folder, so the same call returns false.
        Assert.True(settings.Save());
        var back = GameSettings.Load(folder.Path);
        Assert.Equal((false, 0.25f, folder.Path), (back.VSync, back.MusicVolume, back.Folder));
        Assert.DoesNotContain("\"Folder\"", File.ReadAllText(folder.File(GameSettings.FileName)), StringComparison.Ordinal);
        Assert.False(new GameSettings().Save());
    }

    /// <summary>
    /// The offered speeds shown here are 60, 80 and 100. A stored 75 is 5 away from 80 and 15 from
    /// 60, so it becomes 80; 5 and 400 lie outside the range and go to the nearest end.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(80, 80)]
    [InlineData(60, 60)]
    [InlineData(75, 80)] // an edited file: the nearest speed offered
    [InlineData(5, 60)]
    [InlineData(400, 100)]
    public void The_assist_speed_is_one_the_settings_offer_and_the_clock_runs_at_it(int stored, int speed)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(GameSettings.FileName), $"{{\"GameSpeed\": {stored}, \"ReducedMotion\": true, \"WorldCue\": false}}");

        var settings = GameSettings.Load(folder.Path);
        var clock = new Clock();
        settings.ApplyTo(clock);

        Assert.Equal(speed, settings.GameSpeed);
        Assert.Equal((true, false), (settings.ReducedMotion, settings.WorldCue));
        Assert.Equal(speed / 100f, clock.SpeedFactor, 4);
        Assert.True(settings.Save());
        // The "is var" pattern matches whatever Load returns, so it only names the result for the
        // tuple. A stored 75 is now 80 in the file too.
        Assert.Equal((speed, true, false), (GameSettings.Load(folder.Path) is var back ? (back.GameSpeed, back.ReducedMotion, back.WorldCue) : default));
    }
}
