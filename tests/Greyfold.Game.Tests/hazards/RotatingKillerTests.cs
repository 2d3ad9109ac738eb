/*
 * These tests step a headless host at a fixed frame time and compare hazard positions, angles and
 * flags with values worked out from speed times time. Build helpers lay out a hazard from named
 * child objects, step once so that it is set up, and hand back the parts to be watched. A test
 * then moves the player or camera, or flips the world type, and steps on. Expected numbers count
 * the frames already stepped, including single steps between checks, so adding or removing a Step
 * shifts later results.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>The cycles of the whirlwind, the turning hammer, the saw blades, the mode arm and the spike wave.</summary>
public class RotatingKillerTests
{
    /// <summary>
    /// Seconds per step, so 20 steps make a second. Expected distances are speed times this value:
    /// 5 units a second gives 0.25 a frame.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// Positions are world positions even for nested children, because the object is placed first
    /// and parented afterwards. A child given the same position as its parent therefore sits
    /// exactly on it.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 position)
    {
        var child = StageFixture.Object(name, position);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    /// <summary>Puts the camera's collider over a camera-zone hazard (or takes it away).</summary>
    private static SceneObject Camera(Vector2 at)
    {
        var camera = StageFixture.Object("Main Camera", at, "MainCamera");
        StageFixture.Box(camera, new Vector2(4, 4), trigger: true);
        return camera;
    }

    /// <summary>
    /// Main is the part that travels along the ground, Funnel is its child that lifts as the run
    /// dies down, and Effect is one of three emitters, sampled for its fade.
    /// </summary>
    private sealed class Whirl
    {
        public HurricaneKiller Killer = null!;
        public CheckPoint Gate = null!;
        public SceneObject Player = null!;
        public Transform Main = null!;
        public Transform Funnel = null!;
        public ParticleEmitter Effect = null!;
    }

    /// <summary>
    /// Only the settings and the gate are assigned to the killer; its moving parts are supplied
    /// purely as named children, so the names and nesting here must match what the component
    /// expects. The player starts at x 30, well outside the trigger, which spans -1 to 1.
    /// </summary>
    private static Whirl BuildWhirl(HeadlessHost host)
    {
        var s = new Whirl();
        host.LoadScene("Whirl", _ =>
        {
            s.Gate = StageFixture.Object("Gate", new Vector2(-20, 0)).AddComponent<CheckPoint>();
            var obj = StageFixture.Object("Whirlwind", Vector2.Zero);
            StageFixture.Box(obj, new Vector2(2, 2), trigger: true);
            s.Killer = obj.AddComponent<HurricaneKiller>();
            // The strong phase lasts one second, which the timings in the tests below are built
            // on.
            s.Killer._MoveTime = 1f;
            s.Killer.GoRight = false;
            s.Killer._CheckPoint = s.Gate;
            var main = Child(obj, "Main", new Vector2(5, 0));
            s.Main = main.Transform;
            var rotater = Child(main, "Rotater", new Vector2(5, 0));
            for (var i = 0; i < 3; i++)
                Child(rotater, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(5, 0)).AddComponent<ParticleEmitter>();
            s.Effect = rotater.Transform.Find("0")!.SceneObject.GetComponent<ParticleEmitter>()!;
            s.Funnel = Child(main, "Killer", new Vector2(5, 0)).Transform;
            Child(obj, "Pos", new Vector2(5, 0));
            s.Player = StageFixture.Player(new Vector2(30, 0));
        });
        // One step after loading lets the components set themselves up before a test reads them.
        host.Step();
        return s;
    }

    [Fact]
    public void A_whirlwind_waits_for_the_player_then_runs_fades_lifting_its_funnel_and_runs_again_from_its_marker()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildWhirl(host);
        host.Step(10);
        Assert.False(s.Funnel.SceneObject.ActiveSelf);
        Assert.Equal(5f, s.Main.Position.X, 4);

        s.Player.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.True(s.Killer.CanAction);
        Assert.True(s.Funnel.SceneObject.ActiveSelf);

        // The strong phase: it travels left at 0.6 units a second and keeps its funnel on the ground.
        host.StepSeconds(0.9f);
        // The factor is 0.95 because the step that set the whirlwind off counts too: 1 frame plus
        // 18 frames is 19 × 0.05 s, so Main should be near 5 - 0.57 = 4.43.
        Assert.Equal(5f - 0.6f * 0.95f, s.Main.Position.X, 2);
        Assert.Equal(0f, s.Funnel.Position.Y, 4);
        Assert.Equal(1f, s.Effect.StartColor.A);

        // Dying down: the effects fade by a second a second and the funnel lifts.
        host.StepSeconds(2f);
        // The run is now 2.95 s old, 1.95 s past the strong phase. A lift of about 0.6 units a
        // second gives 1.17, inside the range.
        Assert.InRange(s.Funnel.Position.Y, 1.0f, 1.3f);
        Assert.Equal(0f, s.Effect.StartColor.A, 1);
        Assert.Equal(s.Main.Position.X, s.Funnel.Position.X, 4);

        // Four seconds after the strong phase the next run starts back at the marker, the funnel as high as it rose.
        host.StepSeconds(2.15f);
        // At 5.1 s the new run is only a few frames old, so Main has barely left the marker at x
        // 5. The funnel has had four seconds of lifting, about 2.4 units, and is not lowered at
        // the restart.
        Assert.InRange(s.Main.Position.X, 4.8f, 5f);
        Assert.Equal(1f, s.Effect.StartColor.A);
        Assert.InRange(s.Funnel.Position.Y, 2.3f, 2.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Behind_a_reached_checkpoint_the_whirlwind_ends_after_its_run_and_no_respawn_revives_it(bool reached)
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildWhirl(host);
        s.Player.Transform.Position = Vector3.Zero;
        host.Step(2);
        s.Player.Transform.Position = new Vector3(30, 0, 0);
        // The gate is set only once the run is under way, and the player has already left the
        // trigger, so nothing but the gate decides whether the whirlwind carries on.
        s.Gate.CheckPointPlayer = reached;
        host.StepSeconds(3f);

        // Initialization stands in for the respawn here, called about 3 s into a 5 s cycle, while
        // the whirlwind is dying down.
        s.Killer.Initialization();
        host.Step();
        // A reached gate leaves the run going; otherwise the whirlwind is idle at its marker.
        Assert.Equal(reached, s.Killer.CanAction);
        if (!reached)
            Assert.Equal(5f, s.Main.Position.X, 4);

        // Three more seconds take the total past 6 s, beyond the end of the cycle. With the gate
        // reached the run finishes and sets Ended; without it the whirlwind has stayed idle since
        // the reset, as nobody is in its zone.
        host.StepSeconds(3f);
        Assert.False(s.Killer.CanAction);
        Assert.False(s.Funnel.SceneObject.ActiveSelf);
        Assert.Equal(reached, s.Killer.Ended);
        s.Killer.Initialization();
        // With the player back in the zone, only the whirlwind that has not ended may start again.
        s.Player.Transform.Position = Vector3.Zero;
        host.Step(3);
        Assert.Equal(!reached, s.Killer.CanAction);
    }

    /// <summary>
    /// Part is the piece that moves up and down, and Main is the head inside it that turns. Lethal
    /// and Platform hang from the head, while Twin hangs from the hammer's root and so does not
    /// travel with the slam.
    /// </summary>
    private sealed class Hammer
    {
        public ChangePlayType World = null!;
        public RotationHKiller Killer = null!;
        public Transform Part = null!;
        public Transform Main = null!;
        public SceneObject Lethal = null!;
        public SceneObject Platform = null!;
        public SceneObject Twin = null!;
        public SceneObject Effect = null!;
    }

    /// <summary>
    /// The camera is placed over the hammer's trigger, so the hammer is already active after the
    /// closing step. The slam runs from y 3 down to AttackPos at y 0.
    /// </summary>
    private static Hammer BuildHammer(HeadlessHost host)
    {
        var s = new Hammer();
        host.LoadScene("Hammer", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var obj = StageFixture.Object("Hammer", new Vector2(0, 3));
            StageFixture.Box(obj, new Vector2(2, 6), trigger: true);
            s.Killer = obj.AddComponent<RotationHKiller>();
            // Two children are called Killer: this outer one moves, and the one under Main is the
            // lethal part switched on and off.
            var part = Child(obj, "Killer", new Vector2(0, 3));
            s.Part = part.Transform;
            Child(part, "Rotater", new Vector2(0, 3));
            var main = Child(part, "Main", new Vector2(0, 3));
            s.Main = main.Transform;
            s.Lethal = Child(main, "Killer", new Vector2(0, 3));
            s.Platform = Child(main, "Platform", new Vector2(0, 3));
            s.Twin = Child(obj, "Reverse", new Vector2(1, 3));
            s.Twin.AddComponent<SpriteRenderer>();
            Child(obj, "ReverseRotater", new Vector2(0, 3));
            Child(obj, "AttackPos", Vector2.Zero);
            s.Effect = Child(obj, "Effect", Vector2.Zero);
            Camera(new Vector2(0, 3));
        });
        host.Step();
        return s;
    }

    [Fact]
    public void The_hammer_slams_rests_a_second_rises_and_turns_its_head_a_quarter_before_the_next_slam()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildHammer(host);
        Assert.True(s.Killer.CanAction);

        // Down at 5 units a second, lethal on the way.
        var y = s.Part.Position.Y;
        // Four frames at 0.25 units make exactly one unit. The start height is read rather than
        // taken as 3, because the build has already stepped once.
        host.Step(4);
        Assert.Equal(y - 4 * 5f * Frame, s.Part.Position.Y, 3);
        Assert.True(s.Lethal.ActiveSelf);
        Assert.True(host.StepUntil(() => s.Part.Position.Y <= 0f, 20));
        // The wait can stop on a frame that has reached or passed the floor. One more step must
        // leave the part exactly at 0, with the lethal part off and the effect on.
        host.Step();
        Assert.Equal(0f, s.Part.Position.Y, 4);
        Assert.False(s.Lethal.ActiveSelf);
        Assert.True(s.Effect.ActiveSelf);

        // It rests a second, then rises at a unit a second, harmless.
        var rest = Frames(host, () => s.Part.Position.Y > 0f);
        // The rest is 19 to 22 frames, counted from the landing until the part first leaves the
        // floor.
        Assert.InRange(rest * Frame, 0.95f, 1.1f);
        Assert.False(s.Effect.ActiveSelf);
        // Three units at one unit a second is 60 frames; the range allows two either way.
        var rise = Frames(host, () => s.Part.Position.Y >= 3f);
        Assert.InRange(rise * Frame, 2.9f, 3.1f);
        Assert.False(s.Lethal.ActiveSelf);

        // At the top the head turns a quarter (the tell), and the twin with it; then it slams again.
        Assert.True(s.Killer.KillerRotate);
        host.Step(5);
        Assert.InRange(s.Main.EulerAngles.Z, 20f, 35f);
        // The five frames stepped for the mid-turn check belong to the same turn, so they are
        // added back before it is timed.
        var turn = 5 + Frames(host, () => s.Killer.AttackOn);
        Assert.InRange(turn * Frame, 0.85f, 1.0f);
        // The head has to hang directly from Part again once the turn is over, keeping its quarter
        // turn as a local angle.
        Assert.Same(s.Part, s.Main.Parent);
        Assert.Equal(90f, s.Main.LocalEulerAngles.Z, 1);
        Assert.Equal(90f, s.Twin.Transform.EulerAngles.Z, 1);
        host.Step();
        Assert.True(s.Part.Position.Y < 3f);
        Assert.True(s.Lethal.ActiveSelf);
    }

    /// <summary>Frames stepped until the condition holds.</summary>
    private static int Frames(HeadlessHost host, Func<bool> condition)
    {
        // The condition is tested before stepping, so one that already holds gives 0. The cap of
        // 400 steps, 20 s, turns a cycle that never arrives into a failed range check instead of
        // an endless loop.
        var n = 0;
        while (!condition() && n < 400)
        {
            host.Step();
            n++;
        }
        return n;
    }

    [Fact]
    public void The_grey_world_freezes_the_hammer_mid_slam_harmless_with_its_twin_solid_and_it_slams_on_from_there()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildHammer(host);
        var platforms = LayerMask.NameToLayer("Platforms");
        Assert.Equal(platforms, s.Platform.Layer);
        Assert.NotEqual(platforms, s.Twin.Layer);
        // Three frames leave the hammer part of the way down, clear of both the top and the floor,
        // so a freeze can be told apart from a rest.
        host.Step(3);
        var y = s.Part.Position.Y;

        s.World.type = ChangePlayType.GameType.reverse;
        // A second would be enough for a whole slam, so an unchanged height means that the fall is
        // really stopped.
        host.Step(20);
        Assert.Equal(y, s.Part.Position.Y, 4);
        Assert.False(s.Lethal.ActiveSelf);
        // The solid layer swaps sides with the world: the twin is on Platforms in reverse, the
        // hammer's own platform in normal.
        Assert.Equal(platforms, s.Twin.Layer);
        Assert.NotEqual(platforms, s.Platform.Layer);
        Assert.Equal(1f, s.Twin.GetComponent<SpriteRenderer>()!.Color.A, 2);

        s.World.type = ChangePlayType.GameType.normal;
        host.Step();
        // One frame back in the normal world lowers it by a single step of 0.25, which shows that
        // the slam resumes from the frozen height and does not restart from the top.
        Assert.Equal(y - 5f * Frame, s.Part.Position.Y, 3);
        Assert.True(s.Lethal.ActiveSelf);
        Assert.Equal(platforms, s.Platform.Layer);
    }

    [Fact]
    public void Off_screen_the_hammer_holds_where_it_is()
    {
        using var host = StageFixture.Host(Frame);
        var s = BuildHammer(host);
        host.Step(3);
        host.Find("Main Camera")!.Transform.Position = new Vector3(50, 0, 0);
        // The height is read one step after the camera leaves, so that the trigger pass can notice
        // the exit before the hammer is expected to hold.
        host.Step();
        var y = s.Part.Position.Y;
        host.Step(20);
        Assert.False(s.Killer.CanAction);
        Assert.Equal(y, s.Part.Position.Y, 4);
    }

    [Fact]
    public void Saw_blades_shuttle_between_their_markers_spinning_the_way_they_roll_while_the_camera_sees_them()
    {
        using var host = StageFixture.Host(Frame);
        SawBlade saw = null!;
        SceneObject camera = null!;
        host.LoadScene("Saw", _ =>
        {
            var obj = StageFixture.Object("SawBlades", Vector2.Zero);
            StageFixture.Box(obj, new Vector2(6, 2), trigger: true);
            saw = obj.AddComponent<SawBlade>();
            for (var i = 0; i < 3; i++)
            {
                var blade = Child(obj, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(i - 1, 0));
                Child(blade, "Killer", new Vector2(i - 1, 0));
            }
            // The blades start at x -1, 0 and 1, between markers at -2 and 2. The camera starts
            // far away, so the first five frames must show no movement.
            Child(obj, "XminPos", new Vector2(-2, 0));
            Child(obj, "XmaxPos", new Vector2(2, 0));
            camera = Camera(new Vector2(50, 0));
        });
        host.Step(5);
        var blade2 = saw.Killer[2]!;
        Assert.Equal(1f, blade2.Position.X, 4);

        camera.Transform.Position = Vector3.Zero;
        host.Step(2);
        Assert.True(saw.CanAction);
        var spinRight = blade2.Find("Killer")!.LocalEulerAngles.Z;
        // Clockwise is a falling Z angle, which wraps below 0: two frames at 10 degrees each read
        // as 340, not -20.
        Assert.InRange(spinRight, 330f, 359f); // clockwise while rolling right

        // Past the right marker it turns back and spins the other way.
        host.StepSeconds(1.2f);
        Assert.False(saw.KillerRightOn[2]);
        var x = blade2.Position.X;
        var spin = blade2.Find("Killer")!.LocalEulerAngles.Z;
        host.Step(2);
        Assert.Equal(x - 2 * Frame, blade2.Position.X, 4);
        // Rolling left adds 10 degrees a frame. The sum is wrapped because the angle read back
        // stays within one turn.
        Assert.Equal(MathUtil.Angle360(spin + 20f), blade2.Find("Killer")!.LocalEulerAngles.Z, 1);

        // Every blade stays between the markers (give or take a step).
        host.StepSeconds(10f);
        Assert.All(saw.Killer, b => Assert.InRange(b!.Position.X, -2.06f, 2.06f));
    }

    [Fact]
    public void The_mode_arm_sweeps_to_its_rest_angle_of_each_world_sounding_once_per_flip()
    {
        using var host = StageFixture.Host(Frame);
        // The clip length of 1.2 s matters: a sound must still be playing one second after a flip,
        // yet the first one must be over 1.5 s into the test.
        StageFixture.SilentClips(host, seconds: 1.2f);
        ChangePlayType world = null!;
        MobiusKiller arm = null!;
        AudioController audio = null!;
        host.LoadScene("Arm", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            audio = new SceneObject("AudioController").AddComponent<AudioController>();
            var obj = StageFixture.Object("Arm", Vector2.Zero);
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, MobiusKiller.NormalAngle);
            arm = obj.AddComponent<MobiusKiller>();
        });
        // Counts the sources playing at this moment, not sounds over time, so it has to be read
        // while a clip is still running.
        int Sounds() => audio.OneShotSource.Count(a => a.IsPlaying);

        // Already at rest in the normal world: one sound, no movement.
        host.Step(10);
        Assert.Equal(210f, arm.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(1, Sounds());
        Assert.False(arm.NormalAction);

        host.StepSeconds(1f);
        Assert.Equal(0, Sounds());
        world.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(1f);
        // The arm turns about 70 degrees a second, so one second takes it from 210 to about 140.
        // The full 180 degrees needs roughly 2.6 s, which the next two seconds complete.
        Assert.InRange(arm.Transform.LocalEulerAngles.Z, 210f - 75f, 210f - 65f);
        Assert.Equal(1, Sounds());
        host.StepSeconds(2f);
        Assert.Equal(30f, arm.Transform.LocalEulerAngles.Z, 2);

        // Flipped back halfway through the next sweep, it turns round at once.
        world.type = ChangePlayType.GameType.normal;
        // One second at that speed brings the arm from 30 up to about 100. A single frame after
        // the flip it must already be below 100, so the unfinished sweep is not played out first.
        host.StepSeconds(1f);
        world.type = ChangePlayType.GameType.reverse;
        host.Step();
        Assert.True(arm.Transform.LocalEulerAngles.Z < 100f);
        host.StepSeconds(2f);
        Assert.Equal(30f, arm.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_spike_wave_pops_one_spike_after_another_each_once_the_one_before_is_past_its_marker()
    {
        using var host = StageFixture.Host(Frame);
        LurkerKiller wave = null!;
        host.LoadScene("Wave", _ =>
        {
            var obj = StageFixture.Object("SpikeWave", Vector2.Zero);
            wave = obj.AddComponent<LurkerKiller>();
            for (var i = 0; i < LurkerKiller.SpikeCount; i++)
                Child(obj, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(i, -1));
            Child(obj, "UpPos", new Vector2(0, -0.5f));
        });
        var counts = new List<int>();
        // Highest Y seen for each spike, starting from the -1 at which the spikes are built.
        var peak = Enumerable.Repeat(-1f, LurkerKiller.SpikeCount).ToArray();
        // 160 frames are 8 s: ten pops of about 0.55 s, the one-second pause and the first pop of
        // the next wave end near 7 s.
        for (var f = 0; f < 160; f++)
        {
            var before = wave.ActionCount;
            host.Step();
            for (var i = 0; i < LurkerKiller.SpikeCount; i++)
                peak[i] = MathF.Max(peak[i], wave.Killer[i]!.Position.Y);
            // The count is compared across a single step, so the spike positions are examined on
            // the very frame a pop is counted.
            var now = wave.ActionCount;
            if (now == before)
                continue;
            counts.Add(now);
            // A count of 0 marks the restart, when no spike has just popped and now - 1 would be
            // no valid index.
            if (now == 0)
                continue;
            // The spike that just popped is past the marker; the next has only just left the bottom.
            Assert.True(wave.Killer[now - 1]!.Position.Y > -0.5f);
            // After the last spike there is no next one to look at.
            if (now < LurkerKiller.SpikeCount)
                Assert.True(wave.Killer[now]!.Position.Y < -0.9f);
        }
        // One after another, a second's pause after the tenth, then again from the first.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 1], counts.Take(12));
        // Spikes must reach the marker at -0.5 but rise no more than 0.15 above it.
        Assert.All(peak, p => Assert.InRange(p, -0.5f, -0.35f));
    }

    [Fact]
    public void Each_killer_sounds_its_clip_at_its_moment()
    {
        using var host = StageFixture.Host(Frame);
        // A clip of 0.2 s spans about four frames, so sampling once a frame catches it.
        StageFixture.SilentClips(host, seconds: 0.2f);
        AudioController audio = null!;
        HurricaneKiller whirl = null!;
        SceneObject player = null!;
        host.LoadScene("Sounds", _ =>
        {
            audio = new SceneObject("AudioController").AddComponent<AudioController>();
            var obj = StageFixture.Object("Whirlwind", new Vector2(-20, 0));
            StageFixture.Box(obj, new Vector2(2, 2), trigger: true);
            whirl = obj.AddComponent<HurricaneKiller>();
            whirl._MoveTime = 1;
            // Only the travelling part and its funnel are built here; the emitters and the marker
            // play no role in the sound.
            Child(Child(obj, "Main", new Vector2(-20, 0)), "Killer", new Vector2(-20, 0));
            player = StageFixture.Player(new Vector2(-40, 0));
        });
        // The hammer and the wave join the scene already loaded, spaced 20 units apart so that
        // their zones do not overlap.
        BuildHammerInto(host);
        var wave = StageFixture.Object("SpikeWave", new Vector2(20, 0)).AddComponent<LurkerKiller>();
        for (var i = 0; i < LurkerKiller.SpikeCount; i++)
            Child(wave.SceneObject, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(20 + i, -1));
        Child(wave.SceneObject, "UpPos", new Vector2(20, -0.5f));
        host.Step();
        var heard = new List<string>();
        void Listen(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                host.Step();
                foreach (var source in audio.OneShotSource)
                {
                    // A name is skipped only when it equals the last one heard, which keeps a clip
                    // that plays over several frames from filling the list; it can appear again
                    // after another clip.
                    if (source.IsPlaying && source.clip is { } clip && (heard.Count == 0 || heard[^1] != clip.Name))
                        heard.Add(clip.Name);
                }
            }
        }

        // The spike wave's first pop (0.55 s) and the hammer's landing (0.6 s).
        Listen(14);
        // Fourteen frames are 0.7 s, just past both moments. The player is still at x -40, outside
        // the whirlwind's zone, so its clip must be absent.
        Assert.Contains(LurkerKiller.SoundPath, heard);
        Assert.Contains(RotationHKiller.SoundPath, heard);
        Assert.DoesNotContain(HurricaneKiller.SoundPath, heard);

        // The whirlwind sounds when the player sets it off.
        player.Transform.Position = new Vector3(-20, 0, 0);
        Listen(2);
        Assert.Contains(HurricaneKiller.SoundPath, heard);
    }

    /// <summary>A hammer at (0, 3) slamming to (0, 0), watched by a camera.</summary>
    private static RotationHKiller BuildHammerInto(HeadlessHost host)
    {
        // Unlike BuildHammer this adds to the current scene instead of loading one, and it leaves
        // out the twin, the platform, the effect and the world type, as the slam and its landing
        // sound do not need them.
        var obj = StageFixture.Object("Hammer", new Vector2(0, 3));
        StageFixture.Box(obj, new Vector2(2, 6), trigger: true);
        var hammer = obj.AddComponent<RotationHKiller>();
        var part = Child(obj, "Killer", new Vector2(0, 3));
        Child(part, "Rotater", new Vector2(0, 3));
        var main = Child(part, "Main", new Vector2(0, 3));
        Child(main, "Killer", new Vector2(0, 3));
        Child(obj, "AttackPos", Vector2.Zero);
        Camera(new Vector2(0, 3));
        return hammer;
    }
}
