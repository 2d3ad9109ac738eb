using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Greyfold.Engine;

/// <summary>Raised when the store cannot be written. The values stay in memory, so a later save may still succeed.</summary>
public sealed class StorageException : IOException
{
    public StorageException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// String values by key, kept in one JSON file (an object of strings).
/// Saving writes a temporary file in the same folder, flushes it to disk and renames it over the old file, which
/// is kept as <c>.bak</c>: a crash at any moment leaves either the old or the new file whole.
/// Loading moves a damaged file aside (never overwriting anything) and falls back to the backup.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string DamagedMarker = DamagedFile.Marker;

    private static readonly Lock DefaultGate = new();
    private static KeyValueStore? _default;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly Lock _gate = new();
    private readonly SortedDictionary<string, string> _values = new(StringComparer.Ordinal);
    private string? _refusal;
    private bool _protectBackup;

    /// <summary>The store in the user data folder (<c>prefs.json</c>).</summary>
    public KeyValueStore() : this(Path.Combine(UserData.EnsureFolder(), DefaultFileName))
    {
    }

    /// <summary>A store kept in <paramref name="filePath"/>; its folder is created on the first save.</summary>
    public KeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>
    /// One store for the whole program, in the user data folder; created on first use. Process-wide on purpose:
    /// it is one file, and two stores over it would overwrite each other's writes. Locked.
    /// </summary>
    public static KeyValueStore Default
    {
        get
        {
            lock (DefaultGate)
                return _default ??= new KeyValueStore();
        }
    }

    public string FilePath { get; }

    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>Flush to disk after every change. Off by default: callers then call <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; }

    /// <summary>There are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where the values came from at load.</summary>
    public StoreLoadSource LoadSource { get; private set; }

    /// <summary>Files moved aside at load because they could not be read (full paths).</summary>
    public IReadOnlyList<string> DamagedFiles { get; private set; } = [];

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
                return [.. _values.Keys];
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>Sets a value. With <see cref="AutoSave"/> the store is written at once and a failure throws.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value)
                return;
            _values[key] = value;
            IsDirty = true;
            if (AutoSave)
                SaveLocked();
        }
    }

    /// <summary>Removes a key; true when it was there.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key))
                return false;
            IsDirty = true;
            if (AutoSave)
                SaveLocked();
            return true;
        }
    }

    /// <summary>Writes the store. Throws <see cref="StorageException"/> (after logging) when the write fails.</summary>
    public void Save()
    {
        lock (_gate)
            SaveLocked();
    }

    /// <summary>Writes the store; false (and an error in the log) when the write fails.</summary>
    public bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (StorageException)
        {
            return false;
        }
    }

    /// <summary>
    /// The file on disk holds something its owner cannot read: the next save replaces it without making it the
    /// backup, so the backup keeps the last good state.
    /// </summary>
    public void ProtectBackup()
    {
        lock (_gate)
            _protectBackup = true;
    }

    /// <summary>
    /// A value as the backup file holds it (the state before the last save), when that file is there and readable.
    /// When the store itself was loaded from the backup, that is the state in memory.
    /// </summary>
    public bool TryGetBackupString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value = "";
        if (LoadSource == StoreLoadSource.Backup)
            return false;
        if (TryRead(BackupPath, out var values, out _) != ReadResult.Ok || !values!.TryGetValue(key, out var found))
            return false;
        value = found;
        return true;
    }

    private void SaveLocked()
    {
        var refusal = _refusal ?? (Directory.Exists(FilePath) ? $"{FilePath} is a folder, not a file; move it away to save again" : null);
        if (refusal is not null)
        {
            Log.Error($"Preferences not saved: {refusal}");
            throw new StorageException(refusal);
        }

        byte[] bytes;
        try
        {
            bytes = Serialize(_values);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // A value that is not valid Unicode text (a lone surrogate) has no JSON form.
            Log.Error($"Preferences could not be saved: {ex.Message}");
            throw new StorageException("a value is not valid text: " + ex.Message, ex);
        }
        var tempPath = FilePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);

            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (!File.Exists(FilePath))
                File.Move(tempPath, FilePath);
            else if (_protectBackup)
                File.Move(tempPath, FilePath, overwrite: true); // the old file is not a state to fall back to
            else
                File.Replace(tempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            _protectBackup = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tempPath);
            Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            throw new StorageException($"Could not write {FilePath}: {ex.Message}", ex);
        }

        IsDirty = false;
    }

    private void Load()
    {
        var damaged = new List<string>();
        if (Directory.Exists(FilePath))
            Log.Warning($"Preferences file {FilePath} is a folder, not a file; nothing can be saved until it is moved away.");

        var main = TryRead(FilePath, out var mainValues, out var mainProblem);
        if (main == ReadResult.Ok)
        {
            Adopt(mainValues!, StoreLoadSource.MainFile, damaged);
            return;
        }

        if (main == ReadResult.Damaged)
        {
            Log.Warning($"Preferences file {FilePath} is unreadable ({mainProblem}); trying the backup.");
            if (!MoveAside(FilePath, damaged))
            {
                // It cannot be moved out of the way, so a save would destroy it: refuse saving instead.
                _refusal = $"the unreadable file {FilePath} could not be moved aside";
            }
        }

        var backup = TryRead(BackupPath, out var backupValues, out var backupProblem);
        if (backup == ReadResult.Ok)
        {
            if (main == ReadResult.Missing)
                Log.Warning($"Preferences file {FilePath} is missing; using the backup.");
            Adopt(backupValues!, StoreLoadSource.Backup, damaged);
            // The main file is gone or moved aside; write the recovered state back so the next load is clean.
            IsDirty = true;
            return;
        }

        if (backup == ReadResult.Damaged)
        {
            Log.Warning($"Preferences backup {BackupPath} is unreadable too ({backupProblem}); starting empty.");
            if (!MoveAside(BackupPath, damaged))
                _refusal ??= $"the unreadable file {BackupPath} could not be moved aside";
        }

        Adopt(new Dictionary<string, string>(), StoreLoadSource.Empty, damaged);
    }

    private void Adopt(Dictionary<string, string> values, StoreLoadSource source, List<string> damaged)
    {
        foreach (var (k, v) in values)
            _values[k] = v;
        LoadSource = source;
        DamagedFiles = damaged;
    }

    private enum ReadResult
    {
        Ok,
        Missing,
        Damaged,
    }

    private static ReadResult TryRead(string path, out Dictionary<string, string>? values, out string problem)
    {
        values = null;
        problem = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return ReadResult.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return ReadResult.Damaged;
        }

        try
        {
            values = Parse(bytes);
            return ReadResult.Ok;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            // Invalid UTF-8 or a lone surrogate surfaces only when a text is read out: InvalidOperationException.
            problem = ex.Message;
            return ReadResult.Damaged;
        }
    }

    private static Dictionary<string, string> Parse(byte[] bytes)
    {
        if (bytes.Length == 0)
            throw new FormatException("the file is empty");

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
                throw new FormatException($"the value of \"{member.Name}\" is not a string");
            values[member.Name] = member.Value.GetString()!;
        }
        return values;
    }

    private static byte[] Serialize(SortedDictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (k, v) in values)
                writer.WriteString(k, v);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static bool MoveAside(string path, List<string> moved)
    {
        if (DamagedFile.KeepAside(path) is not { } target)
            return false;
        moved.Add(target);
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}

public enum StoreLoadSource
{
    /// <summary>No file was there (or nothing readable): the store starts empty.</summary>
    Empty,
    MainFile,
    /// <summary>The main file was missing or damaged; the previous save was used.</summary>
    Backup,
}
