/*
 * Tests the wind, the swamp and the tangles with a player in the scene, mostly on the stage that
 * FloorStage builds. Each hazard has its own builder, Fan or Build, which other tests share and
 * which must run inside the scene-loading callback. A test places the player or the camera, steps
 * the host for a measured time and reads the hazard's state along with hers. The wind and tangles
 * act only while the camera's box sees them, and the swamp only while she is in its zone, so
 * positions decide most outcomes.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.environment;

/// <summary>A level stage without the walk-in, with a floor along y = 0 from x = −10 to 30.</summary>
internal static class FloorStage
{
    /// <summary>
    /// The floor is added before the caller's own objects. It is 40 wide around x = 10, and its
    /// centre lies half its thickness below zero, so its top is at y = 0.
    /// </summary>
    public static LevelStage Build(Action<Scene> extra) => hazards.ArrowTests.Stage(scene =>
    {
        var floor = StageFixture.Object("Floor", new Vector2(10, -0.5f));
        floor.Layer = LayerMask.NameToLayer("Platforms");
        StageFixture.Box(floor, new Vector2(40, 1));
        extra(scene);
    });

    /// <summary>Puts her feet on the floor at <paramref name="x"/> and lets her settle.</summary>
    public static void Stand(LevelStage stage, float x)
    {
        // Half the collider's height puts her feet on y = 0, and the extra 0.01 keeps her from
        // starting inside the ground. The swamp's surface begins at the same height, so this also
        // works beyond the floor's end.
        stage.Player.Transform.Position = new Vector3(x, stage.PlayerCollider.Bounds.Size.Y / 2 + 0.01f, 0);
        stage.Host.Step(5);
    }
}

public class WaterWindTests
{
    internal static WaterWind Fan(bool on)
    {
        // The zone covers x from 2 to 8 and y from 0 to 2, so a player standing at x = 3 is inside
        // it. The fan sits on its left edge.
        var obj = StageFixture.Object("WaterWind", new Vector2(5, 1));
        StageFixture.Box(obj, new Vector2(6, 2), trigger: true);
        WaterScene.Child(obj, "Fan", new Vector2(-3, 0));
        WaterScene.Child(obj, "Effect").AddComponent<ParticleEmitter>();
        WaterScene.Child(obj, "SoundClip").AddComponent<SoundClip>();
        var wind = obj.AddComponent<WaterWind>();
        wind.WindOn = on;
        return wind;
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_wind_pushes_her_only_while_it_is_on_and_on_screen(bool on, bool seen, bool pushed)
    {
        WaterWind wind = null!;
        using var stage = FloorStage.Build(_ =>
        {
            wind = Fan(on);
            // At x = 60 the camera's box, 4 wide, is far from the zone, which makes the wind count
            // as off screen.
            WaterScene.Camera(seen ? new Vector2(5, 1) : new Vector2(60, 1), new Vector2(4, 4));
        });
        FloorStage.Stand(stage, 3);
        var fan = wind.Fan!.EulerAngles.Z;

        stage.Host.StepSeconds(1f);

        var moved = stage.Player.Transform.Position.X - 3;
        Assert.Equal(pushed, moved > 0.5f);
        // The check above would let a drift of up to 0.5 pass as not pushed, so here she must not
        // have moved at all, to three decimals.
        if (!pushed)
            Assert.Equal(0f, moved, 3);
        // The fan turns in exactly the cases where she is pushed, so what is seen agrees with what
        // is felt.
        Assert.Equal(pushed, MathF.Abs(MathUtil.Angle180(wind.Fan.EulerAngles.Z - fan)) > 1f);
    }

    [Fact]
    public void The_push_is_the_same_wind_on_a_slow_screen_and_a_fast_one()
    {
        // Runs the same scene at a given frame length and returns how far the wind carries her in
        // half a second.
        float Drift(float frame)
        {
            using var host = StageFixture.Host(frame);
            Character player = null!;
            host.LoadScene("Wind", _ =>
            {
                var floor = StageFixture.Object("Floor", new Vector2(10, -0.5f));
                floor.Layer = LayerMask.NameToLayer("Platforms");
                StageFixture.Box(floor, new Vector2(40, 1));
                Fan(on: true);
                WaterScene.Camera(new Vector2(5, 1), new Vector2(4, 4));
                var obj = StageFixture.Object("Pomme", new Vector2(3, 0.51f), "Player");
                StageFixture.Box(obj, new Vector2(0.5f, 1f), trigger: true).Offset = new Vector2(0, 0.5f);
                obj.AddComponent<CharacterController2D>();
                player = obj.AddComponent<Character>();
                obj.AddComponent<CharacterHorizontalMovement>();
            });
            host.StepSeconds(0.2f);
            // Measured after 0.2 s, so that her landing and first contact with the wind are left
            // out.
            var x = player.Transform.Position.X;
            host.StepSeconds(0.5f);
            return player.Transform.Position.X - x;
        }

        var slow = Drift(1f / 30);
        var fast = Drift(1f / 120);
        // Without a real push the ratio below would mean nothing, so the slow run must first move
        // her more than one unit.
        Assert.True(slow > 1f, $"pushed {slow} at 30 frames a second");
        // A push applied per frame would carry her about four times as far at 120 frames a second
        // as at 30. The range leaves room only for small differences from stepping.
        Assert.InRange(fast / slow, 0.7f, 1.4f);
    }

    [Fact]
    public void A_press_switches_on_the_wind_its_streaks_and_its_sound()
    {
        WaterWind wind = null!;
        using var stage = FloorStage.Build(_ => wind = Fan(on: false));
        Assert.False(wind.Effect!.ActiveSelf);
        Assert.False(wind.SoundClip!.ActiveSelf);

        ((IStepButtonReceiver)wind).StepPress(null!);

        Assert.True(wind.WindOn);
        Assert.True(wind.Effect.ActiveSelf);
        Assert.True(wind.Effect.GetComponent<ParticleEmitter>()!.IsPlaying);
        Assert.True(wind.SoundClip.ActiveSelf);
        wind.SetAction(false);
        Assert.False(wind.WindOn);
        // Switching off clears WindOn but leaves the Effect object active, so its active state
        // does not tell whether the wind blows.
        Assert.True(wind.Effect.ActiveSelf);
    }
}

/// <summary>
/// Checks how the surface sinks, follows and recovers. Heights are read at path point 3, in the
/// swamp's own coordinates, where 0 is the undisturbed surface.
/// </summary>
public class SwampTests
{
    /// <summary>A swamp 14 wide whose surface point 3 sits at its middle, with a zone 6 wide over it.</summary>
    internal static Swamp Build(Vector2 at)
    {
        var obj = StageFixture.Object("Swamp", at);
        obj.Layer = LayerMask.NameToLayer("Platforms");
        var terrain = obj.AddComponent<TerrainShape>();
        // Point 3 is the one the swamp moves, sideways as well as down. The points at x = -6 and 6
        // mark the banks on either side.
        terrain.SetPath([new(-7, -3), new(-7, 0), new(-6, 0), new(0, 0), new(6, 0), new(7, 0), new(7, -3)]);
        var polygon = obj.AddComponent<PolygonCollider>();
        polygon.Points = [new(-7, -3), new(-7, 0), new(7, 0), new(7, -3)];
        // Deep enough to hold her at the swamp's full depth.
        var zone = StageFixture.Box(obj, new Vector2(6, 5), trigger: true);
        // The zone spans 3 units each way from the middle, so the banks lie outside it and she can
        // stand on swamp ground without being held.
        zone.Offset = new Vector2(0, 0);
        return obj.AddComponent<Swamp>();
    }

    private static float Surface(Swamp swamp) => swamp._Terrain!.GetPoint(3).Y;

    [Fact]
    public void The_swamp_gives_under_her_to_its_depth_follows_her_and_rises_back_once_she_is_out()
    {
        Swamp swamp = null!;
        // Beyond the floor's end, so nothing solid lies under the swamp.
        using var stage = FloorStage.Build(_ => swamp = Build(new Vector2(40, 0)));
        FloorStage.Stand(stage, 39);
        Assert.True(swamp.CanAction);
        Assert.Same(stage.Player.SceneObject, swamp.Taget);

        // She goes down with the dip she sees, on the collider that follows the path: never in it, never far above.
        var lowest = 0f;
        var air = new List<int>();
        for (var i = 0; i < 120; i++)
        {
            stage.Host.Step();
            Assert.InRange(hazards.ArrowTests.GapBelow(stage), -0.02f, 0.02f);
            // The first three frames are left out while she settles. The others are collected
            // instead of failing at once, so the message lists every frame in which she lost the
            // ground.
            if (i > 2 && !stage.Player.Controller!.IsGrounded)
                air.Add(i);
            lowest = MathF.Min(lowest, Surface(swamp));
        }
        Assert.True(air.Count == 0, "in the air on frames " + string.Join(", ", air));
        Assert.InRange(lowest, -1.1f, -0.9f);
        // She stands at x = 39 and the swamp's centre is at 40, so the dip under her is at -1.
        Assert.Equal(-1f, swamp._Terrain!.GetPoint(3).X, 1);

        stage.Host.StepSeconds(3f);
        Assert.Equal(-Swamp.MaxDepth, Surface(swamp), 3);

        // At its depth it still follows her sideways.
        stage.Player.Transform.Position += new Vector3(1, 0, 0);
        stage.Host.Step(2);
        // One unit to the right brings her to x = 40, the swamp's centre, and the dip moves with
        // her without losing depth.
        Assert.Equal(0f, swamp._Terrain.GetPoint(3).X, 1);
        Assert.Equal(-Swamp.MaxDepth, Surface(swamp), 3);

        // Walking out of the zone along the swamp's own ground: that ground is no zone, so it lets her go and rises
        // at 1 unit a second, carrying her up.
        stage.Player.Transform.Position = new Vector3(43.7f, 0.6f, 0);
        // The zone ends at x = 43 and she was set down at 43.7, still on the swamp's ground, which
        // reaches to 47. The short walk takes her clear of the zone.
        var walk = stage.Player.FindAbility<CharacterHorizontalMovement>()!;
        walk.SetHorizontalMove(0.5f);
        stage.Host.StepSeconds(0.3f);
        walk.SetHorizontalMove(0);
        stage.Host.Step(2);
        Assert.False(swamp.CanAction);
        // The height is taken once she is out, because the rise may already have begun. Half a
        // second later it must be half a unit higher.
        var risen = Surface(swamp);
        stage.Host.StepSeconds(0.5f);
        Assert.Equal(risen + 0.5f, Surface(swamp), 1);
        Assert.True(stage.Player.Controller!.IsGrounded);
        stage.Host.StepSeconds(2f);
        Assert.Equal(0f, Surface(swamp));
    }
}

/// <summary>
/// Repeats the escape on a swamp with no floor around it, walking from the bottom of the dip
/// instead of being moved to the bank.
/// </summary>
public class SwampGroundTests
{
    [Fact]
    public void Sunk_to_its_full_depth_she_can_still_wade_out_and_the_swamp_lets_her_go()
    {
        using var host = TestGame.Host();
        Swamp swamp = null!;
        Character player = null!;
        host.LoadScene("Swamp", _ =>
        {
            swamp = SwampTests.Build(Vector2.Zero);
            player = PlayerFixture.Add(new Vector2(1f, 0.05f));
        });
        host.StepSeconds(4.5f);
        Assert.Equal(-Swamp.MaxDepth, swamp._Terrain!.GetPoint(3).Y, 3);

        player.FindAbility<CharacterHorizontalMovement>()!.SetHorizontalMove(1f);
        // At x = 6.5 she is past the bank point at 6 and short of the edge at 7. The step limit
        // turns getting stuck into a failure that names her position.
        Assert.True(host.StepUntil(() => player.Transform.Position.X > 6.5f, 300), $"stuck at {player.Transform.Position}");
        Assert.False(swamp.CanAction);
        Assert.InRange(player.Transform.Position.Y, -0.2f, 0.2f);
    }
}

/// <summary>
/// Covers the cycle of the three tangles, their hold off screen and what is deadly to touch.
/// </summary>
public class TangleSunkenTests
{
    internal static TangleSunken Build(Vector2 at)
    {
        var obj = StageFixture.Object("TangleSunken", at);
        StageFixture.Box(obj, new Vector2(10, 6), trigger: true);
        for (var i = 0; i < 3; i++)
        {
            // The three tangles share one column at local x = -3 and stand 1.5 apart, the top one
            // first. They start at 180 degrees, the angle the sweep comes back to.
            var tangle = WaterScene.Child(obj, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-3, 1.5f - 1.5f * i));
            tangle.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
            var blade = WaterScene.Child(tangle, "Blade", new Vector2(0, 0));
            StageFixture.Box(blade, new Vector2(0.2f, 1.2f), trigger: true);
            blade.AddComponent<KillPlayerOnTouch>();
        }
        // The four places lie 2 apart, at local x = -3, -1, 1 and 3, and the tangles start on the
        // first.
        for (var i = 0; i < 4; i++)
            WaterScene.Child(obj, "Pos" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-3 + 2 * i, 0));
        WaterScene.Child(obj, "Tell", new Vector2(0, -2.5f), sprite: true);
        return obj.AddComponent<TangleSunken>();
    }

    [Fact]
    public void The_tangles_sweep_in_turn_and_jump_on_to_the_next_place_shown_by_the_tell()
    {
        TangleSunken tangles = null!;
        SceneObject camera = null!;
        using var stage = FloorStage.Build(_ =>
        {
            tangles = Build(new Vector2(10, 6));
            camera = WaterScene.Camera(new Vector2(10, 6), new Vector2(4, 4));
        });
        var phases = new List<(int Phase, double At)>();
        // Taken before stepping, so the recorded times count from here and not from the building
        // of the stage.
        var begun = stage.Host.Runtime.Clock.Now;
        var last = tangles.ActionCount;
        stage.Host.StepUntil(() =>
        {
            // Records a phase only when it changes, with the time at which the change was first
            // seen.
            if (tangles.ActionCount != last)
                phases.Add((tangles.ActionCount, stage.Host.Runtime.Clock.Now - begun));
            last = tangles.ActionCount;
            if (tangles.ActionCount == 2)
                Assert.True(tangles.Tell!.ActiveSelf);
            return phases.Count == 4;
        }, 20 * 60);

        // Three phases of sweeping and a fourth for the move make a cycle, each 1.8 s long. If the
        // step limit ran out first, the list would be too short and fail here.
        Assert.Equal([1, 2, 3, 0], phases.Select(p => p.Phase));
        double[] ends = [1.8, 3.6, 5.4, 7.2];
        for (var i = 0; i < 4; i++)
            Assert.Equal(ends[i], phases[i].At, 0.1);
        // After one cycle the tangles stand at the second place, world x = 9 for a builder
        // position of 10, upright again and with the tell hidden.
        Assert.Equal(1, tangles.PosCount);
        Assert.All(tangles.Killer, k => Assert.Equal(tangles.PosX[1], k!.Position.X, 4));
        Assert.All(tangles.Killer, k => Assert.Equal(180f, k!.LocalEulerAngles.Z, 2));
        Assert.False(tangles.Tell!.ActiveSelf);

        // Off screen they hold where they are.
        camera.Transform.Position = new Vector3(60, 6, 0);
        stage.Host.Step(2);
        var angle = tangles.Killer[0]!.LocalEulerAngles.Z;
        stage.Host.StepSeconds(1f);
        Assert.Equal(angle, tangles.Killer[0]!.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_tangle_kills_and_the_tell_of_its_next_place_does_not()
    {
        TangleSunken tangles = null!;
        using var stage = FloorStage.Build(_ => tangles = Build(new Vector2(10, 6)));
        var player = stage.Player;
        // Without gravity she stays where she is put, so each touch is tested on its own.
        player.Controller!.GravityActive(false);

        tangles.Tell!.SetActive(true);
        player.Transform.Position = tangles.Tell.Transform.Position;
        // The tell is given half a second to do harm, while the tangle below gets only two steps.
        stage.Host.StepSeconds(0.5f);
        Assert.False(stage.PlayerDead);

        player.Transform.Position = tangles.Killer[1]!.Position;
        stage.Host.Step(2);
        Assert.True(stage.PlayerDead);
    }
}
