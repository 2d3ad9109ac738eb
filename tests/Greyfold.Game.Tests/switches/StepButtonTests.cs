using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.StepReceivers;

namespace Greyfold.Game.Tests;

public class StepButtonTests
{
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
            t.AddComponent<SlideTile>();
            t.AddComponent<Cannon>();
            t.AddComponent<TimerPin>();
        });
        var tile = s.Target.GetComponent<SlideTile>()!;
        var cannon = s.Target.GetComponent<Cannon>()!;
        var pin = s.Target.GetComponent<TimerPin>()!;

        s.Player.Transform.Position = InZoneOffCap;
        host.Step(5);
        Assert.Empty(tile.Moves);
        Assert.False(s.Button.PlayerOn);

        s.Player.Transform.Position = OnCap;
        host.Step(10);
        Assert.Equal([3], tile.Moves);
        Assert.True(pin.Moved);
        Assert.InRange(cannon.Rotates, 9, 10);
        Assert.Equal(0, cannon.Shots);
        host.StepSeconds(1f);
        Assert.Equal(-0.1f, s.Button.Button!.Transform.Position.Y);

        s.Player.Transform.Position = Outside;
        host.Step(2);
        Assert.Equal(1, cannon.Shots);
        Assert.False(pin.Moved);
        host.StepSeconds(1f);
        Assert.Equal(0f, s.Button.Button.Transform.Position.Y);

        s.Player.Transform.Position = OnCap;
        host.Step(2);
        Assert.Equal([3, 3], tile.Moves);
    }

    [Fact]
    public void A_single_use_button_presses_once_and_stays_down()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "X", t => t.AddComponent<PuzzleHoleBoard>(), onlyOne: true);
        var board = s.Target.GetComponent<PuzzleHoleBoard>()!;

        for (var i = 0; i < 2; i++)
        {
            s.Player.Transform.Position = OnCap;
            host.Step(5);
            s.Player.Transform.Position = Outside;
            host.Step(5);
        }

        Assert.Equal([(true, "X")], board.Calls);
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
        host.StepSeconds(4.1f);
        Assert.Equal(0.1f, s.Camera.CameraSpeed);

        mover.CanAction = false;
        s.Player.Transform.Position = Outside;
        host.Step(2);
        s.Player.Transform.Position = OnCap;
        host.Step(2);
        Assert.True(mover.CanAction);
        Assert.Equal(1f, s.Camera.CameraSpeed);
    }

    [Fact]
    public void A_button_without_a_number_skips_only_the_numbered_calls()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "X", t =>
        {
            t.AddComponent<SlideTile>();
            t.AddComponent<PuzzleHoleBoard>();
        });

        s.Player.Transform.Position = OnCap;
        host.Step(2);

        Assert.Empty(s.Target.GetComponent<SlideTile>()!.Moves);
        Assert.Contains((true, "X"), s.Target.GetComponent<PuzzleHoleBoard>()!.Calls);
    }
}
