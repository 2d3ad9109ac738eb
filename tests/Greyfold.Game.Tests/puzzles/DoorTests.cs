/*
 * Checks a door that waits after its signal, then folds its panel away while a second view unfolds
 * in its place. Build makes both under one root and returns the door, its collider and the view's
 * transform after one frame. The tests signal the door through SetAction and step simulated time
 * to just before and just after each change.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class DoorTests
{
    private static (Door Door, BoxCollider Block, Transform Open) Build(HeadlessHost host)
    {
        Door door = null!;
        BoxCollider block = null!;
        Transform open = null!;
        host.LoadScene("door", _ =>
        {
            var root = new SceneObject("DoorRoot");
            var panel = new SceneObject("Panel");
            panel.Transform.SetParent(root.Transform);
            // Panel and target have different widths and heights, so each value asserted later can
            // come from only one of them.
            panel.Transform.LocalScale = new Vector3(1.5f, 2f, 1f);
            block = StageFixture.Box(panel, new Vector2(1, 2));
            door = panel.AddComponent<Door>();
            var target = new SceneObject("Target");
            target.Transform.SetParent(root.Transform);
            target.Transform.LocalPosition = new Vector3(0.25f, 0f, 0f);
            target.Transform.LocalScale = new Vector3(0.5f, 3f, 1f);
            target.AddComponent<SpriteRenderer>();
            open = target.Transform;
        });
        host.Step();
        return (door, block, open);
    }

    [Fact]
    public void Open_view_starts_folded_with_its_width_as_height()
    {
        using var host = StageFixture.Host(1f / 50f);
        var (door, _, open) = Build(host);
        // The target began at (0.5, 3, 1): its width 0.5 has moved into the height, and the 3 is
        // gone.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), open.LocalScale);
        Assert.Equal(1.5f, door.ScaleX);
        Assert.Equal(0.5f, door.TargetScaleX);
        Assert.Equal(0.25f, door.PosX);
    }

    [Fact]
    public void Opens_after_one_and_a_half_seconds_and_folds_in_half_a_second()
    {
        using var host = StageFixture.Host(1f / 50f);
        var (door, block, open) = Build(host);
        door.SetAction(true);

        // Stops just short of the 1.5 s delay; the next step reaches 1.56 s, when the fold is
        // under way and the collider is already off.
        host.StepSeconds(1.46f);
        Assert.True(block.Enabled);
        Assert.False(door.CanAction);

        host.StepSeconds(0.1f);
        Assert.True(door.CanAction);
        Assert.False(block.Enabled);

        // Now about 2.06 s, past the end of the fold at 2 s.
        host.StepSeconds(0.5f);
        Assert.False(door.CanAction);
        Assert.Equal(0f, door.Transform.LocalScale.X);
        Assert.Equal(0.5f, open.LocalScale.X);
        Assert.Equal(2f, door.Transform.LocalScale.Y);
    }

    [Fact]
    public void False_stops_an_opening_under_way()
    {
        using var host = StageFixture.Host(1f / 50f);
        var (door, block, _) = Build(host);
        door.SetAction(true);
        host.StepSeconds(0.3f);
        door.SetAction(false); // lands 1.8 s in, while the door folds
        // At 1.7 s the door is still folding, because the false signal waits out the same delay.
        // At 1.9 s it has taken effect.
        host.StepSeconds(1.4f);
        Assert.True(door.CanAction);
        host.StepSeconds(0.2f);
        Assert.False(door.CanAction);
        var width = door.Transform.LocalScale.X;
        host.StepSeconds(0.5f);
        Assert.True(width > 0f, "the fold stopped half way");
        Assert.Equal(width, door.Transform.LocalScale.X);
        // Stopping does not bring the collider back: a half-folded door can be passed.
        Assert.False(block.Enabled);
    }
}
