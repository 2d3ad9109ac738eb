/*
 * Checks the camera when something other than plain following steers it: timed and held looks,
 * look zones, shakes and zoom. Build gives a player at 0 and a target at x = 20, and the tests
 * count frames to land just before or just after a moment when the state should change. A look is
 * begun in two moves, first setting CameraMoveOtherPos and then calling LookOtherPosition; the
 * camera clears the flag itself when the look is over.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class CameraFocusTests
{
    /// <summary>
    /// Twenty frames make a second, so the step counts below turn into times easily: 15 steps are
    /// 0.75 seconds.
    /// </summary>
    private const float Frame = 0.05f;

    private sealed class Stage
    {
        public CameraController Camera = null!;
        public Transform Player = null!;
        public Transform Target = null!;
    }

    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("Camera", _ =>
        {
            s.Player = StageFixture.Object("Pomme", Vector2.Zero).Transform;
            s.Target = StageFixture.Object("Look", new Vector2(20, 0)).Transform;
            var cam = new SceneObject(CameraController.MainCameraName);
            s.Camera = cam.AddComponent<CameraController>();
            // Bounds, offset and look-ahead are switched off so that the camera comes to rest
            // exactly on what it follows. The expected positions are then simply those of the
            // player and the target.
            s.Camera.UseLevelBounds = false;
            s.Camera.CameraOffset = Vector3.Zero;
            s.Camera.HorizontalLookDistance = 0;
            s.Camera.SetTarget(s.Player);
        });
        host.Step();
        return s;
    }

    [Fact]
    public void A_timed_look_goes_to_the_target_and_returns_to_the_player()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Camera.CameraMoveOtherPos = true;
        s.Camera.CameraSpeed = 0.1f;
        s.Camera.LookOtherPosition(1f, s.Target, false);

        // After 0.75 of the 1 second the look still runs and the camera has reached the target.
        // Ten more steps make 1.25 seconds, past the end, and the last twenty give it time to
        // travel back.
        host.Step(15);
        Assert.True(s.Camera.CameraMoveOtherPos);
        Assert.InRange(s.Camera.Transform.Position.X, 19.5f, 20.01f);

        host.Step(10);
        Assert.False(s.Camera.CameraMoveOtherPos);
        host.Step(20);
        Assert.InRange(s.Camera.Transform.Position.X, -0.01f, 0.5f);
    }

    /// <summary>
    /// Two hosts run the same scene in step, and only one of them shakes. The calm one shows where
    /// following alone would take the camera.
    /// </summary>
    [Fact]
    public void A_shake_trembles_the_view_as_it_fades_and_leaves_it_where_the_follow_alone_would_have()
    {
        using var host = StageFixture.Host(Frame);
        using var calmHost = StageFixture.Host(Frame);
        var s = Build(host);
        var calm = Build(calmHost);
        // Both players are moved so that the cameras are travelling during the shake, not just
        // standing still.
        s.Player.Position = calm.Player.Position = new Vector3(4, 1, 0);

        s.Camera.Shake(0.2f, 1f);
        // A weaker request while it runs neither weakens nor shortens it.
        s.Camera.Shake(0.05f, 0.2f);
        var strongest = 0f;
        for (var f = 0; f < 10; f++)
        {
            host.Step();
            calmHost.Step();
            strongest = MathF.Max(strongest, s.Camera.ShakeOffset.Length());
        }
        // The upper limit is the diagonal when both axes reach 0.2, about 1.42 times as much. The
        // views must still differ after ten frames, half a second, when the weaker request of 0.2
        // seconds would have been over.
        Assert.InRange(strongest, 0.06f, 0.2f * 1.42f);
        Assert.NotEqual(calm.Camera.Transform.Position, s.Camera.Transform.Position);

        // With the first ten this makes 21 frames, 1.05 seconds, just past the end of the shake.
        host.Step(11);
        calmHost.Step(11);
        Assert.Equal(Vector3.Zero, s.Camera.ShakeOffset);
        Assert.Equal(calm.Camera.Transform.Position.X, s.Camera.Transform.Position.X, 4);
        Assert.Equal(calm.Camera.Transform.Position.Y, s.Camera.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_held_look_lasts_until_released_then_for_its_hold_time()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        s.Camera.CameraMoveOtherPos = true;
        s.Camera.LookOtherPosition(0.5f, s.Target, true);
        // Five seconds is ten times the hold time, so the look is being held and has not just been
        // slow to end.
        host.Step(100);
        Assert.True(s.Camera.CameraMoveOtherPos);

        // Clearing ReturnPlayer releases the look, and only now does the half second count: 9
        // frames are 0.45 seconds, 11 are 0.55.
        s.Camera.ReturnPlayer = false;
        host.Step(9);
        Assert.True(s.Camera.CameraMoveOtherPos);
        host.Step(2);
        Assert.False(s.Camera.CameraMoveOtherPos);
    }

    [Fact]
    public void A_look_zone_ignores_players_while_another_look_runs()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        var zoneObj = StageFixture.Object("LookZone", new Vector2(10, 0));
        StageFixture.Box(zoneObj, new Vector2(2, 2), trigger: true);
        var zone = zoneObj.AddComponent<CameraOtherPosMoved>();
        zone.Target = s.Target.SceneObject;
        zone.OneTime = true;
        zone.WaitTime = 1;
        host.Step();

        s.Camera.CameraMoveOtherPos = true;
        // The running look points at the player's transform, so that finding the target in Pos at
        // the end can only come from the zone.
        s.Camera.LookOtherPosition(5f, s.Player, false);
        var player = StageFixture.Player(new Vector2(10, 0));
        host.Step(2);
        Assert.Equal(0, zone.MovedCount);

        player.Transform.Position = new Vector3(50, 0, 0);
        // The player waits outside for ten seconds, twice the length of the running look, and then
        // enters anew.
        host.Step(200);
        player.Transform.Position = new Vector3(10, 0, 0);
        host.Step(2);
        Assert.Equal(1, zone.MovedCount);
        Assert.Same(s.Target, s.Camera.Pos);
    }

    [Fact]
    public void The_zoom_glides_to_the_requested_size_and_the_reset_asks_for_one()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        var box = s.Camera.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector2(4, 3);
        box.IsTrigger = true;
        s.Camera.SceneObject.Tag = "MainCamera";
        var zoneObj = StageFixture.Object("Zoom", new Vector2(10, 0));
        StageFixture.Box(zoneObj, new Vector2(2, 2), trigger: true);
        var zoom = zoneObj.AddComponent<CameraZoomInOut>();
        zoom.ZoomSize = 2;
        zoom.CameraSizeSuDownSpeed = 1;
        host.Step();

        StageFixture.Player(new Vector2(10, 0));
        host.Step(2);
        // The camera's trigger box takes its new size at once, 4 x 3 doubled to 8 x 6, while the
        // picture needs the further steps to get to 2.
        Assert.Equal(new Vector2(8, 6), box.Size);
        host.Step(30);
        Assert.Equal(2f, s.Camera.OrthographicSizeFactor, 4);

        // No step follows, so the reset has to set the requested size and the box within the call.
        zoom.Initialization();
        Assert.Equal(1f, s.Camera.CameraSize);
        Assert.Equal(new Vector2(4, 3), box.Size);
    }

    [Fact]
    public void With_reduced_motion_a_shake_leaves_the_view_still_and_stage_time_runs_at_the_assist_speed()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        host.Runtime.Platform.Settings.ReducedMotion = true;
        host.Runtime.Platform.Settings.GameSpeed = 60;
        // The game speed reaches the clock only through this call, so it comes before the starting
        // time is read.
        host.Runtime.Platform.Settings.ApplyTo(host.Runtime.Clock);

        s.Camera.Shake(0.2f, 1f);
        var before = host.Runtime.Clock.Now;
        host.Step(10);

        // A shake that had been accepted would have time left here, as well under its one second
        // has passed.
        Assert.Equal(0f, s.Camera.ShakeTime);
        Assert.Equal(Vector3.Zero, s.Camera.ShakeOffset);
        // Ten frames of 0.05 seconds at 60 percent make 0.3 seconds of stage time.
        Assert.Equal(10 * Frame * 0.6, host.Runtime.Clock.Now - before, 4);
    }
}
