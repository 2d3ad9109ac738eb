using System.Globalization;

namespace Greyfold.Engine;

/// <summary>
/// The folder of rebuildable files (rasterized art, rendered sounds) and how they are written: off the caller's
/// thread, beside the target first and then moved into place, so a crash never leaves half a file under the real
/// name. A cache is only an accelerator: a file that cannot be written is simply not there next time.
/// </summary>
public sealed class CacheFiles
{
    private int pending;
    private readonly object gate = new();

    /// <summary>
    /// <c>$GREYFOLD_DATA_DIR/cache/KIND</c> when that variable is set, else <c>$XDG_CACHE_HOME/greyfold/KIND</c>,
    /// else <c>~/.cache/greyfold/KIND</c>.
    /// </summary>
    public static string DefaultFolder(string kind) => Path.Combine(UserData.PathOf(UserFolder.Cache), kind);

    internal static string DefaultFolder(string kind, Func<string, string?> getEnv, string home) =>
        Path.Combine(UserData.Resolve(UserFolder.Cache, getEnv, home, appData: null), kind);

    /// <summary>Writes the bytes <paramref name="encode"/> makes to <paramref name="path"/> on a pool thread.</summary>
    public void WriteLater(string path, Func<byte[]> encode)
    {
        lock (gate)
            pending++;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                TryWrite(path, encode);
            }
            finally
            {
                lock (gate)
                {
                    if (--pending == 0)
                        Monitor.PulseAll(gate);
                }
            }
        }, null);
    }

    /// <summary>Waits until the files asked for so far are written (or failed); false when the time ran out first.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        lock (gate)
        {
            while (pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    return pending == 0;
            }
            return true;
        }
    }

    /// <summary>The file's bytes, or null when it is missing or cannot be read.</summary>
    public static byte[]? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryWrite(string path, Func<byte[]> encode)
    {
        var temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var bytes = encode();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the cache is optional.
            }
        }
    }
}
