using System.Runtime.CompilerServices;

namespace Greyfold.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "greyfold-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class TestEnvironment
{
    /// <summary>Nothing in this test run may write to the real home folder, not even the log.</summary>
    [ModuleInitializer]
    internal static void IsolateUserData()
    {
        var root = Path.Combine(Path.GetTempPath(), "greyfold-tests", "data-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable(UserData.EnvironmentVariable, root);
    }
}

/// <summary>Tests that change process-wide state (environment, the log's file) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}

/// <summary>Collects log lines for the duration of a test.</summary>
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
