/*
 * Checks the house ad from loading to closing: that it draws, when Return closes it, and which
 * text pictures it shows. An ad is requested, handed over by a callback, shown, and can be closed
 * once its countdown is done. The tests call Poll inside their waits, so the ad service advances
 * along with the host's frames. The last test only measures the pictures.
 */
using Greyfold.Engine;
using Greyfold.Kit;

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
        // Poll sits in the condition so that it runs at every check; the bound of 60 makes an ad
        // that never loads fail and not hang.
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
        // Both outcomes count as closed: the service may have let go of the screen or may still
        // hold a closed one.
        Assert.True(f.Ads.Screen is null || f.Ads.Screen.IsClosed);
        list.Build(f.Host.Runtime);
        Assert.Equal(0, list.ScreenQuadCount);
    }

    /// <summary>
    /// Language, control type, pad name and expected prompt. The pad's name matters besides the
    /// type: Xbox with a "Pro Controller" gives the Nintendo prompt, Xbox with no pad gives the
    /// keys, and Keyboard keeps the keys although a pad is connected.
    /// </summary>
    public static TheoryData<int, GameManager.PcControlType, string, string> Prompts => new()
    {
        { 0, GameManager.PcControlType.Keyboard, "Xbox Wireless Controller", "Localrize/AdCloseKeys/0" },
        { 1, GameManager.PcControlType.Xbox, "Xbox Wireless Controller", "Localrize/AdCloseXbox/1" },
        { 3, GameManager.PcControlType.Ps, "DualSense Wireless Controller", "Localrize/AdClosePs/3" },
        { 11, GameManager.PcControlType.Xbox, "Pro Controller", "Localrize/AdCloseNintendo/11" },
        { 12, GameManager.PcControlType.Xbox, "", "Localrize/AdCloseKeys/12" },
        { 15, GameManager.PcControlType.None, "", "Localrize/AdCloseKeys/15" },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void The_ad_speaks_the_players_language_and_prompts_for_the_device_in_use(int language, GameManager.PcControlType device, string pad, string prompt)
    {
        using var f = new OnlineFixture();
        var keys = f.Host.UseScriptedInput();
        if (pad.Length > 0)
            keys.ConnectPad(pad);
        f.Ads.LoadDelay = 0;
        f.Host.LoadScene("05", _ => new SceneObject("Overlay").AddComponent<HouseAdOverlay>());
        MenuProgress.Data.CheckLanguage = true;
        MenuProgress.Data.LanguageCount = language;
        GameManager.Require()._PcControlType = device;
        IRewardedAd? ad = null;
        f.Ads.LoadRewardedAd("unit", (loaded, _) => ad = loaded);
        Assert.True(f.Host.StepUntil(() => { f.Ads.Poll(); return ad is not null; }, 60));
        ad!.Show(_ => { });

        // Until the countdown ends only the reward line is shown; the closing prompt joins it as
        // the second line afterwards.
        Assert.Equal([$"Localrize/AdReward/{language}"], HouseAdOverlay.Lines(f.Ads.Screen!));
        Assert.True(f.Host.StepUntil(() => { f.Ads.Poll(); return f.Ads.Screen!.CountdownDone; }, 600));
        Assert.Equal([$"Localrize/AdReward/{language}", prompt], HouseAdOverlay.Lines(f.Ads.Screen!));
    }

    [Theory]
    [InlineData("Localrize/AdReward")]
    [InlineData("Localrize/AdWord")]
    [InlineData("Localrize/AdCloseKeys")]
    [InlineData("Localrize/AdCloseXbox")]
    [InlineData("Localrize/AdClosePs")]
    [InlineData("Localrize/AdCloseNintendo")]
    public void Every_language_of_the_ads_texts_fits_inside_its_panel(string list)
    {
        using var host = TestGame.Host();
        for (var language = 0; language < LocalizedImages.Count; language++)
        {
            var sprite = Resources.Load<Sprite>($"{list}/{language}");
            Assert.NotNull(sprite);
            // The lower bound of 1 also rejects an empty picture.
            Assert.InRange(sprite.PixelSize.X, 1, 960);
            Assert.InRange(sprite.PixelSize.Y, 1, 150);
        }
    }
}
