using System.Diagnostics;
using System.Globalization;

namespace Greyfold.Engine;

/// <summary>Operating-system services: quit, system language, links, screen dimming, vibration.</summary>
public static class Application
{
    private static readonly string[] AllowedSchemes = ["https", "market", "itms-apps"];

    /// <summary>Opens links; the desktop host sets one that starts the system browser.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    /// <summary>Rumbles a pad where one is connected; otherwise nothing happens.</summary>
    public static IVibration Vibration { get; set; } = new NoVibration();

    public static bool KeepScreenAwake { get; set; }

    public static bool IsQuitting => GameRuntime.TryCurrent?.QuitRequested ?? false;

    public static void Quit() => GameRuntime.Current.Quit();

    /// <summary>
    /// The system language as one of the game's language names ("English", "Korean", …, "ChineseSimplified",
    /// "ChineseTraditional"); anything else is "Unknown".
    /// </summary>
    public static string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);

    public static string LanguageName(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? "ChineseTraditional"
                : "ChineseSimplified";
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => "English",
            "ko" => "Korean",
            "vi" => "Vietnamese",
            "ar" => "Arabic",
            "id" => "Indonesian",
            "es" => "Spanish",
            "pt" => "Portuguese",
            "tr" => "Turkish",
            "ja" => "Japanese",
            "de" => "German",
            "fr" => "French",
            "it" => "Italian",
            "ru" => "Russian",
            "th" => "Thai",
            _ => "Unknown",
        };
    }

    /// <summary>Opens an https address or a store link; anything else is refused and logged.</summary>
    public static bool OpenUrl(string url)
    {
        if (!IsAllowedUrl(url))
        {
            Log.Warning($"Refused to open a link that is not https or a store address: \"{url}\".");
            return false;
        }
        return UrlOpener.Open(url);
    }

    public static bool IsAllowedUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && Array.IndexOf(AllowedSchemes, uri.Scheme) >= 0
        && (uri.Scheme != "https" || !string.IsNullOrEmpty(uri.Host));

    public static void Vibrate() => Vibration.Vibrate();
}

public interface IUrlOpener
{
    bool Open(string url);
}

public interface IVibration
{
    void Vibrate();
}

internal sealed class NoVibration : IVibration
{
    public void Vibrate()
    {
    }
}

/// <summary>Hands the address to the desktop's opener as one argument, never through a shell.</summary>
internal sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
                psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open \"{url}\": {e.Message}");
            return false;
        }
    }
}
