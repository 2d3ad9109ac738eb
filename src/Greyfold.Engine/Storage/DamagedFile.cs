using System.Globalization;

namespace Greyfold.Engine;

/// <summary>Keeps a file that could not be read: renamed beside itself, never overwriting anything.</summary>
public static class DamagedFile
{
    public const string Marker = ".damaged-";

    /// <summary>
    /// Renames <paramref name="path"/> to a free <c>PATH.damaged-&lt;timestamp&gt;</c> name and says so in the log.
    /// Returns the new path, or null (with an error in the log) when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var target = path + Marker + stamp + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                File.Move(path, target, overwrite: false);
                Log.Warning($"Kept the unreadable file as {target}.");
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Someone took that name meanwhile; try the next one.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not move the unreadable file {path} aside: {ex.Message}");
                return null;
            }
        }
        Log.Error($"Could not find a free name to keep the unreadable file {path}.");
        return null;
    }
}
