/*
 * Runs a stage's black fades and its exit. OnUpdate owns the overlay: it lowers _Alpha while
 * _FadeIn is set, and WalkOut raises it again once _GoOut is set. Leaving has two separate entry
 * points: OnTriggerEnter finds the player's components and starts the walk, while
 * TriggerButtonAction starts the Finish routine, which records and saves the clear, waits, and
 * then shows either the ending or the results board.
 */
using System.Collections;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The stage exit on "GateToNextLevel": fades the stage in at start; on entry walks the player out of the picture,
/// records the clear, opens the next stage and shows the results board (the ending after stage 30).
/// </summary>
public class FinishLevel : ButtonActivated
{
    public const int LastRegularStage = 30;
    public const int LastStage = 35;

    public string LevelName = "";
    public bool GoRight = true;
    /// <summary>
    /// Counts stages from 1, while the progress arrays count from 0. Finish refuses values outside
    /// 1 to 35.
    /// </summary>
    public int ClaerNumber;
    public SceneObject? EpilogueImage;
    public float NextLevelLoadingWaitTime = 1.2f;

    /// <summary>Alpha of the black overlay "FinishShader"; above 1 the stage stays fully black.</summary>
    [NonSerialized]
    public float _Alpha = 1.5f;

    [NonSerialized]
    public bool _FadeIn = true;

    [NonSerialized]
    public bool _GoOut;

    [NonSerialized]
    public CharacterController2D? _controller;

    [NonSerialized]
    public CharacterHorizontalMovement? _characterHorizontalMovement;

    /// <summary>The black overlay "FinishShader" the fades are drawn on; none in scenes without a GUI.</summary>
    [NonSerialized]
    public Image? _FinishShader;

    /// <summary>The overlay's colour this frame: black with the current alpha.</summary>
    public Color OverlayColor => new(0, 0, 0, Math.Clamp(_Alpha, 0f, 1f));

    protected override void OnStart()
    {
        _FinishShader = SceneObject.Find("FinishShader")?.GetComponent<Image>();
        ShowOverlay();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_FadeIn)
        {
            _Alpha -= 0.7f * Time.Delta;
            // From 1.5 at 0.7 per second the stage stays black for about 0.7 seconds and then
            // clears in about 1.4. The early return also keeps WalkOut from running during the
            // black part.
            if (_Alpha > 1f)
            {
                ShowOverlay();
                return;
            }
            if (_Alpha < 0f)
            {
                _Alpha = 0f;
                _FadeIn = false;
            }
        }
        if (_GoOut)
            WalkOut();
        ShowOverlay();
    }

    private void ShowOverlay()
    {
        if (_FinishShader is { IsDestroyed: false } image)
            image.color = OverlayColor;
    }

    private void WalkOut()
    {
        LevelManager.Instance?.LevelCameraController?.StopFollowing();
        var dir = GoRight ? 1f : -1f;
        _controller?.SetHorizontalForce(dir);
        if (_characterHorizontalMovement is { } move)
        {
            move.SetHorizontalMove(dir);
            move.UpdateAnimator();
        }
        // From a clear picture this reaches full black in one second, a little under the default
        // NextLevelLoadingWaitTime of 1.2. The force and the move are set again on each frame of
        // the walk.
        _Alpha = Math.Min(1f, _Alpha + Time.Delta);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (!other.CompareTag("Player"))
            return;
        var character = other.GetComponentInParent<Character>();
        // Either component may be missing; the walk then skips it, and the fade to black still
        // runs.
        _controller = character?.Controller;
        _characterHorizontalMovement = character?.FindAbility<CharacterHorizontalMovement>();
        _GoOut = true;
        AudioController.Instance?.SetFinish();
        _characterHorizontalMovement?.Finishlevel();
    }

    public override void TriggerButtonAction()
    {
        // With no use left the routine does not start, so the clear is not recorded again.
        if (!HasUseLeft)
            return;
        ActivateZone();
        StartRoutine(Finish());
    }

    public void GoToNextLevel() => LevelManager.Instance?.GotoLevel(LevelName);

    private IEnumerator Finish()
    {
        if (ClaerNumber < 1 || ClaerNumber > LastStage)
        {
            Log.Warning($"FinishLevel: stage number {ClaerNumber} is outside 1 to {LastStage}; nothing was recorded.");
            yield break;
        }
        var progress = MultiplayManager.Instance;
        if (ClaerNumber == LastRegularStage)
        {
            // The clear is saved before the ending plays, so leaving the game during the pictures
            // does not lose it.
            RecordClear(progress);
            progress?.SaveProgress();
            yield return Wait.Seconds(NextLevelLoadingWaitTime);
            if (EpilogueImage is { } epilogue)
            {
                // A problem is only logged; the ending is still started and waited for.
                if (StoryAnimation.Problem(epilogue) is { } problem)
                    Log.Error($"FinishLevel: the ending cannot play: {problem}.");
                StoryAnimation.Play(epilogue);
                AudioController.Instance?.SetEndingStart();
                yield return Wait.Until(() => StoryAnimation.Ended(epilogue));
                // The picture may have been destroyed while the routine was waiting, so it is
                // checked again before use.
                if (!epilogue.IsDestroyed)
                    epilogue.SetActive(false);
            }
            else
            {
                Log.Error("FinishLevel: the last stage has no ending picture (EpilogueImage); it goes on at once.");
            }
            GoToNextLevel();
            yield break;
        }

        if (GUIManager.Instance is { IsDestroyed: false } gui)
            gui.Clear();
        RecordClear(progress);
        // The stage number serves as the index of the next stage: clearing stage 5 sets
        // StageClear[4] and StageOpen[5], which is stage 6. Stages 31 to 35 record their clear but
        // open nothing.
        if (ClaerNumber < LastRegularStage && progress is not null)
            SetAt(progress.Data.StageOpen, ClaerNumber);
        progress?.SaveProgress();
        yield return Wait.Seconds(NextLevelLoadingWaitTime);
        // This path loads no scene itself; LevelName is used only after the ending of stage 30.
        FindObjectOfType<ScoreBoard>()?.SetClear(ClaerNumber);
    }

    private void RecordClear(MultiplayManager? progress)
    {
        // Without a progress manager nothing is recorded, yet Finish carries on to the ending or
        // the board.
        if (progress is null)
            return;
        SetAt(progress.Data.StageClear, ClaerNumber - 1);
        progress.UnlockAchievement();
    }

    private static void SetAt(bool[] values, int index)
    {
        // An index beyond the array is dropped silently, so progress arrays shorter than the stage
        // count lose that entry instead of throwing.
        if (index >= 0 && index < values.Length)
            values[index] = true;
    }
}
