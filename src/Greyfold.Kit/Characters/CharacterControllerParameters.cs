using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>How a character controller moves. Characters carry a default set and may swap in an override set.</summary>
[ConfigData]
public sealed class CharacterControllerParameters
{
    /// <summary>Units per second squared; negative pulls down.</summary>
    public float Gravity = -6f;

    /// <summary>Gravity factor while falling (above 1 makes jumps snappier).</summary>
    public float FallMultiplier = 1f;

    /// <summary>Gravity factor while rising.</summary>
    public float AscentMultiplier = 1f;

    /// <summary>Speed limits on each axis, in units per second.</summary>
    public Vector2 MaxVelocity = new(20f, 20f);

    /// <summary>How quickly the walk reaches its target speed (per second, exponential).</summary>
    public float SpeedAccelerationOnGround = 20f;

    public float SpeedAccelerationInAir = 5f;

    /// <summary>Steepest slope walked on, in degrees; steeper ones act as walls.</summary>
    public float MaximumSlopeAngle = 50f;

    /// <summary>Walking into a dynamic body pushes it.</summary>
    public bool CanPush = true;

    /// <summary>Speed given to a pushed body, in units per second.</summary>
    public float PushForce = 2f;

    public CharacterControllerParameters Clone() => (CharacterControllerParameters)MemberwiseClone();
}

/// <summary>What the controller touched on its last move.</summary>
public sealed class CharacterControllerState
{
    public bool IsCollidingLeft { get; internal set; }
    public bool IsCollidingRight { get; internal set; }
    public bool IsCollidingAbove { get; internal set; }
    public bool IsCollidingBelow { get; internal set; }
    public bool IsGrounded => IsCollidingBelow;
    public bool HasCollisions => IsCollidingLeft || IsCollidingRight || IsCollidingAbove || IsCollidingBelow;
    public bool WasGroundedLastFrame { get; internal set; }
    public bool JustGotGrounded { get; internal set; }
    public bool IsFalling { get; internal set; }
    public bool IsMovingUp { get; internal set; }
    public bool ClimbingSlope { get; internal set; }
    public bool DescendingSlope { get; internal set; }

    /// <summary>The last move walked up a low ledge.</summary>
    public bool SteppedUp { get; internal set; }

    /// <summary>Angle of the ground under the character, in degrees.</summary>
    public float SlopeAngle { get; internal set; }

    public bool OnAMovingPlatform { get; internal set; }
    public Collider? LeftCollider { get; internal set; }
    public Collider? RightCollider { get; internal set; }
    public Collider? AboveCollider { get; internal set; }
    public Collider? BelowCollider { get; internal set; }

    internal void Reset()
    {
        IsCollidingLeft = IsCollidingRight = IsCollidingAbove = IsCollidingBelow = false;
        ClimbingSlope = DescendingSlope = SteppedUp = false;
        JustGotGrounded = false;
        OnAMovingPlatform = false;
        LeftCollider = RightCollider = AboveCollider = BelowCollider = null;
        SlopeAngle = 0;
    }

    public override string ToString() =>
        $"below {IsCollidingBelow}, above {IsCollidingAbove}, left {IsCollidingLeft}, right {IsCollidingRight}, slope {SlopeAngle:0.#}";
}
