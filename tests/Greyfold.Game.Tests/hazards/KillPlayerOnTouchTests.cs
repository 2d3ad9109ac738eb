/*
 * Checks what a lethal trigger does to the one player of a LevelStage. Most tests put the player
 * into some state, call Arm to lay the zone over her collider, step the host and read the flow's
 * DeathCount and the character's state. Arm comes after the state is prepared, because contact
 * begins with the next step. The last test touches no player and follows only the killer's own
 * hide timer.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.hazards;

public class KillPlayerOnTouchTests
{
    /// <summary>
    /// Counts deaths as announced on the event bus, separately from the flow's own counter, so a
    /// repeated announcement shows even if DeathCount stays at one.
    /// </summary>
    private sealed class DeathCounter : IEventListener<KitEvent>
    {
        public int Deaths;

        public void OnEvent(KitEvent evt)
        {
            if (evt.Type == KitEventType.PlayerDeath)
                Deaths++;
        }
    }

    /// <summary>A lethal zone with the player standing inside it: the trigger pass touches it every fixed step.</summary>
    private static KillPlayerOnTouch Arm(LevelStage stage)
    {
        var killer = new SceneObject("Killer").AddComponent<KillPlayerOnTouch>();
        Triggers.Place(killer, stage.PlayerCollider);
        return killer;
    }

    [Fact]
    public void A_kill_requested_on_every_physics_step_counts_one_death()
    {
        using var stage = new LevelStage(noAds: true);
        var deaths = new DeathCounter();
        // Subscribed before the zone is armed, so the first death event cannot be missed.
        EventBus.Subscribe(deaths);
        Arm(stage);

        // The zone goes on overlapping her for the whole second, so a count of one shows that
        // requests after the first are ignored.
        stage.Host.StepSeconds(1f);

        Assert.Equal(1, stage.Flow.DeathCount);
        Assert.Equal(1, deaths.Deaths);
        Assert.True(stage.PlayerDead);
        var controller = stage.Player.GetComponent<CharacterController2D>()!;
        // A dead body has neither collisions nor gravity, so it stays where it died instead of
        // falling through the level.
        Assert.False(controller.CollisionsActive);
        Assert.Equal(0f, controller.Parameters.Gravity);
    }

    [Fact]
    public void The_body_is_taken_off_the_platform_it_rode()
    {
        using var stage = new LevelStage(noAds: true);
        var platform = new SceneObject("Log");
        stage.Player.Transform.SetParent(platform.Transform);
        Arm(stage);

        stage.Host.Step(3);

        Assert.Null(stage.Player.Transform.Parent);
    }

    [Fact]
    public void A_paused_character_is_spared_until_it_leaves_the_paused_condition()
    {
        using var stage = new LevelStage(noAds: true);
        stage.Player.ConditionState.ChangeState(CharacterStates.CharacterConditions.Paused);
        Arm(stage);

        // Ten steps of contact while paused must leave no death behind, and the zone stays in
        // place for the second half.
        stage.Host.Step(10);
        Assert.Equal(0, stage.Flow.DeathCount);

        stage.Player.ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
        stage.Host.Step(2);
        Assert.Equal(1, stage.Flow.DeathCount);
    }

    [Theory]
    [InlineData("ai")]
    [InlineData("invulnerable")]
    [InlineData("untagged")]
    public void Characters_that_cannot_die_here_keep_moving_and_colliding(string which)
    {
        using var stage = new LevelStage(noAds: true);
        // Each case takes away one condition for dying: the player character type, vulnerability
        // or the tag.
        if (which == "ai")
            stage.Player.CharacterType = Character.CharacterTypes.AI;
        if (which == "invulnerable")
            stage.Player.GetComponent<Health>()!.Invulnerable = true;
        if (which == "untagged")
            stage.Player.SceneObject.Tag = "Untagged";
        var platform = new SceneObject("Log");
        stage.Player.Transform.SetParent(platform.Transform);
        Arm(stage);

        stage.Host.Step(5);

        Assert.Equal(0, stage.Flow.DeathCount);
        Assert.False(stage.PlayerDead);
        // The side effects of a death must be absent too: collisions stay on and she keeps riding
        // the platform.
        Assert.True(stage.Player.GetComponent<CharacterController2D>()!.CollisionsActive);
        Assert.Same(platform.Transform, stage.Player.Transform.Parent);
    }

    [Fact]
    public void A_hiding_killer_shows_for_its_delay_fades_for_a_second_then_deactivates()
    {
        using var stage = new LevelStage(noAds: true);
        var killer = new SceneObject("Killer").AddComponent<KillPlayerOnTouch>();
        var sprite = killer.SceneObject.AddComponent<SpriteRenderer>();
        killer.HideObject = true;
        killer.HideObjectTime = 2f;

        // With a delay of 2 s and a fade of 1 s, 1.95 s is still fully opaque, 2.55 s is 0.55 s
        // into the fade (alpha about 0.45), and 3.15 s is past its end.
        stage.Host.StepSeconds(1.95f);
        Assert.Equal(1f, sprite.Color.A);
        stage.Host.StepSeconds(0.6f);
        Assert.InRange(sprite.Color.A, 0.3f, 0.6f);
        Assert.True(killer.SceneObject.ActiveSelf);

        stage.Host.StepSeconds(0.6f);
        Assert.False(killer.SceneObject.ActiveSelf);
        // Alpha and HideTime are back at 1 once the object is off, so a later activation starts
        // opaque with a full fade ahead.
        Assert.Equal(1f, sprite.Color.A);
        Assert.Equal(1f, killer.HideTime);
    }
}
