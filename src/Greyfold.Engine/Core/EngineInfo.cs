using System.Reflection;

namespace Greyfold.Engine;

/// <summary>Version and identity of the engine build.</summary>
public static class EngineInfo
{
    public const string ProductName = "Greyfold";

    /// <summary>
    /// The program's version as the build stamps it from the git history ("1.2.0", "0.1.0-alpha.0.93+c0ffee…"), or
    /// "unknown" for a program that carries none.
    /// </summary>
    public static string Version =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? Assembly.GetEntryAssembly()?.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>The version with the commit id cut to 10 characters, as shown to players.</summary>
    public static string ShortVersion => Shorten(Version);

    internal static string Shorten(string version)
    {
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 || version.Length - plus - 1 <= 10 ? version : version[..(plus + 11)];
    }
}
