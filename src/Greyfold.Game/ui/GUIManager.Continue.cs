using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The continue screen after a counted death: "Play" watches a rewarded ad and continues at the checkpoint,
/// "Restart" starts the stage again, "Exit" leaves for the menu (also Escape and the pad's East), and "Noads"
/// offers the ad-free edition.
/// </summary>
public partial class GUIManager
{
    public const float PlayScaleMin = 1.2f;
    public const float PlayScaleMax = 1.4f;

    /// <summary>Scale change of the pulsing continue buttons per second of real time.</summary>
    public const float PlayPulseSpeed = 0.3f;

    /// <summary>The scene a declined continue leaves for.</summary>
    public const string DeclineScene = "MainMenu";

    /// <summary>Continue screen: children "Play" and "Noads"/"Play".</summary>
    public SceneObject? GameOverScrean;

    [NonSerialized]
    public float PlayScale = PlayScaleMax;

    [NonSerialized]
    public bool PlayScaleDown = true;

    [NonSerialized]
    public bool GameOverOn;

    [NonSerialized]
    public bool GameOverFading;

    private CanvasGroup? _gameOverGroup;
    private Transform? _playButton;
    private Transform? _noadsPlayButton;

    private void FindContinueScreen()
    {
        if (GameOverScrean is null)
            return;
        _gameOverGroup = GroupOf(GameOverScrean);
        GameOverScrean.SetActive(false);
        _playButton = GameOverScrean.Transform.Find("Play");
        _noadsPlayButton = GameOverScrean.Transform.Find("Noads/Play");
    }

    private void StepContinueScreen(float realStep)
    {
        if (!GameOverFading)
            return;
        StepPanel(GameOverOn, ref GameOverFading, GameOverScrean, _gameOverGroup, realStep);
        if (GameOverOn)
            PulsePlayButtons(realStep);
    }

    /// <summary>Shows (true) the continue screen after a counted death, pausing the game.</summary>
    public virtual void SetGameOver(bool state)
    {
        if (GameOverScrean is null)
            return;
        GameOverOn = state;
        if (state)
        {
            GameOverFading = true;
            GameOverScrean.SetActive(true);
            _CGame?.ChangeGameMode(CGame.GameMode.Pause);
            PauseKit();
            // Pad and keyboard move between the screen's buttons through the input manager, as on the pause
            // screen. The UI's own navigation stays off: with both on, one Return pressed two buttons.
            FindObjectOfType<InputManager>()?.SetNowOBJForContinue();
        }
    }

    /// <summary>The continue screen's "Play": asks for the rewarded ad that pays for a continue.</summary>
    public virtual void ShowRewardContine()
    {
        if (!GameOverOn || _leaving)
            return;
        if (ADManager.Instance is { } ads)
        {
            // The screen goes with the request: a request whose screen is gone is dropped.
            ads.ShowRewardedAdForContinue(GameOverScrean);
            return;
        }
        // Without an ad manager nothing could ever close the screen; the continue is given instead.
        Log.Warning("GUIManager: no ad manager in the scene; the continue is granted without an ad.");
        LevelManager.Instance?.ADWatchCompleted();
    }

    /// <summary>
    /// The player will not pay for the continue: the stage is left for the menu. A free respawn would bring the
    /// player back with the death counted, and the next death would then not ask again.
    /// </summary>
    public virtual void DeclineContinue()
    {
        if (!GameOverOn)
            return;
        LoadLevel(DeclineScene);
    }

    /// <summary>The continue was granted: the continue screen goes at once and the controls come back.</summary>
    public virtual void CompalteReward()
    {
        GameOverOn = false;
        ClosePanelNow(ref GameOverFading, GameOverScrean, _gameOverGroup);
        FindObjectOfType<InputManager>()?.ClearMenuSelection();
    }

    private void PulsePlayButtons(float realStep)
    {
        var s = Math.Clamp(PlayScale, PlayScaleMin, PlayScaleMax);
        if (PlayScaleDown)
        {
            s -= PlayPulseSpeed * realStep;
            if (s <= PlayScaleMin)
            {
                s = PlayScaleMin;
                PlayScaleDown = false;
            }
        }
        else
        {
            s += PlayPulseSpeed * realStep;
            if (s >= PlayScaleMax)
            {
                s = PlayScaleMax;
                PlayScaleDown = true;
            }
        }
        PlayScale = s;
        var scale = new Vector3(s, s, 1f);
        if (_playButton is not null)
            _playButton.LocalScale = scale;
        if (_noadsPlayButton is not null)
            _noadsPlayButton.LocalScale = scale;
    }
}
