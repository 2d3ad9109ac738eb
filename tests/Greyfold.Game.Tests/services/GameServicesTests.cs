/*
 * Checks that two hosts stepped in turn on one thread keep their managers, events, services,
 * materials and progress apart. Static members such as GameManager.Instance answer for the host
 * that ran last, so the order of the Step calls decides which game a line touches. Game builds a
 * host with a listener and leaves it current; the test then changes B's state, steps A and looks
 * for traces of it.
 */
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.services;

/// <summary>Two games in one process, one frame after the other on one thread: nothing of one reaches the other.</summary>
public class GameServicesTests
{
    private sealed class Points : IEventListener<PointsEvent>
    {
        public int Total;

        public void OnEvent(PointsEvent evt) => Total += evt.Points;
    }

    private static (HeadlessHost Host, Points Heard) Game(TempStore store)
    {
        var host = TestGame.Host();
        host.KeepRecordIn(store);
        host.LoadScene("05", _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            new SceneObject("Progress").AddComponent<MultiplayManager>();
        });
        var heard = new Points();
        EventBus.Subscribe(heard);
        host.Step();
        return (host, heard);
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_managers_events_services_and_materials()
    {
        using var storeA = new TempStore();
        using var storeB = new TempStore();
        var (a, heardA) = Game(storeA);
        var (b, heardB) = Game(storeB);
        using var _a = a;
        using var _b = b;

        // B ran last: its frame made it current.
        var managerB = GameManager.Instance;
        var progressB = MultiplayManager.Instance;
        // B stays current until a.Step(), so the changes from here to there must land in B alone.
        EventBus.Trigger(new PointsEvent(PointsMethod.Add, 2));
        OnlineServices.Network = new LocalNetworkSwitch(online: false);
        Material.DefaultSprite.SetFloat(Material.GrayscaleFactor, 1f);
        MenuProgress.Current.Data.LanguageCount = 7;

        a.Step();
        Assert.NotSame(managerB, GameManager.Instance);
        Assert.NotSame(progressB, MultiplayManager.Instance);
        Assert.Equal((0, 2), (heardA.Total, heardB.Total));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, OnlineServices.Network.Reachability);
        Assert.Equal(0f, Material.DefaultSprite.GetFloat(Material.GrayscaleFactor));
        Assert.NotEqual(7, MenuProgress.Current.Data.LanguageCount);
        // B's manager is read through the reference kept earlier, because Instance now gives A's.
        Assert.Equal((0, 2), (GameManager.Instance!.Points, managerB!.Points));
    }
}
