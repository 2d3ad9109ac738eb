using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Moves a character by its transform, resolving the move with short rays against the platform layers instead of
/// simulating a body. Its own box collider is a trigger, so zones still see the character. Handles slopes, one-way
/// platforms (solid from above only) and ground that moves (the character rides it).
/// </summary>
public partial class CharacterController2D : Behaviour
{
    public CharacterControllerParameters DefaultParameters = new();

    /// <summary>Replaces the defaults while set (swimming, sliding).</summary>
    [NonSerialized]
    public CharacterControllerParameters? OverrideParameters;

    /// <summary>Solid layers.</summary>
    public int PlatformMask = LayerMask.GetMask("Platforms", "PlatformsPlayerOnly", "MovingPlatforms");

    /// <summary>Layers solid only from above.</summary>
    public int OneWayPlatformMask = LayerMask.GetMask("OneWayPlatforms");

    /// <summary>Rays start this far inside the box, so a box resting on the ground never starts inside it.</summary>
    public float SkinWidth = 0.02f;

    public int NumberOfHorizontalRays = 4;

    /// <summary>
    /// Side rays are never further apart than this, however tall the box: a platform thinner than the gap between
    /// two rays would otherwise let a character walk into it at body height.
    /// </summary>
    public float MaxHorizontalRaySpacing = 0.15f;
    public int NumberOfVerticalRays = 4;

    /// <summary>Keeps the character on the ground when walking down slopes.</summary>
    public bool StickToSlopes = true;

    /// <summary>
    /// A grounded character walks up a ledge no higher than this (units) instead of stopping at it; 0 turns it off.
    /// Bodies that can be pushed are pushed, never climbed.
    /// </summary>
    public float MaxStepHeight = 0.25f;

    /// <summary>Drops through one-way platforms while set (climbing a ladder down through its top).</summary>
    [NonSerialized]
    public bool IgnoreOneWayPlatforms;

    [NonSerialized]
    private Vector2 speed;

    [NonSerialized]
    private Vector2 actualSpeed;

    [NonSerialized]
    private bool gravityActive = true;

    [NonSerialized]
    private bool collisionsActive = true;

    [NonSerialized]
    private Character? driver;

    [NonSerialized]
    private Transform? standingOn;

    [NonSerialized]
    private Vector3 standingOnLastPosition;

    /// <summary>The ground's turn about z when last seen, in degrees.</summary>
    [NonSerialized]
    private float standingOnLastAngle;

    /// <summary>The character's parent when the ground was last seen (none: the world).</summary>
    [NonSerialized]
    private Transform? standingOnLastFrame;

    /// <summary>The ground's position and turn when last seen, in the space of <see cref="standingOnLastFrame"/>.</summary>
    [NonSerialized]
    private Vector3 standingOnLastLocalPosition;

    [NonSerialized]
    private float standingOnLastLocalAngle;

    /// <summary>The ground carried the character since its last step.</summary>
    [NonSerialized]
    private bool carriedSinceStep;

    [NonSerialized]
    private float initialDefaultGravity;

    [NonSerialized]
    private int lastStepFrame = -1;

    public CharacterControllerParameters Parameters => OverrideParameters ?? DefaultParameters;

    public CharacterControllerState State { get; } = new();

    /// <summary>The actual movement of the last step, in units per second (carrying platforms not included).</summary>
    public Vector2 Speed => actualSpeed;

    /// <summary>The velocity the controller moves with before collisions.</summary>
    public Vector2 ForcesApplied => speed;

    public bool IsGravityActive => gravityActive;
    public bool CollisionsActive => collisionsActive;
    public bool IsGrounded => State.IsGrounded;
    public bool JustGotGrounded => State.JustGotGrounded;

    /// <summary>The ground object the character stood on after its last move.</summary>
    public SceneObject? StandingOn => standingOn?.SceneObject;

    public Collider? StandingOnCollider => State.BelowCollider;

    protected override void OnCreate()
    {
        initialDefaultGravity = DefaultParameters.Gravity;
        EnsureOwnCollider();
    }

    internal void AttachDriver(Character character) => driver = character;

    protected override void OnUpdate()
    {
        // A character moves its controller right after its abilities; a bare controller moves itself.
        if (driver is not { IsActiveAndEnabled: true })
            Step();
    }

    // Ground that moved after this character's step in the frame (its mover updates later) carries the character
    // now, so the frame is drawn with the feet on the ground's new pose rather than a frame behind it.
    protected override void OnLateUpdate()
    {
        if (!FollowGround())
            return;
        carriedSinceStep = true;
        RememberGround();
    }

    public void SetForce(Vector2 force) => speed = force;

    public void SetHorizontalForce(float x) => speed.X = x;

    public void SetVerticalForce(float y) => speed.Y = y;

    public void AddForce(Vector2 force) => speed += force;

    public void AddHorizontalForce(float x) => speed.X += x;

    public void AddVerticalForce(float y) => speed.Y += y;

    public void GravityActive(bool state) => gravityActive = state;

    /// <summary>The character passes through everything (dead, scripted moves).</summary>
    public virtual void CollisionsOff() => collisionsActive = false;

    public virtual void CollisionsOn() => collisionsActive = true;

    /// <summary>Moves the character without a sweep and forgets the ground under it.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        DetachFromGround();
    }

    /// <summary>Leaves the ground now (a jump), so the next step neither rides nor sticks to it.</summary>
    public void DetachFromGround()
    {
        standingOn = null;
        State.IsCollidingBelow = false;
    }

    /// <summary>Puts the gravity back to what the character was configured with.</summary>
    public virtual void ResetParameters()
    {
        DefaultParameters.Gravity = initialDefaultGravity;
    }

    /// <summary>One move: ride the ground, apply gravity, resolve against the platforms.</summary>
    public void Step()
    {
        if (!IsActiveAndEnabled || lastStepFrame == Time.Frame)
            return;
        lastStepFrame = Time.Frame;
        var dt = Time.Delta;
        if (dt <= 0)
            return;

        var wasGrounded = State.IsCollidingBelow;
        var carried = FollowGround() || carriedSinceStep;
        carriedSinceStep = false;
        KeepOnChangingGround();

        var p = Parameters;
        var g = 0f;
        if (gravityActive)
            g = p.Gravity * (speed.Y > 0 ? p.AscentMultiplier : p.FallMultiplier);
        var v0 = speed;
        var v1 = new Vector2(speed.X, speed.Y + g * dt);
        v1 = Vector2.Clamp(v1, -p.MaxVelocity, p.MaxVelocity);
        // Average of the two speeds: a jump of v = sqrt(2·h·|g|) rises exactly h.
        var delta = (v0 + v1) * 0.5f * dt;
        speed = v1;

        State.Reset();
        State.WasGroundedLastFrame = wasGrounded;
        if (collisionsActive)
        {
            if (delta.Y <= 0 && wasGrounded && StickToSlopes && delta.X != 0)
                DescendSlope(ref delta, p);
            HorizontalCollisions(ref delta, p);
            VerticalCollisions(ref delta);
            if (wasGrounded && !State.IsCollidingBelow && delta.Y <= 0 && StickToSlopes)
                SnapToGround(ref delta, p, carried);
        }

        Transform.Position += new Vector3(delta, 0);
        actualSpeed = delta / dt;

        if (State.IsCollidingBelow && speed.Y < 0)
            speed.Y = 0;
        if (State.IsCollidingAbove && speed.Y > 0)
            speed.Y = 0;
        if (State.IsCollidingLeft && speed.X < 0 || State.IsCollidingRight && speed.X > 0)
            speed.X = 0;

        State.JustGotGrounded = State.IsCollidingBelow && !wasGrounded;
        State.IsFalling = !State.IsCollidingBelow && actualSpeed.Y < 0;
        State.IsMovingUp = actualSpeed.Y > 0;
        var ground = State.BelowCollider?.Transform;
        standingOn = State.IsCollidingBelow ? ground : null;
        RememberGround();
    }

    private void RememberGround()
    {
        if (standingOn is null)
            return;
        standingOnLastPosition = standingOn.Position;
        standingOnLastAngle = TurnOf(standingOn);
        standingOnLastFrame = Transform.Parent;
        if (standingOnLastFrame is { } frame)
        {
            standingOnLastLocalPosition = frame.InverseTransformPoint(standingOnLastPosition);
            standingOnLastLocalAngle = standingOnLastAngle - TurnOf(frame);
        }
    }

    // Moving ground carries the character by however far it moved and turned since the last step: the feet keep
    // their place on it, so a tilting or swinging surface neither slides out from under them nor rises into them.
    // A parent (a carrier the character rides) already moves the character, so under the same parent only the
    // ground's motion relative to it is left to follow: none when the ground is the parent or a solid part of it.
    // True when the ground moved and the character went with it.
    private bool FollowGround()
    {
        if (standingOn is null)
            return false;
        if (standingOn.SceneObject.IsDestroyed || !standingOn.SceneObject.ActiveInHierarchy)
        {
            standingOn = null;
            return false;
        }
        if (Transform.IsChildOf(standingOn))
            return false;
        var position = standingOn.Position;
        Vector3 expected;
        float turn;
        // Judged in the space of the parent she had when the ground was last seen: a step that lets her off a
        // carrier must not carry her again by the carrier's last move, which already took her along.
        if (standingOnLastFrame is { } frame)
        {
            expected = frame.TransformPoint(standingOnLastLocalPosition);
            turn = MathUtil.Angle180(TurnOf(standingOn) - TurnOf(frame) - standingOnLastLocalAngle);
            // A round trip through the parent's space is not exact to the last bit.
            if (Vector3.DistanceSquared(position, expected) < 1e-10f && MathF.Abs(turn) < 1e-4f)
                return false;
        }
        else
        {
            expected = standingOnLastPosition;
            turn = MathUtil.Angle180(TurnOf(standingOn) - standingOnLastAngle);
            if (position == expected && turn == 0)
                return false;
        }
        var feet = ColliderBottomPosition;
        var fromPivot = feet - expected.XY();
        var (sin, cos) = MathF.SinCos(turn * MathUtil.Deg2Rad);
        var carried = new Vector2(fromPivot.X * cos - fromPivot.Y * sin, fromPivot.X * sin + fromPivot.Y * cos);
        State.OnAMovingPlatform = true;
        Transform.Position += new Vector3(position.XY() + carried - feet, 0);
        return true;
    }

    // The turn of a 2D object about z, in degrees; tilts out of the plane are not followed.
    private static float TurnOf(Transform t)
    {
        var q = t.Rotation;
        return 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
    }

    private void HorizontalCollisions(ref Vector2 delta, CharacterControllerParameters p)
    {
        var box = Box();
        var rays = HorizontalRayCount(box);
        var spacing = (box.Height - 2 * SkinWidth) / Math.Max(1, rays - 1);
        // Standing still still feels the walls next to the character.
        ReadOnlySpan<float> directions = delta.X != 0 ? [MathF.Sign(delta.X)] : [-1f, 1f];
        foreach (var dir in directions)
        {
            var rayLength = MathF.Abs(delta.X) + SkinWidth;
            if (delta.X == 0)
                rayLength = 2 * SkinWidth;
            var x = dir < 0 ? box.X + SkinWidth : box.XMax - SkinWidth;
            for (var i = 0; i < rays; i++)
            {
                var origin = new Vector2(x, box.Y + SkinWidth + i * spacing);
                // Rays below a ledge the character is stepping up onto only see the ledge's face.
                if (State.SteppedUp && origin.Y < box.Y + delta.Y + SkinWidth)
                    continue;
                if (!Cast(origin, new Vector2(dir, 0), rayLength, PlatformMask, out var hit) || hit.Distance <= 0)
                    continue;
                var angle = SlopeAngleOf(hit.Normal);
                if (i == 0 && angle <= p.MaximumSlopeAngle && delta.X != 0)
                {
                    if (State.DescendingSlope)
                    {
                        State.DescendingSlope = false;
                        delta = descendStart;
                    }
                    var toSlope = MathF.Max(0, hit.Distance - SkinWidth);
                    delta.X -= toSlope * dir;
                    ClimbSlope(ref delta, angle);
                    delta.X += toSlope * dir;
                    continue;
                }
                if (State.ClimbingSlope && angle <= p.MaximumSlopeAngle)
                    continue;
                // Any ray low enough to meet a step tries it, not just the lowest: a ledge that hangs a little
                // above the ground (a jumper's top) is missed by the lowest ray and met first by the next one.
                if (delta.X != 0 && !State.SteppedUp && origin.Y <= box.Y + MaxStepHeight + SkinWidth
                        && TryStepUp(ref delta, origin, dir, hit))
                    continue;
                if (delta.X != 0)
                {
                    delta.X = (hit.Distance - SkinWidth) * dir;
                    rayLength = hit.Distance;
                    if (State.ClimbingSlope)
                        delta.Y = MathF.Tan(State.SlopeAngle * MathUtil.Deg2Rad) * MathF.Abs(delta.X);
                }
                if (dir < 0)
                {
                    State.IsCollidingLeft = true;
                    State.LeftCollider = hit.Collider;
                }
                else
                {
                    State.IsCollidingRight = true;
                    State.RightCollider = hit.Collider;
                }
                if (delta.X != 0 || MathF.Abs(hit.Distance - SkinWidth) < 1e-4f)
                    Push(hit.Collider, dir, p);
            }
        }
    }

    private Vector2 descendStart;

    private int HorizontalRayCount(Rect box) =>
        MaxHorizontalRaySpacing <= 0
            ? NumberOfHorizontalRays
            : Math.Max(NumberOfHorizontalRays, (int)MathF.Ceiling((box.Height - 2 * SkinWidth) / MaxHorizontalRaySpacing) + 1);

    // A low ledge ahead of a grounded character: lift the move onto its top when the top is walkable, low enough
    // and there is room above the character and ahead at the new height.
    private bool TryStepUp(ref Vector2 delta, Vector2 origin, float dir, in RayContact wall)
    {
        if (MaxStepHeight <= 0 || !State.WasGroundedLastFrame || speed.Y > 0 || wall.Collider.AttachedRigidBody is { IsDynamic: true })
            return false;
        var box = Box();
        var faceX = origin.X + dir * wall.Distance;
        var probeX = faceX + dir * 2 * SkinWidth;
        var probeTop = box.Y + MaxStepHeight + SkinWidth;
        if (!Cast(new Vector2(probeX, probeTop), -Vector2.UnitY, MaxStepHeight + SkinWidth, PlatformMask, out var top)
                || top.Distance <= 0 || SlopeAngleOf(top.Normal) > Parameters.MaximumSlopeAngle)
            return false;
        var rise = top.Point.Y - box.Y;
        if (rise <= 0 || rise > MaxStepHeight + 1e-4f)
            return false;
        // Headroom over the whole box, then the way ahead at the raised height.
        for (var k = 0; k < 2; k++)
        {
            var up = new Vector2(k == 0 ? box.X + SkinWidth : box.XMax - SkinWidth, box.YMax - SkinWidth);
            if (Cast(up, Vector2.UnitY, rise + SkinWidth, PlatformMask, out var roof) && roof.Distance > 0)
                return false;
        }
        var rays = HorizontalRayCount(box);
        var spacing = (box.Height - 2 * SkinWidth) / Math.Max(1, rays - 1);
        for (var k = 0; k < rays; k++)
        {
            var raised = new Vector2(origin.X, box.Y + rise + SkinWidth + k * spacing);
            if (Cast(raised, new Vector2(dir, 0), MathF.Abs(delta.X) + SkinWidth, PlatformMask, out var ahead) && ahead.Distance > 0
                    && (k > 0 || SlopeAngleOf(ahead.Normal) > Parameters.MaximumSlopeAngle))
                return false;
        }
        delta.Y = MathF.Max(delta.Y, rise);
        State.IsCollidingBelow = true;
        State.BelowCollider = top.Collider;
        State.SteppedUp = true;
        return true;
    }

    private void ClimbSlope(ref Vector2 delta, float angle)
    {
        var distance = MathF.Abs(delta.X);
        var climbY = MathF.Sin(angle * MathUtil.Deg2Rad) * distance;
        if (delta.Y > climbY)
            return; // jumping off the slope
        delta.Y = climbY;
        delta.X = MathF.Cos(angle * MathUtil.Deg2Rad) * distance * MathF.Sign(delta.X);
        State.IsCollidingBelow = true;
        State.ClimbingSlope = true;
        State.SlopeAngle = angle;
    }

    private void DescendSlope(ref Vector2 delta, CharacterControllerParameters p)
    {
        var box = Box();
        var dir = MathF.Sign(delta.X);
        var origin = new Vector2(dir < 0 ? box.XMax - SkinWidth : box.X + SkinWidth, box.Y + SkinWidth);
        var reach = MathF.Abs(delta.X) * MathF.Tan(p.MaximumSlopeAngle * MathUtil.Deg2Rad) + 2 * SkinWidth;
        if (!Cast(origin, -Vector2.UnitY, reach + MathF.Abs(delta.Y), GroundMask, out var hit) || !AcceptGround(hit, box))
            return;
        var angle = SlopeAngleOf(hit.Normal);
        if (angle == 0 || angle > p.MaximumSlopeAngle || MathF.Sign(hit.Normal.X) != dir)
            return;
        if (hit.Distance - SkinWidth > MathF.Tan(angle * MathUtil.Deg2Rad) * MathF.Abs(delta.X) + 1e-4f)
            return;
        descendStart = delta;
        var distance = MathF.Abs(delta.X);
        var descendY = MathF.Sin(angle * MathUtil.Deg2Rad) * distance;
        delta.X = MathF.Cos(angle * MathUtil.Deg2Rad) * distance * dir;
        delta.Y -= descendY + (hit.Distance - SkinWidth);
        State.SlopeAngle = angle;
        State.DescendingSlope = true;
        State.IsCollidingBelow = true;
        State.BelowCollider = hit.Collider;
    }

    // Walking off the top of a slope onto flat ground (or the other way) can leave a small gap; close it. So can
    // ground that turns under a character standing still on it (the corner it rests on lifts off by a hair).
    private void SnapToGround(ref Vector2 delta, CharacterControllerParameters p, bool carried)
    {
        if (speed.Y > 0 || (delta.X == 0 && !carried))
            return;
        var box = Box();
        var reach = MathF.Abs(delta.X) * MathF.Tan(p.MaximumSlopeAngle * MathUtil.Deg2Rad) + SkinWidth;
        var best = float.MaxValue;
        RayContact bestHit = default;
        for (var i = 0; i < 2; i++)
        {
            var origin = new Vector2((i == 0 ? box.X + SkinWidth : box.XMax - SkinWidth) + delta.X, box.Y + SkinWidth + delta.Y);
            if (Cast(origin, -Vector2.UnitY, reach + SkinWidth, GroundMask, out var hit) && AcceptGround(hit, box) && hit.Distance < best)
            {
                best = hit.Distance;
                bestHit = hit;
            }
        }
        if (best == float.MaxValue || SlopeAngleOf(bestHit.Normal) > p.MaximumSlopeAngle)
            return;
        delta.Y -= best - SkinWidth;
        State.IsCollidingBelow = true;
        State.BelowCollider = bestHit.Collider;
        State.SlopeAngle = SlopeAngleOf(bestHit.Normal);
    }

    private int GroundMask => IgnoreOneWayPlatforms ? PlatformMask : PlatformMask | OneWayPlatformMask;

    // One-way platforms hold only what comes down onto them from above their top.
    private bool AcceptGround(in RayContact hit, Rect box)
    {
        if (hit.Distance <= 0)
            return false;
        if ((OneWayPlatformMask & (1 << hit.Collider.SceneObject.Layer)) == 0)
            return true;
        return hit.Normal.Y > 0.5f && hit.Point.Y <= box.Y + SkinWidth * 0.5f;
    }

    private void VerticalCollisions(ref Vector2 delta)
    {
        var box = Box();
        var dir = delta.Y > 0 ? 1f : -1f;
        var rayLength = MathF.Abs(delta.Y) + SkinWidth;
        if (delta.Y == 0)
            rayLength = 2 * SkinWidth;
        var mask = dir > 0 ? PlatformMask : GroundMask;
        var spacing = (box.Width - 2 * SkinWidth) / Math.Max(1, NumberOfVerticalRays - 1);
        var y = dir < 0 ? box.Y + SkinWidth : box.YMax - SkinWidth;
        var hitAny = false;
        for (var i = 0; i < NumberOfVerticalRays; i++)
        {
            var origin = new Vector2(box.X + SkinWidth + i * spacing + delta.X, y);
            if (!Cast(origin, new Vector2(0, dir), rayLength, mask, out var hit))
                continue;
            if (dir < 0 ? !AcceptGround(hit, box) : hit.Distance <= 0)
                continue;
            hitAny = true;
            delta.Y = (hit.Distance - SkinWidth) * dir;
            rayLength = hit.Distance;
            if (State.ClimbingSlope && State.SlopeAngle > 0)
                delta.X = delta.Y / MathF.Tan(State.SlopeAngle * MathUtil.Deg2Rad) * MathF.Sign(delta.X);
            if (dir < 0)
            {
                State.IsCollidingBelow = true;
                State.BelowCollider = hit.Collider;
                if (!State.ClimbingSlope)
                    State.SlopeAngle = SlopeAngleOf(hit.Normal);
            }
            else
            {
                State.IsCollidingAbove = true;
                State.AboveCollider = hit.Collider;
            }
        }
        if (!hitAny && dir < 0 && State.DescendingSlope)
            return;
    }

    private static float SlopeAngleOf(Vector2 normal) =>
        MathF.Acos(MathUtil.Clamp(normal.Y / MathF.Max(normal.Length(), 1e-6f), -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>The character's box in world space.</summary>
    public Rect Box()
    {
        var size = BoxWorldSize();
        var c = BoxWorldCenter();
        return new Rect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>The bottom centre of the box, where the feet are.</summary>
    public Vector2 ColliderBottomPosition
    {
        get
        {
            var b = Box();
            return new Vector2(b.Center.X, b.Y);
        }
    }

    public Vector2 ColliderCenterPosition => Box().Center;

    /// <summary>A hit of one of the controller's rays.</summary>
    internal struct RayContact
    {
        public Collider Collider;
        public Vector2 Point;
        public Vector2 Normal;
        public float Distance;
    }
}
