using System.Runtime.CompilerServices;
using Greyfold.Engine;

namespace Greyfold.Tests;

// Shared by every test project (linked in by tests/Directory.Build.props).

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
    /// <summary>
    /// Nothing in a test run may write to the real home folder, not even the log or the art cache: the data folder
    /// of the run is a temp folder of its own. Set once, before any test, so no test needs to run alone for it.
    /// </summary>
    [ModuleInitializer]
    internal static void IsolateUserData()
    {
        if (Environment.GetEnvironmentVariable(UserData.EnvironmentVariable) is { } set && set.Contains("greyfold-tests", StringComparison.Ordinal))
            return;
        var name = typeof(TestEnvironment).Assembly.GetName().Name;
        var root = Path.Combine(Path.GetTempPath(), "greyfold-tests", $"data-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable(UserData.EnvironmentVariable, root);
    }
}

/// <summary>
/// The log lines written on this test's thread while it lives. Tests run side by side and the log is the
/// process's, so lines of other threads are left out.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => Log.Entries += OnEntry;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return [.. _entries];
        }
    }

    public IReadOnlyList<string> Lines => [.. Entries.Select(e => e.Message)];

    public IReadOnlyList<string> Warnings => [.. Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message)];

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose() => Log.Entries -= OnEntry;

    private void OnEntry(LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId != _thread)
            return;
        lock (_entries)
            _entries.Add(entry);
    }
}
