/*
 * Flips the play type with scripted key presses and checks how WorldModeCue answers, with the
 * WorldCue setting on and off. The setting is written before the component is added. The emblem is
 * checked twice: by the component's own flag and by the number of screen quads in a rebuilt render
 * list.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.stages;

namespace Greyfold.Game.Tests.world;

public class WorldModeCueTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_grey_world_shows_its_emblem_and_sounds_its_flip_unless_the_cue_is_off(bool cue)
    {
        using var run = new ProofRun("01");
        run.Host.Runtime.Platform.Settings.WorldCue = cue;
        var keys = (ScriptedInput)run.Host.Runtime.Input.Backend!;
        new SceneObject("Cue").AddComponent<WorldModeCue>();
        run.Host.StepSeconds(1.5f);
        var overlay = Component.FindObjectOfType<WorldModeCue>()!;
        Assert.False(overlay.EmblemShown);

        void Flip()
        {
            keys.Press(KeyCode.C);
            run.Host.Step();
            keys.Release(KeyCode.C);
            run.Host.StepSeconds(0.3f);
        }

        Flip();
        Assert.Equal(ChangePlayType.GameType.reverse, Component.FindObjectOfType<ChangePlayType>()!.type);
        Assert.Equal(cue, overlay.EmblemShown);
        Assert.Equal(cue ? 1 : 0, overlay.Sounded);
        var list = new RenderList();
        list.Build(run.Host.Runtime);
        var drawn = list.ScreenQuadCount;

        Flip();
        Assert.False(overlay.EmblemShown);
        Assert.Equal(cue ? 1 : 0, overlay.Sounded); // back to colour is not the grey world's sound
        list.Build(run.Host.Runtime);
        // With the cue on, the emblem was one of the quads counted in the grey world, so the count
        // falls by one; with it off, both counts match.
        Assert.Equal(cue ? drawn - 1 : drawn, list.ScreenQuadCount);
    }
}
