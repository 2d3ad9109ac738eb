/*
 * Checks Hint in a small hand-built scene, covering both the television's descent and the opening
 * of the picture. Build makes the objects and returns them in a Setup, and each test then drives
 * the hint through a trigger enter or a direct ClickHint. The OnlineFixture supplies the host, the
 * ads and the progress record, so settings such as bNoAds are written to it before Build runs.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.services;

namespace Greyfold.Game.Tests.level;

public class HintTests
{
    private sealed record Setup(Hint Hint, SceneObject Picture, SceneObject Pause, SceneObject Tv, CGame Game, Collider Player);

    private static Setup Build(OnlineFixture f, bool startHint)
    {
        Setup? s = null;
        f.Host.LoadScene("05", _ =>
        {
            var game = new SceneObject("Cgame").AddComponent<CGame>();
            var pause = new SceneObject("ButtonRT");
            var picture = new SceneObject("HintPicture");
            picture.SetActive(false);
            var root = new SceneObject("Hint");
            var tv = new SceneObject("HintObject");
            tv.Transform.SetParent(root.Transform);
            // The television starts at height 5 while HintPos stays at the default 0, so a
            // finished descent is seen as a Y of 0.
            tv.Transform.Position = new Vector3(0, 5, 0);
            tv.AddComponent<SpriteRenderer>();
            var rest = new SceneObject("HintPos");
            rest.Transform.SetParent(root.Transform);
            var player = new SceneObject("Pomme") { Tag = "Player" }.AddComponent<BoxCollider>();
            var hint = root.AddComponent<Hint>();
            hint._Hint = picture;
            hint.StartHint = startHint;
            s = new Setup(hint, picture, pause, tv, game, player);
        });
        f.Host.Step();
        return s!;
    }

    [Fact]
    public void With_StartHint_the_television_comes_down_the_first_frame_the_player_is_near()
    {
        using var f = new OnlineFixture();
        var s = Build(f, startHint: true);
        f.Host.Step(3);
        Assert.False(s.Hint.Descending);

        Triggers.Enter(f.Host, s.Hint, s.Player);
        f.Host.Step();
        Assert.True(s.Hint.Descending);
        Assert.True(f.Host.StepUntil(() => s.Hint.Landed, 120));
        Assert.Equal(0, s.Tv.Transform.Position.Y, 3);
        Assert.True(s.Hint.Animating);
    }

    /// <summary>
    /// The player is never moved out of the trigger, so the wait runs on undisturbed: nothing at
    /// 19.5 s, landed soon after 20. The last two seconds show that staying inside does not start a
    /// second descent.
    /// </summary>
    [Fact]
    public void Without_StartHint_the_player_waits_twenty_seconds_and_the_descent_starts_once()
    {
        using var f = new OnlineFixture();
        var s = Build(f, startHint: false);
        Triggers.Enter(f.Host, s.Hint, s.Player);
        f.Host.StepSeconds(19.5f);
        Assert.False(s.Hint.Descending);
        Assert.True(f.Host.StepUntil(() => s.Hint.Landed, 120));
        f.Host.StepSeconds(2);
        Assert.False(s.Hint.Descending);
    }

    [Fact]
    public void With_ads_off_a_tap_opens_the_hint_after_the_delay_and_counts_every_opening()
    {
        using var f = new OnlineFixture();
        f.Record.data.bNoAds = true;
        var s = Build(f, startHint: true);

        s.Hint.ClickHint();
        // Brackets the delay: still closed 0.5 s after the tap, open by 0.7 s.
        f.Host.StepSeconds(0.5f);
        Assert.False(s.Picture.ActiveSelf);
        f.Host.StepSeconds(0.2f);
        Assert.True(s.Picture.ActiveSelf);
        Assert.False(s.Pause.ActiveSelf);
        Assert.Equal(1, f.Record.data.HintWatch);
        Assert.Equal((1, 1), (f.Checks, f.Saves));

        s.Hint.OffHint();
        Assert.False(s.Picture.ActiveSelf);
        Assert.True(s.Pause.ActiveSelf);
        Assert.Equal(CGame.GameMode.Play, s.Game.mode);
        // A second opening raises HintWatch to 2, so the count is per opening and not a once-only
        // flag.
        s.Hint.ClickHint();
        f.Host.StepSeconds(0.7f);
        Assert.Equal(2, f.Record.data.HintWatch);
    }

    [Fact]
    public void Without_ads_off_a_tap_pauses_and_the_granted_ad_opens_the_hint()
    {
        using var f = new OnlineFixture();
        f.Ads.AutoClose = true;
        var s = Build(f, startHint: true);
        var ads = new SceneObject("ADManager").AddComponent<ADManager>();
        // The rewarded ad has to be loaded before the tap, since the test expects it to be shown
        // and, with AutoClose, to finish without input.
        Assert.True(f.Host.StepUntil(() => ads.rewardedAd is not null, 120));

        s.Hint.ClickHint();
        // The same 0.7 s that opens the picture with ads off leaves it closed here, so the pause
        // comes first and only the finished ad opens it.
        f.Host.StepSeconds(0.7f);
        Assert.NotEqual(CGame.GameMode.Play, s.Game.mode);
        Assert.False(s.Picture.ActiveSelf);

        Assert.True(f.Host.StepUntil(() => s.Picture.ActiveSelf, 300));
        Assert.True(s.Hint.WatchAd);
        Assert.Equal(1, f.Record.data.HintWatch);
        Assert.Equal(CGame.GameMode.Play, s.Game.mode);
    }
}
