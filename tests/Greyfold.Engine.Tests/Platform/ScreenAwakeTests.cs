/*
 * Checks when ScreenAwake holds and releases the screen saver, by calling Update with chosen times
 * in seconds and reading back the recorded calls. The updates build on each other, so their order
 * matters.
 */
namespace Greyfold.Engine.Tests.Platform;

public sealed class ScreenAwakeTests
{
    private sealed class Saver : IScreenSaver
    {
        public List<string> Calls { get; } = [];

        public void Hold() => Calls.Add("hold");

        public void Release() => Calls.Add("release");
    }

    [Fact]
    public void The_screen_saver_is_held_off_only_while_the_game_wants_it_and_the_window_has_the_focus()
    {
        var saver = new Saver();
        var awake = new ScreenAwake(saver, repeatSeconds: 30);

        awake.Update(wanted: false, focused: true, 0);
        Assert.Empty(saver.Calls);

        awake.Update(wanted: true, focused: true, 1);
        awake.Update(wanted: true, focused: true, 20);
        Assert.Equal(["hold"], saver.Calls);
        // The last hold was at 1, so 31 is exactly 30 seconds later; at 20 it was too early to
        // repeat.
        awake.Update(wanted: true, focused: true, 31);
        Assert.Equal(["hold", "hold"], saver.Calls); // renewed for systems that only reset a timer

        // Losing the focus releases once, and later updates without it add nothing.
        awake.Update(wanted: true, focused: false, 32);
        awake.Update(wanted: true, focused: false, 90);
        Assert.Equal(["hold", "hold", "release"], saver.Calls);
        Assert.False(awake.Holding);

        awake.Update(wanted: true, focused: true, 91);
        Assert.Equal(["hold", "hold", "release", "hold"], saver.Calls);
    }
}
