/*
 * Stars and hidden keys are played in a headless stage, and the record in memory is compared with
 * what was written to disk. Each test makes a Pieces and passes its Build delegate to LevelStage,
 * which runs it while the stage is built, so the fields of Pieces are usable only after that
 * constructor returns. Touch then reports the player's entry and the test steps the host through
 * the flight and the panel's movement. Timing carries most of the meaning: a touch changes
 * Progress.Data at once, while OnDisk follows only when the flight ends or the stage is left.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;

namespace Greyfold.Game.Tests.environment;

/// <summary>Stars and hidden keys taken by the player in a small stage, with the star counter panel.</summary>
public class CollectibleTests
{
    /// <summary>Where the panel's sliding part waits out of view, and where it is shown.</summary>
    private const float PanelOut = 240f;
    private const float PanelShown = 0f;

    private sealed class RecordingSink : IAchievementSink
    {
        public List<int> Reported { get; } = [];

        public void Report(int index, string identifier, Action<bool> accepted)
        {
            // Answers before Report returns, so the caller sees its achievement accepted within
            // the same call.
            Reported.Add(index);
            accepted(true);
        }
    }

    /// <summary>The stage's stars "0" to "2" at x 10, 20, 30, the counter panel and, if asked, a hidden key at x 40.</summary>
    private sealed class Pieces
    {
        public readonly Jewelry[] Stars = new Jewelry[3];
        /// <summary>
        /// Stays null unless Build was given a keyOpens.
        /// </summary>
        public HiddenKey? Key;
        public Transform Sliding = null!;
        public readonly Image[] Images = new Image[3];

        /// <summary>
        /// Only returns the delegate; nothing exists until the stage runs it. The stage number goes
        /// to all three stars, and with the star's name it decides the place in the record.
        /// </summary>
        public Action<Scene> Build(int stage, int? keyOpens = null) => _ =>
        {
            var panel = new SceneObject(Jewelry.PanelName);
            // The shown position hangs on the panel beside the sliding part, not under it, so it
            // stays put while that part moves.
            StageFixture.Object("UIPos", new Vector2(0, PanelShown)).Transform.SetParent(panel.Transform);
            var sliding = StageFixture.Object("CanvasGroup", new Vector2(0, PanelOut));
            sliding.Transform.SetParent(panel.Transform);
            Sliding = sliding.Transform;
            for (var k = 0; k < 3; k++)
            {
                var image = new SceneObject(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
                image.Transform.SetParent(sliding.Transform);
                Images[k] = image.AddComponent<Image>();
                // White but fully transparent, so an alpha of 1 seen later can only come from the
                // code under test.
                Images[k].Color = new Color(1, 1, 1, 0);

                // The star takes the name of its panel image, "0" to "2", which is what pairs the
                // two. The x is 10 * (k + 1), so star "2" stands at 30.
                var star = StageFixture.Object(image.Name, new Vector2(10 * (k + 1), 0));
                StageFixture.Box(star, new Vector2(0.7f, 0.7f), trigger: true);
                // The picture sits on a child of its own: the flight raises and fades this child,
                // while the collider belongs to the star itself.
                new SceneObject("Star").Transform.SetParent(star.Transform);
                star.Transform.Find("Star")!.SceneObject.AddComponent<SpriteRenderer>();
                Stars[k] = star.AddComponent<Jewelry>();
                Stars[k].SceneCount = stage;
            }
            if (keyOpens is { } opens)
            {
                var key = StageFixture.Object("HiddenKey", new Vector2(40, 0));
                StageFixture.Box(key, new Vector2(0.8f, 0.6f), trigger: true);
                new SceneObject("Key").Transform.SetParent(key.Transform);
                Key = key.AddComponent<HiddenKey>();
                Key.OpenStage = opens;
            }
        };
    }

    /// <summary>
    /// Hands the entry to Triggers.Enter instead of walking the player to the piece. One frame has
    /// already run when it returns, so the times stepped in the tests count from just after the
    /// touch.
    /// </summary>
    private static void Touch(LevelStage stage, Behaviour piece)
    {
        Triggers.Enter(stage.Host, piece, stage.PlayerCollider);
        // Off the piece again, so the next touch is a new one.
        stage.Player.Transform.Position = new Vector3(-30, 0, 0);
        stage.Host.Step();
    }

    /// <summary>
    /// The sink is attached once the stage stands, so the list holds only what is reported from
    /// here on.
    /// </summary>
    private static RecordingSink Listen(LevelStage stage)
    {
        var sink = new RecordingSink();
        stage.Progress.AchievementSink = sink;
        return sink;
    }

    /// <summary>
    /// The place is (stage - 1) * 3 plus the digit of the name: star "1" of stage 5 gives 12 + 1 =
    /// 13, and star "2" of stage 30 gives 87 + 2 = 89. A name other than "0" to "2", or a stage
    /// outside 1 to 30, gives -1.
    /// </summary>
    [Theory]
    [InlineData("0", 1, 0)]
    [InlineData("2", 1, 2)]
    [InlineData("1", 5, 13)]
    [InlineData("2", 30, 89)]
    [InlineData("3", 1, -1)]
    [InlineData("Star", 1, -1)]
    [InlineData("0", 31, -1)]
    [InlineData("0", 0, -1)]
    public void A_star_s_place_in_the_record_comes_from_its_stage_and_its_name(string name, int stage, int order) =>
        Assert.Equal(order, Jewelry.OrderOf(name, stage));

    [Fact]
    public void A_touched_star_is_kept_at_once_and_written_with_its_achievement_when_its_flight_ends()
    {
        var pieces = new Pieces();
        using var stage = new LevelStage(extra: pieces.Build(stage: 1));
        var sink = Listen(stage);
        var star = pieces.Stars[0];

        Touch(stage, star);

        Assert.True(star.GetJewelry);
        Assert.True(stage.Progress.Data.GetStar[0], "the star is in the record from the touch on");
        Assert.False(stage.OnDisk().GetStar[0], "the write waits for the end of the flight");
        Assert.Empty(sink.Reported);
        Assert.False(star.GetComponent<BoxCollider>()!.Enabled);

        // The two steps bracket the end of the flight: not over after 1.4 s, over by 1.7 s.
        stage.Host.StepSeconds(1.4f);
        Assert.False(star.Collected);
        stage.Host.StepSeconds(0.3f);

        Assert.True(star.Collected);
        Assert.True(stage.OnDisk().GetStar[0]);
        Assert.Equal([1], sink.Reported);
        var model = star.Transform.Find("Star")!;
        Assert.True(model.Position.Y > 0.2f, "the star rose as it faded");
        Assert.True(model.SceneObject.GetComponent<SpriteRenderer>()!.Color.A <= 0f);
    }

    /// <summary>
    /// Half a second is well short of the flight's end, so the write must come from leaving the
    /// stage. Star "2" of stage 4 has place 3 * 3 + 2 = 11.
    /// </summary>
    [Fact]
    public void Leaving_the_stage_during_the_flight_keeps_the_star()
    {
        var pieces = new Pieces();
        using var stage = new LevelStage(extra: pieces.Build(stage: 4));

        Touch(stage, pieces.Stars[2]);
        stage.Host.StepSeconds(0.5f);
        stage.Flow.GotoLevel("MainMenu");

        Assert.True(stage.OnDisk().GetStar[11]);
    }

    [Fact]
    public void All_three_stars_of_a_stage_earn_its_three_star_achievement()
    {
        var pieces = new Pieces();
        using var stage = new LevelStage(extra: pieces.Build(stage: 2));
        var sink = Listen(stage);

        // The touches are one frame apart, so the three flights overlap, and the 2 s that follow
        // cover the last of them.
        foreach (var star in pieces.Stars)
            Touch(stage, star);
        stage.Host.StepSeconds(2f);

        Assert.Equal([3, 4, 5], stage.OnDisk().GetStar.Select((s, i) => (s, i)).Where(p => p.s).Select(p => p.i));
        // Contains leaves room for other reports beside the stage's own. Number 1 was earned in
        // stage 1 by the test above and must not appear for stage 2.
        Assert.Contains(4, sink.Reported);
        Assert.DoesNotContain(1, sink.Reported);
    }

    [Fact]
    public void A_star_already_recorded_is_gone_when_the_stage_loads_and_its_panel_image_is_lit()
    {
        var pieces = new Pieces();
        // The record is marked through the record callback, not by a touch. Place 7 is (3 - 1) * 3
        // + 1, star "1" of stage 3, so only the middle star is gone and only the middle image is
        // lit.
        using var stage = new LevelStage(extra: pieces.Build(stage: 3), record: d => d.GetStar[7] = true);

        Assert.False(pieces.Stars[1].SceneObject.ActiveSelf);
        Assert.True(pieces.Stars[0].SceneObject.ActiveSelf);
        Assert.Equal(1f, pieces.Images[1].Color.A);
        Assert.Equal(0f, pieces.Images[0].Color.A);
        Assert.Equal(0f, pieces.Images[2].Color.A);
    }

    [Fact]
    public void The_panel_slides_in_lights_the_star_stays_two_seconds_and_slides_back()
    {
        var pieces = new Pieces();
        using var stage = new LevelStage(extra: pieces.Build(stage: 1));
        var star = pieces.Stars[1];
        Touch(stage, star);
        stage.Host.StepUntil(() => star.UIPlay, 200);
        // On the frame UIPlay turns true the panel may have moved by one frame's travel at most,
        // PanelSpeed / 60, with 0.01 for rounding.
        Assert.InRange(pieces.Sliding.LocalPosition.Y, PanelOut - Jewelry.PanelSpeed / 60f - 0.01f, PanelOut);

        stage.Host.StepUntil(() => star.UIOn, 60);
        Assert.Equal(PanelShown, pieces.Sliding.LocalPosition.Y, 3);
        stage.Host.StepSeconds(1.1f);
        Assert.Equal(1f, pieces.Images[1].Color.A);
        Assert.Equal(PanelShown, pieces.Sliding.LocalPosition.Y, 3);

        // Together with the 1.1 s above this is 2.6 s since the panel arrived: the two seconds of
        // its stay and the way back.
        stage.Host.StepSeconds(1.5f);
        Assert.False(star.UIOn);
        Assert.Equal(PanelOut, pieces.Sliding.LocalPosition.Y, 3);
        Assert.Equal(1f, pieces.Images[1].Color.A);
    }

    [Fact]
    public void A_second_star_taken_while_the_panel_is_out_keeps_it_down_then_it_slides_back_once()
    {
        var pieces = new Pieces();
        using var stage = new LevelStage(extra: pieces.Build(stage: 1));
        Touch(stage, pieces.Stars[0]);
        stage.Host.StepSeconds(2.5f);
        // The second touch comes 2.5 s after the first. The panel is still shown 2.5 s later and
        // is back out after 2.5 s more.
        Touch(stage, pieces.Stars[2]);

        stage.Host.StepSeconds(2.5f);
        Assert.Equal(PanelShown, pieces.Sliding.LocalPosition.Y, 3);
        Assert.Equal(1f, pieces.Images[0].Color.A);

        stage.Host.StepSeconds(2.5f);
        Assert.Equal(PanelOut, pieces.Sliding.LocalPosition.Y, 3);
        // No star may still be driving the panel; one left with UIOn or UIPlay set could move it
        // again.
        Assert.All(pieces.Stars, s => Assert.False(s.UIOn || s.UIPlay));
        Assert.Equal(1f, pieces.Images[2].Color.A);
    }

    [Fact]
    public void A_star_of_a_hidden_stage_can_be_taken_but_is_not_recorded()
    {
        var pieces = new Pieces();
        // Opened before the stage, so warnings given while it loads are caught as well.
        using var log = new LogCapture();
        using var stage = new LevelStage(extra: pieces.Build(stage: 31));

        // Stage 31 has no place, as OrderOf gives -1 for it. The flight still runs to its end, but
        // no entry of the record is set.
        Touch(stage, pieces.Stars[0]);
        stage.Host.StepSeconds(2f);

        Assert.True(pieces.Stars[0].Collected);
        Assert.DoesNotContain(true, stage.OnDisk().GetStar);
        Assert.Contains(log.Warnings, w => w.Contains("has no place in the record", StringComparison.Ordinal));
    }

    /// <summary>
    /// The key's index is the stage it opens less 30, and its achievement is 47 plus that index: 34
    /// gives key 4 and achievement 51. StageOpen is indexed by the opened stage's number itself.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 47)]
    [InlineData(34, 4, 51)]
    public void A_hidden_key_opens_its_hidden_stage_and_earns_its_achievement(int opens, int key, int achievement)
    {
        var pieces = new Pieces();
        using var stage = new LevelStage(extra: pieces.Build(stage: 5, keyOpens: opens));
        var sink = Listen(stage);

        Touch(stage, pieces.Key!);
        Assert.True(stage.Progress.Data.GetKey[key]);
        // Like a star, the key is in the record from the touch on, but its object stays active
        // until the flight is over.
        Assert.True(pieces.Key!.SceneObject.ActiveSelf);
        stage.Host.StepSeconds(1.7f);

        var disk = stage.OnDisk();
        Assert.True(disk.GetKey[key]);
        Assert.True(disk.StageOpen[opens]);
        Assert.Equal([achievement], sink.Reported);
        Assert.False(pieces.Key.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_key_already_found_is_gone_and_one_for_no_hidden_stage_opens_nothing()
    {
        var found = new Pieces();
        // Stage 31 belongs to key 1, the one marked as found. This stage is disposed before the
        // next is built, so the two never run side by side.
        using (var stage = new LevelStage(extra: found.Build(stage: 5, keyOpens: 31), record: d => d.GetKey[1] = true))
            Assert.False(found.Key!.SceneObject.ActiveSelf);

        var stray = new Pieces();
        using var log = new LogCapture();
        // One above 34, the highest stage a key opens in the rows above: the touch ends in a
        // warning and sets no key.
        using var other = new LevelStage(extra: stray.Build(stage: 5, keyOpens: 35));
        Touch(other, stray.Key!);
        other.Host.StepSeconds(1.7f);

        var disk = other.OnDisk();
        Assert.DoesNotContain(true, disk.GetKey);
        Assert.False(disk.StageOpen[34]);
        Assert.Contains(log.Warnings, w => w.Contains("no hidden stage", StringComparison.Ordinal));
    }
}
