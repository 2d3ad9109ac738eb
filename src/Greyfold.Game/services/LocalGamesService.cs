using System.Text.Json;
using System.Text.Json.Nodes;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The games service of the desktop. Slots are files in the user data folder, achievements are kept in a file
/// beside them, and every result arrives after <see cref="Latency"/> seconds through <see cref="Poll"/>.
/// The result settings make any request fail with the given status, so every warning path can be played.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string FolderName = "cloud";
    public const string AchievementsFileName = "achievements.json";
    private const string SlotExtension = ".slot";

    private readonly ServiceQueue _queue;
    private string _folder;
    private bool _signedIn;

    /// <param name="folder">Where slots live; by default "cloud" in the user data folder.</param>
    /// <param name="now">Real time in seconds; by default the running game's real clock.</param>
    public LocalGamesService(string? folder = null, Func<double>? now = null)
    {
        _folder = folder ?? UserData.PathOf(FolderName);
        _queue = new ServiceQueue(now);
    }

    public event Action<string>? AchievementUnlocked;

    public string Folder => _folder;

    /// <summary>
    /// Keeps the slots in <paramref name="folder"/> from now on (one a file-sync program mirrors between computers).
    /// A folder that cannot be made or written to is refused with a message, and the slots stay where they are.
    /// Slots of the old folder are carried over: where the new folder already holds that slot (another computer's),
    /// the old one goes beside it as a conflicting version, so the next open keeps the longer play and none is lost.
    /// </summary>
    public bool UseFolder(string folder) => TryUseFolder(folder) is null;

    /// <summary>
    /// As <see cref="UseFolder"/>, with the reason a folder was refused (logged too), or null when the saves are
    /// now kept there. The settings panel shows the reason to the player.
    /// </summary>
    public string? TryUseFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
            return Refuse("No folder was given; the saves stay in " + _folder + ".");
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse($"The saves folder \"{folder}\" is not a usable path ({e.Message}); the saves stay in {_folder}.");
        }
        if (string.Equals(full, Path.GetFullPath(_folder), StringComparison.Ordinal))
            return null;
        if (WriteProblem(full) is { } problem)
            return Refuse($"The saves folder {full} cannot be used ({problem}); the saves stay in {_folder}.");
        try
        {
            CarryOver(_folder, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"The saves could not be carried over to {full} ({e.Message}); they stay in {_folder}.");
        }
        Log.Info($"Saves are kept in {full}.");
        _folder = full;
        return null;
    }

    private static string Refuse(string message)
    {
        Log.Warning(message);
        return message;
    }

    /// <summary>Why nothing can be kept in the folder, or null when a file can be written there.</summary>
    private static string? WriteProblem(string folder)
    {
        try
        {
            if (File.Exists(folder))
                return "it is a file";
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".greyfold-probe-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static void CarryOver(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var path in Directory.GetFiles(from, "*" + SlotExtension).Order(StringComparer.Ordinal))
        {
            var file = Path.GetFileName(path);
            var name = file[..^SlotExtension.Length];
            if (!IsValidSlotName(name))
                continue;
            var target = Path.Combine(to, file);
            if (!File.Exists(target))
            {
                File.Copy(path, target);
                continue;
            }
            if (File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(target)))
                continue;
            var n = 1;
            while (File.Exists(Path.Combine(to, $"{name}.conflict{n}{SlotExtension}")))
                n++;
            File.Copy(path, Path.Combine(to, $"{name}.conflict{n}{SlotExtension}"));
        }
        var achievements = Path.Combine(from, AchievementsFileName);
        if (File.Exists(achievements) && !File.Exists(Path.Combine(to, AchievementsFileName)))
            File.Copy(achievements, Path.Combine(to, AchievementsFileName));
    }

    /// <summary>Seconds from a request to its result.</summary>
    public double Latency { get; set; } = 0.2;

    public ServiceStatus SignInResult { get; set; } = ServiceStatus.Success;

    public ServiceStatus OpenResult { get; set; } = ServiceStatus.Success;

    public ServiceStatus ReadResult { get; set; } = ServiceStatus.Success;

    public ServiceStatus CommitResult { get; set; } = ServiceStatus.Success;

    /// <summary>The network the requests go over; without one it is always there. Off, every request fails as offline.</summary>
    public INetworkReachability? Network { get; set; }

    private bool Offline => Network is { Reachability: NetworkReachability.NotReachable };

    /// <summary>Requests made so far (sign-in, open, read, commit, report); tests check that none went out.</summary>
    public int RequestCount { get; private set; }

    public bool IsAuthenticated => _signedIn;

    /// <summary>Applies the failure and latency settings of the build.</summary>
    public static LocalGamesService FromSettings(OnlineSettings settings, string? folder = null, Func<double>? now = null,
        INetworkReachability? network = null) =>
        new(folder, now)
        {
            Network = network,
            Latency = settings.LocalServiceLatency,
            SignInResult = settings.LocalSignInResult,
            OpenResult = settings.LocalOpenResult,
            ReadResult = settings.LocalReadResult,
            CommitResult = settings.LocalCommitResult,
        };

    public void SignOut() => _signedIn = false;

    public void Authenticate(Action<ServiceStatus> done)
    {
        RequestCount++;
        var result = Offline ? ServiceStatus.NetworkError : SignInResult;
        _queue.Post(Latency, () =>
        {
            _signedIn = result == ServiceStatus.Success;
            done(result);
        });
    }

    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> done)
    {
        RequestCount++;
        var status = !_signedIn ? ServiceStatus.NotSignedIn
            : !IsValidSlotName(name) ? ServiceStatus.BadInputError
            : Offline ? ServiceStatus.NetworkError
            : OpenResult;
        SavedGame? game = null;
        if (status == ServiceStatus.Success)
        {
            try
            {
                game = Resolve(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
            {
                Log.Warning($"The local saved game \"{name}\" could not be opened: {ex.Message}");
                status = ServiceStatus.InternalError;
            }
        }
        _queue.Post(Latency, () => done(status, status == ServiceStatus.Success ? game : null));
    }

    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> done)
    {
        ArgumentNullException.ThrowIfNull(game);
        RequestCount++;
        var status = !_signedIn ? ServiceStatus.NotSignedIn : Offline ? ServiceStatus.NetworkError : ReadResult;
        byte[] bytes = [];
        if (status == ServiceStatus.Success)
        {
            try
            {
                bytes = ReadSlot(SlotPath(game.Name))?.Data ?? [];
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
            {
                Log.Warning($"The local saved game \"{game.Name}\" could not be read: {ex.Message}");
                status = ServiceStatus.InternalError;
            }
        }
        _queue.Post(Latency, () => done(status, status == ServiceStatus.Success ? bytes : []));
    }

    public void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<ServiceStatus> done)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(update);
        ArgumentNullException.ThrowIfNull(data);
        RequestCount++;
        var status = !_signedIn ? ServiceStatus.NotSignedIn : Offline ? ServiceStatus.NetworkError : CommitResult;
        if (status == ServiceStatus.Success)
        {
            try
            {
                var old = ReadOldSlot(SlotPath(game.Name));
                WriteSlot(SlotPath(game.Name), new Slot(
                    data.ToArray(),
                    update.PlayedTime ?? old?.PlayedTime ?? TimeSpan.Zero,
                    update.Description ?? old?.Description ?? "",
                    (old?.Version ?? 0) + 1));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
            {
                Log.Warning($"The local saved game \"{game.Name}\" could not be written: {ex.Message}");
                status = ServiceStatus.InternalError;
            }
        }
        _queue.Post(Latency, () => done(status));
    }

    public void ReportAchievement(string identifier, double percent, Action<bool> done)
    {
        RequestCount++;
        var ok = _signedIn && !Offline && !string.IsNullOrWhiteSpace(identifier);
        var firstTime = false;
        if (ok)
        {
            try
            {
                firstTime = StoreAchievement(identifier, Math.Clamp(percent, 0, 100));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Warning($"The local achievement file could not be written: {ex.Message}");
                ok = false;
            }
        }
        _queue.Post(Latency, () =>
        {
            if (firstTime)
                AchievementUnlocked?.Invoke(identifier);
            done(ok);
        });
    }

    public void Poll() => _queue.Pump();

    /// <summary>The stored progress of every reported achievement (identifier → percent).</summary>
    public IReadOnlyDictionary<string, double> ReportedAchievements()
    {
        try
        {
            return ReadAchievements(Path.Combine(_folder, AchievementsFileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The local achievement file could not be read: {ex.Message}");
            return new Dictionary<string, double>();
        }
    }

    /// <summary>Identifier → percent from the achievements file; a damaged file is moved aside and reads as empty.</summary>
    private static Dictionary<string, double> ReadAchievements(string path)
    {
        if (!File.Exists(path))
            return new Dictionary<string, double>(StringComparer.Ordinal);
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new FormatException("not a JSON object");
            var reported = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var (id, value) in node)
            {
                if (value is not null)
                    reported[id] = value.GetValue<double>();
            }
            return reported;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            var kept = DamagedFile.KeepAside(path);
            Log.Warning($"The local achievement file is unreadable ({ex.Message}); {(kept is null ? "it stays in place" : $"it was kept as {kept}")} and the list starts empty.");
            return new Dictionary<string, double>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Leaves another version of a slot beside the stored one, as a second device would; the next open keeps the
    /// version with the longest played time.
    /// </summary>
    public void AddConflictingVersion(string name, byte[] data, TimeSpan playedTime)
    {
        if (!IsValidSlotName(name))
            throw new ArgumentException("not a slot name", nameof(name));
        var n = 1;
        while (File.Exists(ConflictPath(name, n)))
            n++;
        WriteSlot(ConflictPath(name, n), new Slot(data.ToArray(), playedTime, "", 0));
    }

    /// <summary>What a slot holds now (content and metadata), or null; for tests and the debug view.</summary>
    public (byte[] Data, TimeSpan PlayedTime, string Description)? Peek(string name)
    {
        var slot = ReadSlot(SlotPath(name));
        return slot is null ? null : (slot.Data, slot.PlayedTime, slot.Description);
    }

    /// <summary>Slot names come from code, but they become file names: letters, digits, "_" and "-" only.</summary>
    public static bool IsValidSlotName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private SavedGame Resolve(string name)
    {
        var path = SlotPath(name);
        var best = ReadSlot(path);
        var conflicts = OtherVersions(name);
        foreach (var conflictPath in conflicts)
        {
            Slot? other;
            try
            {
                other = ReadSlot(conflictPath);
            }
            catch (FormatException ex)
            {
                // A copy a sync program left half-written: kept aside, and the slot is read without it.
                Log.Warning("Another version of a saved game was unreadable: " + ex.Message);
                continue;
            }
            if (other is not null && (best is null || other.PlayedTime > best.PlayedTime))
                best = other with { Version = (best?.Version ?? 0) + 1 };
        }
        if (conflicts.Count > 0 && best is not null)
            WriteSlot(path, best);
        foreach (var conflictPath in conflicts)
            File.Delete(conflictPath);
        return new SavedGame(name, best?.PlayedTime ?? TimeSpan.Zero, best?.Description ?? "", best?.Version ?? 0);
    }

    /// <summary>
    /// The other versions of a slot beside it: the game's own conflict files and the copies a file-sync program
    /// leaves when two computers wrote the slot ("name (conflicted copy …).slot", "name.sync-conflict-….slot").
    /// </summary>
    private List<string> OtherVersions(string name)
    {
        var found = new List<string>();
        if (!Directory.Exists(_folder))
            return found;
        foreach (var path in Directory.GetFiles(_folder, name + "*" + SlotExtension).Order(StringComparer.Ordinal))
        {
            var file = Path.GetFileName(path);
            var rest = file[name.Length..^SlotExtension.Length];
            // "name.slot" itself, or another slot whose name merely begins like this one ("name_2.slot").
            if (rest.Length > 0 && rest[0] is ' ' or '.' or '(')
                found.Add(path);
        }
        return found;
    }

    private bool StoreAchievement(string identifier, double percent)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, AchievementsFileName);
        var reported = ReadAchievements(path);
        var before = reported.GetValueOrDefault(identifier);
        if (percent > before)
            reported[identifier] = percent;
        var node = new JsonObject();
        foreach (var (id, value) in reported)
            node[id] = value;
        WriteAtomically(path, node.ToJsonString());
        return before < 100 && percent >= 100;
    }

    private string SlotPath(string name) => Path.Combine(_folder, name + SlotExtension);

    private string ConflictPath(string name, int n) => Path.Combine(_folder, $"{name}.conflict{n}{SlotExtension}");

    internal sealed record Slot(byte[] Data, TimeSpan PlayedTime, string Description, long Version);

    /// <summary>
    /// The slot in a file, or null when there is none. A file that does not read as a slot is moved aside (never
    /// deleted) and <see cref="FormatException"/> says so, so the request fails and the local record stays.
    /// </summary>
    private static Slot? ReadSlot(string path)
    {
        if (!File.Exists(path))
            return null;
        if (TryDecodeSlot(File.ReadAllBytes(path), out var slot, out var problem))
            return slot;
        var kept = DamagedFile.KeepAside(path);
        throw new FormatException($"{Path.GetFileName(path)} is unreadable ({problem})" + (kept is null ? "" : $"; it was kept as {kept}"));
    }

    /// <summary>The slot a commit replaces: a damaged one is kept aside and does not stop the new content.</summary>
    private static Slot? ReadOldSlot(string path)
    {
        try
        {
            return ReadSlot(path);
        }
        catch (FormatException ex)
        {
            Log.Warning("The saved game being replaced was unreadable: " + ex.Message);
            return null;
        }
    }

    /// <summary>Decodes a slot file; false with the reason for anything that is not one. Never throws.</summary>
    internal static bool TryDecodeSlot(ReadOnlySpan<byte> bytes, out Slot? slot, out string problem)
    {
        slot = null;
        try
        {
            var node = JsonNode.Parse(bytes) as JsonObject ?? throw new FormatException("not a JSON object");
            var played = node["playedTimeMs"]?.GetValue<double>() ?? 0;
            if (!(played >= 0 && played < MaxPlayedMilliseconds))
                throw new FormatException("the played time is out of range");
            slot = new Slot(
                Convert.FromBase64String(node["data"]?.GetValue<string>() ?? ""),
                TimeSpan.FromMilliseconds(played),
                node["description"]?.GetValue<string>() ?? "",
                node["version"]?.GetValue<long>() ?? 0);
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            // Wrong kinds of values surface as InvalidOperationException, a lone surrogate as ArgumentException.
            problem = ex.Message;
            return false;
        }
    }

    private static readonly double MaxPlayedMilliseconds = TimeSpan.MaxValue.TotalMilliseconds - 1000;

    private void WriteSlot(string path, Slot slot)
    {
        Directory.CreateDirectory(_folder);
        var node = new JsonObject
        {
            ["version"] = slot.Version,
            ["playedTimeMs"] = slot.PlayedTime.TotalMilliseconds,
            ["description"] = slot.Description,
            ["data"] = Convert.ToBase64String(slot.Data),
        };
        WriteAtomically(path, node.ToJsonString());
    }

    // A killed program leaves either the old file or the new one, never half of one.
    private static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
