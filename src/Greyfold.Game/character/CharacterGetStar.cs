using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The star pose: the character stops and holds a celebration pose for a second. Stage data starts it
/// (<see cref="GetStarStart"/>); nothing else in the game calls it.
/// </summary>
public class CharacterGetStar : CharacterAbility
{
    public const string AnimatorFlag = "GetStar";
    public const float PoseTime = 1f;

    /// <summary>The pose runs.</summary>
    [NonSerialized] public bool GetStart;

    /// <summary>Seconds left of the pose.</summary>
    public float WaitTime = PoseTime;

    protected override void Initialization()
    {
        base.Initialization();
        RegisterAnimatorParameter(AnimatorFlag, AnimatorParameterType.Bool);
    }

    /// <summary>Starts the pose; a pose already running goes on unchanged.</summary>
    public void GetStarStart()
    {
        if (MovementState.CurrentState == CharacterStates.MovementStates.GetStar)
            return;
        MovementState.ChangeState(CharacterStates.MovementStates.GetStar);
        ConditionState.ChangeState(CharacterStates.CharacterConditions.Paused);
        _controller?.SetForce(Vector2.Zero);
        GetStart = true;
    }

    public override void ProcessAbility()
    {
        if (!GetStart)
            return;
        WaitTime -= Time.Delta;
        if (WaitTime >= 0f)
            return;
        GetStart = false;
        WaitTime = PoseTime;
        // The pose lets go only of what it holds: a character that died or was frozen meanwhile stays so.
        if (MovementState.CurrentState == CharacterStates.MovementStates.GetStar)
            MovementState.ChangeState(CharacterStates.MovementStates.Idle);
        if (ConditionState.CurrentState == CharacterStates.CharacterConditions.Paused)
            ConditionState.ChangeState(CharacterStates.CharacterConditions.Normal);
    }

    public override void UpdateAnimator() =>
        _character.SetAnimatorParameter(AnimatorFlag, MovementState.CurrentState == CharacterStates.MovementStates.GetStar);
}
