/*
 * The dial lock is tested without buttons: turns go straight to SetRotate, where 0 turns the pin
 * clockwise and 1 counter-clockwise. Build loads a scene with the lock, its named parts, a camera,
 * a cat and the audio controller, then steps one frame before handing out the pin. Input makes one
 * turn and waits until it has ended. The tests follow the pin's angle, the count of right turns,
 * the return after a wrong one and what opening sets going.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.environment;

/// <summary>The dial lock on its own: the pin, the code, the return after a wrong turn and the opening.</summary>
public class DialLockTests
{
    private const float Frame = 1f / 60f;

    /// <summary>One turn of the pin and a little more.</summary>
    private const float Turn = GeraDoor.PinStep / GeraDoor.PinSpeed + 0.05f;

    /// <summary>
    /// Filled by Build: the scene callback sets all but Pin, which is read from the lock after the
    /// first frame.
    /// </summary>
    private sealed class Stage
    {
        public GeraDoor Lock = null!;
        public CameraController Camera = null!;
        public CatController Cat = null!;
        public AudioController Audio = null!;
        public Transform Pin = null!;
    }

    private static Stage Build(HeadlessHost host, string answer)
    {
        StageFixture.SilentClips(host, 0.1f);
        var s = new Stage();
        host.LoadScene("Lock", _ =>
        {
            s.Camera = PuzzleFixture.Camera();
            s.Audio = new SceneObject("AudioController").AddComponent<AudioController>();
            s.Cat = new SceneObject("Cat").AddComponent<CatController>();
            var root = StageFixture.Object("DialLock", new Vector2(10, 0));
            // Places a part in the world and then hangs it under the lock. The test never assigns
            // these parts to the lock, which has to find them by their names, so a name changed
            // here breaks it.
            void Part(string name, Vector2 at) => StageFixture.Object(name, at).Transform.SetParent(root.Transform);
            Part("Gear0", new Vector2(8, 2));
            Part("Gear1", new Vector2(8, 0.5f));
            Part("UpObject", new Vector2(10, 1.7f));
            Part("LeftObject", new Vector2(10, 1.1f));
            Part("DownObject", new Vector2(10, 0.5f));
            Part("Pin", new Vector2(8, 1.4f));
            Part("PinRotater", new Vector2(8, 1.4f));
            Part("UpPos", new Vector2(10, 2.9f));
            Part("LeftPos", new Vector2(9, 1.1f));
            Part("DownPos", new Vector2(10, -0.6f));
            PuzzleFixture.LookPoint(root, new Vector2(9, 2));
            s.Lock = root.AddComponent<GeraDoor>();
            // Set inside the scene callback, before the first frame is stepped.
            s.Lock.Answer = answer;
            s.Lock._CatController = s.Cat;
        });
        host.Step();
        s.Pin = s.Lock.Pin!;
        return s;
    }

    /// <summary>
    /// Brought into one full circle, so a clockwise turn of 45 degrees from zero reads as 315, not
    /// -45.
    /// </summary>
    private static float PinAngle(Stage s) => MathUtil.Angle360(s.Pin.LocalEulerAngles.Z);

    /// <summary>
    /// Waits a little longer than the turn takes, since a turn asked for earlier would be dropped.
    /// </summary>
    private static void Input(HeadlessHost host, Stage s, int input)
    {
        s.Lock.SetRotate(input);
        host.StepSeconds(Turn);
    }

    [Fact]
    public void Turns_in_the_order_of_the_code_open_the_lock_and_show_it()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, "0110");

        // Clockwise, then back and on counter-clockwise: the pin keeps where each turn left it.
        var angles = new List<float>();
        foreach (var input in new[] { 0, 1, 1 })
        {
            Input(host, s, input);
            angles.Add(PinAngle(s));
        }
        // Input 0 takes the pin from 0 to 315, the first 1 brings it back to 0 and the second
        // takes it on to 45. The remainder by 360 is there for an angle just under a full circle,
        // such as 359.9, which rounds to 360 and must count as 0.
        Assert.Equal([315f, 0f, 45f], angles.Select(a => MathF.Round(a) % 360));
        Assert.Equal(3, s.Lock.Count);
        Assert.False(s.Lock.Clear);
        Assert.Same(s.Lock.Transform, s.Pin.Parent);

        Input(host, s, 0);

        Assert.True(s.Lock.Clear && s.Lock.CanAction);
        Assert.True(s.Camera.CameraMoveOtherPos);
        Assert.Same(s.Lock.TargetPos, s.Camera.Pos);
        Assert.Equal(-10f, s.Lock.TargetPos!.Position.Z);
        Assert.True(s.Cat.CanAction, "the cat set off");
        Assert.Contains(s.Audio.OneShotSource, src => src.IsPlaying && src.clip?.Name == GeraDoor.OpenPath);

        // By now the gears and the three sliding parts have finished. The positions are compared
        // without tolerance, so each part has to land exactly on its marker.
        host.StepSeconds(5f);
        Assert.Equal(60f, s.Lock.Gear0!.LocalEulerAngles.Z, 2);
        Assert.Equal(60f, s.Lock.Gear1!.LocalEulerAngles.Z, 2);
        Assert.Equal(s.Lock.UpPos!.Position, s.Lock.UpObject!.Position);
        Assert.Equal(s.Lock.LeftPos!.Position, s.Lock.LeftObject!.Position);
        Assert.Equal(s.Lock.DownPos!.Position, s.Lock.DownObject!.Position);
        Assert.Equal(RewardShow.PlaySpeed, s.Camera.CameraSpeed);
    }

    [Fact]
    public void A_wrong_turn_sends_the_pin_home_and_the_code_starts_again_from_its_first_character()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, "0110");
        Input(host, s, 0);
        Input(host, s, 1);
        // The code wants 1 as its third character, so this 0 is the wrong turn. Count falls back
        // to 0, and the two right turns before it are lost.
        Input(host, s, 0);

        Assert.True(s.Lock.Reset);
        Assert.Equal(0, s.Lock.Count);
        // Covers the pin's way home; Reset clears only when that is done, and the full code is
        // needed again.
        host.StepSeconds(0.6f);
        Assert.False(s.Lock.Reset);
        Assert.Equal(0f, PinAngle(s));

        foreach (var input in new[] { 0, 1, 1, 0 })
            Input(host, s, input);
        Assert.True(s.Lock.Clear);
    }

    [Fact]
    public void Turns_asked_for_while_the_pin_turns_or_returns_are_ignored()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host, "10");

        s.Lock.SetRotate(0);
        host.Step(5);
        // Five frames into the first turn. Had this one been taken, _Answer would hold a second
        // character.
        s.Lock.SetRotate(1);
        Assert.Equal("0", s.Lock._Answer);
        host.StepSeconds(Turn);
        Assert.True(s.Lock.Reset, "0 was the wrong first turn");

        // The same request during the return: PinAction staying false shows that no turn was
        // started.
        s.Lock.SetRotate(1);
        Assert.True(s.Lock.Reset);
        Assert.False(s.Lock.PinAction);
        host.StepSeconds(0.6f);
        Input(host, s, 1);
        Input(host, s, 0);
        Assert.True(s.Lock.Clear);
    }

    [Fact]
    public void A_lock_without_a_code_says_so_and_never_opens()
    {
        using var host = StageFixture.Host(Frame);
        // Capturing starts before Build, so a warning is caught whether it comes at loading or at
        // the first turn.
        using var log = new LogCapture();
        var s = Build(host, "");

        Input(host, s, 0);
        host.StepSeconds(0.6f);

        Assert.False(s.Lock.Clear);
        Assert.Equal(0f, PinAngle(s));
        Assert.Contains(log.Warnings, w => w.Contains("has no Answer", StringComparison.Ordinal));
    }
}
