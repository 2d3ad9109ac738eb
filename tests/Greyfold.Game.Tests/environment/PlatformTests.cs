/*
 * Checks moving platforms, bridges, covers and switches by building a PlatformStage around a
 * template, driving it for set spans of game time and comparing positions, layers, alpha or sounds
 * with expected values. The stage has already run 2.5 seconds when its constructor returns, and it
 * opens in colour, so the first Flip leads to the grey world and the next one back. Flip and
 * StandAt step frames themselves, which adds to the times written in a test. Teleporting the girl
 * to x = 60 puts a platform near the origin off screen, while x = -6 sets her on the start floor.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The moving and shifting platforms from their templates, in a stage with the real world switch, camera and sound.</summary>
public class PlatformTests
{
    private static T Add<T>(PlatformStage stage, string path) where T : Component =>
        Component.FindObjectOfType<T>() ?? throw new InvalidOperationException(path);

    /// <summary>
    /// Needs a loop source that is playing the clip, and also a raised LoopSoundOn flag whose index
    /// leads to a source holding that clip. The two lists are matched by index, so their order has
    /// to stay the same.
    /// </summary>
    private static bool LoopPlaying(string clip) =>
        AudioController.Instance!.LoopSource.Any(s => s.IsPlaying && s.clip?.Name == clip)
        && AudioController.Instance.LoopSoundOn.Where((on, i) => on && AudioController.Instance.LoopSource[i].clip?.Name == clip).Any();

    /// <summary>
    /// Counts sources still sounding at this moment, not how often the clip was started, so a
    /// finished one-shot drops out of the count.
    /// </summary>
    private static int OneShots(string clip) => AudioController.Instance!.OneShotSource.Count(s => s.IsPlaying && s.clip?.Name == clip);

    [Fact]
    public void The_lift_pair_swaps_in_the_grey_world_turns_back_halfway_and_waits_off_screen()
    {
        using var stage = new PlatformStage(add => add("platforms/UpDownPlatform", Vector2.Zero));
        var pair = Component.FindObjectOfType<UpDownPlatform>()!;
        var p0 = pair.Platform0!;
        var p1 = pair.Platform1!;
        void At(float y0, float y1)
        {
            Assert.Equal(y0, p0.Position.Y, 3);
            Assert.Equal(y1, p1.Position.Y, 3);
        }
        // The two heights add up to 2.4 throughout, so one platform's position gives the other's:
        // with the first at 0.7, the second should be at 1.7.
        At(0f, 2.4f);

        stage.Flip();
        stage.Host.StepSeconds(1f);
        var risen = p0.Position.Y;
        Assert.InRange(risen, 0.6f, 0.8f);
        Assert.Equal(2.4f - risen, p1.Position.Y, 3);

        // Back to colour in mid-trip. The half-second check catches a pair that finishes its rise
        // first, and the two seconds after it leave time to get all the way home.
        stage.Flip();
        stage.Host.StepSeconds(0.5f);
        Assert.True(p0.Position.Y < risen, "it did not turn back from where it was");
        stage.Host.StepSeconds(2f);
        At(0f, 2.4f);

        // Grey again, this time long enough for the full swap, which leaves the pair at the
        // opposite end from its colour position for the off-screen check.
        stage.Flip();
        stage.Host.StepSeconds(4f);
        At(2.4f, 0f);

        // Off screen the pair waits where it is.
        stage.Controller.Teleport(new Vector3(60, 0.2f, 0));
        stage.Host.StepSeconds(1f);
        // This flip returns to colour, which on screen would send the pair back to 0 and 2.4.
        // Finding it still at 2.4 and 0 shows that being off screen held it.
        stage.Flip();
        stage.Host.StepSeconds(2f);
        At(2.4f, 0f);
    }

    [Fact]
    public void Zigzag_beams_take_turns_being_solid_and_the_passable_ones_are_drawn_faint()
    {
        using var stage = new PlatformStage(add => add("platforms/ZigzagPlatform", Vector2.Zero));
        var zigzag = Component.FindObjectOfType<ZigzagPlatform>()!;
        var solid = LayerMask.NameToLayer("Platforms");
        // A local function rather than a stored array, so that every call reads the layers as they
        // are after the latest flip.
        int[] Layers() => [.. zigzag.Platforms.Select(p => p!.Layer)];

        // In colour beams 0 and 2 are on the solid layer and 1 and 3 on layer 0; the flip
        // exchanges the two sets. Beam 1 is followed through both states, going from GhostAlpha to
        // fully opaque.
        Assert.Equal([solid, 0, solid, 0], Layers());
        Assert.Equal(zigzag.GhostAlpha, zigzag.Platforms[1]!.GetComponent<SpriteRenderer>()!.Color.A, 3);
        stage.Flip();
        stage.Host.Step();
        Assert.Equal([0, solid, 0, solid], Layers());
        Assert.Equal(1f, zigzag.Platforms[1]!.GetComponent<SpriteRenderer>()!.Color.A, 3);

        // Standing on a beam that turns passable drops her through it.
        stage.StandAt(new Vector2(2.5f, 0.52f));
        // The world is grey here, so beam 1 is holding her up. Going back to colour makes that
        // same beam passable, and half a second is enough for her to fall below y = 0.
        stage.Flip();
        stage.Host.StepSeconds(0.5f);
        Assert.True(stage.Player.Transform.Position.Y < 0, "she still stands on the passable beam");
    }

    [Fact]
    public void The_sand_rolls_up_for_a_second_then_turns_every_two_and_stops_off_screen()
    {
        using var stage = new PlatformStage(add => add("platforms/SandPlatform", Vector2.Zero));
        var sand = Component.FindObjectOfType<SandPlatform>()!;
        // The stage has already run its 2.5 s start: up for 1 s, down since.
        Assert.True(sand.Change);
        Assert.True(sand.Effect!.ActiveSelf);
        var piece3 = sand.Pieces[3]!;
        var piece0 = sand.Pieces[0]!;
        // The speed is 1.5 * 0.2 = 0.3 units a second. One second up gives 0.3 and 1.5 seconds
        // down takes off 0.45, which leaves piece 3 at -0.15. Piece 0 moves the opposite way and
        // stands at 0.15.
        Assert.Equal(1.5f * 0.2f * (1f - 1.5f), piece3.Position.Y, 2);
        Assert.Equal(-1.5f * 0.2f * (1f - 1.5f), piece0.Position.Y, 2);

        // The downward run was 1.5 seconds old, so 0.6 more takes it to 2.1, just past the
        // two-second turn that clears Change.
        stage.Host.StepSeconds(0.6f);
        Assert.False(sand.Change);

        stage.Controller.Teleport(new Vector3(60, 0.2f, 0));
        stage.Host.StepSeconds(0.5f);
        // Sampled half a second after the teleport, once the sand has had time to stop. The later
        // comparison has no tolerance, so even a slight creep would fail it.
        var held = piece3.Position.Y;
        stage.Host.StepSeconds(1f);
        Assert.Equal(held, piece3.Position.Y);
        Assert.False(sand.Effect.ActiveSelf);
    }

    [Fact]
    public void The_sinking_stone_lowers_under_her_raises_its_partner_and_grinds_only_while_she_is_on_it()
    {
        using var stage = new PlatformStage(add => add("platforms/PeristalsisPair", Vector2.Zero));
        var a = SceneObject.Find("A")!.GetComponent<PeristalsisPlatform>()!;
        var b = a.Target!;
        var bStart = b.Transform.Position.Y;

        stage.StandAt(new Vector2(0, 0.02f));
        // StandAt has already stepped 30 frames with her on the stone, so it has been sinking for
        // about two and a half seconds when its height is checked.
        stage.Host.StepSeconds(2f);
        Assert.True(a.CanAction);
        Assert.InRange(a.Transform.Position.Y, -0.55f, -0.35f);
        // The stone's height is negative here, so subtracting it raises the partner: a stone at
        // -0.45 means a partner 0.45 above its start.
        Assert.Equal(bStart - a.Transform.Position.Y, b.Transform.Position.Y, 2);
        Assert.True(LoopPlaying(PeristalsisPlatform.LoopSound));

        stage.Controller.Teleport(new Vector3(-6, 0.2f, 0));
        stage.Host.Step(3);
        Assert.False(a.CanAction);
        // The stone is expected to stay where she left it, neither sinking on nor rising back, so
        // the height is compared exactly a second later.
        var stopped = a.Transform.Position.Y;
        stage.Host.StepSeconds(1f);
        Assert.Equal(stopped, a.Transform.Position.Y);
        Assert.False(LoopPlaying(PeristalsisPlatform.LoopSound));
    }

    [Fact]
    public void The_cog_platform_climbs_to_its_limit_under_its_rider_pushes_its_partner_down_and_drifts_home_in_the_grey_world()
    {
        using var stage = new PlatformStage(add => add("platforms/InteractionPair", Vector2.Zero));
        var a = SceneObject.Find("A")!.GetComponent<InteractionPlatform>()!;
        var b = SceneObject.Find("B")!.Transform;

        stage.StandAt(new Vector2(0, 0.02f));
        stage.Host.StepSeconds(2f);
        Assert.InRange(a.Transform.Position.Y, 0.35f, 0.5f);
        // The partners share a travel of 2.4: when the ridden one has climbed to 0.4, the other
        // should have come down to 2.0.
        Assert.Equal(2.4f - a.Transform.Position.Y, b.Position.Y, 2);
        Assert.True(LoopPlaying(InteractionPlatform.LoopSound));

        stage.Host.StepSeconds(12f);
        // The range allows the last step to overshoot the limit by up to 0.01, and the partner the
        // same amount around zero. The loop has to be silent although she is still riding.
        Assert.InRange(a.Transform.Position.Y, 2.4f, 2.41f);
        Assert.InRange(b.Position.Y, -0.01f, 0.01f);
        Assert.False(LoopPlaying(InteractionPlatform.LoopSound));

        // She has not been moved off, so the way home in grey is made without taking her weight
        // away first, and without the loop sound.
        stage.Flip();
        stage.Host.StepSeconds(6f);
        Assert.Equal(0f, a.Transform.Position.Y, 3);
        Assert.False(LoopPlaying(InteractionPlatform.LoopSound));
    }

    [Fact]
    public void The_elevator_climbs_waits_at_each_stop_until_its_button_releases_it_halts_in_grey_and_holds_at_the_top()
    {
        using var stage = new PlatformStage(add => add("platforms/AscendingTerrain", Vector2.Zero));
        var lift = Component.FindObjectOfType<AscendingTerrain>()!;
        var body = lift.Platforms!;

        stage.StandAt(new Vector2(0, 0.02f));
        stage.Host.Step(10);
        Assert.True(lift.CanAction);
        Assert.True(LoopPlaying(AscendingTerrain.LoopSound));
        // The first stop is at y = 2 and the later ones at 4 and 6. Three seconds is more than the
        // climb takes, so the height and the silent loop show it waiting there.
        stage.Host.StepSeconds(3f);
        Assert.Equal(2f, body.Position.Y, 3);
        Assert.False(LoopPlaying(AscendingTerrain.LoopSound));

        lift.SetAction(7); // no such stop: ignored
        // Stop 0 is released just before the flip to grey. The platform staying at 2 for that
        // second is therefore due to the grey world and not to the stop, and it climbs on to 4
        // once colour is back.
        lift.SetAction(0);
        stage.Flip();
        stage.Host.StepSeconds(1f);
        Assert.Equal(2f, body.Position.Y, 3);
        stage.Flip();
        stage.Host.StepSeconds(3f);
        Assert.Equal(4f, body.Position.Y, 3);

        lift.SetAction(1);
        lift.SetAction(2); // the top always holds
        stage.Host.StepSeconds(4f);
        Assert.Equal(6f, body.Position.Y, 3);
        Assert.False(stage.Dead);
    }

    [Fact]
    public void The_wall_button_releases_the_elevator_stop_its_name_numbers()
    {
        using var stage = new PlatformStage(add =>
        {
            // The button is wired to the elevator inside the build callback, while the scene is
            // being loaded, so the target is in place before the first frame runs.
            var lift = add("platforms/AscendingTerrain", Vector2.Zero);
            var button = add("platforms/WallButton", new Vector2(-6, 0));
            button.Transform.FindDeep("0")!.SceneObject.GetComponent<ClickButton>()!.Target = lift;
        });
        var lift = Component.FindObjectOfType<AscendingTerrain>()!;

        stage.StandAt(new Vector2(-6, 0.02f));
        stage.Input.Press("Player1_Action");
        stage.Host.Step(5);
        stage.Input.Release("Player1_Action");
        stage.Host.Step(40);

        // True means the stop still holds. The button part is named "0", so entry 0 is cleared and
        // the other two stay set.
        Assert.Equal([false, true, true], lift.Stop);
    }

    [Fact]
    public void The_cube_rolls_a_quarter_per_press_ignores_presses_while_rolling_and_shows_only_the_front_face_road()
    {
        using var stage = new PlatformStage(add => add("platforms/CubeRoad", new Vector2(4, 1)));
        var cube = Component.FindObjectOfType<CubeRoad>()!;
        // A face counts as the front when its "Coll" child is active, so the list also reveals two
        // roads open at once, or none during a roll.
        SceneObject[] Front() => [.. cube.Faces.Where(f => f!.Find("Coll")!.SceneObject.ActiveSelf).Select(f => f!.SceneObject)];
        Assert.Equal(["0"], Front().Select(f => f.Name));

        cube.SetAction();
        // Checked before any frame is stepped: the blocker and the sound have to start within
        // SetAction itself, so the road is closed from the moment of the press.
        Assert.True(cube.Blocker!.ActiveSelf);
        Assert.Equal(1, OneShots(CubeRoad.RollSound));
        stage.Host.Step(5);
        cube.SetAction(); // mid-roll: ignored
        Assert.Empty(Front());
        stage.Host.StepUntil(() => !cube.CanAction, 600);
        Assert.Equal(["3"], Front().Select(f => f.Name)); // in colour the bottom face comes up to the front
        Assert.False(cube.Blocker.ActiveSelf);
        // The pivot has to be back at no rotation when a roll ends, so that the next quarter turn
        // does not start from the angle left by the last one.
        Assert.Equal(Quaternion.Identity, cube.Pivot!.LocalRotation);

        stage.Flip();
        cube.SetAction();
        stage.Host.StepUntil(() => !cube.CanAction, 600);
        Assert.Equal(["5"], Front().Select(f => f.Name)); // in grey the right face comes round
    }

    [Fact]
    public void A_roll_in_long_frames_still_ends()
    {
        using var stage = new PlatformStage(add => add("platforms/CubeRoad", new Vector2(4, 1)));
        var cube = Component.FindObjectOfType<CubeRoad>()!;
        // Forty frames of 0.2 seconds make 8 seconds of game time. Steps this long can jump past
        // the exact end angle, so the roll must finish on reaching or passing it.
        stage.Host.FrameTime = 0.2f;

        cube.SetAction();
        stage.Host.Step(40);

        Assert.False(cube.CanAction);
        Assert.False(cube.Blocker!.ActiveSelf);
    }

    [Fact]
    public void The_drawbridge_lowers_one_plank_per_release_and_a_third_release_does_nothing()
    {
        using var stage = new PlatformStage(add => add("platforms/ClearBridge", new Vector2(2, 0)));
        var bridge = Component.FindObjectOfType<ClearBridge>()!;
        var plank0 = bridge.Planks[0]!;
        var plank1 = bridge.Planks[1]!;

        // Reward and SetClear are both ways of releasing a plank and draw on the same count: this
        // call lowers plank 0 and the SetClear below lowers plank 1.
        bridge.Reward();
        Assert.Equal(1, OneShots(ClearBridge.LowerSound));
        stage.Host.StepSeconds(2f);
        Assert.Equal(0f, plank0.LocalEulerAngles.Z, 3);
        Assert.NotEqual(0f, plank1.LocalEulerAngles.Z, 1);

        bridge.SetClear();
        stage.Host.StepSeconds(4.5f);
        Assert.Equal(0f, plank1.LocalEulerAngles.Z, 3);

        stage.Host.StepSeconds(1f); // the one-shots have ended
        bridge.SetClear();
        // OneShots sees what is sounding now, hence the pause beforehand; a third release that
        // wrongly started a plank would show up here as a count of 1.
        Assert.Equal(0, OneShots(ClearBridge.LowerSound));
        Assert.Equal([true, true], bridge.Clear);
    }

    [Fact]
    public void The_sliding_bridge_brings_out_one_slab_per_release_keeping_their_spacing()
    {
        using var stage = new PlatformStage(add => add("platforms/ClearSlideBridge", new Vector2(4, 0)));
        var bridge = Component.FindObjectOfType<ClearSlideBridge>()!;
        var target = SceneObject.Find("ClearSlideBridge")!.Transform.Find("Pos")!.Position;

        bridge.SetClear();
        stage.Host.StepSeconds(5f);
        Assert.Equal(0f, Vector3.Distance(target, bridge.Pieces[0]!.Position), 3);
        // The bridge was placed at x = 4, so -4.2 in its own space is -0.2 in the world. Slab 1
        // has to be there, well short of the target, until the second release.
        Assert.Equal(0f, Vector3.Distance(new Vector3(-4.2f + 4, 0, 0), bridge.Pieces[1]!.Position), 3);

        bridge.SetClear();
        stage.Host.StepSeconds(5f);
        Assert.Equal(0f, Vector3.Distance(target - new Vector3(2, 0, 0), bridge.Pieces[1]!.Position), 3);
    }

    [Fact]
    public void The_bat_flies_its_numbered_path_only_in_the_grey_world_and_rests_its_animator_off_screen()
    {
        // The name is set during the build because the bat reads its path number from it; "1" has
        // to arrive both in Type and in the animator's parameter.
        using var stage = new PlatformStage(add => add("platforms/FreeFly", Vector2.Zero).Name = "1");
        var bat = Component.FindObjectOfType<FreeFly>()!;
        var body = bat.Transform.Find("Body")!;
        Assert.Equal(1, bat.Type);
        Assert.Equal(1, bat._Animator!.GetInteger(FreeFly.TypeParameter));

        stage.Host.StepSeconds(1f);
        Assert.Equal(0f, body.LocalPosition.Y, 3);
        stage.Flip();
        stage.Host.StepSeconds(2f);
        var high = body.LocalPosition.Y;
        Assert.InRange(high, 1f, 2f);
        stage.Flip();
        stage.Host.StepSeconds(1f);
        // The bat should hang where the flip caught it. The 0.1 of slack covers movement in the
        // frames that Flip steps itself.
        Assert.InRange(body.LocalPosition.Y, high, high + 0.1f);

        stage.Controller.Teleport(new Vector3(60, 0.2f, 0));
        stage.Host.StepSeconds(1f);
        Assert.False(bat._Animator.Enabled);
    }

    [Fact]
    public void The_cover_fades_while_she_is_behind_it_and_returns_after()
    {
        using var stage = new PlatformStage(add => add("platforms/HidePlatform", new Vector2(-6, 1.2f)));
        var cover = Component.FindObjectOfType<HidePlatform>()!;
        var sprite = cover.GetComponent<SpriteRenderer>()!;

        stage.StandAt(new Vector2(-6, 0.02f));
        stage.Host.StepSeconds(1.2f);
        Assert.Equal(0f, sprite.Color.A);

        stage.Controller.Teleport(new Vector3(-10, 0.2f, 0));
        stage.Host.StepSeconds(0.5f);
        // Half a second brings back about half the alpha, so the cover fades at roughly one full
        // range a second. The checks for 0 and 1 have no tolerance, so the fade must land exactly
        // on its ends.
        Assert.InRange(sprite.Color.A, 0.4f, 0.6f);
        stage.Host.StepSeconds(1f);
        Assert.Equal(1f, sprite.Color.A);
    }

    [Fact]
    public void The_bucket_carries_her_as_its_child_and_lets_go_when_she_steps_out()
    {
        using var stage = new PlatformStage(add => add("platforms/Carrier", Vector2.Zero));
        var carrier = Component.FindObjectOfType<PlayerOnPlatform>()!;
        var bucket = carrier.Transform.Parent!;

        // The bucket's position is read at this moment because it moves. She becomes its child
        // during the 30 frames that StandAt steps.
        stage.StandAt(bucket.Position.XY() + new Vector2(0, 0.02f));
        Assert.Same(carrier.Transform, stage.Player.Transform.Parent);
        Assert.Same(stage.Player.SceneObject, carrier.Player);

        stage.Controller.Teleport(new Vector3(-6, 0.2f, 0));
        stage.Host.Step(3);
        Assert.Null(stage.Player.Transform.Parent);

        // A death in the bucket lets her go, so she respawns at her checkpoint rather than riding on from it.
        stage.StandAt(bucket.Position.XY() + new Vector2(0, 0.02f));
        Assert.Same(carrier.Transform, stage.Player.Transform.Parent);
        stage.Flow.KillPlayer(stage.Player, true);
        stage.Host.Step(3);
        Assert.Null(stage.Player.Transform.Parent);
    }

    [Fact]
    public void A_platform_rolling_onto_the_plate_takes_the_barricade_away_and_the_girl_does_not()
    {
        SceneObject mover = null!;
        using var stage = new PlatformStage(add =>
        {
            add("platforms/PlatformSwitch", new Vector2(0, 0));
            mover = add("stage/Mover", new Vector2(-3, 0.5f));
            // Keeps the mover still until SetAction, so that the girl can be tried on the plate
            // alone first.
            mover.GetComponent<MoveType>()!.CanAction = false;
        });
        var barricade = SceneObject.Find("Barricade")!;

        stage.StandAt(new Vector2(0, 0.02f));
        stage.Host.Step(5);
        Assert.True(barricade.ActiveSelf);

        // The layer is set before the mover starts, so it is already on Platforms when it reaches
        // the plate. She has stood there without effect, which leaves the mover as the cause.
        mover.Layer = LayerMask.NameToLayer("Platforms");
        mover.GetComponent<MoveType>()!.SetAction();
        stage.Host.StepSeconds(4f);
        Assert.False(barricade.ActiveSelf);
    }
}
