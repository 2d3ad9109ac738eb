/*
 * Checks how ChangePlayType flips the game between its normal and reverse modes while the
 * grayscale factor of the scene and terrain materials fades frame by frame. Build loads a stage
 * around the switch, runs one frame and hands back the objects in a Stage. The tests then toggle
 * the switch or put objects into the no-change zone, and step the host a counted number of frames.
 * The frame length given to the host is also the size of one fade step, so an expected factor is
 * frames times frame length, unless the look is pinned.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class ChangePlayTypeTests
{
    /// <summary>
    /// The null! fields are filled inside the load callback, so they can be read only after Build
    /// has returned. Signal stays null when Build is called with withSignal false.
    /// </summary>
    private sealed class Stage
    {
        public ChangePlayType Switch = null!;
        public Material Scene = new(Material.SpriteShader, "GrayScail");
        public Material Edge = new(Material.TerrainShader, "Edge");
        public Material Fill = new(Material.TerrainShader, "Fill");
        public SignalRecorder? Signal;
        public AudioController Audio = null!;
        public NoChangeZone Zone = null!;
        public SceneObject Indicator = null!;
    }

    private static Stage Build(HeadlessHost host, bool withSignal = true)
    {
        var stage = new Stage();
        host.LoadScene("Stage", _ =>
        {
            // Two terrains share their materials; one has none of its own.
            foreach (var name in new[] { "Ground", "Ledge" })
            {
                var terrain = new SceneObject(name).AddComponent<TerrainShape>();
                terrain.EdgeMaterial = stage.Edge;
                terrain.FillMaterial = stage.Fill;
            }
            new SceneObject("Plain").AddComponent<TerrainShape>();

            stage.Switch = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            stage.Switch.GrayScail = stage.Scene;
            stage.Audio = new SceneObject("AudioController").AddComponent<AudioController>();
            if (withSignal)
                stage.Signal = new SceneObject("PuzzleInputSignal").AddComponent<SignalRecorder>();

            // The trigger sits ten units from the origin, so a player moved to the origin has left
            // it.
            var zone = StageFixture.Object("NoChangeZone", new Vector2(10, 0));
            StageFixture.Box(zone, new Vector2(2, 2), trigger: true);
            stage.Zone = zone.AddComponent<NoChangeZone>();
            stage.Indicator = new SceneObject("NoChangeImage");
            // Hidden to begin with, so a test that finds it active knows the zone switched it on.
            stage.Indicator.SetActive(false);
            stage.Zone._Image = stage.Indicator;
        });
        // Runs the first frame before a test looks, since some tests read the switch's terrain
        // list straight after Build.
        host.Step();
        return stage;
    }

    private static float Factor(Stage s) => s.Scene.GetFloat(Material.GrayscaleFactor);

    [Fact]
    public void Fade_to_grayscale_overshoots_by_one_step_and_the_fade_back_starts_there()
    {
        using var host = StageFixture.Host(0.03f);
        var s = Build(host);

        s.Switch.ChangeType();
        // 33 steps of 0.03 give 0.99, still short of 1. The next step is taken whole and not cut
        // off at 1, which gives 1.02.
        host.Step(33);
        Assert.True(Factor(s) < 1f, "33 frames of 0.03 must not finish the fade");
        host.Step();
        Assert.Equal(1.02f, Factor(s), 3);

        // Ten more frames show that the fade has stopped and does not keep adding steps.
        host.Step(10);
        Assert.Equal(1.02f, Factor(s), 3);
        Assert.All(s.Switch.TerrainGrayScail, m => Assert.Equal(1.02f, m.GetFloat(Material.GrayscaleFactor), 3));

        s.Switch.ChangeType();
        host.Step();
        Assert.Equal(0.99f, Factor(s), 3);
        // Edge is in the terrain list twice but drops by a single step, from 1.02 to 0.99. A step
        // subtracted once per list entry would leave it at 0.96.
        Assert.Equal(0.99f, s.Edge.GetFloat(Material.GrayscaleFactor), 3);
    }

    [Fact]
    public void Terrain_materials_are_collected_once_per_terrain_without_the_engine_default()
    {
        using var host = StageFixture.Host(0.03f);
        var s = Build(host);

        // Ground and Ledge each add their edge and then their fill, so shared materials appear
        // twice. Plain adds nothing, because its only materials are the engine default.
        Assert.Equal([s.Edge, s.Fill, s.Edge, s.Fill], s.Switch.TerrainGrayScail);
        s.Switch.ChangeType();
        host.Step(5);
        // Five frames into a running fade the default terrain material must still read 0; terrains
        // outside this stage may be drawn with it.
        Assert.Equal(0f, Material.DefaultTerrain.GetFloat(Material.GrayscaleFactor));
    }

    [Fact]
    public void Two_toggles_half_a_second_apart_end_where_they_started()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);

        s.Switch.ChangeType();
        Assert.False(s.Audio.NormalType);
        host.Step(10);
        Assert.Equal(0.5f, Factor(s), 3);

        // The second toggle comes halfway through the fade, so the factor has to turn round at 0.5
        // instead of finishing its way to 1 first.
        s.Switch.ChangeType();
        Assert.True(s.Audio.NormalType);
        // Nine steps down from 0.5 leave about 0.05. The two after that end at about 0 or -0.05,
        // depending on whether rounding leaves the tenth just above 0, so the range accepts both.
        host.Step(9);
        Assert.True(Factor(s) > 0f);
        host.Step(2);
        var rest = Factor(s);
        Assert.InRange(rest, -0.05f - 1e-4f, 1e-4f);
        host.Step(5);
        // Compared without tolerance: once the fade has ended, no frame may touch the value again.
        Assert.Equal(rest, Factor(s));

        Assert.Equal(ChangePlayType.GameType.normal, s.Switch.type);
        // Both directions send the same signal, one per toggle.
        Assert.Equal(["3", "3"], s.Signal!.Signals);
    }

    [Fact]
    public void A_stage_without_a_signal_listener_still_toggles()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host, withSignal: false);

        s.Switch.ChangeType();
        // 20 steps of 0.05 add up to 1 only approximately; the 21st makes sure the factor has
        // reached it.
        host.Step(21);
        Assert.Equal(ChangePlayType.GameType.reverse, s.Switch.type);
        Assert.True(Factor(s) >= 1f);
    }

    [Fact]
    public void Inside_a_no_change_zone_the_toggle_does_nothing_and_sends_nothing()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        var player = StageFixtureInScene(host, new Vector2(10, 0));

        // The zone needs a frame to notice the player before it can close the switch.
        host.Step();
        Assert.False(s.Switch.CanChange);
        Assert.True(s.Indicator.ActiveSelf);

        s.Switch.ChangeType();
        host.Step(5);
        Assert.Equal(ChangePlayType.GameType.normal, s.Switch.type);
        // A refused toggle must leave no trace: the mode, the factor, the audio flag and the
        // signal list all stay as they were.
        Assert.Equal(0f, Factor(s));
        Assert.True(s.Audio.NormalType);
        Assert.Empty(s.Signal!.Signals);

        player.Transform.Position = new Vector3(0, 0, 0);
        host.Step();
        Assert.True(s.Switch.CanChange);
        Assert.False(s.Indicator.ActiveSelf);
        s.Switch.ChangeType();
        Assert.Equal(ChangePlayType.GameType.reverse, s.Switch.type);
    }

    [Fact]
    public void Leaving_a_no_change_zone_allows_toggling_even_if_a_puzzle_forbade_it()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        // Forbids toggling before the player gets near the zone. Leaving the zone sets CanChange
        // to true without restoring this earlier value.
        s.Switch.SetChange(false);

        var player = StageFixtureInScene(host, new Vector2(10, 0));
        host.Step();
        player.Transform.Position = Vector3.Zero;
        host.Step();

        Assert.True(s.Switch.CanChange);
    }

    [Fact]
    public void Other_colliders_do_not_close_the_zone()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);

        // Placed in the middle of the zone, so only what kind of object it is can keep the zone
        // open.
        var box = new SceneObject("Block") { Tag = "BOX" };
        box.Transform.Position = new Vector3(10, 0, 0);
        StageFixture.Box(box, Vector2.One);
        host.Step(2);

        Assert.True(s.Switch.CanChange);
        Assert.False(s.Indicator.ActiveSelf);
    }

    [Fact]
    public void Initialization_returns_to_normal_at_once_and_fades_back()
    {
        using var host = StageFixture.Host(0.05f);
        var s = Build(host);
        s.Switch.ChangeType();
        // 25 steps are more than a full fade, so the factor rests at 1 or one step above it.
        host.Step(25);

        s.Switch.Initialization();
        Assert.Equal(ChangePlayType.GameType.normal, s.Switch.type);
        host.Step();
        // The mode changes within the call but the factor moves one step per frame: from 1 or 1.05
        // it is now near 0.95 or 1, not 0.
        Assert.True(Factor(s) < 1.05f && Factor(s) > 0.9f, "the colour comes back frame by frame");
    }

    [Fact]
    public void The_grayscale_option_holds_every_stage_world_at_its_factor_through_flips_and_leaves_the_defaults()
    {
        using var host = StageFixture.Host(0.05f);
        // Set before any stage is loaded, so the stage shows the factor from its first frame
        // instead of fading to it.
        ChangePlayType.PinLookOfEveryStage(host.Runtime.Scenes, 1f);
        var s = Build(host);

        Assert.Equal(1f, Factor(s));
        Assert.All(s.Switch.TerrainGrayScail, m => Assert.Equal(1f, m.GetFloat(Material.GrayscaleFactor)));
        host.Step(30);
        Assert.Equal(1f, Factor(s));

        // The mode still toggles (the grey world's objects act), the look stays put.
        s.Switch.ChangeType();
        host.Step(30);
        s.Switch.ChangeType();
        host.Step(30);
        Assert.Equal(ChangePlayType.GameType.normal, s.Switch.type);
        Assert.Equal(1f, Factor(s));
        Assert.Equal(1f, s.Fill.GetFloat(Material.GrayscaleFactor));
        // HUD, menus and the unnamed default materials keep their colour.
        Assert.Equal(0f, Material.DefaultSprite.GetFloat(Material.GrayscaleFactor));
        Assert.Equal(0f, Material.DefaultTerrain.GetFloat(Material.GrayscaleFactor));

        // A later scene is held too.
        var next = Build(host);
        Assert.Equal(1f, Factor(next));
    }

    private static SceneObject StageFixtureInScene(HeadlessHost host, Vector2 position)
    {
        // The player is created outside a load callback, so this host's runtime is made the
        // current one first.
        host.Runtime.MakeCurrent();
        return StageFixture.Player(position);
    }
}
