/*
 * Checks how stick, arrow and button input becomes signal strings sent to a lock object. Routed
 * loads a scene with or without a recording lock, lets the router find it and hands back the list
 * that the recorder fills. In these tests 4, 5, 6 and 7 mean up, right, down and left, and 1 and 2
 * the release of action and jump. CanSignal tells whether the detector is armed for the next push.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PuzzleSignalRouterTests
{
    private static (PuzzleSignalRouter Router, List<string> Sent) Routed(HeadlessHost host, bool withLock = true)
    {
        SignalRecorder? recorder = null;
        host.LoadScene("router", _ =>
        {
            if (withLock)
                recorder = new SceneObject("Lock").AddComponent<SignalRecorder>();
        });
        // Find comes after the scene is loaded, because the lock must exist to be found. Without
        // one, the returned list is a fresh one that stays empty.
        var router = new PuzzleSignalRouter();
        router.Find();
        return (router, recorder?.Signals ?? []);
    }

    [Fact]
    public void Joystick_sends_one_signal_per_straight_push()
    {
        using var host = new HeadlessHost();
        var (router, sent) = Routed(host);

        // A diagonal push is neither sent nor uses up the armed state.
        router.SetJoystickMovement(new Vector2(0.7f, 0.7f));
        Assert.Empty(sent);
        Assert.True(router.CanSignal);

        router.SetJoystickMovement(new Vector2(0.9f, 0.1f));
        router.SetJoystickMovement(new Vector2(0.95f, 0f));
        // A stick that is nearly back still doesn't arm the detector; the exact zero below does.
        router.SetJoystickMovement(new Vector2(0.01f, 0f));
        Assert.Equal(["5"], sent);
        Assert.False(router.CanSignal);

        router.SetJoystickMovement(Vector2.Zero);
        Assert.True(router.CanSignal);
        router.SetJoystickMovement(new Vector2(0f, -0.9f));
        Assert.Equal(["5", "6"], sent);
    }

    /// <summary>
    /// The diagonal rows fix the order of the tests. The value must exceed 0.8: -0.81 sends 7,
    /// while 0.8 itself sends nothing.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f, "4")] // up is tested first
    [InlineData(0.9f, -0.9f, "5")]
    [InlineData(-0.9f, -0.9f, "6")]
    [InlineData(-0.81f, 0.5f, "7")]
    [InlineData(0.8f, 0f, null)]
    public void Desktop_reading_tests_up_right_down_left(float x, float y, string? expected)
    {
        using var host = new HeadlessHost();
        var (router, sent) = Routed(host);
        router.SetDesktopMovement(new Vector2(x, y));
        Assert.Equal(expected is null ? [] : [expected], sent);
    }

    [Theory]
    [InlineData(true, 0.01f, "5")]
    [InlineData(true, -0.01f, "7")]
    [InlineData(false, 0.5f, null)]
    [InlineData(false, 0.9f, "5")]
    public void Arrows_kind_counts_any_push(bool arrowsKind, float value, string? expected)
    {
        using var host = new HeadlessHost();
        var (router, sent) = Routed(host);
        // With arrowsKind even 0.01 counts as a push; without it 0.5 is too little and 0.9 is
        // enough.
        router.SetHorizontalArrow(value, arrowsKind);
        Assert.Equal(expected is null ? [] : [expected], sent);
    }

    [Fact]
    public void Swimming_sends_no_up_or_down()
    {
        using var host = new HeadlessHost();
        var (router, sent) = Routed(host);
        // Full pushes on both input paths, so only the inWater flag can hold them back.
        router.SetDesktopMovement(new Vector2(0f, 1f), inWater: true);
        router.SetVerticalArrow(-1f, arrowsKind: true, inWater: true);
        Assert.Empty(sent);
    }

    [Fact]
    public void Button_releases_do_not_need_the_detector_armed()
    {
        using var host = new HeadlessHost();
        var (router, sent) = Routed(host);
        // The push up disarms the detector, so both releases below are sent while it is disarmed.
        router.SetJoystickMovement(new Vector2(0f, 1f));
        router.ActionButtonReleased();
        router.JumpButtonReleased();
        Assert.Equal(["4", "1", "2"], sent);
    }

    [Fact]
    public void Without_a_lock_nothing_is_sent_and_the_detector_stays_armed()
    {
        using var host = new HeadlessHost();
        var (router, _) = Routed(host, withLock: false);
        Assert.False(router.Get_PuzzleInputSignal);
        router.SetJoystickMovement(new Vector2(1f, 0f));
        router.ActionButtonReleased();
        // A push that reaches no lock must not use up the armed state.
        Assert.True(router.CanSignal);
    }
}
