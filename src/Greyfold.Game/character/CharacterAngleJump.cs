using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The angled throw of jumpers and catapults: a launcher allows it (<see cref="TriggerOn"/>) and calls
/// <see cref="AngleJump"/> or <see cref="CatapultJump"/>; the character flies up and sideways, its walking overruled,
/// until it lands, reaches water or dies. A launcher sets <see cref="Angle"/> and <see cref="HorizontalPower"/>:
/// the sideways speed is −8 × Angle × HorizontalPower units per second.
/// </summary>
public class CharacterAngleJump : CharacterAbility
{
    /// <summary>Layers the landing ray looks for: 8, 11, 17, 18 and 20.</summary>
    public const int LandingMask = 1444096;

    public const float LandingRayLength = 10f;

    /// <summary>Ground nearer than this below a falling character ends the flight.</summary>
    public const float LandingDistance = 0.3f;

    /// <summary>Seconds of flight before touching the ground ends it.</summary>
    public const float GroundGrace = 0.3f;

    /// <summary>A launch is allowed.</summary>
    [NonSerialized] public bool TriggerOn;

    /// <summary>An angled flight is under way.</summary>
    [NonSerialized] public bool JumpOn;

    [NonSerialized] public float Angle;
    [NonSerialized] public float HorizontalPower;
    [NonSerialized] public bool CanGrouned;
    [NonSerialized] public float CanStopTime = GroundGrace;

    /// <summary>A jumper's throw: the character leaves the ground as if jumping one unit high.</summary>
    public void AngleJump() => Launch(2f);

    /// <summary>A catapult's throw: as if jumping one and a half units high.</summary>
    public void CatapultJump() => Launch(3f);

    private void Launch(float factor)
    {
        if (!TriggerOn || _controller is null)
            return;
        JumpOn = true;
        CanGrouned = false;
        _controller.DetachFromGround();
        _controller.SetVerticalForce(MathF.Sqrt(factor * MathF.Abs(_controller.Parameters.Gravity)));
    }

    public override void ProcessAbility()
    {
        if (!JumpOn || _controller is not { } c)
            return;
        if (CanGrouned)
        {
            if (c.State.IsGrounded || MovementState.CurrentState == CharacterStates.MovementStates.InWater)
            {
                End();
                return;
            }
        }
        else
        {
            CanStopTime -= Time.Delta;
            if (CanStopTime < 0)
            {
                CanGrouned = true;
                CanStopTime = GroundGrace;
            }
        }

        var below = SceneObject.Scene?.Physics.Raycast(Transform.Position.XY(), -System.Numerics.Vector2.UnitY, LandingRayLength,
            LandingMask, hitTriggers: false, startInColliders: false) ?? default;
        c.SetHorizontalForce(-8f * Angle * HorizontalPower);
        // The speed the controller moves with, not the last step's: at the launch the last step stood still.
        if ((below.Hit && below.Distance < LandingDistance && c.ForcesApplied.Y < 0)
                || ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead)
            End();
    }

    private void End() => TriggerOn = JumpOn = false;

    public override void ResetAbility()
    {
        base.ResetAbility();
        End();
    }
}
