using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Makes its object lethal: a player character inside its trigger zone is killed. Hazards arm and disarm it by
/// switching this object or its collider; it can also fade itself out after a delay.
/// </summary>
public class KillPlayerOnTouch : Behaviour
{
    public enum _Elemental
    {
        Normal = 0,
        Water = 1,
        Fire = 2,
    }

    public bool HideObject;
    public float HideObjectTime;
    public float HideTime = 1f;
    public bool ElementalOn;
    public _Elemental elem = _Elemental.Normal;

    /// <summary>Condition state of the last player character touched.</summary>
    [NonSerialized]
    public StateMachine<CharacterStates.CharacterConditions>? _CharacterConditions;

    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        var character = other.GetComponentInParent<Character>();
        if (character is null)
            return;
        var controller = character.Controller;
        _CharacterConditions = character.ConditionState;
        var condition = character.ConditionState.CurrentState;
        if (condition == CharacterStates.CharacterConditions.Paused
            || condition == CharacterStates.CharacterConditions.Dead
            || !character.IsPlayer)
            return;

        LevelManager.Instance?.KillPlayer(character, true);

        // Only an accepted kill touches the body: an invulnerable player keeps riding, swimming and colliding.
        if (character.ConditionState.CurrentState != CharacterStates.CharacterConditions.Dead)
            return;
        // Off the platform or log it rode, so the body is not carried along; then it hangs where it died.
        if (character.Transform.Parent is not null)
            character.Transform.SetParent(null);
        if (controller is not null)
        {
            controller.Parameters.Gravity = 0f;
            controller.SetForce(Vector2.Zero);
            controller.CollisionsOff();
        }
    }

    protected override void OnUpdate()
    {
        if (!HideObject)
            return;
        HideObjectTime -= Time.Delta;
        if (HideObjectTime >= 0)
            return;
        HideTime -= Time.Delta;
        SetAlpha(HideTime);
        if (HideTime < 0)
        {
            HideObject = false;
            SceneObject.SetActive(false);
            HideTime = 1f;
            SetAlpha(1f);
        }
    }

    private void SetAlpha(float alpha)
    {
        if (GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Color = new Color(sprite.Color.R, sprite.Color.G, sprite.Color.B, alpha);
    }
}
