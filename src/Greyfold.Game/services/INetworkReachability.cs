using Greyfold.Engine;

namespace Greyfold.Game;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Whether the device can reach the online services right now.</summary>
public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>
/// The desktop's network state: a switch that starts from the settings and can be flipped from a debug key,
/// so the no-network paths of the ads and the cloud can be played.
/// </summary>
public sealed class LocalNetworkSwitch : INetworkReachability
{
    public LocalNetworkSwitch(bool online = true) => Online = online;

    public bool Online { get; set; }

    public NetworkReachability Reachability =>
        Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>For the debug key: flips the network and says so.</summary>
    public void Toggle()
    {
        Online = !Online;
        Log.Info(Online ? "Network switched on." : "Network switched off.");
    }
}
