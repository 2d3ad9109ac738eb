using Greyfold.Engine;

namespace Greyfold.Game.Tests.services;

public class HouseAdOverlayTests
{
    [Fact]
    public void The_house_ad_is_drawn_and_closes_on_return_only_after_its_countdown()
    {
        using var f = new OnlineFixture();
        f.Ads.LoadDelay = 0;
        var keys = f.Host.UseScriptedInput();
        f.Host.LoadScene("05", _ => new SceneObject("Overlay").AddComponent<HouseAdOverlay>());
        IRewardedAd? ad = null;
        f.Ads.LoadRewardedAd("unit", (loaded, _) => ad = loaded);
        Assert.True(f.Host.StepUntil(() => { f.Ads.Poll(); return ad is not null; }, 60));
        var rewarded = false;
        ad!.Show(_ => rewarded = true);
        var list = new RenderList();

        list.Build(f.Host.Runtime);
        Assert.True(list.ScreenQuadCount > 0, "the ad draws nothing");

        // Before the countdown ends Return does nothing.
        keys.Press(KeyCode.Return);
        f.Host.Step();
        keys.Release(KeyCode.Return);
        f.Host.Step();
        Assert.False(f.Ads.Screen!.IsClosed);

        Assert.True(f.Host.StepUntil(() => { f.Ads.Poll(); return f.Ads.Screen!.CountdownDone; }, 600));
        keys.Press(KeyCode.Return);
        f.Host.Step();
        f.Ads.Poll();
        Assert.True(rewarded);
        Assert.True(f.Ads.Screen is null || f.Ads.Screen.IsClosed);
        list.Build(f.Host.Runtime);
        Assert.Equal(0, list.ScreenQuadCount);
    }
}
