/*
 * Checks how ladders that fade in and out with the world's mode treat a player climbing them.
 * Build makes a floor, the requested ladders and a player at the foot of the first one. ClimbFor
 * then pushes the scripted vertical axis, so climbing starts through the input manager and the
 * ladder ability instead of by setting state. Tests toggle the world with ChangeType and step
 * through the fade, so their timings depend on how long it lasts.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>Ladders that exist in one world only, climbed through the real input path.</summary>
public class LadderTests
{
    private const float Frame = 1f / 60f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public Character Player = null!;
        public CharacterLadder Climber = null!;
        public ScriptedInput Input = null!;
        public readonly List<Ladder> Ladders = [];
    }

    /// <summary>A 3-unit ladder standing on the floor at <paramref name="x"/>: its zone, its top platform and two rung pictures.</summary>
    private static Ladder AddLadder(float x, Ladder.NormalType normal, Ladder.ReverseType reverse)
    {
        var obj = StageFixture.Object("Ladder", new Vector2(x, 3));
        // The ladder's origin is at its top, y = 3, so a zone 3 high has to hang 1.5 below it to
        // cover 0 to 3.
        StageFixture.Box(obj, new Vector2(0.6f, 3), trigger: true).Offset = new Vector2(0, -1.5f);
        var top = StageFixture.Object(Ladder.LadderPlatformName, new Vector2(x, 3));
        top.Layer = LayerMask.NameToLayer("OneWayPlatforms");
        top.Transform.SetParent(obj.Transform);
        // Lowered by half its thickness, which puts the walkable surface exactly at y = 3.
        StageFixture.Box(top, new Vector2(1, 0.1f)).Offset = new Vector2(0, -0.05f);
        top.AddComponent<SpriteRenderer>();
        foreach (var rung in new[] { "1", "2" })
        {
            var picture = StageFixture.Object(rung, new Vector2(x, 2));
            // The rungs hang under the platform object, so they go inactive together with it.
            picture.Transform.SetParent(top.Transform);
            picture.AddComponent<SpriteRenderer>();
        }
        var ladder = obj.AddComponent<Ladder>();
        ladder.LadderPlatform = top;
        // Both modes are assigned inside the scene callback, before the host takes its first step.
        ladder.normalType = normal;
        ladder.reverseType = reverse;
        return ladder;
    }

    private static Stage Build(HeadlessHost host, params (float X, Ladder.NormalType Normal, Ladder.ReverseType Reverse)[] ladders)
    {
        var s = new Stage { Input = PlayerFixture.Input(host) };
        host.LoadScene("Ladders", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            new SceneObject("InputManager").AddComponent<Kit.InputManager>();
            var floor = StageFixture.Object("Floor", new Vector2(0, -0.5f));
            floor.Layer = LayerMask.NameToLayer("Platforms");
            StageFixture.Box(floor, new Vector2(30, 1));
            // Ladders keep the order of the arguments, so tests can index them. At least one is
            // needed, because the player is placed at the first one's x.
            foreach (var (x, normal, reverse) in ladders)
                s.Ladders.Add(AddLadder(x, normal, reverse));
            s.Player = PlayerFixture.Add(new Vector2(ladders[0].X, 0));
        });
        s.Climber = s.Player.FindAbility<CharacterLadder>()!;
        // A few frames let the player settle on the floor before any input.
        host.Step(5);
        return s;
    }

    private static void ClimbFor(HeadlessHost host, Stage s, float seconds)
    {
        s.Input.SetAxis("Player1_Vertical", 1);
        host.StepSeconds(seconds);
        // Releasing the axis does not end the climb; the player stays on the ladder. The extra
        // frame lets the release be read.
        s.Input.SetAxis("Player1_Vertical", 0);
        host.Step();
    }

    [Fact]
    public void A_climber_drops_once_the_ladder_fades_below_a_fifth_and_can_climb_again_early_in_the_fade_in()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, (0, Ladder.NormalType.Activity, Ladder.ReverseType.Inactivity));
        var ladder = s.Ladders[0];
        ClimbFor(host, s, 0.6f);
        Assert.True(s.Climber.IsClimbing);

        s.World.ChangeType();
        // The drop has to fall between 0.35 s and 0.45 s after the toggle, and by 0.55 s the
        // ladder has to be fully gone. Changing the fade time means changing these waits.
        host.StepSeconds(0.35f);
        Assert.True(s.Climber.IsClimbing, "dropped before the ladder had faded below a fifth");
        host.StepSeconds(0.1f);
        Assert.False(s.Climber.IsClimbing);
        // A climber dropped by the ladder has to get gravity back, or it would hang in the air.
        Assert.True(s.Player.Controller!.IsGravityActive);
        host.StepSeconds(0.1f);
        Assert.Equal(0f, ladder.LadderAlpha);
        Assert.False(ladder.LadderPlatform!.ActiveSelf);
        Assert.All(ladder._SpriteRenderer, r => Assert.Equal(0f, r!.Color.A));

        // Back on the floor, pushing up does nothing while it is gone.
        host.StepSeconds(1.5f);
        s.Input.SetAxis("Player1_Vertical", 1);
        host.StepSeconds(0.5f);
        // The axis is left at 1 from here on, so once the ladder starts to return the climb begins
        // without a new push.
        Assert.False(s.Climber.IsClimbing);

        s.World.ChangeType();
        // After only 0.15 s, so climbing must not wait for full alpha, which is checked half a
        // second later.
        host.StepSeconds(0.15f);
        Assert.True(s.Climber.IsClimbing, "not climbable shortly after it began to fade back in");
        Assert.True(ladder.LadderPlatform.ActiveSelf);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, ladder.LadderAlpha);
    }

    [Fact]
    public void A_ladder_present_in_both_worlds_never_fades_nor_drops_its_climber()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, (0, Ladder.NormalType.Activity, Ladder.ReverseType.Activity));
        ClimbFor(host, s, 0.5f);

        s.World.ChangeType();
        host.StepSeconds(1f);

        Assert.True(s.Climber.IsClimbing);
        Assert.Equal(1f, s.Ladders[0].LadderAlpha);
    }

    [Fact]
    public void A_ladder_vanishing_behind_the_player_leaves_the_climb_on_another_ladder_alone()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host,
            (0, Ladder.NormalType.Activity, Ladder.ReverseType.Inactivity),
            (2, Ladder.NormalType.Activity, Ladder.ReverseType.Activity));
        // Past the first ladder and up the second.
        s.Player.Controller!.Teleport(new Vector3(2, 0, 0));
        // These frames let the player leave the first ladder's zone and enter the second's.
        host.Step(5);
        ClimbFor(host, s, 0.5f);
        Assert.Same(s.Ladders[1], s.Climber.CurrentLadder);

        s.World.ChangeType();
        host.StepSeconds(1f);

        // The first ladder has faded out by now; had it released whoever was climbing, this climb
        // would have ended too.
        Assert.True(s.Climber.IsClimbing);
        Assert.Same(s.Ladders[1], s.Climber.CurrentLadder);
    }
}
