namespace Greyfold.Engine;

/// <summary>
/// Builds before the folders were split kept everything in the progress folder. At start-up the settings file moves
/// to the config folder and the logs and crash reports to the state folder — each file once, only where the new
/// folder has no file of that name (an older build run meanwhile may have written one; then both stay as they are),
/// never overwriting anything. Progress stays where it is.
/// </summary>
public static class UserFolderMove
{
    /// <summary>A file that moved, or that could not (<see cref="Problem"/> says why; it stays where it was).</summary>
    public readonly record struct Moved(string From, string To, string? Problem);

    /// <summary>Moves the old files of the process's folders; nothing when everything lives in one folder.</summary>
    public static IReadOnlyList<Moved> Run() =>
        UserData.IsSingleFolder ? [] : Run(UserData.FolderPath, UserData.ConfigFolderPath, UserData.StateFolderPath);

    public static IReadOnlyList<Moved> Run(string dataFolder, string configFolder, string stateFolder)
    {
        var moves = new List<Moved>();
        if (!Directory.Exists(dataFolder))
            return moves;
        foreach (var file in Directory.EnumerateFiles(dataFolder))
        {
            var name = Path.GetFileName(file);
            var target = TargetFolder(name, configFolder, stateFolder);
            if (target is null || SameFolder(target, dataFolder))
                continue;
            var to = Path.Combine(target, name);
            if (File.Exists(to) || Directory.Exists(to))
                continue;
            try
            {
                Directory.CreateDirectory(target);
                File.Move(file, to, overwrite: false);
                moves.Add(new Moved(file, to, null));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                moves.Add(new Moved(file, to, e.Message));
            }
        }
        return moves;
    }

    /// <summary>Writes what moved (and what could not) to the log, in the new log file.</summary>
    public static void Report(IReadOnlyList<Moved> moves)
    {
        foreach (var m in moves)
        {
            if (m.Problem is null)
                Log.Info($"Moved {m.From} to {m.To}.");
            else
                Log.Warning($"{m.From} could not be moved to {m.To} ({m.Problem}); it stays where it is.");
        }
    }

    private static string? TargetFolder(string name, string configFolder, string stateFolder)
    {
        if (name == GameSettings.FileName || name.StartsWith(GameSettings.FileName + DamagedFile.Marker, StringComparison.Ordinal))
            return configFolder;
        if (name == Log.FileName || name == Log.FileName + ".1"
            || (name.StartsWith(CrashReport.FilePrefix, StringComparison.Ordinal) && name.EndsWith(".txt", StringComparison.Ordinal)))
            return stateFolder;
        return null;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
