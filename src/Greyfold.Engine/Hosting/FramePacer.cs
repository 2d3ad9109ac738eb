namespace Greyfold.Engine;

/// <summary>
/// How fast a window's frames may run. With vsync the display paces them and nothing is capped — unless the frames
/// come faster than the display's refresh for a while (a driver or a virtual display that ignores vsync), when they
/// are capped at the refresh instead. Without vsync they are capped at the refresh from the start: a game that draws
/// frames nobody sees only burns power.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames in a row that must beat the refresh before vsync counts as not honoured.</summary>
    public const int FramesToJudge = 45;

    /// <summary>A frame this much shorter than the refresh interval was not waited for.</summary>
    private const float Early = 0.8f;

    private bool vsync;
    private int fastFrames;

    /// <param name="refreshHz">The display's refresh rate; 0 or less (unknown) counts as 60.</param>
    public FramePacer(int refreshHz, bool vsync)
    {
        RefreshHz = refreshHz > 0 ? refreshHz : 60;
        this.vsync = vsync;
    }

    public int RefreshHz { get; }

    /// <summary>Vsync is asked for. Changing it judges the display anew.</summary>
    public bool VSync
    {
        get => vsync;
        set
        {
            if (value == vsync)
                return;
            vsync = value;
            fastFrames = 0;
            VSyncIgnored = false;
        }
    }

    /// <summary>Vsync is asked for, but the frames showed the display does not wait for it.</summary>
    public bool VSyncIgnored { get; private set; }

    /// <summary>The frame-rate cap to use now; 0 for none (vsync paces the frames).</summary>
    public int TargetFps => vsync && !VSyncIgnored ? 0 : RefreshHz;

    /// <summary>Takes the length of the frame that just ended (seconds, as measured).</summary>
    public void Observe(float frameSeconds)
    {
        if (!vsync || VSyncIgnored)
            return;
        if (frameSeconds > 0 && frameSeconds < Early / RefreshHz)
        {
            if (++fastFrames >= FramesToJudge)
                VSyncIgnored = true;
        }
        else
        {
            fastFrames = 0;
        }
    }
}
