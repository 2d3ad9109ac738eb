using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Keeps one rewarded and one interstitial ad loaded and shows them on request. Rewarded ads pay for a stage
/// start (0), a continue (1) or a hint (2). Without a network the "NotNetwaork" notice shows and the ad follows
/// by itself once the network is back, as long as the screen that asked for it is still there.
/// With ads off in the progress record no ad is ever requested and rewards are granted at once.
/// </summary>
public class ADManager : Behaviour
{
    public const string GameModeHolderName = "Cgame";

    /// <summary>Purpose of the pending rewarded ad: 0 stage start, 1 continue, 2 hint.</summary>
    public int RewardType;

    /// <summary>Scene to load after a stage-start reward.</summary>
    public string GoLevelName = "";

    /// <summary>Hint to open after a hint reward.</summary>
    [NonSerialized]
    public Hint? hint;

    /// <summary>0 nothing pending; 1/2 interstitial waiting for the network / loading; −1/−2 the same for a rewarded ad.</summary>
    [NonSerialized]
    public int NotNetwaork;

    /// <summary>"UICamera/Canvas/NotNetwaork"; scenes without it simply show no notice.</summary>
    [NonSerialized]
    public SceneObject? NotNetwaorkImage;

    [NonSerialized]
    public bool isInterstitialReady;

    /// <summary>Ad units; empty takes the ones of the settings.</summary>
    public string RewardedAdUnitId = "";

    public string InterstitialAdUnitId = "";

    [NonSerialized]
    public IRewardedAd? rewardedAd;

    [NonSerialized]
    public IInterstitialAd? interstitialAd;

    [NonSerialized]
    public CGame? _CGame;

    private static ADManager? Registered
    {
        get => GameServices.TryCurrent?.AdManager;
        set => GameServices.Current.AdManager = value;
    }

    private IAdService? _ads;
    private INetworkReachability? _network;
    private IRewardedAd? _shownReward;
    private bool _rewardGranted;
    private CGame.GameMode? _modeBeforeReward;
    private CGame.GameMode? _modeBeforeInterstitial;
    private int _rewardLoad;
    private int _interstitialLoad;
    private bool _rewardLoading;
    private SceneObject? _requestScreen;
    private bool _networkLogged;
    private NetworkReachability _loggedReachability;
    private int _loggedPending;
    private int _noticeClosedFrame = -1;

    public static ADManager? Instance => Registered is { IsDestroyed: false } ? Registered : null;

    public IAdService Ads
    {
        get => _ads ??= OnlineServices.Ads;
        set => _ads = value;
    }

    public INetworkReachability Network
    {
        get => _network ??= OnlineServices.Network;
        set => _network = value;
    }

    /// <summary>A rewarded ad screen is up.</summary>
    public bool IsShowingReward => _shownReward is not null;

    /// <summary>
    /// The no-network notice is up, or was closed this frame: the back press (Escape, the pad's back button) is
    /// the notice's, and the screens below it do not act on it as well.
    /// </summary>
    public bool NoticeHoldsBack =>
        NotNetwaorkImage is { IsDestroyed: false, ActiveInHierarchy: true } || _noticeClosedFrame == Time.Frame;

    private bool Reachable => Network.Reachability != NetworkReachability.NotReachable;

    protected override void OnCreate() => Registered = this;

    protected override void OnDestroy()
    {
        if (Registered == this)
            Registered = null;
        rewardedAd?.Destroy();
        interstitialAd?.Destroy();
    }

    protected override void OnStart()
    {
        NotNetwaorkImage = SceneObject.Find("UICamera")?.Transform.Find("Canvas/NotNetwaork")?.SceneObject;
        if (RewardedAdUnitId.Length == 0)
            RewardedAdUnitId = OnlineServices.Settings.RewardedAdUnit;
        if (InterstitialAdUnitId.Length == 0)
            InterstitialAdUnitId = OnlineServices.Settings.InterstitialAdUnit;
        if (ProgressLink.NoAds)
            return;
        Ads.Initialize(_ => Log.Debug("InitializeAd"));
        LoadRewardedAd();
        LoadInterstitialAd();
    }

    protected override void OnUpdate()
    {
        Ads.Poll();

        if (NotNetwaork != 0 && RequestGone())
            CancelPending();

        if (NotNetwaork == 1 && Reachable)
        {
            NotNetwaork = 2;
            LoadInterstitialAd();
            SetNotice(false);
        }
        if (NotNetwaork == -1 && Reachable)
        {
            LoadRewardedAd();
            NotNetwaork = -2;
            SetNotice(false);
        }

        // Only changes are worth a line; every frame would bury the log. Compare the values, not the text, so a
        // quiet frame builds no string.
        var reachability = Network.Reachability;
        if (!_networkLogged || reachability != _loggedReachability || NotNetwaork != _loggedPending)
        {
            _networkLogged = true;
            _loggedReachability = reachability;
            _loggedPending = NotNetwaork;
            Log.Debug(reachability + " _ " + NotNetwaork);
        }
    }

    public void ShowRewardedAdForStageStart(string sceneName) => ShowRewardedAdForStageStart(sceneName, null);

    /// <param name="screen">The screen asking; a pending ad is dropped when it is gone.</param>
    public void ShowRewardedAdForStageStart(string sceneName, SceneObject? screen)
    {
        GoLevelName = sceneName ?? "";
        RewardType = 0;
        _requestScreen = screen;
        ShowReward();
    }

    public void ShowRewardedAdForContinue() => ShowRewardedAdForContinue(null);

    public void ShowRewardedAdForContinue(SceneObject? screen)
    {
        RewardType = 1;
        _requestScreen = screen;
        ShowReward();
    }

    public void ShowRewardedAdForGetHint(Hint hint)
    {
        this.hint = hint;
        RewardType = 2;
        _requestScreen = hint?.SceneObject;
        ShowReward();
    }

    public void ShowReward()
    {
        if (ProgressLink.NoAds)
        {
            Log.Debug("Ads are off; the reward is granted without an ad.");
            GrantReward();
            return;
        }
        if (_shownReward is not null)
            return; // one ad on screen at a time
        _CGame = FindGameMode();
        if (rewardedAd is { } ad && ad.CanShowAd())
        {
            if (_CGame is not null)
            {
                _modeBeforeReward = _CGame.mode;
                _CGame.mode = CGame.GameMode.Ads;
            }
            _shownReward = ad;
            _rewardGranted = false;
            ad.Show(reward => OnUserEarnedReward(ad, reward));
        }
        else if (Reachable)
        {
            var loading = NotNetwaork == -2 && _rewardLoading;
            NotNetwaork = -2;
            if (!loading)
                LoadRewardedAd();
        }
        else
        {
            NotNetwaork = -1;
            SetNotice(true);
        }
    }

    public void LoadRewardedAd()
    {
        if (ProgressLink.NoAds)
            return;
        rewardedAd?.Destroy();
        rewardedAd = null;
        Log.Debug("Loading the rewarded ad.");
        var id = ++_rewardLoad;
        _rewardLoading = true;
        Ads.LoadRewardedAd(RewardedAdUnitId, (ad, error) =>
        {
            // A newer load, or a manager already gone with its scene, makes this answer stale.
            if (id != _rewardLoad || IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            _rewardLoading = false;
            if (ad is null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + error);
                return;
            }
            Log.Debug("Rewarded ad loaded with response : " + ad.ResponseInfo);
            rewardedAd = ad;
            ad.FullScreenContentClosed += () => OnRewardedClosed(ad);
            ad.FullScreenContentFailed += e => OnRewardedFailed(ad, e);
            if (NotNetwaork == -2)
            {
                ShowReward();
                NotNetwaork = 0;
            }
        });
    }

    public void ShowInterstitial()
    {
        if (ProgressLink.NoAds)
            return;
        _CGame = FindGameMode();
        if (interstitialAd is { } ad && ad.CanShowAd())
        {
            Log.Debug("Showing interstitial ad.");
            _modeBeforeInterstitial = _CGame?.mode;
            ad.Show();
            isInterstitialReady = false;
            return;
        }
        Log.Error("Interstitial ad is not ready yet.");
        if (Reachable)
        {
            NotNetwaork = 2;
            LoadInterstitialAd();
        }
        else
        {
            NotNetwaork = 1;
            SetNotice(true);
        }
    }

    public void LoadInterstitialAd()
    {
        if (ProgressLink.NoAds)
            return;
        interstitialAd?.Destroy();
        interstitialAd = null;
        isInterstitialReady = false;
        Log.Debug("Loading the interstitial ad.");
        var id = ++_interstitialLoad;
        Ads.LoadInterstitialAd(InterstitialAdUnitId, (ad, error) =>
        {
            if (id != _interstitialLoad || IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (ad is null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + error);
                return;
            }
            Log.Debug("Interstitial ad loaded with response : " + ad.ResponseInfo);
            interstitialAd = ad;
            Attach(ad);
            isInterstitialReady = true;
            if (NotNetwaork == 2)
            {
                ShowInterstitial();
                NotNetwaork = 0;
            }
        });
    }

    /// <summary>
    /// Drops the pending request and hides the no-network notice: the notice's close action, and what happens by
    /// itself when the screen that asked is gone.
    /// </summary>
    public void CancelPending()
    {
        if (NotNetwaork == 0)
            return;
        var rewarded = NotNetwaork < 0;
        NotNetwaork = 0;
        _requestScreen = null;
        if (NotNetwaorkImage is { IsDestroyed: false, ActiveInHierarchy: true })
            _noticeClosedFrame = Time.Frame;
        SetNotice(false);
        Log.Debug("The pending ad request was dropped.");
        if (!rewarded)
            return;
        if (RewardType == 2)
            ResumeAfterHintPrompt();
        hint = null;
        GoLevelName = "";
    }

    private void OnUserEarnedReward(IRewardedAd ad, AdReward reward)
    {
        if (IsDestroyed || ad != _shownReward || _rewardGranted)
            return;
        _rewardGranted = true;
        if (_CGame is { IsDestroyed: false })
            _CGame.mode = CGame.GameMode.Play;
        GrantReward();
        LoadRewardedAd();
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
    }

    private void OnRewardedClosed(IRewardedAd ad)
    {
        if (IsDestroyed || ad != _shownReward)
            return;
        _shownReward = null;
        Log.Debug("Rewarded Ad full screen content closed.");
        if (!_rewardGranted)
            GiveUpReward();
    }

    private void OnRewardedFailed(IRewardedAd ad, string error)
    {
        if (IsDestroyed)
            return;
        Log.Error("Rewarded ad failed to open full screen content with error : " + error);
        if (ad != _shownReward)
            return;
        _shownReward = null;
        GiveUpReward();
    }

    /// <summary>No reward: the player gets back the screen they were on, and a fresh ad is fetched for next time.</summary>
    private void GiveUpReward()
    {
        if (RewardType == 2)
            ResumeAfterHintPrompt();
        else if (_CGame is { IsDestroyed: false } game && game.mode == CGame.GameMode.Ads)
            game.mode = _modeBeforeReward ?? CGame.GameMode.Play;
        _modeBeforeReward = null;
        hint = null;
        GoLevelName = "";
        _requestScreen = null;
        LoadRewardedAd();
    }

    private void GrantReward()
    {
        _requestScreen = null;
        switch (RewardType)
        {
            case 2:
                var target = hint;
                hint = null;
                if (target is { IsDestroyed: false })
                {
                    ResumeAfterHintPrompt();
                    target.WatchAd = true;
                    target.ClickHint();
                }
                break;
            case 1:
                if (FindLevelFlow() is { } flow)
                    flow.ADWatchCompleted();
                else if (LevelManager.Instance is { IsDestroyed: false } level)
                    level.ADWatchCompleted();
                else
                    Log.Warning("A continue was granted but the stage has no level flow.");
                break;
            case 0:
                if (!string.IsNullOrEmpty(GoLevelName))
                {
                    var name = GoLevelName;
                    GoLevelName = "";
                    GotoLevel(name);
                }
                break;
        }
    }

    private void GotoLevel(string name)
    {
        if (FindLevelFlow() is { } flow)
            flow.GotoLevel(name);
        else if (LevelManager.Instance is { IsDestroyed: false } level)
            level.GotoLevel(name);
        else
            MenuProgress.Current.GotoLevel(name);
    }

    /// <summary>The hint prompt paused the game and the kit; the player comes back to play.</summary>
    private void ResumeAfterHintPrompt()
    {
        var game = _CGame is { IsDestroyed: false } ? _CGame : FindGameMode();
        if (game is not null)
            game.mode = CGame.GameMode.Play;
        if (GameManager.Instance is { IsDestroyed: false } kit)
        {
            if (kit.Paused)
                kit.UnPause(false);
            kit.ResetTimeScale();
        }
    }

    private void Attach(IInterstitialAd ad)
    {
        ad.Paid += (value, currency) => Log.Debug($"Interstitial ad paid {value} {currency}.");
        ad.ImpressionRecorded += () => Log.Debug("Interstitial ad recorded an impression.");
        ad.Clicked += () => Log.Debug("Interstitial ad was clicked.");
        ad.FullScreenContentOpened += () => Log.Debug("Interstitial ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            if (IsDestroyed)
                return;
            Log.Debug("Interstitial ad full screen content closed.");
            Log.Debug("Interstitial Ad full screen content closed.");
            LoadInterstitialAd();
            RestoreAfterInterstitial();
        };
        ad.FullScreenContentFailed += error =>
        {
            if (IsDestroyed)
                return;
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            LoadInterstitialAd();
            RestoreAfterInterstitial();
        };
    }

    private void RestoreAfterInterstitial()
    {
        if (_CGame is { IsDestroyed: false } game)
            game.mode = _modeBeforeInterstitial ?? CGame.GameMode.Play;
        _modeBeforeInterstitial = null;
    }

    private bool RequestGone()
    {
        if (NotNetwaork < 0 && RewardType == 2 && hint is not { IsDestroyed: false })
            return true;
        return _requestScreen is not null && (_requestScreen.IsDestroyed || !_requestScreen.ActiveInHierarchy);
    }

    private void SetNotice(bool shown)
    {
        if (NotNetwaorkImage is { IsDestroyed: false } image)
            image.SetActive(shown);
    }

    private static IRewardedLevelFlow? FindLevelFlow() =>
        FindObjectOfType<IRewardedLevelFlow>() is Component { IsDestroyed: false } and IRewardedLevelFlow flow ? flow : null;

    private static CGame? FindGameMode() => SceneObject.Find(GameModeHolderName)?.GetComponent<CGame>();
}
