using System.Collections.Concurrent;

namespace Greyfold.Engine;

/// <summary>
/// Notices which content files changed: it compares each file's time and size with the last look, and reports a
/// change once the file has stayed the same for one more look, so a file still being written is not read half
/// done. <see cref="Start"/> looks on a thread of its own; <see cref="Scan"/> looks at once.
/// </summary>
public sealed class ContentWatch : IDisposable
{
    private readonly string root;
    private readonly object gate = new();
    private readonly Dictionary<string, (DateTime Time, long Length)> seen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (DateTime Time, long Length)> settling = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> changed = new();
    private CancellationTokenSource? stop;
    private Thread? thread;

    public ContentWatch(string root)
    {
        this.root = Path.GetFullPath(root);
        lock (gate)
        {
            foreach (var (file, stamp) in Stamps())
                seen[file] = stamp;
        }
    }

    /// <summary>Looks now; returns the files that changed (or went) and have settled since the look before.</summary>
    public IReadOnlyList<string> Scan()
    {
        var now = Stamps().ToDictionary(s => s.File, s => s.Stamp, StringComparer.Ordinal);
        var settled = new List<string>();
        lock (gate)
        {
            foreach (var (file, stamp) in now)
            {
                if (seen.TryGetValue(file, out var before) && before == stamp)
                {
                    if (settling.Remove(file))
                        settled.Add(file);
                    continue;
                }
                seen[file] = stamp;
                settling[file] = stamp;
            }
            foreach (var file in seen.Keys.Where(f => !now.ContainsKey(f)).ToList())
            {
                seen.Remove(file);
                settling.Remove(file);
                settled.Add(file);
            }
        }
        settled.Sort(StringComparer.Ordinal);
        return settled;
    }

    /// <summary>Looks every <paramref name="interval"/> on a background thread; <see cref="TakeChanges"/> gives what it found.</summary>
    public void Start(TimeSpan interval)
    {
        if (thread is not null)
            return;
        stop = new CancellationTokenSource();
        var token = stop.Token;
        thread = new Thread(() =>
        {
            while (!token.WaitHandle.WaitOne(interval))
            {
                try
                {
                    foreach (var f in Scan())
                        changed.Enqueue(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A folder renamed under the scan: the next look sees the result.
                }
            }
        })
        { IsBackground = true, Name = "Content watch" };
        thread.Start();
    }

    /// <summary>The changes the background looks found since the last call, each file once.</summary>
    public IReadOnlyList<string> TakeChanges()
    {
        if (changed.IsEmpty)
            return [];
        var files = new SortedSet<string>(StringComparer.Ordinal);
        while (changed.TryDequeue(out var f))
            files.Add(f);
        return [.. files];
    }

    private IEnumerable<(string File, (DateTime, long) Stamp)> Stamps()
    {
        if (!Directory.Exists(root))
            yield break;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(file);
            if (!info.Exists)
                continue;
            yield return (file, (info.LastWriteTimeUtc, info.Length));
        }
    }

    public void Dispose()
    {
        stop?.Cancel();
        thread?.Join(TimeSpan.FromSeconds(2));
        stop?.Dispose();
        stop = null;
        thread = null;
    }
}
