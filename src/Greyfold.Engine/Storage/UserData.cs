namespace Greyfold.Engine;

/// <summary>The kinds of per-user folders: what is lost with each is different, so each has its own place.</summary>
public enum UserFolder
{
    /// <summary>Progress: the save record, the cloud copy. Losing it loses the player's game.</summary>
    Data,

    /// <summary>Choices: settings.json (window, sound, …). Small, hand-editable, worth keeping in a backup.</summary>
    Config,

    /// <summary>What happened: the log and crash reports. Useful for a while, safe to lose.</summary>
    State,

    /// <summary>Rebuildable files: rasterized art, rendered sounds.</summary>
    Cache,
}

/// <summary>
/// The per-user folders. On Linux each kind has its XDG folder (<c>$XDG_DATA_HOME</c>, <c>$XDG_CONFIG_HOME</c>,
/// <c>$XDG_STATE_HOME</c>, <c>$XDG_CACHE_HOME</c>, each with its usual default under the home folder) with a
/// <c>greyfold</c> folder inside; elsewhere the system's application-data folder holds all but the cache.
/// <c>GREYFOLD_DATA_DIR</c> puts everything in that one folder (the cache in its <c>cache</c> folder), so tests, CI
/// and a replay never touch the real home folder.
/// </summary>
public static class UserData
{
    public const string EnvironmentVariable = "GREYFOLD_DATA_DIR";
    public const string FolderName = "greyfold";

    /// <summary>The progress folder, resolved on every call (the environment may change between tests). Not created.</summary>
    public static string FolderPath => PathOf(UserFolder.Data);

    /// <summary>Where settings.json lives. Not created.</summary>
    public static string ConfigFolderPath => PathOf(UserFolder.Config);

    /// <summary>Where the log and crash reports go. Not created.</summary>
    public static string StateFolderPath => PathOf(UserFolder.State);

    /// <summary>The folder of one kind, resolved from the process's environment. Not created.</summary>
    public static string PathOf(UserFolder kind) =>
        Resolve(kind, Environment.GetEnvironmentVariable, HomeFolder(), OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
            : null);

    /// <summary>All kinds live in one folder (<see cref="EnvironmentVariable"/> is set).</summary>
    public static bool IsSingleFolder => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>Returns the progress folder, creating it when missing.</summary>
    public static string EnsureFolder() => EnsureFolder(UserFolder.Data);

    /// <summary>Returns the folder of one kind, creating it when missing.</summary>
    public static string EnsureFolder(UserFolder kind)
    {
        var folder = PathOf(kind);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Why the progress folder cannot hold the player's files (it is a file, it cannot be made or written), naming
    /// the path; null when it can. Creates the folder.
    /// </summary>
    public static string? Problem()
    {
        var folder = FolderPath;
        var named = IsSingleFolder ? $"The data folder {folder} (from {EnvironmentVariable})" : $"The data folder {folder}";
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

    /// <summary>Path of a file inside the progress folder; the folder is created on demand.</summary>
    public static string PathOf(string fileName) => Path.Combine(EnsureFolder(), fileName);

    /// <param name="getEnv">The environment.</param>
    /// <param name="home">The user's home folder.</param>
    /// <param name="appData">The system's application-data folder where it is not an XDG system; else null.</param>
    internal static string Resolve(UserFolder kind, Func<string, string?> getEnv, string home, string? appData)
    {
        var single = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(single))
        {
            var root = Path.GetFullPath(single);
            return kind == UserFolder.Cache ? Path.Combine(root, "cache") : root;
        }
        if (!string.IsNullOrEmpty(appData) && kind != UserFolder.Cache)
            return Path.Combine(appData, EngineInfo.ProductName);
        var (variable, fallback) = kind switch
        {
            UserFolder.Config => ("XDG_CONFIG_HOME", Path.Combine(".config")),
            UserFolder.State => ("XDG_STATE_HOME", Path.Combine(".local", "state")),
            UserFolder.Cache => ("XDG_CACHE_HOME", Path.Combine(".cache")),
            _ => ("XDG_DATA_HOME", Path.Combine(".local", "share")),
        };
        var xdg = getEnv(variable);
        // An XDG path must be absolute; a relative one is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, FolderName);
        if (string.IsNullOrWhiteSpace(home))
            home = Path.GetTempPath();
        return Path.Combine(home, fallback, FolderName);
    }

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.GetEnvironmentVariable("HOME") ?? "" : home;
    }
}
