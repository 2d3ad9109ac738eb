/*
 * Drives a step button through a headless scene: each test puts the player somewhere by writing
 * its position, advances the host and reads what the target and the camera did. The scene comes
 * from Build, which is called after the host exists and returns once one step has run, with the
 * player still clear of the button. The host runs at 50 steps a second, so ten steps are 0.2
 * seconds. Which receivers hang on the target decides what a test can observe: recorded calls, a
 * mover or a door.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.StepReceivers;

namespace Greyfold.Game.Tests;

public class StepButtonTests
{
    /// <summary>
    /// The trigger is 2 wide around a button at the origin. At 5 the player is clear of it, at 0.6
    /// inside it but not on the cap, and at -0.05 on the cap, near the ray start at -0.3.
    /// </summary>
    private static readonly Vector3 Outside = new(5, 0, 0);
    private static readonly Vector3 InZoneOffCap = new(0.6f, 0, 0);
    private static readonly Vector3 OnCap = new(-0.05f, 0, 0);

    private sealed class Stage
    {
        public StepButton Button = null!;
        public SceneObject Target = null!;
        public SceneObject Player = null!;
        public CameraController Camera = null!;
    }

    /// <summary>
    /// The object's name matters: "3" gives the button a number to report, while "X" gives none.
    /// The receivers are added to the target before the button component exists, and the button's
    /// fields are set inside the load callback, before the first step.
    /// </summary>
    private static Stage Build(HeadlessHost host, string name, Action<SceneObject> receivers, bool onlyOne = false)
    {
        var s = new Stage();
        host.LoadScene("button", _ =>
        {
            s.Camera = PuzzleFixture.Camera();
            s.Target = new SceneObject("Target");
            receivers(s.Target);
            var button = StageFixture.Object(name, Vector2.Zero);
            StageFixture.Box(button, new Vector2(2, 1), trigger: true);
            var cap = StageFixture.Object("Button", Vector2.Zero);
            cap.Transform.SetParent(button.Transform);
            var ray = StageFixture.Object("RayStart", new Vector2(-0.3f, 0f));
            ray.Transform.SetParent(cap.Transform);
            // DownPos hangs on the outer button object, not on the cap, so it stays put while the
            // cap sinks towards it.
            StageFixture.Object("DownPos", new Vector2(0, -0.1f)).Transform.SetParent(button.Transform);
            PuzzleFixture.LookPoint(button, new Vector2(3, 2));
            s.Button = button.AddComponent<StepButton>();
            s.Button.AllTarget = s.Target;
            s.Button.OnlyOne = onlyOne;
            s.Player = StageFixture.Player(new Vector2(5, 0));
            s.Player.Layer = 9;
            s.Player.GetComponent<BoxCollider>()!.Size = new Vector2(0.2f, 0.2f);
        });
        host.Step();
        return s;
    }

    [Fact]
    public void Press_hold_and_release_reach_the_target_in_turn()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "3", t =>
        {
            t.AddComponent<StepRecorder>();
            t.AddComponent<ReleaseOnly>();
        });
        var recorder = s.Target.GetComponent<StepRecorder>()!;
        var releaseOnly = s.Target.GetComponent<ReleaseOnly>()!;

        s.Player.Transform.Position = InZoneOffCap;
        host.Step(5);
        // Five steps inside the trigger but off the cap produce no call, so entering the zone
        // alone is not a press.
        Assert.Empty(recorder.Calls);
        Assert.False(s.Button.PlayerOn);

        s.Player.Transform.Position = OnCap;
        host.Step(10);
        Assert.Equal(["press 3", "hold"], recorder.Calls.Take(2));
        // Ten steps on the cap give nine or ten holds, depending on whether the first hold falls
        // in the step of the press or in the one after.
        Assert.InRange(recorder.Holds, 9, 10);
        Assert.Equal(0, releaseOnly.Releases);
        host.StepSeconds(1f);
        // Compared without a tolerance: after a second the cap must rest exactly at DownPos's
        // height.
        Assert.Equal(-0.1f, s.Button.Button!.Transform.Position.Y);

        s.Player.Transform.Position = Outside;
        host.Step(2);
        Assert.Equal("release", recorder.Calls[^1]);
        Assert.Equal(1, releaseOnly.Releases);
        host.StepSeconds(1f);
        Assert.Equal(0f, s.Button.Button.Transform.Position.Y);

        s.Player.Transform.Position = OnCap;
        host.Step(2);
        // The second "press 3" shows that a release arms the button again.
        Assert.Equal(2, recorder.Calls.Count(c => c == "press 3"));
    }

    [Fact]
    public void A_single_use_button_presses_once_and_stays_down()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "X", t => t.AddComponent<StepRecorder>(), onlyOne: true);
        var recorder = s.Target.GetComponent<StepRecorder>()!;

        // Two full visits, so a second press or a late release would show up in the recorded list.
        for (var i = 0; i < 2; i++)
        {
            s.Player.Transform.Position = OnCap;
            host.Step(5);
            s.Player.Transform.Position = Outside;
            host.Step(5);
        }

        // The whole list is compared: one press and one hold despite five steps on the cap, and no
        // release. PlayerOn stays true although the player has ended up outside.
        Assert.Equal(["press", "hold"], recorder.Calls);
        Assert.True(s.Button.PlayerOn);
    }

    [Fact]
    public void A_mover_target_starts_and_is_shown_at_every_new_press()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "Gate", t => t.AddComponent<MoveType>());
        var mover = s.Target.GetComponent<MoveType>()!;

        s.Player.Transform.Position = OnCap;
        host.Step(2);
        Assert.True(mover.CanAction);
        Assert.True(s.Camera.CameraMoveOtherPos);
        Assert.Equal(new Vector3(3, 2, -10), s.Camera.Pos!.Position);
        Assert.Equal(1f, s.Camera.CameraSpeed);
        // The camera speed is 1 right after the press and must have dropped to 0.1 once a little
        // over four seconds have passed.
        host.StepSeconds(4.1f);
        Assert.Equal(0.1f, s.Camera.CameraSpeed);

        // Cleared by hand, so only a fresh press can make it true again.
        mover.CanAction = false;
        s.Player.Transform.Position = Outside;
        host.Step(2);
        s.Player.Transform.Position = OnCap;
        host.Step(2);
        Assert.True(mover.CanAction);
        Assert.Equal(1f, s.Camera.CameraSpeed);
    }

    [Fact]
    public void A_door_target_opens_and_is_shown()
    {
        using var host = StageFixture.Host(1f / 50f);
        SceneObject? panel = null;
        var s = Build(host, "Gate", t =>
        {
            panel = new SceneObject("Panel");
            panel.Transform.SetParent(t.Transform);
            panel.AddComponent<BoxCollider>();
            panel.AddComponent<Door>();
            new SceneObject("Target").Transform.SetParent(t.Transform);
        });
        // Build pointed the button at the parent object; the door sits on the child panel. The
        // target is swapped after the first step, so the button has to pick it up no earlier than
        // the press.
        s.Button.AllTarget = panel;
        var door = panel!.GetComponent<Door>()!;

        s.Player.Transform.Position = OnCap;
        host.Step(2);
        Assert.True(s.Camera.CameraMoveOtherPos);
        host.StepSeconds(Door.OpenDelay + 0.1f);

        Assert.True(door.CanAction);
        Assert.False(panel.GetComponent<BoxCollider>()!.Enabled);
    }
}
