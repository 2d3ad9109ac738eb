using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A small panel that slides in at the top of the screen with the name of each achievement the games service
/// reports complete, stays for <see cref="ShowTime"/> seconds and slides out. Runs on real time, so a paused
/// game still shows it; several reports at once are shown one after the other.
/// </summary>
public class AchievementToast : Behaviour
{
    public const float ShowTime = 3f;
    public const float SlideTime = 0.35f;

    /// <summary>The sliding panel (anchored to the top of the canvas).</summary>
    public RectTransform? Panel;

    /// <summary>Where the achievement's name is written.</summary>
    public Text? Label;

    /// <summary>Anchored positions of the panel out of sight and fully in.</summary>
    public Vector2 HiddenPosition = new(0, 160);
    public Vector2 ShownPosition = new(0, -24);

    [NonSerialized] public readonly Queue<string> Waiting = new();

    /// <summary>The name on the panel now, or null while nothing is shown.</summary>
    [NonSerialized] public string? Showing;

    /// <summary>Real seconds since the current name started sliding in.</summary>
    [NonSerialized] public float Elapsed;

    private IGamesService? _games;

    protected override void OnStart()
    {
        if (Showing is null)
            Place(0);
    }

    protected override void OnEnable()
    {
        _games = OnlineServices.Games;
        _games.AchievementUnlocked += OnUnlocked;
    }

    protected override void OnDisable()
    {
        if (_games is not null)
            _games.AchievementUnlocked -= OnUnlocked;
        _games = null;
    }

    /// <summary>Queues a name to be shown (also what the service's report leads to).</summary>
    public void Show(string name)
    {
        if (!string.IsNullOrEmpty(name))
            Waiting.Enqueue(name);
    }

    protected override void OnUpdate()
    {
        if (Showing is null)
        {
            if (!Waiting.TryDequeue(out var next))
                return;
            Showing = next;
            Elapsed = 0;
            if (Label is not null)
                Label.Value = next;
        }

        Elapsed += Time.UnscaledDelta;
        var total = SlideTime + ShowTime + SlideTime;
        if (Elapsed >= total)
        {
            Showing = null;
            Place(0);
            return;
        }
        var amount = Elapsed < SlideTime ? Elapsed / SlideTime
            : Elapsed < SlideTime + ShowTime ? 1
            : (total - Elapsed) / SlideTime;
        Place(Ease(amount));
    }

    private void OnUnlocked(string identifier) => Show(AchievementNames.NameOf(identifier));

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);

    private void Place(float amount)
    {
        if (Panel is not null)
            Panel.AnchoredPosition = Vector2.Lerp(HiddenPosition, ShownPosition, Math.Clamp(amount, 0, 1));
    }
}
