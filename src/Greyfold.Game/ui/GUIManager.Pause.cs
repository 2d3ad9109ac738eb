using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>The pause screen: its "Panel" fades in over the stage, which stands still and goes quiet.</summary>
public partial class GUIManager
{
    [NonSerialized]
    public bool PauseOn;

    [NonSerialized]
    public bool PauseFading;

    private SceneObject? _pausePanel;
    private CanvasGroup? _pausePanelGroup;

    private void FindPausePanel()
    {
        _pausePanel = PauseScreen?.Transform.Find("Panel")?.SceneObject;
        _pausePanelGroup = GroupOf(_pausePanel);
        _pausePanel?.SetActive(false);
    }

    private void StepPausePanel(float realStep)
    {
        if (PauseFading)
            StepPanel(PauseOn, ref PauseFading, _pausePanel, _pausePanelGroup, realStep);
    }

    /// <summary>
    /// A window in the background pauses a stage in play, as the pause button would (refused at the same moments,
    /// so it is asked again each frame until it takes). Never during a replay or a recording: their frames come
    /// from a script, and a pause the script does not hold would change the game it plays.
    /// </summary>
    private void PauseWhenUnfocused()
    {
        if (Application.IsFocused || PauseOn || GameRuntime.Current.Loop.Replay is not null)
            return;
        if (_CGame is { mode: CGame.GameMode.Play })
            RequestPause(true);
    }

    /// <summary>Opens (true) or closes the pause screen; ignored while it cannot open (see <see cref="RequestPause"/>).</summary>
    public override void SetPause(bool state) => RequestPause(state);

    /// <summary>
    /// Opens or closes the pause screen and says whether the request was taken. Refused during the first seconds
    /// of a stage, while a death is handled, while the hint-ad prompt is open, without a pause screen, and (for
    /// opening) while the continue screen is up. The game mode changes here; callers change nothing on a refusal.
    /// </summary>
    public virtual bool RequestPause(bool state)
    {
        if (StartFade || DeathPlayer || AdsClick || PauseScreen is null || _leaving)
            return false;
        PauseOn = state;
        if (!state)
        {
            _CGame?.ChangeGameMode(CGame.GameMode.Play);
            UnPauseKit();
            if (SoundOn)
                MuteAudio(false);
            FindObjectOfType<InputManager>()?.ClearMenuSelection();
            return true;
        }
        if (GameOverOn)
            return false;
        _pausePanel?.SetActive(true);
        PauseFading = true;
        _CGame?.ChangeGameMode(CGame.GameMode.Pause);
        PauseKit();
        if (SoundOn)
            MuteAudio(true);
        FindObjectOfType<InputManager>()?.SetNowOBJForPause();
        return true;
    }
}
