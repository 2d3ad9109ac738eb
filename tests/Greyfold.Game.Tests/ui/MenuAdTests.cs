/*
 * Follows a stage request from the click on its button, through the ad, to the level name that
 * reaches the record. The constructor puts a switchable network, offline at first, and a local ad
 * service into OnlineServices, then opens the menu. One test lets the ad pay for the stage; the
 * other drops the request in three ways and then brings the network back.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

/// <summary>The stage-start ad of the real main menu, played through the mouse, the keys and a pad.</summary>
public sealed class MenuAdTests : IDisposable
{
    private readonly LocalNetworkSwitch _network = new(online: false);
    private readonly LocalAdService _ads;
    private readonly MenuFixture _f;

    public MenuAdTests()
    {
        // The short times, in seconds, set the waits in the tests: an ad loads in 0.2 and counts
        // down for 0.5.
        _ads = new LocalAdService(_network) { LoadDelay = 0.2, Countdown = 0.5 };
        // StageOpen counts from zero, so index 2 unlocks the button "03".
        _f = new MenuFixture(d => d.StageOpen[2] = true);
        OnlineServices.Network = _network;
        OnlineServices.Ads = _ads;
        _f.OpenMenu();
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// The notice lies beside Canvas/Panel, not under it, so the fixture's At cannot reach it.
    /// </summary>
    private SceneObject Notice => _f.Host.Find("UICamera")!.Transform.Find("Canvas/NotNetwaork")!.SceneObject;

    /// <summary>
    /// Touches the centre of the button on screen. Press and release get a frame each, so the menu
    /// sees both changes.
    /// </summary>
    private void Click(SceneObject button)
    {
        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        _f.Keys.TouchDown(at);
        _f.Host.Step();
        _f.Keys.TouchUp();
        _f.Host.Step();
    }

    [Fact]
    public void A_stage_button_waits_for_its_ad_and_the_stage_opens_once_the_ad_has_paid_for_it()
    {
        _network.Online = true;
        Click(_f.At("0/03"));
        Assert.Empty(_f.Record.Levels);

        Assert.True(_f.Host.StepUntil(() => _ads.Screen is not null, 120));
        // Outlasts the 0.5 second countdown, so the ad has paid by the time it is closed.
        _f.Host.StepSeconds(0.6f);
        _ads.Screen!.Close();
        _f.Host.Step(3);

        Assert.Equal(["03"], _f.Record.Levels);
    }

    [Fact]
    public void Offline_the_notice_shows_and_its_close_Escape_and_the_pad_back_button_each_drop_the_request()
    {
        var ads = _f.Host.Find("ADManager")!.GetComponent<ADManager>()!;

        Click(_f.At("0/03"));
        Assert.True(Notice.ActiveSelf);
        Click(Notice.Transform.Find("Close")!.SceneObject);
        Assert.False(Notice.ActiveSelf);
        Assert.Equal(0, ads.NotNetwaork);

        // Escape closes the notice and does not open the exit panel below it.
        Click(_f.At("0/03"));
        _f.Tap(KeyCode.Escape);
        Assert.False(Notice.ActiveSelf);
        Assert.False(_f.At("ExitPanel").ActiveSelf);

        Click(_f.At("0/03"));
        _f.Keys.ConnectPad("Xbox Wireless Controller").SetPadButton(PadButton.East, true);
        _f.Host.Step();
        _f.Keys.SetPadButton(PadButton.East, false);
        _f.Host.Step();
        Assert.False(Notice.ActiveSelf);

        // Dropped requests stay dropped when the network comes back.
        _network.Online = true;
        // Far longer than the 0.2 second load delay, so a request that was still waiting would
        // have put an ad on screen by now.
        _f.Host.StepSeconds(1f);
        Assert.Null(_ads.Screen);
        Assert.Empty(_f.Record.Levels);
    }
}
