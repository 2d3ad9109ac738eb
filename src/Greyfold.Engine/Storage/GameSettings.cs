using System.Text.Json;
using System.Text.Json.Serialization;

namespace Greyfold.Engine;

/// <summary>
/// Window, display and volume settings, kept as a small JSON file in the user's config folder. The running game's
/// copy is <see cref="PlatformServices.Settings"/>: the settings panel changes it and saves it, the window follows
/// its display settings, the mixer its volumes.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>Frames wait for the display; where the display does not honour it, frames are capped at its refresh.</summary>
    public bool VSync { get; set; } = true;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float SoundVolume { get; set; } = 1f;

    /// <summary>
    /// Where the local games service keeps its cloud slots: a folder a file-sync program mirrors between the
    /// player's computers. Empty: the "cloud" folder beside the progress record.
    /// </summary>
    public string SavesFolder { get; set; } = "";

    /// <summary>No camera shake, no swaying sprites, quicker page turns; the world's fade stays, puzzles need it.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The grey world is shown by more than its colour: an emblem on the screen and a sound of its own.</summary>
    public bool WorldCue { get; set; } = true;

    /// <summary>Assist: the stages run at this share of their speed, in percent (100, 80 or 60).</summary>
    public int GameSpeed { get; set; } = 100;

    /// <summary>The player's remapping, by input map entry, over the shipped map (see <see cref="InputBindings"/>).</summary>
    public Dictionary<string, BindingOverride> Bindings { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The speeds the assist offers, fastest first.</summary>
    public static readonly IReadOnlyList<int> GameSpeeds = [100, 80, 60];

    /// <summary>The assist speed as a factor of the clock.</summary>
    [JsonIgnore]
    public float SpeedFactor => GameSpeed / 100f;

    // Keys and pad buttons by name, so the file reads and edits by hand.
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, Converters = { new JsonStringEnumConverter() } };

    /// <summary>The folder the settings were read from and are saved to; null for settings that are not kept.</summary>
    [JsonIgnore]
    public string? Folder { get; private set; }

    /// <summary>The assist speed goes to the clock: a stage's time runs at that share (real-time fades do not).</summary>
    public void ApplyTo(Clock clock) => clock.SpeedFactor = SpeedFactor;

    /// <summary>The volumes go to the mixer.</summary>
    public void ApplyTo(AudioMixer mixer)
    {
        mixer.MasterVolume = MasterVolume;
        mixer.MusicVolume = MusicVolume;
        mixer.SoundVolume = SoundVolume;
    }

    /// <summary>Saves to the folder they came from; false (nothing written) for settings that are not kept.</summary>
    public bool Save() => Folder is { } folder && Save(folder);

    /// <summary>
    /// Reads the settings; a missing file gives defaults. A damaged one (garbage, <c>null</c>) is kept aside and a
    /// folder in its place is left alone; both give defaults with a warning.
    /// </summary>
    public static GameSettings Load(string folder)
    {
        var settings = Read(folder);
        settings.Folder = folder;
        return settings;
    }

    private static GameSettings Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(path))
        {
            Log.Warning($"Settings file {path} is a folder, not a file; using defaults, and settings are not saved until it is moved away.");
            return new GameSettings();
        }
        if (!File.Exists(path))
            return new GameSettings();
        try
        {
            var s = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Json)
                ?? throw new JsonException("the file holds null, not settings");
            s.Sanitize();
            return s;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            var aside = DamagedFile.KeepAside(path);
            Log.Warning($"Settings file {path} could not be read ({e.Message}); using defaults." + (aside is null ? "" : $" The old file was kept as {aside}."));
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
            if (Directory.Exists(path))
            {
                Log.Error($"Settings could not be saved: {path} is a folder, not a file.");
                return false;
            }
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
        WindowWidth = Math.Clamp(WindowWidth, 320, 7680);
        WindowHeight = Math.Clamp(WindowHeight, 180, 4320);
        MasterVolume = Clamp01(MasterVolume);
        MusicVolume = Clamp01(MusicVolume);
        SoundVolume = Clamp01(SoundVolume);
        SavesFolder ??= "";
        Bindings = Bindings is null ? new(StringComparer.Ordinal) : new(Bindings.Where(b => b.Value is not null), StringComparer.Ordinal);
        // An edited file may hold any number: the nearest speed the assist offers.
        GameSpeed = GameSpeeds.MinBy(v => Math.Abs(v - GameSpeed));
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
