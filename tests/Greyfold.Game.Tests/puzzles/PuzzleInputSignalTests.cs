/*
 * Checks a lock that collects signals in a sliding window and opens its target when the window
 * equals the answer. Build makes the lock's trigger zone, a gate that can move, a cat and the
 * camera, with the player outside; Enter puts her in the zone, which arms the lock. Signals are
 * then sent straight to InputSignal, or come from a change of world. The tests cover the window,
 * the timed effects on cat and camera, signals sent before entry, and a second solution.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PuzzleInputSignalTests
{
    private sealed class Stage
    {
        public PuzzleInputSignal Lock = null!;
        public MoveType Mover = null!;
        public CatController Cat = null!;
        public CameraController Camera = null!;
        public ChangePlayType Switch = null!;
        public SceneObject Player = null!;
    }

    /// <summary>A lock with a mover target and a cat; the player starts outside the zone.</summary>
    private static Stage Build(HeadlessHost host, string answer = "465")
    {
        var s = new Stage();
        host.LoadScene("lock", _ =>
        {
            s.Switch = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            var target = new SceneObject("Gate");
            s.Mover = target.AddComponent<MoveType>();
            s.Cat = new SceneObject("Cat").AddComponent<CatController>();
            // A solution takes one off this count after a second. With two, the first solution
            // leaves the cat waiting and the second sets it off.
            s.Cat.SignalCount = 2;
            var zone = StageFixture.Object("Lock", Vector2.Zero);
            StageFixture.Box(zone, new Vector2(2, 2), trigger: true);
            PuzzleFixture.LookPoint(zone, new Vector2(5, 1));
            s.Lock = zone.AddComponent<PuzzleInputSignal>();
            s.Lock.Answer = answer;
            s.Lock.Target = target;
            s.Lock._CatController = s.Cat;
            // The zone reaches one unit to each side of the origin, so at x = 10 the player is
            // well outside it.
            s.Player = StageFixture.Player(new Vector2(10, 0));
        });
        host.Step();
        return s;
    }

    /// <summary>
    /// Two frames let the trigger see the player. The assertion makes a failure to arm show up here
    /// and not as a missing signal later.
    /// </summary>
    private static void Enter(HeadlessHost host, Stage s)
    {
        s.Player.Transform.Position = Vector3.Zero;
        host.Step(2);
        Assert.True(s.Lock.CanAction);
    }

    [Fact]
    public void Window_slides_and_opens_on_the_last_signal()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host);
        Enter(host, s);

        var windows = new List<string>();
        // The window holds as many signals as the answer has. "4", "4", "6" fill it as 446, which
        // is not 465, so gate and camera must stay as they were.
        foreach (var signal in new[] { "4", "4", "6" })
        {
            s.Lock.InputSignal(signal);
            windows.Add(s.Lock._Answer);
            Assert.False(s.Mover.CanAction);
            Assert.False(s.Camera.CameraMoveOtherPos);
        }
        // The fourth signal pushes out the oldest: 446 becomes 465, and the lock opens within the
        // call, with no frame needed.
        s.Lock.InputSignal("5");
        windows.Add(s.Lock._Answer);

        Assert.Equal(["4", "44", "446", "465"], windows);
        Assert.True(s.Mover.CanAction);
        Assert.True(s.Camera.CameraMoveOtherPos);
        Assert.Equal(1f, s.Camera.CameraSpeed);
        Assert.Equal(4f, s.Camera.WaitTime);
        Assert.False(s.Camera.ReturnPlayer);
        Assert.Same(s.Lock.TargetPos, s.Camera.Pos);
        // The look point was placed at depth 3, yet it is expected at -10 here: x and y are kept
        // and the depth is changed.
        Assert.Equal(new Vector3(5, 1, -10), s.Lock.TargetPos!.Position);
    }

    [Fact]
    public void Cat_acts_one_second_in_and_the_camera_calms_after_four()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host);
        Enter(host, s);
        foreach (var c in "465")
            s.Lock.InputSignal(c.ToString());

        // The checks stand on both sides of each delay: 0.9 s and 1.1 s around the cat's one
        // second, 3.9 s and 4.1 s around the camera's four.
        host.StepSeconds(0.9f);
        Assert.Equal(2, s.Cat.SignalCount);
        host.StepSeconds(0.2f);
        Assert.Equal(1, s.Cat.SignalCount);
        host.StepSeconds(2.8f);
        Assert.Equal(1f, s.Camera.CameraSpeed);
        host.StepSeconds(0.2f);
        Assert.Equal(0.1f, s.Camera.CameraSpeed);
    }

    [Fact]
    public void Signals_before_the_player_enters_are_dropped()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, answer: "14");
        // The answer is 14. Had this early "1" been kept, the "4" sent after entry would complete
        // it and open the gate.
        s.Lock.InputSignal("1");
        Assert.Equal("", s.Lock._Answer);

        Enter(host, s);
        s.Lock.InputSignal("4");
        Assert.Equal("4", s.Lock._Answer);
        Assert.False(s.Mover.CanAction);

        // Leaving does not disarm.
        s.Player.Transform.Position = new Vector3(10, 0, 0);
        host.Step(2);
        s.Lock.InputSignal("2");
        // The window still moves with the player outside: 4 and then 2 give 42, so entering once
        // is enough to arm the lock.
        Assert.Equal("42", s.Lock._Answer);
    }

    [Fact]
    public void Toggling_the_mode_in_the_zone_enters_a_three()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, answer: "33");
        Enter(host, s);
        // The change of world enters its "3" within the call, so no frame is run before the window
        // is read.
        s.Switch.ChangeType();
        Assert.Equal("3", s.Lock._Answer);
        s.Switch.ChangeType();
        Assert.True(s.Mover.CanAction);
    }

    [Fact]
    public void A_solved_lock_fires_again_when_the_answer_comes_again()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, answer: "12");
        Enter(host, s);
        foreach (var c in "12")
            s.Lock.InputSignal(c.ToString());
        // Past four seconds both delayed effects of the first solution are over, so what changes
        // afterwards belongs to the second.
        host.StepSeconds(4.1f);
        Assert.Equal(1, s.Cat.SignalCount);
        Assert.Equal(0.1f, s.Camera.CameraSpeed);

        // The window was not cleared by solving: 12 becomes 21, and the next "2" makes it 12
        // again.
        s.Lock.InputSignal("1");
        Assert.Equal("21", s.Lock._Answer);
        s.Lock.InputSignal("2");
        Assert.Equal(1f, s.Camera.CameraSpeed);
        host.StepSeconds(1.1f);
        Assert.True(s.Cat.CanAction);
    }

    [Fact]
    public void An_empty_answer_ignores_every_signal()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, answer: "");
        // Enter has already asserted that the lock is armed, so signals ignored below are not
        // ignored for want of the player.
        Enter(host, s);
        s.Lock.InputSignal("4");
        s.Lock.InputSignal("5");
        Assert.Equal("", s.Lock._Answer);
        Assert.False(s.Mover.CanAction);
        Assert.False(s.Camera.CameraMoveOtherPos);
    }
}
