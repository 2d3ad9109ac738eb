using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// The player dies while the tilting, swinging and rolling things are mid-motion; at the respawn each kind the
/// level flow resets is back in its start state, and the kinds it does not reset carry on from where they were.
/// </summary>
public class SwingRespawnTests
{
    [Fact]
    public void A_death_mid_motion_puts_seesaws_logs_springs_and_spike_arms_back_and_leaves_pendulums_swinging()
    {
        SeesawType seesaw = null!;
        LogType log = null!;
        JumpSpringType spring = null!;
        ReciprocatingRotationType arm = null!;
        PendulumType pendulum = null!;
        MovementHelper helper = null!;
        using var stage = new LevelStage(noAds: true, extra: _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            seesaw = SwingBuilders.Seesaw(new Vector2(20, 0));
            log = SwingBuilders.Log(new Vector2(30, 0), left: 28f, right: 34f);
            spring = SwingBuilders.Spring(new Vector2(40, 0));
            arm = ReciprocatingRotationTests.Build(StageFixture.Object("Arm", new Vector2(50, 0)));
            pendulum = SwingBuilders.Pendulum(new Vector2(60, 5));
            helper = SwingBuilders.Helper(new Vector2(70, 0), step: 1f, zone: new Vector2(4, 12));
        });
        var host = stage.Host;
        var logStart = log.Transform.Position;
        var springRest = spring.Top!.Transform.Position;
        var targetStart = arm.Target!.Position;

        // Mid-motion: the seesaw tilting under a player, the log carrying its rider, the spring recoiling, the arm
        // sweeping, the pendulum swinging, the helper platform climbing after the player.
        seesaw.PlayerOn = seesaw.PlayerRight = true;
        seesaw.AddPower = 30f;
        log.PlayerOn = true;
        log._Character = stage.Player;
        log._Movement = stage.Player.FindAbility<CharacterHorizontalMovement>();
        log.Transform.Position += new Vector3(2, 0, 0);
        spring.CanJump = false;
        spring.DoAnimationUp = true;
        helper.CanAction = true;
        helper._Character = stage.Player.SceneObject;
        stage.Player.Transform.Position = new Vector3(72, 6.5f, 0);
        host.StepSeconds(0.5f);
        var platformClimbed = helper.Platform!.Transform.Position;
        Assert.True(platformClimbed.Y > 0.1f);
        Assert.NotEqual(0f, seesaw.Transform.EulerAngles.Z);
        Assert.Equal(0f, log._Movement!.MovementSpeedMultiplier);

        stage.Flow.KillPlayer(stage.Player, true);
        Assert.True(host.StepUntil(() => !stage.PlayerDead, 200));

        Assert.False(seesaw.PlayerOn);
        Assert.Equal(0f, seesaw.AddPower);
        Assert.Equal(logStart, log.Transform.Position);
        Assert.Equal(Quaternion.Identity, log.Transform.Rotation);
        Assert.False(log.PlayerOn);
        Assert.Equal(1f, log._Movement.MovementSpeedMultiplier);
        Assert.True(spring.CanJump);
        Assert.Equal(springRest, spring.Top.Transform.Position);
        Assert.Equal(0f, spring.Spring!.Transform.LocalScale.Y);
        Assert.Equal(targetStart, arm.Target.Position);
        // Not reset: the pendulum swings on and the helper platform stays where it climbed to.
        Assert.Equal(RigidBodyType.Dynamic, pendulum.Body2D!.BodyType);
        Assert.NotEqual(0f, pendulum.Body2D.AngularVelocity);
        Assert.True(helper.Platform.Transform.Position.Y >= platformClimbed.Y);

        // Left alone, the seesaw levels out again.
        host.StepSeconds(2f);
        Assert.Equal(Quaternion.Identity, seesaw.Transform.Rotation);
    }
}
