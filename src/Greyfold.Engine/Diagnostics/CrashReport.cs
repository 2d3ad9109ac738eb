using System.Globalization;
using System.Text;

namespace Greyfold.Engine;

/// <summary>
/// The record an error nothing else caught leaves behind: <c>crash-&lt;time&gt;.txt</c> with the version, the scene,
/// the last log lines and the exception. Keeps the last lines of the log from the moment it is made.
/// </summary>
public sealed class CrashReport : IDisposable
{
    public const int KeptLines = 40;

    /// <summary>Report files are named crash-&lt;time&gt;.txt.</summary>
    public const string FilePrefix = "crash-";

    private readonly Queue<string> _recent = new();
    private readonly Lock _gate = new();

    public CrashReport() => Log.Entries += Keep;

    /// <summary>The program's version, as the build stamps it.</summary>
    public static string Version => EngineInfo.Version;

    public void Dispose() => Log.Entries -= Keep;

    /// <summary>The report's text.</summary>
    public string Describe(Exception error, string? scene, DateTime timeUtc)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{EngineInfo.ProductName} stopped on an error it could not recover from.");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {timeUtc:yyyy-MM-dd'T'HH:mm:ss'Z'}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"System: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Scene: {scene ?? "(none)"}");
        text.AppendLine();
        text.AppendLine("Last log lines:");
        lock (_gate)
        {
            foreach (var line in _recent)
                text.AppendLine("  " + line);
        }
        text.AppendLine();
        text.AppendLine("Error:");
        text.AppendLine(error.ToString());
        return text.ToString();
    }

    /// <summary>
    /// Writes the report into <paramref name="folder"/> (the system's temp folder when that cannot be written)
    /// under a name not in use yet; returns its path, or null when no folder took it.
    /// </summary>
    public string? Write(Exception error, string? scene, string folder)
    {
        var now = DateTime.UtcNow;
        var text = Describe(error, scene, now);
        var stamp = now.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture);
        foreach (var place in new[] { folder, Path.GetTempPath() })
        {
            for (var n = 0; n < 20; n++)
            {
                var path = Path.Combine(place, $"{FilePrefix}{stamp}" + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".txt");
                try
                {
                    Directory.CreateDirectory(place);
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    file.Write(Encoding.UTF8.GetBytes(text));
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Another report of the same second; take the next name.
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    break;
                }
            }
        }
        return null;
    }

    private void Keep(LogEntry entry)
    {
        var line = entry.TimeUtc.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + entry.Level + " " + entry.Message;
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > KeptLines)
                _recent.Dequeue();
        }
    }
}
