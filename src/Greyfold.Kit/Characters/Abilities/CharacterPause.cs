/*
 * Passes a pause press on to the game manager without touching the character's condition here;
 * PauseCharacter and UnPauseCharacter are separate calls that swap the condition and the animation
 * speed, sharing the remembered condition.
 */
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Pausing: the pause button toggles the game's pause; the level pauses and unpauses the character.</summary>
public class CharacterPause : CharacterAbility
{
    private CharacterStates.CharacterConditions conditionBeforePause = CharacterStates.CharacterConditions.Normal;

    public bool CharacterPaused => ConditionState.CurrentState == CharacterStates.CharacterConditions.Paused;

    protected override void HandleInput()
    {
        if (InputManager is { HandlesPauseButton: false } input && input.PauseButton.IsDown)
            TriggerPause();
    }

    // The pause button must work while paused, when the other abilities are blocked.
    public override void EarlyProcessAbility()
    {
        // Unlike the base step, this ignores LevelSteering and leaves the movement input unread,
        // so the button also answers while the level steers the character.
        if (AbilityPermitted && InputManager is not null)
            HandleInput();
    }

    protected virtual void TriggerPause()
    {
        if (ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead)
            return;
        GameManager.Require().Pause();
    }

    public virtual void PauseCharacter()
    {
        if (!IsActiveAndEnabled || CharacterPaused)
            return;
        // The guard above keeps a repeated call from storing Paused here, which would leave
        // unpausing stuck in Paused.
        conditionBeforePause = ConditionState.CurrentState;
        ConditionState.ChangeState(CharacterStates.CharacterConditions.Paused);
        _character.AnimatorSpeed = 0f;
    }

    public virtual void UnPauseCharacter()
    {
        if (!CharacterPaused)
            return;
        // A character paused while InWater returns to InWater, not Normal.
        ConditionState.ChangeState(conditionBeforePause);
        _character.AnimatorSpeed = 1f;
    }
}
