/*
 * Checks FallDownType, a platform that folds away some time after being stood on, stretches a
 * stalk as it does so, and later stands up again. Build makes the platform beside its Target,
 * BiganPos and ArrivePos markers and steps once. Each test touches the platform for two frames,
 * takes the player away and follows the cycle by elapsed time. PlayerColliderOn marks the wait and
 * the fold, PlayerColliderOff the folded state and the rise, and both are false at rest.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class FallDownTests
{
    private const float Frame = 0.05f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public FallDownType Fold = null!;
        public BoxCollider Box = null!;
        public Transform Stalk = null!;
        public SceneObject Player = null!;
    }

    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("FallDown", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            var parent = StageFixture.Object("FallDownPlatform", Vector2.Zero);
            foreach (var (name, at) in new[] { ("Target", Vector2.Zero), ("BiganPos", Vector2.Zero), ("ArrivePos", new Vector2(0, 1)) })
                StageFixture.Object(name, at).Transform.SetParent(parent.Transform);
            s.Stalk = parent.Transform.Find("Target")!;
            s.Stalk.SceneObject.AddComponent<SpriteRenderer>();
            // The stalk's full height. The first frame squashes it to 0, and the fold has to bring
            // it back to exactly this 2, so the scene value must be remembered before it is
            // overwritten.
            s.Stalk.LocalScale = new Vector3(1, 2, 1);

            var obj = StageFixture.Object("Platform", Vector2.Zero);
            obj.Transform.SetParent(parent.Transform);
            obj.AddComponent<SpriteRenderer>();
            s.Box = StageFixture.Box(obj, new Vector2(1, 0.3f));
            s.Fold = obj.AddComponent<FallDownType>();

            s.Player = StageFixture.Player(new Vector2(20, 0));
            s.Player.Layer = 9;
            s.Player.GetComponent<BoxCollider>()!.IsTrigger = true;
        });
        host.Step();
        return s;
    }

    [Fact]
    public void It_folds_a_second_after_being_stood_on_and_stands_up_again_a_second_after_that()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Assert.Equal(0f, s.Stalk.LocalScale.Y);

        s.Player.Transform.Position = new Vector3(0, 0.3f, 0);
        // Two frames of contact are enough to start the cycle. The 0.1 s they take counts towards
        // the one second wait.
        host.Step(2);
        Assert.True(s.Fold.PlayerColliderOn);
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        // About 1.0 s after the player was put there, the last moment at which the platform must
        // still be whole and solid.
        host.StepSeconds(0.9f);
        Assert.True(s.Box.Enabled);
        Assert.Equal(1f, s.Fold.Transform.LocalScale.Y);

        // The fold: half a second, collider off, the stalk stretching to its full scene size.
        host.StepSeconds(0.3f);
        Assert.False(s.Box.Enabled);
        Assert.InRange(s.Fold.Transform.LocalScale.Y, 0.01f, 0.99f);
        // About 1.7 s in: the wait of a second and the half-second fold are both over.
        host.StepSeconds(0.4f);
        Assert.True(s.Fold.PlayerColliderOff);
        Assert.Equal(0f, s.Fold.Transform.LocalScale.Y);
        Assert.Equal(2f, s.Stalk.LocalScale.Y);

        host.StepSeconds(2.2f);
        Assert.False(s.Fold.PlayerColliderOn || s.Fold.PlayerColliderOff);
        Assert.Equal(1f, s.Fold.Transform.LocalScale.Y);
        Assert.Equal(0f, s.Stalk.LocalScale.Y);
        // Folding also moves the platform, so its height has to return to 0 along with its scale.
        Assert.Equal(0f, s.Fold.Transform.LocalPosition.Y);
        Assert.True(s.Box.Enabled);
    }

    [Fact]
    public void Stood_on_while_it_stands_up_again_it_folds_again_from_where_it_got_to()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Player.Transform.Position = new Vector3(0, 0.3f, 0);
        host.Step(2);
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        // About 3.2 s after the first touch the platform is on its way up again but not finished,
        // which is why PlayerColliderOff is still true.
        host.StepSeconds(3.1f);
        Assert.True(s.Fold.PlayerColliderOff);

        s.Player.Transform.Position = new Vector3(0, 0.3f, 0);
        host.Step(2);
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        // Read after the second touch, with no frame in between, so it is the height at which the
        // rise was interrupted. The range makes sure it was neither flat nor fully up, as the
        // checks below would prove nothing in either case.
        var risen = s.Fold.Transform.LocalScale.Y;
        Assert.InRange(risen, 0.3f, 0.8f);
        Assert.True(s.Fold.PlayerColliderOn);
        Assert.False(s.Fold.PlayerColliderOff);

        // It holds where it got to for the wait, then folds down from there, not from full height.
        host.StepSeconds(0.9f);
        // Nearly the whole wait has passed without movement: the new touch stops the rise and
        // starts a full wait, not an immediate fold.
        Assert.Equal(risen, s.Fold.Transform.LocalScale.Y, 2);
        host.StepSeconds(0.2f);
        Assert.True(s.Fold.Transform.LocalScale.Y < risen);
        host.StepSeconds(0.5f);
        Assert.True(s.Fold.PlayerColliderOff);
        Assert.Equal(0f, s.Fold.Transform.LocalScale.Y);

        host.StepSeconds(2.2f);
        Assert.False(s.Fold.PlayerColliderOn || s.Fold.PlayerColliderOff);
        Assert.Equal(1f, s.Fold.Transform.LocalScale.Y);
    }

    [Fact]
    public void In_reverse_it_fades_and_loses_its_collider_below_half_but_a_running_fold_finishes()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Player.Transform.Position = new Vector3(0, 0.3f, 0);
        host.Step(2);
        s.Player.Transform.Position = new Vector3(20, 0, 0);
        s.World.type = ChangePlayType.GameType.reverse;

        // The alpha falls from 1, is still above a half after 9 frames and below it after 11,
        // which makes about 0.05 a frame, or 1 per second.
        host.Step(9);
        Assert.True(s.Fold.ObjectAlpha > 0.5f);
        Assert.True(s.Box.Enabled);
        host.Step(2);
        Assert.True(s.Fold.ObjectAlpha < 0.5f);
        // Only about 0.65 s after the touch, before the fold could have begun, so it is the fade
        // that switched the collider off.
        Assert.False(s.Box.Enabled);
        Assert.Equal(s.Fold.ObjectAlpha, s.Fold.GetComponent<SpriteRenderer>()!.Color.A, 4);

        host.StepSeconds(1f);
        // The fold started by the earlier touch completes even though the platform has faded and
        // lost its collider.
        Assert.True(s.Fold.PlayerColliderOff);

        // Invisible, it cannot be stood on.
        host.StepSeconds(3f);
        s.Player.Transform.Position = new Vector3(0, 0.3f, 0);
        host.StepSeconds(0.5f);
        Assert.False(s.Fold.PlayerColliderOn);
        Assert.Equal(0f, s.Fold.ObjectAlpha);
    }
}
