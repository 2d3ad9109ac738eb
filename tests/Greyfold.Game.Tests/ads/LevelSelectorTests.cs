/*
 * Checks when a stage button of the main menu loads its stage: at once, or only after an ad. The
 * menu is replaced by a recorder which lists the levels asked for, and the ad manager shows
 * whether an ad was started instead.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.services;

namespace Greyfold.Game.Tests.ads;

public class LevelSelectorTests
{
    /// <summary>
    /// Records only the level changes. The other menu actions do nothing, as the buttons under test
    /// are judged by the levels they load.
    /// </summary>
    private sealed class MenuRecorder : IMenuProgress
    {
        public SaveData Data { get; } = new();
        public List<string> Loaded { get; } = [];

        public void SaveProgress()
        {
        }

        public void GotoLevel(string levelName) => Loaded.Add(levelName);

        public void PaidVersionVantelo()
        {
        }

        public void PRIVACY_POLICY()
        {
        }
    }

    [Theory]
    [InlineData("02", false, true)] // the first stages start at once
    [InlineData("06", true, true)] // so does every stage of a no-ads record
    [InlineData("06", false, false)] // the others wait for the stage-start ad
    public void Stage_buttons_start_at_once_or_after_the_stage_start_ad(string stage, bool noAds, bool atOnce)
    {
        using var f = new OnlineFixture();
        var menu = new MenuRecorder();
        menu.Data.bNoAds = noAds;
        // Set before the scene loads, so the button finds this recorder and its no-ads flag from
        // its first frame.
        MenuProgress.Current = menu;

        LevelSelector button = null!;
        ADManager ads = null!;
        f.Host.LoadScene("MainMenu", _ =>
        {
            button = new SceneObject(stage).AddComponent<LevelSelector>();
            button.MainMenuScene = true;
            ads = new SceneObject("ADManager").AddComponent<ADManager>();
        });
        // Waits for an ad to be ready, so the stage 02 case shows that the button passes over an
        // ad it could have shown. With no-ads set none is loaded, so the wait ends immediately.
        Assert.True(f.Host.StepUntil(() => ads.rewardedAd is not null || noAds, 600));
        // The button is given no level name; it takes it from the name of its object.
        Assert.Equal(stage, button.LevelName);

        button.GoToLevel();

        Assert.Equal(atOnce ? [stage] : [], menu.Loaded);
        // For stage 06 with ads on, the ad is running and nothing has been loaded yet. In the
        // other two cases it is the reverse.
        Assert.Equal(!atOnce, ads.IsShowingReward);
    }
}
