/*
 * Tells a character's CharacterLadder ability which ladder it is touching and answers whether a
 * climb may begin from where the character stands. Trigger enter and stay both write this ladder
 * into the ability, and trigger exit clears it again. The ladder keeps no list of climbers, so the
 * contact state lives wholly in the ability. The climb checks depend on LadderPlatform, the
 * optional object at the top.
 */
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

    /// <summary>Puts the top platform on the ladder's top when the ladder starts.</summary>
    public bool AutoPositionLadderPlatform;

    [NonSerialized] protected BoxCollider? _boxCollider;
    [NonSerialized] protected BoxCollider? _ladderPlatformBoxCollider;
    [NonSerialized] protected EdgeCollider? _ladderPlatformEdgeCollider;

    protected override void OnStart()
    {
        _boxCollider = GetComponent<BoxCollider>();
        if (LadderPlatform is null)
            return;
        _ladderPlatformBoxCollider = LadderPlatform.GetComponent<BoxCollider>();
        _ladderPlatformEdgeCollider = LadderPlatform.GetComponent<EdgeCollider>();
        if (_ladderPlatformBoxCollider is null && _ladderPlatformEdgeCollider is null)
            Log.Warning(SceneObject.Name + " : this ladder's LadderPlatform is missing a BoxCollider2D or an EdgeCollider2D.");
        // Moves only the platform's Y, to the upper edge of the ladder's own box; without a
        // BoxCollider on the ladder the platform stays where it was placed.
        if (AutoPositionLadderPlatform && _boxCollider is not null)
        {
            var top = _boxCollider.Bounds.Max.Y;
            var p = LadderPlatform.Transform.Position;
            LadderPlatform.Transform.Position = new System.Numerics.Vector3(p.X, top, p.Z);
        }
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    /// <summary>
    /// Runs on stay as well as enter, so where two ladders overlap the last one to report becomes
    /// the current one.
    /// </summary>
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
        // Leaving ladder A after ladder B has taken over must not clear B, so only the ladder
        // still held as current resets the ability.
        if (ability is null || ability.CurrentLadder != this)
            return;
        ability.CollidingWithLadder = false;
        ability.CurrentLadder = null;
    }

    /// <summary>
    /// Accepts a collider on the platform object or on one of its children; no ground, or no
    /// platform, gives false.
    /// </summary>
    public bool IsTopPlatform(Collider? ground) =>
        ground is not null && LadderPlatform is not null && (ground.SceneObject == LadderPlatform || ground.Transform.IsChildOf(LadderPlatform.Transform));

    /// <summary>
    /// Refused only on the top platform, where there is no ladder left above.
    /// </summary>
    public virtual bool CanClimbUpFrom(CharacterController2D controller) => !IsTopPlatform(controller.StandingOnCollider);

    /// <summary>
    /// Allowed in the air or from the top platform; on other ground, such as the floor at the foot,
    /// there is nothing to descend.
    /// </summary>
    public virtual bool CanClimbDownFrom(CharacterController2D controller) =>
        !controller.State.IsGrounded || IsTopPlatform(controller.StandingOnCollider);
}
