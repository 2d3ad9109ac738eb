/*
 * Checks arrow and launcher behaviour by building a small stage, stepping its host frame by frame
 * and reading the components' state between steps. Stage takes a callback that adds the test's
 * objects, so the locals filled there are ready once it returns. Tests of a single arrow build it
 * with Rig, fetch it with ArrowOf and start it with Fly, while the launcher tests hand an inactive
 * rig to ArrowMachineType as the template for its pool. The ChangePlayType object holds the world
 * state they share: switching its type to reverse freezes arrows into solid ground, and normal
 * lets them fly again.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.hazards;

public class ArrowTests
{
    /// <summary>
    /// A level stage without the walk-in (scene "01"), so the player stays where a test puts her, and with bounds
    /// wide enough that she never falls out of the stage.
    /// </summary>
    internal static LevelStage Stage(Action<Scene> extra)
    {
        var stage = new LevelStage("01", noAds: true, extra: extra);
        stage.Flow.LevelBounds = new Bounds(Vector3.Zero, new Vector3(400, 400, 10));
        return stage;
    }

    private static int Layer(string name) => LayerMask.NameToLayer(name);

    /// <summary>
    /// An arrow rig as the template builds it: "Arrow" (a 1 × 0.1 shaft, solid when frozen, with its lethal head
    /// "Killer" at the front) beside "MTarget" > "RTarget" > "Target", the point it chases, <paramref name="aim"/>
    /// ahead of it. With no pivot turn the arrow flies straight at the drifting point.
    /// </summary>
    internal static SceneObject Rig(Vector2 at, Vector2 aim, float speed = 4f)
    {
        var root = StageFixture.Object("ArrowRig", at);
        var arrow = StageFixture.Object("Arrow", at);
        arrow.Transform.SetParent(root.Transform);
        arrow.AddComponent<SpriteRenderer>();
        StageFixture.Box(arrow, new Vector2(1f, 0.1f));
        var shaft = arrow.AddComponent<Arrow>();
        // A straight up or down aim (X of 0) counts as facing right, and the side chosen here also
        // decides where the head goes.
        shaft.GoRight = aim.X >= 0;
        shaft.ArrowSpeed = speed;
        shaft.MSpeed = 1f;
        // The head is 0.2 wide and centred 0.4 from the middle, so it covers 0.3 to 0.5 and ends
        // flush with the 1-unit shaft.
        var killer = StageFixture.Object("Killer", at + new Vector2(shaft.GoRight ? 0.4f : -0.4f, 0));
        killer.Transform.SetParent(arrow.Transform);
        StageFixture.Box(killer, new Vector2(0.2f, 0.2f), trigger: true);
        killer.AddComponent<KillPlayerOnTouch>();
        var carrier = StageFixture.Object("MTarget", at);
        carrier.Transform.SetParent(root.Transform);
        var pivot = StageFixture.Object("RTarget", at);
        pivot.Transform.SetParent(carrier.Transform);
        StageFixture.Object("Target", at + aim).Transform.SetParent(pivot.Transform);
        return root;
    }

    private static Arrow ArrowOf(SceneObject rig) => rig.Transform.Find("Arrow")!.SceneObject.GetComponent<Arrow>()!;

    /// <summary>
    /// Reuses a ChangePlayType that is already in the scene, so a later FindWorld gets the same
    /// object whose type the arrows follow.
    /// </summary>
    private static ChangePlayType World() => FindWorld() ?? new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();

    private static ChangePlayType? FindWorld() => Component.FindObjectOfType<ChangePlayType>();

    private static SceneObject Ground(Vector2 centre, Vector2 size)
    {
        var ground = StageFixture.Object("Ground", centre);
        // Arrows stick in this layer, and GapBelow probes it too; a frozen arrow moves to the same
        // layer.
        ground.Layer = Layer("Platforms");
        StageFixture.Box(ground, size);
        return ground;
    }

    /// <summary>Feet above the highest solid surface under her box, probed across its width (negative: sunk in).</summary>
    internal static float GapBelow(LevelStage stage)
    {
        // Casts nine rays down, spaced evenly between points 0.02 inside each side of the box, and
        // keeps the smallest gap. With feet at 10.00, a hit at 9.98 gives 0.02 and one at 10.03
        // gives -0.03. If no ray hits, the result stays positive infinity, which fails a range
        // check.
        var box = stage.PlayerCollider.Bounds;
        var gap = float.PositiveInfinity;
        for (var i = 0; i <= 8; i++)
        {
            var x = box.Min.X + 0.02f + i * (box.Size.X - 0.04f) / 8;
            // The ray starts 1 above the feet and is 3 long, so it finds surfaces she has sunk
            // into by up to 1 as well as those up to 2 below her.
            var hit = Physics.Raycast(new Vector2(x, box.Min.Y + 1), -Vector2.UnitY, 3f, LayerMask.GetMask("Platforms"));
            if (hit.Collider is not null)
                gap = MathF.Min(gap, box.Min.Y - hit.Point.Y);
        }
        return gap;
    }

    private static void Fly(LevelStage stage, Arrow arrow)
    {
        // Launches the arrow directly, without a launcher, and runs one frame so that the flight
        // has begun before the caller goes on.
        arrow.SetAction(true);
        stage.Host.Step();
    }

    [Fact]
    public void The_launcher_draws_its_bow_then_shoots_at_its_delay_and_a_due_shot_waits_for_a_free_arrow()
    {
        ArrowMachineType launcher = null!;
        AudioController audio = null!;
        using var stage = Stage(_ =>
        {
            World();
            audio = StageFixture.Object("AudioController", new Vector2(0, 20)).AddComponent<AudioController>();
            var template = Rig(new Vector2(0, 20), new Vector2(3, 0));
            // The template itself stays inactive; the arrows the test follows are the ones in the
            // launcher's _Arr.
            template.SetActive(false);
            var obj = StageFixture.Object("Launcher", new Vector2(0, 20));
            StageFixture.Object("Tell", new Vector2(0, 20)).Transform.SetParent(obj.Transform);
            launcher = obj.AddComponent<ArrowMachineType>();
            launcher.Arrow = template;
            launcher.Delay = 1f;
            launcher.CanBehavior = true;
        });
        var clock = stage.Host.Runtime.Clock;
        var begun = clock.Now;
        var arrows = launcher._Arr.Select(a => a!).ToArray();
        Assert.Equal(ArrowMachineType.PoolSize, arrows.Length);

        // The drawn bow shows before the first shot, and the shot twangs.
        Assert.True(stage.Host.StepUntil(() => launcher.Tell!.ActiveSelf, 120));
        // The first wait ends on the frame the tell appears, when no arrow may be out yet; the
        // second then allows 60 more frames for the shot.
        Assert.DoesNotContain(arrows, a => a.CanAction);
        Assert.True(stage.Host.StepUntil(() => arrows.Any(a => a.CanAction), 60));
        Assert.Contains(audio.OneShotSource, source => source.clip?.Name == ArrowMachineType.LaunchSoundPath);

        // No ground anywhere: every arrow flies on, so the pool runs dry after twenty shots.
        var shots = new List<double> { clock.Now - begun };
        // The first shot is already in the list, so counting starts at one arrow out.
        var taken = 1;
        stage.Host.StepUntil(() =>
        {
            // A rise in the number of flying arrows marks a shot. This works only because none
            // comes back here; two launched in one frame would add a single entry and fail the
            // count below.
            var now = arrows.Count(a => a.CanAction);
            if (now > taken)
                shots.Add(clock.Now - begun);
            taken = now;
            return taken == arrows.Length;
        }, 60 * 60);
        Assert.Equal(arrows.Length, shots.Count);
        Assert.InRange(shots[0], 0.4, 1.6);
        // Pairs each shot time with the next one, so shots at 1.0, 1.8 and 2.5 give gaps of 0.8
        // and 0.7.
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 0.45, 1.1));

        // Two seconds is longer than the widest gap allowed above (1.1), so another shot must have
        // fallen due with the pool empty.
        stage.Host.StepSeconds(2f);
        Assert.True(launcher.ArrowAction, "a due shot is kept while every arrow is out");

        // Resetting arrow 7 makes it the only free one, so the kept shot has to take it on the
        // very next frame and clear ArrowAction.
        arrows[7].Initialization();
        stage.Host.Step();
        Assert.True(arrows[7].CanAction);
        Assert.False(launcher.ArrowAction);
    }

    [Fact]
    public void In_the_grey_world_the_launcher_holds_and_its_resting_arrows_are_solid()
    {
        ArrowMachineType launcher = null!;
        using var stage = Stage(_ =>
        {
            // The world is grey before the launcher exists, so it never gets a frame in colour in
            // which to count down.
            World().type = ChangePlayType.GameType.reverse;
            var template = Rig(new Vector2(0, 20), new Vector2(3, 0));
            template.SetActive(false);
            launcher = StageFixture.Object("Launcher", new Vector2(0, 20)).AddComponent<ArrowMachineType>();
            launcher.Arrow = template;
            launcher.Delay = 1f;
            launcher.reverseType = ArrowMachineType.ReverseType.Inactivity;
            launcher.CanBehavior = true;
        });
        var wait = launcher._Delay;

        // Three seconds is well past the 1-second Delay, yet the countdown must equal its earlier
        // value exactly, which shows it is held and not merely slow.
        stage.Host.StepSeconds(3f);

        Assert.Equal(wait, launcher._Delay);
        Assert.All(launcher._Arr, a => Assert.Equal(Layer("Platforms"), a!.SceneObject.Layer));
        Assert.All(launcher._Arr, a => Assert.False(a!.CanAction));
    }

    /// <summary>
    /// The drop is the slope of the flight: 0 aims level at (3, 0), and -0.4 aims at (3, -1.2), so
    /// the shaft freezes tilted about 22 degrees downward.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.4f)]
    public void An_arrow_frozen_in_flight_holds_the_player_steady_and_drops_her_when_it_flies_on(float drop)
    {
        SceneObject rig = null!;
        using var stage = Stage(_ =>
        {
            World();
            rig = Rig(new Vector2(0, 10), new Vector2(3, 3 * drop), speed: 2f);
        });
        var arrow = ArrowOf(rig);
        Fly(stage, arrow);
        stage.Host.StepSeconds(0.5f);
        var world = FindWorld()!;
        // Freezing must do two things within one frame: make the shaft solid ground and switch off
        // the head's collider, or landing on it could kill her.
        world.type = ChangePlayType.GameType.reverse;
        stage.Host.Step();
        var frozenAt = arrow.Transform.Position;
        Assert.Equal(Layer("Platforms"), arrow.SceneObject.Layer);
        Assert.False(arrow.KillerCollider!.Enabled);

        // She drops onto the shaft behind its head and stands there.
        var player = stage.Player;
        // She starts 0.2 behind the shaft's middle, clear of the head that begins 0.3 ahead of it,
        // and high enough to fall onto it.
        player.Transform.Position = frozenAt + new Vector3(-0.2f, 1.2f, 0);
        stage.Host.StepSeconds(1f);
        var controller = player.Controller!;
        Assert.True(controller.IsGrounded, $"player {player.Transform.Position} box {stage.PlayerCollider.Bounds} arrow {arrow.Transform.Position} {arrow.GetComponent<BoxCollider>()!.Bounds} cond {player.ConditionState.CurrentState} grav {controller.IsGravityActive} {controller.Parameters.Gravity}");
        var restY = player.Transform.Position.Y;
        // The controller's rays rest her on the slope; the shaft's raised end may poke up between two rays by a hair.
        Assert.InRange(GapBelow(stage), -0.04f, 0.01f);
        // Checking 90 frames one by one catches a brief slip or jitter that a single check at the
        // end would miss; her height must agree to three decimals.
        for (var i = 0; i < 90; i++)
        {
            stage.Host.Step();
            Assert.True(controller.IsGrounded, $"not standing on frame {i}");
            Assert.Equal(restY, player.Transform.Position.Y, 3);
        }
        Assert.Equal(frozenAt, arrow.Transform.Position);
        Assert.False(stage.PlayerDead);

        // Back in colour the arrow is no ground: it flies on from where it stopped and she falls.
        world.type = ChangePlayType.GameType.normal;
        // The flight resumes at speed 2 for half a second, so the limits of 0.5 forward and 0.3
        // down leave room for start-up frames.
        stage.Host.StepSeconds(0.5f);
        Assert.Equal(Layer("Default"), arrow.SceneObject.Layer);
        Assert.True(arrow.Transform.Position.X > frozenAt.X + 0.5f);
        Assert.True(player.Transform.Position.Y < restY - 0.3f);
    }

    [Fact]
    public void A_stuck_arrow_counts_down_only_while_it_moves_then_fades_and_returns_to_the_pool()
    {
        SceneObject rig = null!;
        using var stage = Stage(_ =>
        {
            World();
            rig = Rig(new Vector2(0, 10), new Vector2(3, 0), speed: 4f);
            // The block spans x 2 to 3 and y 8 to 12, so its near face stands at x 2 across the
            // arrow's path.
            Ground(new Vector2(2.5f, 10), new Vector2(1, 4));
        });
        var arrow = ArrowOf(rig);
        Fly(stage, arrow);
        stage.Host.StepSeconds(1f);
        Assert.True(arrow.Reload);
        Assert.False(arrow.KillerCollider!.Enabled);
        var stuckAt = arrow.Transform.Position;
        // The arrow stops with its middle just short of the face at x 2, so its front half is
        // buried in the block.
        Assert.InRange(stuckAt.X, 1.85f, 2.0f);

        var world = FindWorld()!;
        world.type = ChangePlayType.GameType.reverse;
        stage.Host.Step();
        // Read one frame after the world turned grey, so it is the paused value; the two grey
        // seconds that follow must not change it.
        var left = arrow.AlphaDelay;
        stage.Host.StepSeconds(2f);
        Assert.Equal(left, arrow.AlphaDelay);

        world.type = ChangePlayType.GameType.normal;
        // Runs the countdown to about half a second before its end, where the sprite must be
        // partly faded while the arrow still sits in place.
        stage.Host.StepSeconds(left - 0.5f);
        var sprite = arrow.GetComponent<SpriteRenderer>()!;
        Assert.InRange(sprite.Color.A, 0.3f, 0.7f);
        Assert.Equal(stuckAt, arrow.Transform.Position);
        // These 0.6 seconds overrun the remaining 0.5, so the arrow must be back at its launch
        // point, invisible, with a full countdown for its next use.
        stage.Host.StepSeconds(0.6f);

        Assert.False(arrow.CanAction);
        Assert.False(arrow.Reload);
        Assert.Equal(0f, sprite.Color.A);
        Assert.Equal(new Vector3(0, 10, 0), arrow.Transform.Position);
        Assert.Equal(Arrow.StuckTime, arrow.AlphaDelay);
    }

    [Fact]
    public void Only_the_head_of_a_flying_arrow_kills()
    {
        SceneObject rig = null!;
        using var stage = Stage(_ =>
        {
            World();
            // The low speed keeps the head close to where it started, so the positions set below
            // still hold while the frames run.
            rig = Rig(new Vector2(0, 10), new Vector2(3, 0), speed: 0.5f);
        });
        var arrow = ArrowOf(rig);
        Fly(stage, arrow);
        var player = stage.Player;
        // Without gravity she stays at the shaft's height instead of dropping away from it before
        // the contact is tested.
        player.Controller!.GravityActive(false);

        // Over the tail of the shaft, behind the head as it flies away.
        player.Transform.Position = arrow.Transform.Position + new Vector3(-0.9f, 0, 0);
        stage.Host.StepSeconds(0.5f);
        Assert.False(stage.PlayerDead);

        // The same player on the same arrow, moved onto the head, must now die; this shows that
        // the harmless contact before was due to the place and not to a dead trigger.
        player.Transform.Position = arrow.KillerCollider!.Transform.Position;
        stage.Host.Step(2);
        Assert.True(stage.PlayerDead);
    }

    [Fact]
    public void An_arrow_that_crosses_a_corner_between_two_frames_sticks_there_and_does_not_fly_through_the_rock()
    {
        SceneObject rig = null!;
        using var stage = Stage(_ =>
        {
            World();
            // Straight at the ledge's corner (47, 3.3), from above and to the left.
            rig = Rig(new Vector2(44, 6.3f), new Vector2(6, -6), speed: 3.2f);
            // The block's left side is at 48.5 - 1.5 = 47 and its top at -3.35 + 6.65 = 3.3, so
            // the 45-degree path from (44, 6.3) meets exactly its corner.
            Ground(new Vector2(48.5f, -3.35f), new Vector2(3, 13.3f));
        });
        var arrow = ArrowOf(rig);
        // Rig sets MSpeed to 1; both fields are zeroed so that the target point does not drift and
        // bend the path away from the corner.
        arrow.MSpeed = arrow._MSpeed = 0;
        Fly(stage, arrow);

        stage.Host.StepSeconds(2f);

        Assert.True(arrow.Reload);
        // Both ranges close tightly around (47, 3.3), so an arrow that slipped past and went on
        // down the diagonal would fall outside them.
        Assert.InRange(arrow.Transform.Position.X, 46.8f, 47.15f);
        Assert.InRange(arrow.Transform.Position.Y, 3.15f, 3.5f);
    }
}
