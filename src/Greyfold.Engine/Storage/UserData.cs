namespace Greyfold.Engine;

/// <summary>
/// The per-user folder where progress, preferences and the log live.
/// <c>GREYFOLD_DATA_DIR</c> wins so tests and CI never touch the real home folder.
/// </summary>
public static class UserData
{
    public const string EnvironmentVariable = "GREYFOLD_DATA_DIR";
    public const string FolderName = "greyfold";

    /// <summary>The folder path, resolved on every call (the environment may change between tests). Not created.</summary>
    public static string FolderPath => Resolve();

    /// <summary>Returns the folder, creating it when missing.</summary>
    public static string EnsureFolder()
    {
        var folder = Resolve();
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Why the folder cannot hold the player's files (it is a file, it cannot be made or written), naming the
    /// path; null when it can. Creates the folder.
    /// </summary>
    public static string? Problem()
    {
        var folder = Resolve();
        var named = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable))
            ? $"The data folder {folder}"
            : $"The data folder {folder} (from {EnvironmentVariable})";
        if (File.Exists(folder))
            return $"{named} is a file, not a folder. Move the file away or point {EnvironmentVariable} at a folder.";
        var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{named} cannot be used: {e.Message}";
        }
    }

    /// <summary>Path of a file inside the folder; the folder is created on demand.</summary>
    public static string PathOf(string fileName) => Path.Combine(EnsureFolder(), fileName);

    private static string Resolve()
    {
        var overridden = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
            return Path.GetFullPath(overridden);

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            // ApplicationData is %APPDATA% on Windows and ~/Library/Application Support on macOS.
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (!string.IsNullOrEmpty(appData))
                return Path.Combine(appData, EngineInfo.ProductName);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An XDG path must be absolute; a relative one is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, FolderName);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
