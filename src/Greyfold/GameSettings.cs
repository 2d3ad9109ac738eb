/*
 * Loads, checks and saves the player's window size, fullscreen flag and volumes as JSON, and works
 * out the folder for the player's data. Load answers a missing, unreadable or damaged file with
 * defaults, and brings the values it did read into range before returning them. Save reports a
 * failed write through its result. DataFolder only derives a path from the environment and creates
 * nothing.
 */
using System.Text.Json;
using Greyfold.Engine;

namespace Greyfold;

/// <summary>Window and volume settings, kept as a small JSON file in the user data folder.</summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>
    /// These initial values also remain for any property the file leaves out.
    /// </summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float SoundVolume { get; set; } = 1f;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Reads the settings; a missing file gives defaults, a damaged one is kept aside and defaults are used.</summary>
    public static GameSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            return new GameSettings();
        try
        {
            // A file holding just null deserializes to null, hence the fallback.
            var s = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Json) ?? new GameSettings();
            s.Sanitize();
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".damaged";
            try
            {
                // Copied, not moved: the old file stays in place until the next Save replaces it,
                // and an earlier .damaged copy is overwritten. A failed copy only changes the log
                // text.
                File.Copy(path, aside, overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be copied: " + copy.Message + ")";
            }
            Log.Warning($"Settings file {path} could not be read ({e.Message}); using defaults. The old file was kept as {aside}.");
            return new GameSettings();
        }
    }

    /// <summary>Writes through a temporary file so a crash never leaves half a file.</summary>
    public bool Save(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            // Kept in the target's folder, so the move below is a rename rather than a copy
            // between volumes.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, Json));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be saved in {folder}: {e.Message}");
            return false;
        }
    }

    private void Sanitize()
    {
        // A hand-edited file can hold any number: a width of 100 becomes 320, and 9000 becomes
        // 7680.
        WindowWidth = Math.Clamp(WindowWidth, 320, 7680);
        WindowHeight = Math.Clamp(WindowHeight, 180, 4320);
        MasterVolume = Clamp01(MasterVolume);
        MusicVolume = Clamp01(MusicVolume);
        SoundVolume = Clamp01(SoundVolume);
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so values that are not finite become full volume; 1.7 gives 1
    /// and -0.2 gives 0.
    /// </summary>
    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>
/// Where the player's files live: $GREYFOLD_DATA_DIR, else $XDG_DATA_HOME/greyfold, else ~/.local/share/greyfold.
/// </summary>
internal static class DataFolder
{
    public static string Resolve()
    {
        // Used as it stands, without a greyfold subfolder; a blank variable counts as unset.
        var own = Environment.GetEnvironmentVariable("GREYFOLD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own))
            return own;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg))
            return Path.Combine(xdg, "greyfold");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "greyfold");
    }
}
