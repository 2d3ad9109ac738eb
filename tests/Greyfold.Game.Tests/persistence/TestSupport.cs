using System.Runtime.CompilerServices;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.persistence;

internal static class TestEnvironment
{
    /// <summary>Nothing in this test run may write to the real home folder, not even the log.</summary>
    [ModuleInitializer]
    internal static void IsolateUserData()
    {
        var root = Path.Combine(Path.GetTempPath(), "greyfold-tests", "game-data-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable(UserData.EnvironmentVariable, root);
    }
}

/// <summary>A key-value store in a fresh temp folder, removed when disposed.</summary>
internal sealed class TempStore : IDisposable
{
    public TempStore()
    {
        Folder = Path.Combine(Path.GetTempPath(), "greyfold-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Store = new KeyValueStore(FilePath);
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, "prefs.json");

    public KeyValueStore Store { get; private set; }

    /// <summary>As at the next program start.</summary>
    public KeyValueStore Reopen() => Store = new KeyValueStore(FilePath);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock
{
    public TimeSpan Now { get; set; } = TimeSpan.FromHours(5);

    public TimeSpan Read() => Now;
}

internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => Log.Sink += OnEntry;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return [.. _entries];
        }
    }

    public void Dispose() => Log.Sink -= OnEntry;

    private void OnEntry(LogEntry entry)
    {
        lock (_entries)
            _entries.Add(entry);
    }
}
