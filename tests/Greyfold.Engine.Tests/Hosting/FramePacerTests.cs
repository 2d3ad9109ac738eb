namespace Greyfold.Engine.Tests.Hosting;

public sealed class FramePacerTests
{
    private static FramePacer Run(bool vsync, int refresh, float frame, int frames)
    {
        var pacer = new FramePacer(refresh, vsync);
        for (var i = 0; i < frames; i++)
            pacer.Observe(frame);
        return pacer;
    }

    [Theory]
    // Vsync honoured: the display paces the frames, nothing is capped.
    [InlineData(true, 60, 1 / 60f, 600, 0)]
    [InlineData(true, 144, 1 / 144f, 600, 0)]
    // Vsync ignored (a virtual display runs at hundreds of frames a second): capped at the refresh once judged.
    [InlineData(true, 60, 1 / 400f, FramePacer.FramesToJudge - 1, 0)]
    [InlineData(true, 60, 1 / 400f, FramePacer.FramesToJudge, 60)]
    // Without vsync the cap is there from the start; an unknown refresh counts as 60.
    [InlineData(false, 75, 1 / 400f, 1, 75)]
    [InlineData(false, 0, 1 / 400f, 1, 60)]
    // Slow frames (a loading stage) never count as vsync ignored.
    [InlineData(true, 60, 1 / 20f, 600, 0)]
    public void The_cap_follows_what_the_frames_show(bool vsync, int refresh, float frame, int frames, int fps) =>
        Assert.Equal(fps, Run(vsync, refresh, frame, frames).TargetFps);

    [Fact]
    public void A_slow_frame_starts_the_judging_again_and_switching_vsync_judges_anew()
    {
        var pacer = Run(true, 60, 1 / 400f, FramePacer.FramesToJudge - 1);
        pacer.Observe(1 / 30f);
        for (var i = 0; i < FramePacer.FramesToJudge - 1; i++)
            pacer.Observe(1 / 400f);
        Assert.Equal(0, pacer.TargetFps);

        pacer.Observe(1 / 400f);
        Assert.True(pacer.VSyncIgnored);

        pacer.VSync = false;
        pacer.VSync = true;
        Assert.Equal((false, 0), (pacer.VSyncIgnored, pacer.TargetFps));
    }
}
