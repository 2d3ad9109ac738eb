using System.Globalization;
using System.Text;

namespace Greyfold.Engine;

public enum LogLevel
{
    /// <summary>What only a developer reads (service call traces, timings): on the console and in the file only with <see cref="Log.Verbose"/>.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
}

/// <summary>One line handed to <see cref="Log.Entries"/> listeners.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>
/// Program-wide log: console (warnings and errors on stderr) plus <c>greyfold.log</c> in the user's state folder.
/// The file is opened on the first line, the previous run's file is kept as <c>greyfold.log.1</c>.
/// Logging never throws: a log that cannot be written must not take the game down. Process-wide on purpose (one
/// console, one file) and locked; lines from every game in the process arrive here.
/// </summary>
public static class Log
{
    public const string FileName = "greyfold.log";

    /// <summary>A running log that grows past this is rotated again.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly Lock Gate = new();
    private static StreamWriter? _writer;
    private static string? _filePath;
    private static string? _configuredPath;
    private static bool _fileFailed;
    private static bool _fileEnabled = true;

    /// <summary>Listeners get every line (tests capture them here). A throwing listener is ignored.</summary>
    public static event Action<LogEntry>? Entries;

    /// <summary>The same lines as level and text, for listeners that need no time stamp.</summary>
    public static event Action<LogLevel, string>? Sink;

    /// <summary>
    /// Whether debug lines go to the console and the file too (the command line's <c>--verbose</c>). Listeners get
    /// them either way, so a crash report still shows the last of them.
    /// </summary>
    public static bool Verbose { get; set; }

    /// <summary>Whether lines go to the console. On by default.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Whether lines go to the log file. Turning it off closes the file.</summary>
    public static bool FileEnabled
    {
        get { lock (Gate) return _fileEnabled; }
        set
        {
            lock (Gate)
            {
                _fileEnabled = value;
                if (!value)
                    CloseFileLocked();
            }
        }
    }

    /// <summary>The file currently written, or null when none is open yet.</summary>
    public static string? CurrentFilePath
    {
        get { lock (Gate) return _filePath; }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Sends later lines to <paramref name="path"/> (null: back to the user's state folder). The current file is
    /// closed; the new one is opened on the next line, keeping what it held before as <c>.1</c>.
    /// </summary>
    public static void UseFile(string? path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            _configuredPath = path is null ? null : Path.GetFullPath(path);
            _filePath = null;
            _fileFailed = false;
        }
    }

    /// <summary>Flushes and closes the file (for example at quit). The next line opens it again, appending.</summary>
    public static void Close()
    {
        lock (Gate)
            CloseFileLocked();
    }

    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (Gate)
        {
            var shown = level != LogLevel.Debug || Verbose;
            if (ConsoleEnabled && shown)
                WriteConsole(entry);
            if (_fileEnabled && !_fileFailed && shown)
                WriteFileLocked(entry);
            NotifyLocked(entry);
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        LogLevel.Debug => "[debug] ",
        _ => "",
    };

    private static void WriteConsole(LogEntry entry)
    {
        try
        {
            var target = entry.Level <= LogLevel.Info ? Console.Out : Console.Error;
            target.WriteLine(Prefix(entry.Level) + entry.Message);
        }
        catch (IOException)
        {
            // A closed console (detached terminal) is not worth dying for.
        }
    }

    private static void WriteFileLocked(LogEntry entry)
    {
        try
        {
            _writer ??= OpenLocked();
            var stamp = entry.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            var level = entry.Level switch
            {
                LogLevel.Warning => "WARN",
                LogLevel.Error => "ERROR",
                LogLevel.Debug => "DEBUG",
                _ => "INFO",
            };
            _writer.Write(stamp);
            _writer.Write(' ');
            _writer.Write(level);
            _writer.Write(' ');
            _writer.WriteLine(entry.Message);
            _writer.Flush();
            if (_writer.BaseStream.Length > MaxFileBytes)
            {
                CloseFileLocked();
                // The next line rotates the full file away.
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException
                                       or ArgumentException or System.Security.SecurityException)
        {
            _fileFailed = true;
            CloseFileLocked();
            if (ConsoleEnabled)
            {
                try
                {
                    Console.Error.WriteLine("[warning] log file unavailable, logging to the console only: " + ex.Message);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static StreamWriter OpenLocked()
    {
        var path = _configuredPath ?? Path.Combine(UserData.EnsureFolder(UserFolder.State), FileName);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        // First open in this process (or a full file): keep the previous one as .1, start a new one.
        var rotate = _filePath != path || (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes);
        if (rotate && File.Exists(path))
            File.Move(path, path + ".1", overwrite: true);

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _filePath = path;
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private static void CloseFileLocked()
    {
        var writer = _writer;
        _writer = null;
        if (writer is null)
            return;
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private static void NotifyLocked(LogEntry entry)
    {
        if (Entries is { } entries)
        {
            foreach (var listener in entries.GetInvocationList())
            {
                try
                {
                    ((Action<LogEntry>)listener)(entry);
                }
                catch (Exception)
                {
                    // One broken listener must not silence the others or the caller.
                }
            }
        }
        if (Sink is { } sink)
        {
            foreach (var listener in sink.GetInvocationList())
            {
                try
                {
                    ((Action<LogLevel, string>)listener)(entry.Level, entry.Message);
                }
                catch (Exception)
                {
                }
            }
        }
    }
}
