using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// A ladder: a trigger zone that tells the ladder ability it can climb. An optional platform on its top (on a
/// one-way layer) lets the character stand there and climb back down.
/// </summary>
public class Ladder : Behaviour
{
    public enum LadderTypes
    {
        Simple = 0,
        BiDirectional = 1,
    }

    public LadderTypes LadderType = LadderTypes.Simple;
    public bool CenterCharacterOnLadder = true;
    public SceneObject? LadderPlatform;

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    protected virtual void Touch(Collider other)
    {
        var ability = other.GetComponentInParent<CharacterLadder>();
        if (ability is null)
            return;
        ability.CurrentLadder = this;
        ability.CollidingWithLadder = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var ability = other.GetComponentInParent<CharacterLadder>();
        if (ability is null || ability.CurrentLadder != this)
            return;
        ability.CollidingWithLadder = false;
        ability.CurrentLadder = null;
    }

    public bool IsTopPlatform(Collider? ground) =>
        ground is not null && LadderPlatform is not null && (ground.SceneObject == LadderPlatform || ground.Transform.IsChildOf(LadderPlatform.Transform));

    public virtual bool CanClimbUpFrom(CharacterController2D controller) => !IsTopPlatform(controller.StandingOnCollider);

    public virtual bool CanClimbDownFrom(CharacterController2D controller) =>
        !controller.State.IsGrounded || IsTopPlatform(controller.StandingOnCollider);
}
