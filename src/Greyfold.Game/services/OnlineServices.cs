namespace Greyfold.Game;

/// <summary>
/// The services the game talks to, for the game's code: each forwards to the running game's
/// <see cref="GameServices"/>. On the desktop these are the local stand-ins made from the settings; a test or
/// another platform puts its own in before the scene starts.
/// </summary>
public static class OnlineServices
{
    private static GameServices S => GameServices.Current;

    public static OnlineSettings Settings
    {
        get => S.OnlineSettings;
        set => S.OnlineSettings = value;
    }

    public static INetworkReachability Network
    {
        get => S.Network;
        set => S.Network = value;
    }

    public static IGamesService Games
    {
        get => S.Games;
        set => S.Games = value;
    }

    public static IAdService Ads
    {
        get => S.Ads;
        set => S.Ads = value;
    }

    /// <summary>For the debug key: flips the local network switch (nothing happens with a real network).</summary>
    public static void ToggleNetwork() => (Network as LocalNetworkSwitch)?.Toggle();
}
