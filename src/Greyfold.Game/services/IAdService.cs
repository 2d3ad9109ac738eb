namespace Greyfold.Game;

/// <summary>The reward a rewarded ad grants.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>
/// The mobile advertising service: initialise, load rewarded and interstitial ads. Every result and every ad
/// event is delivered later, on the main thread, from <see cref="Poll"/>.
/// </summary>
public interface IAdService
{
    void Initialize(Action<string> done);

    /// <summary>Loads a rewarded ad; the result is the ad, or null and the error text.</summary>
    void LoadRewardedAd(string adUnitId, Action<IRewardedAd?, string> done);

    void LoadInterstitialAd(string adUnitId, Action<IInterstitialAd?, string> done);

    /// <summary>Delivers the results and ad events that are due; the users of the service call it once per frame.</summary>
    void Poll();
}

public interface IRewardedAd
{
    string ResponseInfo { get; }

    /// <summary>Raised when the ad screen closes, after the reward or without it.</summary>
    event Action? FullScreenContentClosed;

    event Action<string>? FullScreenContentFailed;

    bool CanShowAd();

    void Show(Action<AdReward> userEarnedReward);

    void Destroy();
}

public interface IInterstitialAd
{
    string ResponseInfo { get; }

    /// <summary>Value in micros and the currency code.</summary>
    event Action<long, string>? Paid;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action? FullScreenContentOpened;

    event Action? FullScreenContentClosed;

    event Action<string>? FullScreenContentFailed;

    bool CanShowAd();

    void Show();

    void Destroy();
}
