/*
 * Exercises the flowers, the pod tree, the gas vent, the toppling wall and the needle-firing
 * dinosaur, each in a small scene of its own. Playing loads the scene with the world and audio
 * objects and steps one frame; a test then moves the player or camera, or switches World.type,
 * steps the host and reads the hazard's fields. Several hazards act only in view of a camera, so a
 * test that builds none keeps them out of sight. Most tests use frames of 0.05 s, and their waits
 * are chosen to land clearly before or after a change.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PlantHazardTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Loads a scene around the hazard. The world and audio objects are created before build runs,
    /// so hazards made there can find them. One frame has already passed on return, so timings in
    /// the tests start 0.05 s in.
    /// </summary>
    private static void Playing(HeadlessHost host, string name, Action build)
    {
        StageFixture.SilentClips(host);
        host.LoadScene(name, _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            new SceneObject("AudioController").AddComponent<AudioController>();
            build();
        });
        host.Step();
    }

    /// <summary>
    /// True while some one-shot source is still playing the clip with this path. It needs a live
    /// AudioController, so call it only after Playing, and soon after the sound starts.
    /// </summary>
    private static bool Sounding(string path) =>
        AudioController.Instance!.OneShotSource.Any(s => s.IsPlaying && s.clip?.Name == path);

    /// <summary>
    /// Looked up afresh on each use, so it belongs to the scene loaded by the running test.
    /// </summary>
    private static ChangePlayType World => Component.FindObjectOfType<ChangePlayType>()!;

    /// <summary>
    /// The thorn's x depends on the player: with her at 1 it waits at 1.5, half a unit beyond her;
    /// with her at 3 it falls back to 0, the flower's own x.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.5f)]
    [InlineData(3.0f, 0f)]
    public void A_flower_buries_its_tentacle_then_bursts_a_thorn_by_the_player_or_under_itself(float playerX, float thornX)
    {
        using var host = StageFixture.Host(Frame);
        FlowerAttack flower = null!;
        SceneObject player = null!;
        Playing(host, "Flower", () =>
        {
            flower = HazardBuilders.Flower(Vector2.Zero);
            // Starts far outside the flower's reach, so the attack begins only when the test moves
            // her in.
            player = StageFixture.Player(new Vector2(20, -1));
        });
        var killer = flower.Transform.Find("Killer")!;
        var last = flower.Transform.Find("11")!;

        player.Transform.Position = new Vector3(playerX, -1, 0);
        host.Step(2);
        Assert.True(flower.CanAction);
        Assert.True(Sounding(FlowerAttack.SoundPath));
        player.Transform.Position = new Vector3(playerX, -1, 0);
        Assert.True(host.StepUntil(() => flower.TentacleInGround, 40));
        // The last tentacle segment must end exactly on its marker for the buried pose.
        Assert.Equal(flower.Transform.Find("Pos11")!.Position, last.Position);
        Assert.Equal(thornX, killer.Position.X, 4);
        Assert.Equal(-2f, killer.Position.Y, 4);

        // The thorn waits half a second below ground, then comes up and holds at its marker.
        host.StepSeconds(0.4f);
        Assert.Equal(-2f, killer.Position.Y, 4);
        // Together 1.2 s since the burial: the half-second wait is over and the thorn has risen
        // from -2 to -0.6.
        host.StepSeconds(0.8f);
        Assert.Equal(-0.6f, killer.Position.Y, 4);

        // Then it sinks, the tentacle pulls out of the ground and the flower rests until the player is in reach.
        player.Transform.Position = new Vector3(20, -1, 0);
        // She has been moved away first, since a player within reach would set off the next attack
        // and CanAction might not be seen to settle.
        Assert.True(host.StepUntil(() => !flower.CanAction, 100));
        Assert.Equal(-2f, killer.Position.Y, 4);
        Assert.Equal(0, flower.MotionCount);
        Assert.True(Vector3.Distance(last.Position, flower.Transform.Find("Pos1")!.Position) < 0.1f);
    }

    [Fact]
    public void A_flower_under_a_player_who_stays_attacks_again_and_again_without_stalling()
    {
        using var host = StageFixture.Host(1f / 60f);
        FlowerAttack flower = null!;
        Playing(host, "Flower", () =>
        {
            flower = HazardBuilders.Flower(Vector2.Zero);
            StageFixture.Player(new Vector2(1, -1));
        });
        var thornUps = 0;
        var up = false;
        // Counts rising edges over 1200 frames, or 20 s. The threshold of -1 lies between the
        // buried -2 and the raised -0.6, so one appearance counts once however many frames it
        // lasts.
        for (var i = 0; i < 60 * 20; i++)
        {
            host.Step();
            var isUp = flower.Killer!.Position.Y > -1f;
            if (isUp && !up)
                thornUps++;
            up = isUp;
        }
        // Five appearances in 20 s leave about 4 s for a cycle; a flower that stalled after an
        // early attack would fall short.
        Assert.True(thornUps >= 5, $"the thorn came up {thornUps} times in 20 s");
    }

    [Fact]
    public void A_turning_flower_bends_to_its_pose_per_world_and_sounds_once_per_change()
    {
        using var host = StageFixture.Host(Frame);
        UpDownFlower flower = null!;
        Playing(host, "Turn", () =>
        {
            flower = HazardBuilders.UpDownFlower(Vector2.Zero);
            // The turning flower moves only in view, so this camera is what lets the poses below
            // be reached.
            HazardBuilders.Camera(new Vector2(0, 2));
        });
        var stalk = flower.Stalk!;
        host.Step();
        Assert.True(Sounding(UpDownFlower.SoundPath));
        // The flag reads false after the colour world's sound and true after the change to grey,
        // so it tells the two apart.
        Assert.False(flower.SoundOn);

        World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(8f);
        Assert.Equal(280f, stalk.EulerAngles.Z, 0);
        // Angle180 brings an angle just under 360 to just under 0, so a tiny overshoot such as
        // 359.9 still compares as zero.
        Assert.Equal(0f, MathUtil.Angle180(flower.Transform.EulerAngles.Z), 0);
        Assert.True(flower.SoundOn);

        World.type = ChangePlayType.GameType.normal;
        host.StepSeconds(8f);
        Assert.Equal(0f, MathUtil.Angle180(stalk.EulerAngles.Z), 0);
        Assert.Equal(60f, flower.Transform.EulerAngles.Z, 0);
    }

    [Fact]
    public void A_turning_flower_out_of_sight_holds_its_pose()
    {
        using var host = StageFixture.Host(Frame);
        UpDownFlower flower = null!;
        // No camera is built here, which is what puts the flower out of sight.
        Playing(host, "Turn", () => flower = HazardBuilders.UpDownFlower(Vector2.Zero));
        World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(3f);
        Assert.Equal(Quaternion.Identity, flower.Stalk!.Rotation);
    }

    [Fact]
    public void A_tree_drops_its_pods_in_turn_and_the_grey_world_takes_a_falling_pod_back_harmless()
    {
        using var host = StageFixture.Host(Frame);
        DropTreeAttack tree = null!;
        Playing(host, "Tree", () =>
        {
            tree = HazardBuilders.Tree(new Vector2(0, 4));
            HazardBuilders.Ground(Vector2.Zero, new Vector2(20, 1));
        });
        var pods = tree._Attacker;
        // Waiting pods are kinematic and all parked at the tree's own position, so gravity does
        // not move them.
        Assert.All(pods, p => Assert.True(p!.Body!.IsKinematic));
        Assert.All(pods, p => Assert.Equal(new Vector3(0, 4, 0), p!.Transform.Position));

        // Out of sight it drops nothing; in sight the first pod falls after a second, inside the crown's spread.
        host.StepSeconds(2f);
        Assert.DoesNotContain(pods, p => p!.CanAction);
        HazardBuilders.Camera(new Vector2(0, 3));
        // The first pod is due after 1 s in view; the extra 0.1 s lets it drop visibly below y 4.
        host.StepSeconds(1.1f);
        var first = pods[0]!;
        Assert.True(first.CanAction);
        Assert.True(first.Body!.IsDynamic);
        // While falling, the pod's own collider is solid so it can land and roll; at rest it is a
        // trigger again.
        Assert.False(first.OwnCollider!.IsTrigger);
        Assert.InRange(first.Transform.Position.X, -1.2f, 1.2f);
        Assert.True(first.Transform.Position.Y < 4f);
        Assert.True(first.Killer!.Enabled);
        Assert.Equal(1, tree.AttacCount);

        World.type = ChangePlayType.GameType.reverse;
        // The killer goes off within one frame of the change, well before the pod is back in the
        // crown, so it cannot kill on its way.
        host.Step();
        Assert.False(first.Killer.Enabled);
        host.StepSeconds(0.55f);
        Assert.False(first.CanAction);
        Assert.True(first.Body.IsKinematic);
        Assert.True(first.OwnCollider.IsTrigger);
        Assert.Equal(new Vector3(0, 4, 0), first.Transform.Position);
        // A pod taken back by the grey world waits 8, whereas one that rolled to its end waits 4,
        // as the next test shows.
        Assert.Equal(8f, first.ResetDelay);
    }

    [Fact]
    public void A_dropped_pod_rolls_for_eight_seconds_fading_in_the_last_then_rests_in_the_crown()
    {
        using var host = StageFixture.Host(Frame);
        DropTreeAttack tree = null!;
        Playing(host, "Tree", () =>
        {
            tree = HazardBuilders.Tree(new Vector2(0, 4));
            HazardBuilders.Ground(Vector2.Zero, new Vector2(40, 1));
        });
        var pod = tree._Attacker[0]!;
        // Drops the pod directly, bypassing the tree's timer, so no camera is needed and the eight
        // seconds count from here.
        pod.SetAction();
        host.StepSeconds(2.1f);
        Assert.True(pod._SoundClip!.ActiveSelf);
        // Now 7.6 s after the drop, 0.6 s into the final second, so alpha is near 0.4. The next
        // half second takes it to 8.1 s, past the end.
        host.StepSeconds(5.5f);
        Assert.InRange(pod.Sprite!.Color.A, 0.1f, 0.9f);
        Assert.True(pod.CanAction);
        host.StepSeconds(0.5f);
        Assert.False(pod.CanAction);
        Assert.Equal(new Vector3(0, 4, 0), pod.Transform.Position);
        Assert.Equal(4f, pod.ResetDelay);
        Assert.False(pod._SoundClip.ActiveSelf);
    }

    [Fact]
    public void The_trees_hidden_object_rises_half_a_unit_in_the_grey_world_and_sinks_in_colour()
    {
        using var host = StageFixture.Host(Frame);
        SceneObject branch = null!;
        Playing(host, "Tree", () =>
        {
            branch = StageFixture.Object("Branch", new Vector2(2, 3));
            HazardBuilders.Tree(new Vector2(0, 4), branch);
        });
        // Placed at y 3, the branch is already half a unit lower after the first frame, so the
        // placed height is its grey-world position.
        Assert.Equal(2.5f, branch.Transform.Position.Y, 4);
        World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(1f);
        Assert.Equal(3f, branch.Transform.Position.Y, 4);
        World.type = ChangePlayType.GameType.normal;
        // It moves at one unit per second: 3 minus 0.25 gives 2.75, halfway down to 2.5.
        host.StepSeconds(0.25f);
        Assert.Equal(2.75f, branch.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The two numbers are the plume's settled height in colour and in grey, as a fraction of the
    /// full plume: 1 is fully up, 0 is gone.
    /// </summary>
    [Theory]
    [InlineData(GasAttack.AttackType.Allway, 1f, 1f)]
    [InlineData(GasAttack.AttackType.Normal, 1f, 0f)]
    [InlineData(GasAttack.AttackType.Reverse, 0f, 1f)]
    public void A_gas_plume_rises_over_a_second_in_its_world_and_sinks_in_the_other(
        GasAttack.AttackType type, float colourHeight, float greyHeight)
    {
        using var host = StageFixture.Host(Frame);
        GasAttack vent = null!;
        Playing(host, "Gas", () =>
        {
            vent = HazardBuilders.Gas(Vector2.Zero, type);
            HazardBuilders.Camera(new Vector2(0, 2));
        });
        host.StepSeconds(0.5f);
        // Only plumes that rise in colour have a midpoint to check; about half a second into a
        // one-second rise the height is near 0.5.
        if (colourHeight > 0)
            Assert.InRange(vent.CollSizeY, 0.4f, 0.6f);
        host.StepSeconds(1f);
        Assert.Equal(colourHeight, vent.CollSizeY, 4);
        // The zone stands on the vent: its bottom stays where the full plume's is.
        var zone = vent.GasZone!;
        // A full zone is 2 units high. Its offset must be half its size, 1 for a full plume and 0
        // for a sunk one, to keep the bottom at 0.
        Assert.Equal(2f * colourHeight, zone.Size.Y, 4);
        Assert.Equal(0f, zone.Offset.Y - zone.Size.Y / 2, 4);
        Assert.Equal(colourHeight > 0 ? 1f : 0f, vent.Gas!.StartLifetime);

        World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(1.5f);
        Assert.Equal(greyHeight, vent.CollSizeY, 4);
        // Colour does not follow height here: in the grey world Allway keeps GasColor, while
        // Normal, now sunk, and Reverse, now risen, both show OffColor.
        var expected = type switch
        {
            GasAttack.AttackType.Allway => vent.GasColor,
            _ => GasAttack.OffColor,
        };
        Assert.Equal(expected, vent.Gas.StartColor);
    }

    [Fact]
    public void A_gas_vent_out_of_sight_goes_quiet_keeps_its_height_and_resumes_from_there()
    {
        using var host = StageFixture.Host(Frame);
        GasAttack vent = null!;
        SceneObject camera = null!;
        Playing(host, "Gas", () =>
        {
            vent = HazardBuilders.Gas(Vector2.Zero, GasAttack.AttackType.Normal);
            camera = HazardBuilders.Camera(new Vector2(0, 2));
        });
        // Stops partway up, so that a jump to either empty or full while out of sight would be
        // noticed.
        host.StepSeconds(0.5f);
        var height = vent.CollSizeY;

        camera.Transform.Position = new Vector3(100, 0, 0);
        host.StepSeconds(2f);
        Assert.False(vent.Gas!.SceneObject.ActiveSelf);
        Assert.False(vent.Smoke!.SceneObject.ActiveSelf);
        Assert.Equal(height, vent.CollSizeY, 4);

        camera.Transform.Position = new Vector3(0, 2, 0);
        host.Step(3);
        Assert.True(vent.Gas.SceneObject.ActiveSelf);
        // Three frames add only a little height, which shows the rise going on from the kept
        // value.
        Assert.True(vent.CollSizeY > height);
    }

    [Fact]
    public void A_wall_stands_in_colour_and_topples_in_the_grey_world_to_lie_at_ninety_degrees()
    {
        using var host = StageFixture.Host(Frame);
        AttackWall wall = null!;
        SceneObject player = null!;
        Playing(host, "Wall", () =>
        {
            wall = HazardBuilders.Wall(Vector2.Zero);
            player = StageFixture.Player(new Vector2(-2.5f, 0.5f));
        });
        // She stands in the zone all this time, so it is the colour world alone that keeps the
        // wall upright.
        host.StepSeconds(2f);
        Assert.False(wall.Actioning);
        Assert.Equal(Quaternion.Identity, wall.Wall!.LocalRotation);

        World.type = ChangePlayType.GameType.reverse;
        host.Step(2);
        Assert.True(wall.Actioning);
        // She leaves at once; a topple that has started must finish without her.
        player.Transform.Position = new Vector3(-8, 0.5f, 0);
        // A slow start the player can read, then the slam.
        host.StepSeconds(1f);
        Assert.InRange(wall.Wall.LocalEulerAngles.Z, 5f, 30f);
        // Sound and effect are checked on the frame the count changes, because a one-shot may be
        // over by the time Actioning clears.
        Assert.True(host.StepUntil(() => wall.ActionCount == 1, 60));
        Assert.True(Sounding(AttackWall.SoundPath));
        Assert.True(wall.Effect!.ActiveSelf);
        Assert.True(host.StepUntil(() => !wall.Actioning, 60));
        Assert.Equal(90f, wall.Wall.LocalEulerAngles.Z, 3);
        // CanAction is now false, and the last step relies on it: her return must not start
        // another topple.
        Assert.False(wall.CanAction);

        // Lying down it stays down, even with the player back in the zone.
        player.Transform.Position = new Vector3(-2.5f, 0.5f, 0);
        host.StepSeconds(1f);
        Assert.Equal(90f, wall.Wall.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_dinosaur_fires_one_needle_per_entry_as_its_zone_moves_ahead_and_a_fourth_entry_fires_nothing()
    {
        using var host = StageFixture.Host(Frame);
        DinosaurNiddle dinosaur = null!;
        SceneObject player = null!;
        Playing(host, "Dinosaur", () =>
        {
            dinosaur = HazardBuilders.Dinosaur(Vector2.Zero, checkPoint: null);
            player = StageFixture.Player(new Vector2(-10, 0));
        });
        var zone = dinosaur.Zone!;
        // The zone's x after each shot. It starts at 0, moves to 2, then to 3.2, and stays there
        // after the third.
        float[] offsets = [2f, 3.2f, 3.2f];
        for (var i = 0; i < 3; i++)
        {
            // The dinosaur stands at the origin, so the zone's local offset is also its world x.
            player.Transform.Position = new Vector3(zone.Offset.X, 0, 0);
            host.Step(2);
            Assert.Equal(i + 1, dinosaur.AttackCount);
            Assert.True(dinosaur.CanAction[i]);
            Assert.Equal(offsets[i], zone.Offset.X, 4);
            Assert.True(Sounding(DinosaurNiddle.SoundPath));
            // She must leave before the next pass, because a shot is fired per entry and not for
            // staying inside.
            player.Transform.Position = new Vector3(-10, 0, 0);
            host.Step(2);
        }
        // A fourth entry at the zone's last place: all three needles are spent, so the count stays
        // at 3.
        player.Transform.Position = new Vector3(3.2f, 0, 0);
        host.Step(2);
        Assert.Equal(3, dinosaur.AttackCount);

        // Each needle flies at 3 units/s and sticks at its marker.
        host.StepSeconds(2f);
        // Two seconds at 3 units/s cover 6 units; the first needle needs only about 4.1 to get
        // from (0, 3) to (1, -1).
        for (var i = 0; i < 3; i++)
            Assert.Equal(new Vector3(i + 1, -1, 0), dinosaur.Niddle[i]!.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dinosaurs_reset_puts_its_needles_back_unless_its_checkpoint_was_reached(bool reached)
    {
        using var host = StageFixture.Host(Frame);
        DinosaurNiddle dinosaur = null!;
        CheckPoint checkPoint = null!;
        SceneObject player = null!;
        Playing(host, "Dinosaur", () =>
        {
            checkPoint = StageFixture.Object("CheckPoint", new Vector2(-20, 0)).AddComponent<CheckPoint>();
            dinosaur = HazardBuilders.Dinosaur(Vector2.Zero, checkPoint);
            // She starts inside the zone, so the first needle is fired without a further move and
            // has landed after the 2 s wait.
            player = StageFixture.Player(new Vector2(0, 0));
        });
        host.StepSeconds(2f);
        // Taken out before the reset, because a zone put back to x 0 around her would fire again
        // and spoil the count.
        player.Transform.Position = new Vector3(-10, 0, 0);
        host.Step();
        checkPoint.CheckPointPlayer = reached;

        dinosaur.Initialization();
        host.Step();

        // With the checkpoint reached, Initialization leaves the count, zone and needle as they
        // were after the shot; otherwise all three return to their start values.
        Assert.Equal(reached ? 1 : 0, dinosaur.AttackCount);
        Assert.Equal(reached ? 2f : 0f, dinosaur.Zone!.Offset.X);
        Assert.Equal(reached ? new Vector3(1, -1, 0) : new Vector3(0, 3, 0), dinosaur.Niddle[0]!.Position);
    }
}
