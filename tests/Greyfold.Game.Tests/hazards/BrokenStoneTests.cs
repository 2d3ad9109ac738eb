/*
 * Tests a boulder trap in a small headless scene: a trigger at the origin, a boulder held at (-5,
 * 5) and one piece of debris at (3, 5). Build makes the scene and returns a Stage with the parts a
 * test reads. Moving the player from x 20 onto the origin springs the trap; the tests then step
 * time and check whether the bodies are kinematic, whether the killer is on and where things are.
 * Initialization is the reset that must put everything back.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class BrokenStoneTests
{
    /// <summary>
    /// At 0.05 seconds a frame, Step(3) is 0.15 seconds and StepSeconds(0.7f) is about 14 frames.
    /// </summary>
    private const float Frame = 0.05f;

    private sealed class Stage
    {
        public BrokenStoneType Trap = null!;
        public BrokenStone Stone = null!;
        public RigidBody StoneBody = null!;
        public Collider KillerBox = null!;
        public SceneObject Debris = null!;
        public SceneObject Player = null!;
    }

    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("Boulder", _ =>
        {
            var obj = StageFixture.Object("BrokenStoneTrap", Vector2.Zero);
            StageFixture.Box(obj, new Vector2(1, 1), trigger: true);
            s.Trap = obj.AddComponent<BrokenStoneType>();
            var stone = StageFixture.Object("BrokenStone", new Vector2(-5, 5));
            stone.Transform.SetParent(obj.Transform);
            stone.AddComponent<CircleCollider>().Radius = 0.5f;
            s.StoneBody = stone.AddComponent<RigidBody>();
            s.Stone = stone.AddComponent<BrokenStone>();
            var killer = StageFixture.Object("Killer", new Vector2(-5, 5));
            killer.Transform.SetParent(stone.Transform);
            s.KillerBox = StageFixture.Box(killer, new Vector2(1, 1), trigger: true);
            StageFixture.Object("Effect", new Vector2(-5, 5)).Transform.SetParent(stone.Transform);
            s.Debris = StageFixture.Object("0", new Vector2(3, 5));
            s.Debris.Transform.SetParent(obj.Transform);
            // Kinematic debris hangs in the air until the trap lets it fall, and must be kinematic
            // again once it has returned.
            s.Debris.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
            s.Debris.AddComponent<SpriteRenderer>();
            s.Player = StageFixture.Player(new Vector2(20, 0));
        });
        // Runs one frame while the player is far outside the 1 × 1 trigger, so tests begin with
        // the trap started but not sprung.
        host.Step();
        return s;
    }

    [Fact]
    public void The_trap_rains_debris_then_rolls_the_boulder_and_the_debris_come_back_by_themselves()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Assert.True(s.StoneBody.IsKinematic);
        Assert.False(s.KillerBox.Enabled);

        s.Player.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.False(s.Trap.CanAction);
        // Time since the trap sprang is about 0.75 seconds here, with debris falling and the
        // boulder still held, and about 1.15 after the next wait, when it must be loose and
        // deadly.
        host.StepSeconds(0.7f);
        Assert.True(s.Debris.Transform.Position.Y < 5f);
        Assert.True(s.StoneBody.IsKinematic);
        host.StepSeconds(0.4f);
        Assert.True(s.StoneBody.IsDynamic);
        Assert.True(s.KillerBox.Enabled);

        host.StepSeconds(3f);
        Assert.Equal(new Vector3(3, 5, 0), s.Debris.Transform.Position);
        Assert.True(s.Debris.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void A_respawn_while_the_trap_is_sprung_stops_the_boulder_from_rolling_afterwards()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Player.Transform.Position = Vector3.Zero;
        // Only 0.15 seconds pass, so the trap is sprung but the boulder's release is still pending
        // when the reset comes.
        host.Step(3);
        // She leaves the trigger before the reset; otherwise the re-armed trap could spring again
        // and hide the result.
        s.Player.Transform.Position = new Vector3(20, 0, 0);

        s.Trap.Initialization();
        // Two seconds outlast the delay before the boulder rolls, so a release left over from
        // before the reset would show up here.
        host.StepSeconds(2f);

        Assert.True(s.Trap.CanAction);
        Assert.True(s.StoneBody.IsKinematic);
        Assert.False(s.KillerBox.Enabled);
        Assert.Equal(new Vector3(-5, 5, 0), s.Stone.Transform.Position);
    }

    [Fact]
    public void The_boulder_breaks_harmless_on_an_enemy_and_the_reset_puts_it_back_at_rest()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        var enemy = StageFixture.Object("Wall", new Vector2(-5, 2), "Enemy");
        // This trigger covers y 1.5 to 2.5 right below the boulder, so the boulder meets it soon
        // after it starts to fall.
        StageFixture.Box(enemy, new Vector2(4, 1), trigger: true);
        s.Player.Transform.Position = Vector3.Zero;
        host.StepSeconds(2.5f);

        Assert.True(s.StoneBody.IsKinematic);
        Assert.False(s.KillerBox.Enabled);
        Assert.False(s.Stone.SoundPlay);
        Assert.True(s.Stone.Transform.Find("Effect")!.SceneObject.ActiveSelf);

        s.Trap.Initialization();
        // The player still stands on the trap, so the reset is checked after a single frame,
        // before a new release could move the boulder.
        host.Step();
        Assert.Equal(new Vector3(-5, 5, 0), s.Stone.Transform.Position);
        Assert.True(s.Stone.SoundPlay);
        Assert.False(s.Stone.Transform.Find("Effect")!.SceneObject.ActiveSelf);
    }
}
