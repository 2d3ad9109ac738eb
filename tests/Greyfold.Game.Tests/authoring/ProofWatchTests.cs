/*
 * Drives a stage through a death, the continue screen and the continue while a ProofWatch looks
 * on, to pin that the respawn is marked once, at the continue.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.authoring;

public class ProofWatchTests
{
    [Fact]
    public void The_continue_screen_pausing_the_dead_body_is_no_respawn_the_continue_is()
    {
        using var stage = new LevelStage();
        var watch = new ProofWatch();
        var t = 0.0;
        // Observes before each step, and t runs on across calls, so the watch sees one unbroken
        // clock; Look(0.5f) is 30 frames.
        void Look(float seconds)
        {
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                watch.Observe(t);
                stage.Host.Step();
                t += 1.0 / 60;
            }
        }

        Look(0.5f);
        stage.Flow.KillPlayer(stage.Player, true);
        Look(1.7f);
        // The continue screen stops the body where it died.
        stage.Player.ConditionState.ChangeState(CharacterStates.CharacterConditions.Paused);
        Look(3f);
        Assert.DoesNotContain(watch.Marks, m => m.Kind == PathMarkKind.Respawn);

        stage.Flow.ADWatchCompleted();
        Look(0.5f);
        Assert.Equal(1, watch.Deaths);
        Assert.Single(watch.Marks, m => m.Kind == PathMarkKind.Respawn);
    }
}
