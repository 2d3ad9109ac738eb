using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Grabbing blocks: holding the action button next to a block joins it to the character, which then pushes it ahead
/// or pulls it behind. Letting go of the button, jumping or leaving the ground releases it.
/// </summary>
public class CharacterPush : CharacterAbility
{
    /// <summary>Layer 8: the ground and the walls a pushed block runs into.</summary>
    public const int GroundMask = 256;

    public bool CanPush = true;

    /// <summary>Factor of the horizontal input while a block is held (0.5 free, 0 blocked).</summary>
    public float PushForce = 0.5f;

    public bool PushWhenGroundedOnly = true;
    public float DetectionRaycastLength = 0.05f;
    public float MinimumPushSpeed = 0.05f;

    [NonSerialized] public bool ClickActionButton;
    [NonSerialized] public bool _collidingWithPushable;
    [NonSerialized] public Vector3 _raycastDirection;
    [NonSerialized] public Vector3 _raycastOrigin;

    /// <summary>The block being held, or none.</summary>
    [NonSerialized] public SceneObject? g_PushBox;

    public bool CanGrap = true;

    /// <summary>A block was found and is joined on the next step.</summary>
    [NonSerialized] public bool isGrapStart;

    [NonSerialized] public float grapStartPos;

    /// <summary>The holding distance: the block's half-width plus 0.1.</summary>
    [NonSerialized] public float PlayerPosX;

    /// <summary>The held block's height over the middle of the character's body when it was joined.</summary>
    [NonSerialized] private float heldHeight;

    [NonSerialized] private Transform? boxParent;
    [NonSerialized] private CharacterHorizontalMovement? suspendedWalk;
    [NonSerialized] private readonly RaycastHit[] wallHits = new RaycastHit[8];

    protected override void Initialization()
    {
        base.Initialization();
        if (_controller is { } c)
        {
            c.Parameters.CanPush = CanPush;
            c.Parameters.PushForce = PushForce;
        }
        RegisterAnimatorParameter("Pushing", AnimatorParameterType.Bool);
        RegisterAnimatorParameter("PushPower", AnimatorParameterType.Float);
    }

    protected override void HandleInput()
    {
        var im = InputManager!;
        if (im.JumpButton.IsDown && g_PushBox is not null)
            OffGrap();
        if (im.ActionButton.IsUp || im.ActionButton.IsPressed)
        {
            ClickActionButton = im.ActionButton.IsPressed;
            if (MovementState.CurrentState == CharacterStates.MovementStates.Jumping)
                ClickActionButton = false;
        }
    }

    public override void ProcessAbility()
    {
        base.ProcessAbility();
        if (!CanGrap || _controller is null)
            return;
        GrapStep();
        if ((!ClickActionButton || !_controller.State.IsGrounded) && g_PushBox is not null)
        {
            OffGrap();
            return;
        }
        if (ClickActionButton && !isGrapStart
            && MovementState.CurrentState is CharacterStates.MovementStates.Idle or CharacterStates.MovementStates.Walking)
            GrapSearch();
    }

    private void GrapSearch()
    {
        var c = _controller!;
        _raycastDirection = Transform.Right * (_character.IsFacingRight ? 1f : -1f);
        _raycastOrigin = new Vector3(c.ColliderCenterPosition, Transform.Position.Z) + _raycastDirection * (c.Box().Width / 2);
        // A character walking into a block stops with its face exactly on the block's face, and a ray that starts on
        // a collider does not see it; start the probe a skin inside the character's own (trigger) box instead.
        var skin = c.SkinWidth;
        var hit = Physics.Raycast(_raycastOrigin.XY() - _raycastDirection.XY() * skin, _raycastDirection.XY(), DetectionRaycastLength + skin, c.PlatformMask);
        if (hit.Collider is not { } collider)
            return;
        var block = collider.SceneObject;
        if (!collider.CompareTag("BOX") || block.GetComponent<PushType>() is null)
        {
            // The block's collider may sit on a child; the block is the object carrying the body.
            if (hit.RigidBody?.SceneObject is not { } owner || !owner.CompareTag("BOX") || owner.GetComponent<PushType>() is null)
                return;
            block = owner;
        }
        PlayerPosX = PushType.WidthOf(block) / 2 + 0.1f;
        if (g_PushBox is not null)
            return;
        isGrapStart = true;
        g_PushBox = block;
        ConditionState.ChangeState(CharacterStates.CharacterConditions.ControlledMovement);
        MovementState.ChangeState(CharacterStates.MovementStates.Pushing);
    }

    private void GrapStep()
    {
        if (MovementState.CurrentState != CharacterStates.MovementStates.Pushing)
        {
            StopAbilityInProgressSfx();
            return;
        }
        if (g_PushBox is not { IsDestroyed: false } box)
            return;
        var c = _controller!;
        var block = box.GetComponent<PushType>();
        if (isGrapStart)
        {
            Join(box);
            c.SetHorizontalForce(0);
            isGrapStart = false;
            return;
        }
        if (block is null || !block.CanPush)
        {
            PushForce = 0;
            c.SetHorizontalForce(_horizontalInput * 0);
            return;
        }
        // Measured from the character's body at the height the block was joined at: the character's origin is at
        // its feet and its middle stands higher than a small (or scaled) block's, and that height difference alone
        // must not read as the block drifting away. Only a block that slides or drops off counts.
        var anchor = c.ColliderCenterPosition + new Vector2(0, heldHeight);
        var distance = Vector2.Distance(anchor, box.Transform.Position.XY());
        if (distance < PlayerPosX - 0.1f || distance > PlayerPosX + 0.1f)
        {
            OffGrap();
            return;
        }
        PushForce = 0.5f;
        var towardsFacing = _character.IsFacingRight ? _horizontalInput > 0 : _horizontalInput < 0;
        var p = Transform.Position;
        if (towardsFacing)
        {
            // Pushing: a wall just beyond the block stops it.
            var reach = PushType.WidthOf(box) + 0.1f;
            if (WallBeyond(box, new Vector2(p.X, p.Y + 0.2f), reach))
                PushForce = 0;
        }
        else if (!Physics.Raycast(p.XY() + new Vector2(0, c.SkinWidth), -Vector2.UnitY, 0.3f + c.SkinWidth, GroundMask))
        {
            // Pulling: no ground under the character, no pull. The feet rest right on the ground's surface, where a
            // ray would start inside it, so the probe starts a skin higher.
            PushForce = 0;
        }
        // An obstacle at the block's far side stops pushing only; the block can still be pulled away from it.
        var force = _horizontalInput * PushForce * (towardsFacing ? block.PushForce : 1f);
        c.SetHorizontalForce(force);
        block.SetSound(force != 0);
    }

    // The ray crosses the held block itself, which may sit on the ground layer too; only something else stops it.
    private bool WallBeyond(SceneObject box, Vector2 origin, float reach)
    {
        var n = Physics.RaycastNonAlloc(origin, _raycastDirection.XY(), wallHits, reach, GroundMask);
        for (var i = 0; i < n; i++)
        {
            if (wallHits[i].Collider is { } wall && !wall.Transform.IsChildOf(box.Transform))
                return true;
        }
        return false;
    }

    private void Join(SceneObject box)
    {
        var p = Transform.Position;
        var x = box.Transform.Position.X + (_character.IsFacingRight ? -PlayerPosX : PlayerPosX);
        Transform.Position = new Vector3(x, p.Y, p.Z);
        heldHeight = box.Transform.Position.Y - _controller!.ColliderCenterPosition.Y;
        var body = box.GetComponent<RigidBody>();
        if (body is not null)
        {
            body.GravityScale = 0.1f;
            body.Mass = 0.1f;
        }
        if (GetComponent<HingeJoint>() is { } hinge)
        {
            hinge.Enabled = true;
            hinge.ConnectedBody = body;
        }
        boxParent = box.Transform.Parent;
        box.Transform.SetParent(Transform);
        // While a block is held this ability owns the walk: the walk would otherwise turn the character round
        // when it pulls and overwrite the held force.
        if (FindWalk() is { AbilityPermitted: true } walk)
        {
            walk.PermitAbility(false);
            suspendedWalk = walk;
        }
    }

    private CharacterHorizontalMovement? FindWalk() => _character.FindAbility<CharacterHorizontalMovement>();

    /// <summary>Releases the held block, if any, and gives the character back its normal movement.</summary>
    public void OffGrap()
    {
        if (g_PushBox is { IsDestroyed: false } box)
        {
            if (box.GetComponent<RigidBody>() is { } body)
            {
                body.GravityScale = 10f;
                body.Mass = 1f;
            }
            if (box.Transform.Parent == Transform)
                box.Transform.SetParent(boxParent is { SceneObject.IsDestroyed: false } ? boxParent : null);
            box.GetComponent<PushType>()?.SetSound(false);
            StepOutOf(box);
        }
        boxParent = null;
        if (GetComponent<HingeJoint>() is { } hinge)
        {
            hinge.ConnectedBody = null;
            hinge.Enabled = false;
        }
        if (_character is not null)
        {
            _character.AnimatorSpeed = 1f;
            ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
            MovementState.ChangeState(CharacterStates.MovementStates.Idle);
        }
        isGrapStart = false;
        g_PushBox = null;
        if (suspendedWalk is { IsDestroyed: false } walk)
            walk.PermitAbility(true);
        suspendedWalk = null;
    }

    /// <summary>
    /// The holding distance (half the block plus 0.1) leaves the body's face inside the block, as the body is wider
    /// than that margin; a body that starts inside a collider does not see it, so after letting go it would walk
    /// straight through the block. It steps back to the block's face instead.
    /// </summary>
    private void StepOutOf(SceneObject box)
    {
        if (_controller is null || box.GetComponent<Collider>() is not { Enabled: true } collider)
            return;
        var body = _controller.Box();
        var block = collider.Bounds;
        if (body.YMax <= block.Min.Y || body.Y >= block.Max.Y)
            return;
        var shift = body.Center.X < block.Center.X ? Math.Min(0f, block.Min.X - body.XMax) : Math.Max(0f, block.Max.X - body.X);
        if (shift != 0f)
            Transform.Position += new Vector3(shift, 0f, 0f);
    }

    /// <summary>Allows or forbids grabbing; forbidding lets go of a held block first.</summary>
    public void GrapPasible(bool state)
    {
        if (!state)
            OffGrap();
        CanGrap = state;
    }

    public override void UpdateAnimator()
    {
        _character.SetAnimatorParameter("Pushing", MovementState.CurrentState == CharacterStates.MovementStates.Pushing);
        var speed = _controller?.Speed.X ?? 0f;
        _character.SetAnimatorParameter("PushPower", _character.IsFacingRight ? speed : -speed);
    }

    public override void ResetAbility()
    {
        base.ResetAbility();
        if (g_PushBox is not null)
            OffGrap();
    }
}
