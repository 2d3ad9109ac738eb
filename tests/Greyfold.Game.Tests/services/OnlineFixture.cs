using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;

namespace Greyfold.Game.Tests.services;

/// <summary>
/// A headless game with local services of its own: a network switch, a games service whose slots live
/// in a temp folder, and an ad service; the progress record is a plain holder connected through the link.
/// </summary>
internal sealed class OnlineFixture : IDisposable
{
    public OnlineFixture(bool online = true)
    {
        Store = new TempStore();
        Host = TestGame.Host();
        Network = new LocalNetworkSwitch(online);
        Games = new LocalGamesService(Path.Combine(Store.Folder, "cloud")) { Latency = 0.1, Network = Network };
        Ads = new LocalAdService(Network) { LoadDelay = 0.5, Countdown = 1.0 };
        OnlineServices.Network = Network;
        OnlineServices.Games = Games;
        OnlineServices.Ads = Ads;
        OnlineServices.Settings = OnlineSettings.Parse(File.ReadAllText(SaveSettings.FindSettingsFile()));
        Record = new CSaveGame(SaveSettings.Default, Store.Store);
        ProgressLink.Connect(() => Record, r => Record = r, () => { Saves++; Record.SaveToDisk(); }, () => Checks++);
    }

    public TempStore Store { get; }
    public HeadlessHost Host { get; }
    public LocalNetworkSwitch Network { get; }
    public LocalGamesService Games { get; }
    public LocalAdService Ads { get; }
    public CSaveGame Record { get; set; }
    public int Saves { get; private set; }
    public int Checks { get; private set; }

    /// <summary>A record as stored: protected text of the data.</summary>
    public static string TextOf(SaveData data)
    {
        var record = new CSaveGame(SaveSettings.Default) { data = data };
        return record.ToString();
    }

    public void SignIn()
    {
        Games.Authenticate(_ => { });
        Host.StepSeconds(0.2f);
        Games.Poll();
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
    }
}
