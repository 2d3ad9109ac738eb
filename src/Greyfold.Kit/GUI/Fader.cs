using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// A full-screen fade driven by <see cref="FadeEvent"/>: out goes to black, in comes back from it. Runs on real
/// time so it works while the game is paused.
/// </summary>
public class Fader : Behaviour, IEventListener<FadeEvent>
{
    /// <summary>Faded with the alpha; optional, the alpha is the model.</summary>
    public CanvasGroup? Group;

    [NonSerialized]
    public float CurrentAlpha;

    private float from;
    private float to;
    private float duration;
    private float elapsed;
    private bool fading;

    public bool IsFading => fading;

    protected override void OnCreate() => EventBus.Subscribe(this);

    protected override void OnDestroy() => EventBus.Unsubscribe(this);

    public void OnEvent(FadeEvent evt)
    {
        if (evt.Direction == FadeDirection.In)
            FadeFrom(1f, 0f, evt.Duration);
        else
            FadeFrom(CurrentAlpha, 1f, evt.Duration);
    }

    private void FadeFrom(float start, float end, float seconds)
    {
        from = start;
        to = end;
        duration = MathF.Max(0f, seconds);
        elapsed = 0;
        fading = duration > 0;
        Apply(fading ? start : end);
    }

    protected override void OnUpdate()
    {
        if (!fading)
            return;
        elapsed += Time.UnscaledDelta;
        var t = MathUtil.Clamp01(elapsed / duration);
        Apply(MathUtil.Lerp(from, to, t));
        if (t >= 1)
            fading = false;
    }

    private void Apply(float alpha)
    {
        CurrentAlpha = alpha;
        if (Group is not null)
            Group.Alpha = alpha;
    }
}
