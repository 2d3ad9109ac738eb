namespace Greyfold.Engine;

/// <summary>Informational, warning and error lines.</summary>
public static class Log
{
    public static event Action<LogLevel, string>? Sink;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        Sink?.Invoke(level, message);
        if (level == LogLevel.Info)
            Console.Out.WriteLine(message);
        else
            Console.Error.WriteLine($"{level}: {message}");
    }
}

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
