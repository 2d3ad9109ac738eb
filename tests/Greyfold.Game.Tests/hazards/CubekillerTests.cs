/*
 * Checks the three Cubekiller hazards, spikes, beams and blade, each alone in a small scene and
 * without a player. A shot starts with SetAction, host steps carry it through, and CanAction turns
 * false when it is over. The tests then check that the moving part is back in its resting state,
 * ready for another shot.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class CubekillerTests
{
    private const float Frame = 0.05f;

    private static SceneObject Child(string name, Transform parent, Vector2 at)
    {
        var obj = StageFixture.Object(name, at);
        obj.Transform.SetParent(parent);
        return obj;
    }

    [Fact]
    public void The_spikes_thrust_out_and_back_once_per_shot_and_a_second_shot_mid_thrust_keeps_their_rest()
    {
        using var host = StageFixture.Host(Frame);
        CubekillerSpine killer = null!;
        SceneObject spine = null!;
        host.LoadScene("Cube", _ =>
        {
            var obj = StageFixture.Object("Spine", Vector2.Zero);
            killer = obj.AddComponent<CubekillerSpine>();
            spine = Child("0", obj.Transform, new Vector2(1, 0));
            StageFixture.Box(spine, new Vector2(0.2f, 0.2f), trigger: true);
        });
        host.Step();
        var box = spine.GetComponent<BoxCollider>()!;

        killer.SetAction();
        host.Step(4);
        Assert.True(box.Enabled);
        Assert.True(spine.Transform.Position.X > 1.2f);
        // Fired 0.2 s in, with the spine already past x = 1.2. If a shot took the current position
        // as the rest, the spine would end there and not at exactly x = 1.
        killer.SetAction();
        host.StepSeconds(2f);

        Assert.False(killer.CanAction);
        Assert.Equal(new Vector3(1, 0, 0), spine.Transform.Position);
        Assert.False(box.Enabled);
        // The internal counters must be back at their starting values too, or the next shot would
        // begin partway through a cycle.
        Assert.Equal((true, 0.5f), (killer.Moved, killer.AttackTime));
    }

    [Fact]
    public void The_beams_widen_to_just_past_0_6_and_close_and_a_reset_before_any_shot_leaves_them_alone()
    {
        using var host = StageFixture.Host(Frame);
        CubekillerLazer killer = null!;
        SceneObject beam = null!;
        host.LoadScene("Cube", _ =>
        {
            var obj = StageFixture.Object("Lazer", Vector2.Zero);
            killer = obj.AddComponent<CubekillerLazer>();
            beam = Child("0", obj.Transform, Vector2.Zero);
            beam.Transform.LocalScale = new Vector3(0.3f, 2, 1);
        });
        host.Step();
        // No shot has stored anything yet, so a reset here must not overwrite the beam's scene
        // scale of 0.3 by 2.
        killer.Initialization();
        Assert.Equal(new Vector3(0.3f, 2, 1), beam.Transform.LocalScale);

        killer.SetAction();
        // Read without a step in between: SetAction itself closes the beam, so it does not show at
        // its scene width for a frame.
        Assert.Equal(0f, beam.Transform.LocalScale.X);
        var widest = 0f;
        // Sampled after each step because the peak lasts only briefly. The limit of 60 steps (3 s)
        // stops a beam that fails to close from hanging the test, and the CanAction check below
        // then fails.
        for (var i = 0; i < 60 && killer.CanAction; i++)
        {
            host.Step();
            widest = Math.Max(widest, beam.Transform.LocalScale.X);
        }
        // Widening at 0.5 per second adds 0.025 per frame, so the width may pass 0.6 by up to one
        // frame's growth: at most 0.625, plus rounding.
        Assert.InRange(widest, 0.6f, 0.6f + 0.5f * Frame + 1e-4f);
        Assert.False(killer.CanAction);
        Assert.Equal(0f, beam.Transform.LocalScale.X);
        Assert.Equal(2f, beam.Transform.LocalScale.Y);
    }

    [Fact]
    public void The_blade_drops_to_its_marker_waits_a_second_rises_and_puts_itself_away()
    {
        using var host = StageFixture.Host(Frame);
        CubekillerBlade killer = null!;
        SceneObject blade = null!;
        host.LoadScene("Cube", _ =>
        {
            var obj = StageFixture.Object("BladeKiller", Vector2.Zero);
            killer = obj.AddComponent<CubekillerBlade>();
            blade = Child("Blade", obj.Transform, new Vector2(0, 2));
            blade.SetActive(false);
            Child("Pos", obj.Transform, new Vector2(0, 0));
        });
        host.Step();

        killer.SetAction();
        Assert.True(blade.ActiveSelf);
        host.StepSeconds(1.5f);
        // Exact equality, so the blade has to stop on the marker itself and not a frame's travel
        // beyond it.
        Assert.Equal(Vector3.Zero, blade.Transform.Position);
        Assert.False(killer.Down);
        host.StepSeconds(1.5f);
        Assert.True(blade.Transform.Position.Y > 0);

        host.StepSeconds(4f);
        Assert.False(killer.CanAction);
        Assert.False(blade.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 0), blade.Transform.Position);
        Assert.Equal((1f, 1f, true), (killer.Speed, killer.Delay, killer.Down));
    }
}
