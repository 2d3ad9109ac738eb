/*
 * Moves a character between the InWater and Normal conditions as its collider enters and leaves
 * the trigger, and plays one shared splash effect with its sound. Entry hands the surface line to
 * the character's swim ability; exit puts it back into a jump and starts a delayed routine for the
 * leaving splash. The two sides share CanSoundOn, which entry closes and only that routine
 * reopens, so bobbing at the surface doesn't repeat the entry splash.
 */
using System.Collections;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>A body of water: a character inside it swims at the surface line of the child "WaterDifferenceLine".</summary>
public class Water : Behaviour
{
    public float WaterExitForce = 8f;

    [NonSerialized] public Transform? WaterDifferenceLine;
    [NonSerialized] public SceneObject? Effect;
    [NonSerialized] public int _numberOfJumpsSaved;
    [NonSerialized] public float ScailY;
    [NonSerialized] public float _ScailY;

    /// <summary>The splash may play (a gate against repeats).</summary>
    [NonSerialized] public bool CanSoundOn = true;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        WaterDifferenceLine = Transform.Find("WaterDifferenceLine");
        Effect = Transform.Find("Effect")?.SceneObject;
        ScailY = _ScailY = Transform.LocalScale.Y;
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<Character>() is not { } character)
            return;
        var swim = character.FindAbility<CharacterInWater>();
        // Leaves a character alone while its swim ability reports a jump, so touching the trigger
        // again doesn't pull it back into swimming.
        if (swim is { Jumping: true } || character.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead)
            return;
        character.ConditionState.ChangeState(CharacterStates.CharacterConditions.InWater);
        if (WaterDifferenceLine is not null)
            swim?.SetWaterDifferenceLine(WaterDifferenceLine);
        if (character.FindAbility<CharacterJump>() is not null && character.Controller is not null && CanSoundOn)
        {
            // Stays closed until 0.2 seconds after an exit: leaving at 0 s and re-entering at 0.1
            // s still sets InWater, but silently.
            CanSoundOn = false;
            swim?.SoundOn();
            Splash(character);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<Character>() is not { } character)
            return;
        // A body that drifts out after dying stays dead: no movable condition for it.
        if (character.ConditionState.CurrentState != CharacterStates.CharacterConditions.Dead)
        {
            character.ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
            character.MovementState.ChangeState(CharacterStates.MovementStates.Jumping);
        }
        if (character.FindAbility<CharacterJump>() is not null && character.Controller is not null)
            StartRoutine(ExitSplash(character));
    }

    private IEnumerator ExitSplash(Character character)
    {
        yield return Wait.Seconds(0.2f);
        // Reopened before the checks below, since breaking off first would leave later entries
        // without a splash.
        CanSoundOn = true;
        // The character may have been destroyed, gone back to swimming or died during the wait.
        if (character.IsDestroyed
            || character.MovementState.CurrentState == CharacterStates.MovementStates.InWater
            || character.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead)
            yield break;
        character.FindAbility<CharacterInWater>()?.SoundOn();
        Splash(character);
    }

    private void Splash(Character character)
    {
        if (Effect is not { IsDestroyed: false } effect)
            return;
        // The single effect object is moved, so a new splash takes it from the previous place.
        effect.Transform.Position = character.Transform.Position;
        effect.GetComponent<ParticleEmitter>()?.Play();
    }
}
