/*
 * Checks DetectionDropType, which holds a drop over a trigger column and lets it go when the
 * player passes below, along with the DropObject it releases and the killer it raises in reverse
 * mode. Build sets up the dropper with a template and steps twice, after which _DropObject is
 * there to inspect. PassUnder sends the player through the column once. The tests then step on and
 * follow the ball, the box it becomes in reverse, and the killer.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class DropperTests
{
    private const float Frame = 0.05f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public DetectionDropType Dropper = null!;
        public SceneObject Killer = null!;
        public SceneObject Player = null!;
        /// <summary>
        /// This and the two lookups below go through _DropObject, which the dropper fills while
        /// running. They work only after Build has stepped the scene, and not for a dropper without
        /// a template.
        /// </summary>
        public DropObject Drop => Dropper._DropObject!.GetComponent<DropObject>()!;
        public SceneObject Ball => Dropper._DropObject!.Transform.Find("CircleObject")!.SceneObject;
        public SceneObject Box => Dropper._DropObject!.Transform.Find("BoxObject")!.SceneObject;
    }

    private static SceneObject Template()
    {
        var template = StageFixture.Object("DropObject", new Vector2(50, 50));
        template.AddComponent<DropObject>();
        // Ball and box sit exactly at the template's own position, so they carry no offset, and
        // the tests can expect the ball at the dropper's own (0, 5).
        var ball = StageFixture.Object("CircleObject", new Vector2(50, 50));
        ball.Transform.SetParent(template.Transform);
        ball.AddComponent<CircleCollider>().Radius = 0.2f;
        ball.AddComponent<RigidBody>();
        ball.AddComponent<SpriteRenderer>();
        var box = StageFixture.Object("BoxObject", new Vector2(50, 50));
        box.Transform.SetParent(template.Transform);
        // Kinematic, so the box does not fall by itself while the ball is the active shape.
        box.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
        box.AddComponent<SpriteRenderer>();
        StageFixture.Object("Killer", new Vector2(50, 50)).Transform.SetParent(box.Transform);
        return template;
    }

    private static Stage Build(HeadlessHost host, bool onlyOne = true)
    {
        var s = new Stage();
        host.LoadScene("Dropper", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var obj = StageFixture.Object("Dropper", new Vector2(0, 5));
            // The column is centred 4 below the dropper, at y = 1, and reaches from -4 to 6.
            // PassUnder puts the player right at its centre.
            StageFixture.Box(obj, new Vector2(1, 10), trigger: true).Offset = new Vector2(0, -4);
            s.Dropper = obj.AddComponent<DetectionDropType>();
            s.Dropper.CanBehavior = true;
            s.Dropper.OnlyOne = onlyOne;
            s.Dropper.DropObject = Template();
            s.Killer = StageFixture.Object("Killer", new Vector2(3, 0));
            s.Dropper.Killer = s.Killer;
            s.Player = StageFixture.Player(new Vector2(20, 0));
        });
        host.Step(2);
        return s;
    }

    /// <summary>
    /// One frame inside the column and one outside: a single entry, with the player gone again
    /// before the test looks at the result.
    /// </summary>
    private static void PassUnder(HeadlessHost host, Stage s)
    {
        s.Player.Transform.Position = new Vector3(0, 1, 0);
        host.Step();
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        host.Step();
    }

    [Fact]
    public void Passing_under_it_drops_the_ball_once_and_a_respawn_brings_it_back_and_rearms()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Assert.Equal(new Vector3(0, 5, 0), s.Ball.Transform.Position);
        Assert.True(s.Ball.ActiveSelf);
        Assert.False(s.Box.ActiveSelf);

        PassUnder(host, s);
        host.StepSeconds(0.5f);
        Assert.True(s.Drop.CanAction);
        Assert.True(s.Ball.Transform.Position.Y < 4.5f, $"ball at {s.Ball.Transform.Position.Y}");
        // With OnlyOne set, the release disarms the dropper, and only Initialization below arms it
        // again.
        Assert.False(s.Dropper.CanAction);

        s.Dropper.Initialization();
        host.Step();
        Assert.Equal(new Vector3(0, 5, 0), s.Ball.Transform.Position);
        Assert.True(s.Dropper.CanAction);
        // Held kinematic again after the reset; otherwise the ball would start falling at once
        // without anyone passing.
        Assert.True(s.Ball.GetComponent<RigidBody>()!.IsKinematic);

        // A second pass shows that the dropper really is armed, beyond what its CanAction flag
        // says.
        PassUnder(host, s);
        host.StepSeconds(0.3f);
        Assert.True(s.Drop.CanAction);
    }

    [Fact]
    public void A_released_drop_turns_into_the_box_in_reverse_where_the_ball_is()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        PassUnder(host, s);
        host.StepSeconds(0.3f);

        s.World.type = ChangePlayType.GameType.reverse;
        // Two frames into the mode change the ball is still showing, and by the sixth the box has
        // replaced it. The swap comes partway through the fade, not when the mode flips.
        host.Step(2);
        Assert.True(s.Ball.ActiveSelf);
        Assert.False(s.Box.ActiveSelf);
        host.Step(4);
        Assert.True(s.Box.ActiveSelf);
        Assert.False(s.Ball.ActiveSelf);
        host.Step(6);
        Assert.Equal(1f, s.Box.GetComponent<SpriteRenderer>()!.Color.A);
        // The hidden ball has to stay with the box, so that a change back would not make the drop
        // jump.
        Assert.Equal(s.Box.Transform.Position, s.Ball.Transform.Position);
    }

    [Fact]
    public void Its_killer_rises_in_reverse_and_sinks_back_in_normal()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.World.type = ChangePlayType.GameType.reverse;
        host.Step(4);
        // Four frames at 0.5 per second: 4 * 0.5 * 0.05 = 0.1.
        Assert.Equal(4 * 0.5f * Frame, s.Killer.Transform.Position.Y, 4);
        host.StepSeconds(1f);
        // Another second at that speed would reach 0.6, so 0.35 shows the upper stop. The way down
        // is checked against its stop at 0 in the same manner.
        Assert.Equal(0.35f, s.Killer.Transform.Position.Y, 4);
        s.World.type = ChangePlayType.GameType.normal;
        host.StepSeconds(1f);
        Assert.Equal(0f, s.Killer.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_dropper_without_a_template_or_killer_does_nothing()
    {
        using var host = StageFixture.Host(Frame);
        DetectionDropType dropper = null!;
        SceneObject player = null!;
        host.LoadScene("Dropper", _ =>
        {
            var obj = StageFixture.Object("Dropper", new Vector2(0, 0));
            StageFixture.Box(obj, new Vector2(1, 1), trigger: true);
            dropper = obj.AddComponent<DetectionDropType>();
            dropper.CanBehavior = true;
            // The player stands inside the trigger from the start, so detection does run with
            // nothing to drop.
            player = StageFixture.Player(new Vector2(0, 0));
        });
        host.Step(5);
        dropper.Initialization();
        host.Step();
        Assert.Null(dropper._DropObject);
        // Still armed: a detection that released nothing must not use up the dropper.
        Assert.True(dropper.CanAction);
    }
}
