using System.Text.Json;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The password and salt that protect the progress record. They come from <c>content/settings.json</c>
/// ("savePassword", "saveSalt"); the values are never written to the log or shown by <see cref="ToString"/>.
/// </summary>
public sealed class SaveSettings
{
    public const string SettingsFileName = "settings.json";
    public const string PasswordKey = "savePassword";
    public const string SaltKey = "saveSalt";

    private static readonly Lock DefaultGate = new();
    private static SaveSettings? _default;
    private readonly byte[] _salt;

    public SaveSettings(string password, ReadOnlySpan<byte> salt)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        if (salt.Length < 8)
            throw new ArgumentException("the salt needs at least 8 bytes", nameof(salt));
        Password = password;
        _salt = salt.ToArray();
    }

    public string Password { get; }

    /// <summary>A copy of the salt bytes.</summary>
    public byte[] Salt => (byte[])_salt.Clone();

    internal ReadOnlySpan<byte> SaltSpan => _salt;

    /// <summary>
    /// The settings of the build, read once from <c>content/settings.json</c> (found next to the program or in a
    /// parent folder of it). Throws <see cref="InvalidOperationException"/> with the reason when they are missing
    /// or malformed: without them no record can be read, and guessing would only destroy progress. Process-wide on
    /// purpose: the build has one settings file, and the settings never change once read. Locked.
    /// </summary>
    public static SaveSettings Default
    {
        get
        {
            lock (DefaultGate)
                return _default ??= Load(FindSettingsFile());
        }
    }

    /// <summary>Reads the two keys from a flat JSON settings file; other keys are ignored.</summary>
    public static SaveSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Cannot read the settings file {path}: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Reads the two keys from settings JSON text; <paramref name="source"/> names it in errors.</summary>
    public static SaveSettings Parse(string json, string source = "settings")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidOperationException($"{source}: expected a JSON object");

            if (!root.TryGetProperty(PasswordKey, out var pw) || pw.ValueKind != JsonValueKind.String
                || string.IsNullOrEmpty(pw.GetString()))
                throw new InvalidOperationException($"{source}: \"{PasswordKey}\" must be a non-empty string");

            if (!root.TryGetProperty(SaltKey, out var saltValue))
                throw new InvalidOperationException($"{source}: \"{SaltKey}\" is missing");
            var salt = ReadSalt(saltValue)
                ?? throw new InvalidOperationException(
                    $"{source}: \"{SaltKey}\" must be an array of at least 8 byte values (0 to 255)");

            return new SaveSettings(pw.GetString()!, salt);
        }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"{source}: not valid JSON ({ex.Message})", ex);
        }
    }

    /// <summary>Never shows the secrets.</summary>
    public override string ToString() => "SaveSettings(password and salt hidden)";

    private static byte[]? ReadSalt(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < 8)
            return null;
        var bytes = new List<byte>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetByte(out var b))
                return null;
            bytes.Add(b);
        }
        return [.. bytes];
    }

    /// <summary>
    /// <c>settings.json</c> of the content folder the game runs on (<see cref="ContentRoot.Find()"/>), else the first
    /// <c>content/settings.json</c> above the working folder (tools run from elsewhere).
    /// </summary>
    public static string FindSettingsFile()
    {
        var beside = Path.Combine(ContentRoot.Find(), SettingsFileName);
        if (File.Exists(beside))
            return beside;
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", SettingsFileName);
                if (File.Exists(candidate))
                    return candidate;
            }
        }
        var message = $"content/{SettingsFileName} was not found beside {AppContext.BaseDirectory} or above it";
        Log.Error(message);
        throw new InvalidOperationException(message);
    }
}
