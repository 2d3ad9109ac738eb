using Greyfold.Engine;

namespace Greyfold.Game;

public enum AdKind
{
    Rewarded = 0,
    Interstitial = 1,
}

/// <summary>
/// The full-screen house ad on display: a countdown, then a close. A rewarded ad grants its reward when the
/// countdown has run out; closing before that grants nothing.
/// </summary>
public sealed class HouseAdScreen
{
    private readonly Action<HouseAdScreen, bool> _closed;
    private readonly Action<HouseAdScreen> _clicked;

    internal HouseAdScreen(AdKind kind, double countdown, Action<HouseAdScreen, bool> closed, Action<HouseAdScreen> clicked)
    {
        Kind = kind;
        Remaining = countdown;
        _closed = closed;
        _clicked = clicked;
    }

    public AdKind Kind { get; }

    /// <summary>Seconds left on the countdown.</summary>
    public double Remaining { get; private set; }

    public bool CountdownDone => Remaining <= 0;

    public bool IsClosed { get; private set; }

    /// <summary>The reward has been granted (rewarded ads only).</summary>
    public bool Rewarded { get; internal set; }

    internal bool Advance(double seconds)
    {
        if (IsClosed || CountdownDone)
            return false;
        Remaining = Math.Max(0, Remaining - seconds);
        return CountdownDone;
    }

    /// <summary>The player closes the ad; allowed at any time (a rewarded ad closed early gives nothing).</summary>
    public void Close()
    {
        if (IsClosed)
            return;
        IsClosed = true;
        _closed(this, Rewarded);
    }

    public void Click()
    {
        if (!IsClosed)
            _clicked(this);
    }
}

/// <summary>
/// The advertising service of the desktop: house ads that load after a delay, fail without a network, show as
/// a <see cref="HouseAdScreen"/> with a countdown and raise every ad event through <see cref="Poll"/>.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const string DemoCurrency = "USD";

    private readonly ServiceQueue _queue;
    private readonly INetworkReachability _network;
    private double _lastPoll = double.NaN;
    private int _served;

    public LocalAdService(INetworkReachability network, Func<double>? now = null)
    {
        _network = network ?? throw new ArgumentNullException(nameof(network));
        _queue = new ServiceQueue(now);
    }

    /// <summary>Raised when an ad screen opens; the GUI draws it until it closes.</summary>
    public event Action<HouseAdScreen>? ScreenOpened;

    public bool Initialized { get; private set; }

    /// <summary>Seconds a load takes.</summary>
    public double LoadDelay { get; set; } = 1.0;

    /// <summary>Seconds of the countdown on the ad screen.</summary>
    public double Countdown { get; set; } = 5.0;

    /// <summary>Loads fail with "No fill" (the network being up).</summary>
    public bool LoadFails { get; set; }

    /// <summary>Loaded ads fail to open their screen.</summary>
    public bool ShowFails { get; set; }

    /// <summary>Closes the screen by itself when the countdown ends (for unattended runs and tests).</summary>
    public bool AutoClose { get; set; }

    public HouseAdScreen? Screen { get; private set; }

    /// <summary>The frame of the game's clock in which the last screen closed (-1: none yet).</summary>
    public int ClosedFrame { get; private set; } = -1;

    /// <summary>An ad is on the screen, or its screen closed in this frame: the press that closed it is the ad's.</summary>
    public bool TakesInput => Screen is { IsClosed: false } || (ClosedFrame >= 0 && ClosedFrame == CurrentFrame);

    private static int CurrentFrame => GameRuntime.TryCurrent?.Clock.Frame ?? -2;

    /// <summary>Load requests made so far, per kind.</summary>
    public int RewardedLoads { get; private set; }

    public int InterstitialLoads { get; private set; }

    public static LocalAdService FromSettings(OnlineSettings settings, INetworkReachability network, Func<double>? now = null) =>
        new(network, now)
        {
            LoadDelay = settings.LocalAdLoadSeconds,
            Countdown = settings.LocalAdCountdownSeconds,
            LoadFails = settings.LocalAdLoadFails,
            ShowFails = settings.LocalAdShowFails,
        };

    public void Initialize(Action<string> done) =>
        _queue.Post(0, () =>
        {
            Initialized = true;
            done("Ready");
        });

    public void LoadRewardedAd(string adUnitId, Action<IRewardedAd?, string> done)
    {
        RewardedLoads++;
        Load(adUnitId, response => new HouseRewardedAd(this, response), done);
    }

    public void LoadInterstitialAd(string adUnitId, Action<IInterstitialAd?, string> done)
    {
        InterstitialLoads++;
        Load(adUnitId, response => new HouseInterstitialAd(this, response), done);
    }

    /// <summary>One load of either kind: the ad after the load delay, or the error the request met.</summary>
    private void Load<T>(string adUnitId, Func<string, T> make, Action<T?, string> done) where T : class
    {
        var error = LoadError(adUnitId);
        _queue.Post(LoadDelay, () =>
        {
            if (error is null)
                done(make(NextResponse(adUnitId)), "");
            else
                done(null, error);
        });
    }

    public void Poll()
    {
        var now = _queue.Now;
        var step = double.IsNaN(_lastPoll) ? 0 : now - _lastPoll;
        _lastPoll = now;
        if (Screen is { } screen && screen.Advance(step))
        {
            if (screen.Kind == AdKind.Rewarded)
                ((HouseRewardedAd)ScreenOwner!).Earn(screen);
            if (AutoClose)
                screen.Close();
        }
        _queue.Pump();
    }

    internal object? ScreenOwner { get; private set; }

    internal void Post(Action deliver) => _queue.Post(0, deliver);

    internal HouseAdScreen Open(AdKind kind, object owner, Action<HouseAdScreen, bool> closed, Action<HouseAdScreen> clicked)
    {
        var screen = new HouseAdScreen(kind, Countdown, (s, rewarded) =>
        {
            if (Screen == s)
            {
                Screen = null;
                ScreenOwner = null;
                ClosedFrame = CurrentFrame;
            }
            closed(s, rewarded);
        }, clicked);
        Screen = screen;
        ScreenOwner = owner;
        ScreenOpened?.Invoke(screen);
        return screen;
    }

    private string? LoadError(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
            return "Invalid ad unit";
        if (_network.Reachability == NetworkReachability.NotReachable)
            return "Network error";
        return LoadFails ? "No fill" : null;
    }

    private string NextResponse(string adUnitId) => $"house ad {++_served} for {adUnitId}";
}

/// <summary>What both kinds of house ad share: one showing each, the screen events and a failed show.</summary>
internal abstract class HouseAd(LocalAdService service, string response)
{
    private bool _used;
    private bool _destroyed;

    protected LocalAdService Service => service;

    public string ResponseInfo => response;

    public event Action? FullScreenContentClosed;

    public event Action<string>? FullScreenContentFailed;

    public bool CanShowAd() => !_used && !_destroyed && service.Screen is null;

    public virtual void Destroy() => _destroyed = true;

    /// <summary>Opens the ad's screen once; false (with the failure event) when it cannot be shown.</summary>
    protected bool OpenScreen(AdKind kind, Action<HouseAdScreen> clicked)
    {
        if (!CanShowAd())
        {
            service.Post(() => FullScreenContentFailed?.Invoke("The ad is not ready to be shown."));
            return false;
        }
        _used = true;
        if (service.ShowFails)
        {
            service.Post(() => FullScreenContentFailed?.Invoke("The ad could not open its screen."));
            return false;
        }
        service.Open(kind, this, (_, _) => service.Post(() => FullScreenContentClosed?.Invoke()), clicked);
        return true;
    }
}

internal sealed class HouseRewardedAd(LocalAdService service, string response) : HouseAd(service, response), IRewardedAd
{
    private Action<AdReward>? _earned;

    public void Show(Action<AdReward> userEarnedReward)
    {
        // Set first: the countdown that earns the reward only starts once the screen is open.
        _earned = userEarnedReward;
        if (!OpenScreen(AdKind.Rewarded, _ => { }))
            _earned = null;
    }

    internal void Earn(HouseAdScreen screen)
    {
        if (screen.Rewarded)
            return;
        screen.Rewarded = true;
        var earned = _earned;
        Service.Post(() => earned?.Invoke(new AdReward("Reward", 1)));
    }

    public override void Destroy()
    {
        base.Destroy();
        _earned = null;
    }
}

internal sealed class HouseInterstitialAd(LocalAdService service, string response) : HouseAd(service, response), IInterstitialAd
{
    public event Action<long, string>? Paid;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action? FullScreenContentOpened;

    public void Show()
    {
        if (!OpenScreen(AdKind.Interstitial, _ => Service.Post(() => Clicked?.Invoke())))
            return;
        Service.Post(() =>
        {
            FullScreenContentOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(0, LocalAdService.DemoCurrency);
        });
    }
}
