/*
 * Checks how GameManager pauses the clock, how it survives a scene change and which listeners an
 * event reaches. The scenes are almost empty, since the manager and the event bus come with the
 * host's services. GameManager and EventBus are reached through static members that answer for the
 * current host, so the order in which hosts are created matters.
 */
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Kit.Tests;

public sealed class GameManagerTests
{
    [Fact]
    public void PauseStackRestoresThePreviousTimeScale()
    {
        using var host = KitFixture.NewHost();
        host.LoadScene("t", _ => { });
        var gm = GameManager.Require();
        // Starts from 0.5 rather than 1, so that restoring the earlier scale can be told from
        // resetting it.
        host.Clock.Scale = 0.5f;
        gm.Pause();
        Assert.Equal(0f, host.Clock.Scale);
        Assert.True(gm.Paused);
        gm.Pause();
        Assert.False(gm.Paused);
        Assert.Equal(0.5f, host.Clock.Scale);
        // Without the pause menu the game keeps running.
        gm.Pause(withPauseMenu: false);
        Assert.Equal(0.5f, host.Clock.Scale);
        gm.UnPause(withPauseMenu: false);
        Assert.False(gm.Paused);
    }

    [Fact]
    public void TheManagerIsKeptAcrossScenesAndStaysSingle()
    {
        using var host = KitFixture.NewHost();
        host.LoadScene("a", _ => { });
        var gm = GameManager.Require();
        gm._PcControlType = GameManager.PcControlType.Ps;
        // Scene b brings a second GameManager, and the steps after the load give the duplicate
        // time to go.
        host.Runtime.Scenes.Register("b", _ => new SceneObject("extra").AddComponent<GameManager>());
        host.Runtime.Scenes.LoadScene("b");
        host.Step(2);
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(GameManager.PcControlType.Ps, GameManager.Require()._PcControlType);
        Assert.Single(Component.FindObjectsOfType<GameManager>());
    }

    private sealed class Counter : IEventListener<PointsEvent>
    {
        public int Total;
        public void OnEvent(PointsEvent evt) => Total += evt.Points;
    }

    [Fact]
    public void EventsReachSubscribersOfTheirOwnGameUntilTheyLeave()
    {
        // This host and its listener come first; the host created next is the one the triggers
        // below belong to, so elsewhere stays at 0. The second event comes after the unsubscribe,
        // which leaves c at 3 and not 8.
        using var other = KitFixture.NewHost();
        var elsewhere = new Counter();
        EventBus.Subscribe(elsewhere);
        using var host = KitFixture.NewHost();
        var c = new Counter();
        EventBus.Subscribe(c);
        EventBus.Trigger(new PointsEvent(PointsMethod.Add, 3));
        EventBus.Unsubscribe(c);
        EventBus.Trigger(new PointsEvent(PointsMethod.Add, 5));
        Assert.Equal(3, c.Total);
        Assert.Equal(0, elsewhere.Total);
    }
}
