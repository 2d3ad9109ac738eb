using System.Diagnostics;
using System.Globalization;

namespace Greyfold.Engine;

/// <summary>Operating-system services: quit, system language, links, screen dimming, vibration.</summary>
public static class Application
{
    private static readonly string[] AllowedSchemes = ["https", "market", "itms-apps"];

    private static PlatformServices P => GameRuntime.Current.Platform;

    /// <summary>Opens links: the running game's <see cref="PlatformServices.UrlOpener"/>.</summary>
    public static IUrlOpener UrlOpener
    {
        get => P.UrlOpener;
        set => P.UrlOpener = value;
    }

    /// <summary>Rumbles a pad where one is connected; otherwise nothing happens.</summary>
    public static IVibration Vibration
    {
        get => P.Vibration;
        set => P.Vibration = value;
    }

    public static bool KeepScreenAwake
    {
        get => P.KeepScreenAwake;
        set => P.KeepScreenAwake = value;
    }

    public static bool IsQuitting => GameRuntime.TryCurrent?.QuitRequested ?? false;

    /// <summary>The game's window is the one the player is using (see <see cref="PlatformServices.WindowFocused"/>).</summary>
    public static bool IsFocused => P.WindowFocused;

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

/// <summary>What one running game asks of the operating system (<see cref="GameRuntime.Platform"/>).</summary>
public sealed class PlatformServices
{
    /// <summary>Opens links; by default the system browser, started without a shell.</summary>
    public IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    public IVibration Vibration { get; set; } = new NoVibration();

    /// <summary>The system's clipboard, for pasting into a text field; none in a headless run.</summary>
    public IClipboard Clipboard { get; set; } = new NoClipboard();

    /// <summary>Asks the window not to let the screen dim while playing.</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>The player's settings (volumes, window, display). Not kept on disk unless the program loaded them.</summary>
    public GameSettings Settings { get; set; } = new();

    /// <summary>The window has the keyboard (a headless run always has). The window's host writes it each frame.</summary>
    public bool WindowFocused { get; set; } = true;
}

public interface IUrlOpener
{
    bool Open(string url);
}

public interface IVibration
{
    void Vibrate();
}

public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none.</summary>
    string? Text();
}

internal sealed class NoClipboard : IClipboard
{
    public string? Text() => null;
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
