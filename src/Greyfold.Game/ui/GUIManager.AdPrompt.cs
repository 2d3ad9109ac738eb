using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The prompt that offers a rewarded ad for a hint: "Yes" watches it, "No" goes back to play.</summary>
public partial class GUIManager
{
    /// <summary>Prompt offering a rewarded ad for a hint.</summary>
    public SceneObject? AdsScreen;

    [NonSerialized]
    public bool AdsClick;

    [NonSerialized]
    public bool AdsFading;

    /// <summary>The hint waiting for its ad while the prompt is open.</summary>
    [NonSerialized]
    public Behaviour? _Hint;

    private CanvasGroup? _adsGroup;

    private void FindAdPrompt()
    {
        if (AdsScreen is null)
            return;
        _adsGroup = GroupOf(AdsScreen);
        AdsScreen.SetActive(false);
    }

    private void StepAdPrompt(float realStep)
    {
        if (AdsFading)
            StepPanel(AdsClick, ref AdsFading, AdsScreen, _adsGroup, realStep);
    }

    /// <summary>A hint that costs an ad opens the prompt and pauses the game.</summary>
    public void SetAdsClick(Hint hint) => SetAdsClick((Behaviour)hint);

    private static void RequestHintAd(Behaviour hint)
    {
        if (hint is Hint h)
            ADManager.Instance?.ShowRewardedAdForGetHint(h);
    }

    /// <summary>A hint that costs an ad opens the prompt and pauses the game.</summary>
    public virtual void SetAdsClick(Behaviour hint)
    {
        if (AdsScreen is null)
        {
            // No prompt to ask with: the ad is requested straight away, paused as the prompt would be.
            _CGame?.ChangeGameMode(CGame.GameMode.Pause);
            RequestHintAd(hint);
            return;
        }
        AdsClick = true;
        AdsFading = true;
        _Hint = hint;
        _CGame?.ChangeGameMode(CGame.GameMode.Pause);
        PauseKit();
        AdsScreen.SetActive(true);
        FindObjectOfType<InputManager>()?.SetNowOBJForAdPrompt();
    }

    /// <summary>The prompt's "Yes" (true): the ad for the remembered hint. False lets the prompt fade out.</summary>
    public virtual void AdsWatch(bool state)
    {
        if (state)
        {
            if (_Hint is { IsDestroyed: false } hint)
                RequestHintAd(hint);
            ClosePanelNow(ref AdsFading, AdsScreen, _adsGroup);
        }
        AdsClick = false;
        FindObjectOfType<InputManager>()?.ClearMenuSelection();
    }

    /// <summary>The prompt's "No": back to play without the hint.</summary>
    public virtual void StopRewardAds()
    {
        _CGame?.ChangeGameMode(CGame.GameMode.Play);
        UnPauseKit();
        AdsClick = false;
        ClosePanelNow(ref AdsFading, AdsScreen, _adsGroup);
        FindObjectOfType<InputManager>()?.ClearMenuSelection();
    }
}
