namespace Greyfold.Game;

/// <summary>
/// The services the game talks to. On the desktop these are the local stand-ins made from the settings; a test
/// or another platform puts its own in before the scene starts. Kept per thread, like the running game.
/// </summary>
public static class OnlineServices
{
    [ThreadStatic] private static INetworkReachability? _network;
    [ThreadStatic] private static IGamesService? _games;
    [ThreadStatic] private static IAdService? _ads;
    [ThreadStatic] private static OnlineSettings? _settings;

    public static OnlineSettings Settings
    {
        get => _settings ??= OnlineSettings.Default;
        set => _settings = value;
    }

    public static INetworkReachability Network
    {
        get => _network ??= new LocalNetworkSwitch(Settings.LocalNetworkOnline);
        set => _network = value;
    }

    public static IGamesService Games
    {
        get => _games ??= LocalGamesService.FromSettings(Settings);
        set => _games = value;
    }

    public static IAdService Ads
    {
        get => _ads ??= LocalAdService.FromSettings(Settings, Network);
        set => _ads = value;
    }

    /// <summary>For the debug key: flips the local network switch (nothing happens with a real network).</summary>
    public static void ToggleNetwork() => (Network as LocalNetworkSwitch)?.Toggle();

    /// <summary>Forgets the services of this thread, so the next use makes them anew.</summary>
    public static void Reset()
    {
        _network = null;
        _games = null;
        _ads = null;
        _settings = null;
    }
}
