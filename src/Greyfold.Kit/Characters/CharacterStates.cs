/*
 * Names the states a character can be in and supplies a small generic machine that holds one value
 * at a time. After construction, ChangeState is the single path for a new value: it records the
 * old one, stores the new one and then notifies listeners. RestorePreviousState takes the same
 * path.
 */
namespace Greyfold.Kit;

/// <summary>The character's state enumerations. The values are stored in scene data and must not move.</summary>
public static class CharacterStates
{
    public enum MovementStates
    {
        Null = 0,
        Idle = 1,
        Walking = 2,
        Falling = 3,
        Running = 4,
        Crouching = 5,
        Crawling = 6,
        Dashing = 7,
        LookingUp = 8,
        LookingDown = 9,
        WallClinging = 10,
        Jetpacking = 11,
        Diving = 12,
        Gripping = 13,
        Dangling = 14,
        Jumping = 15,
        Pushing = 16,
        DoubleJumping = 17,
        WallJumping = 18,
        LadderClimbing = 19,
        Sliding = 20,
        AngleJump = 21,
        SafeGoldPuzzle = 22,
        GetStar = 23,
        Change = 24,
        InWater = 25,
        InBubble = 26,
        Click = 27,
    }

    public enum CharacterConditions
    {
        Normal = 0,
        ControlledMovement = 1,
        Frozen = 2,
        Paused = 3,
        InWater = 4,
        InBubble = 5,
        SlidingRight = 6,
        SlidingLeft = 7,
        Dead = 8,
    }

    public enum ElementalStates
    {
        Normal = 0,
        Water = 1,
        Fire = 2,
    }
}

/// <summary>A state with its previous value and a change notification.</summary>
public sealed class StateMachine<T> where T : struct, Enum
{
    /// <summary>
    /// Sets the state without raising Changed. PreviousState starts as the enum's zero value,
    /// whatever initial is.
    /// </summary>
    public StateMachine(T initial = default) => CurrentState = initial;

    public T CurrentState { get; private set; }
    public T PreviousState { get; private set; }

    /// <summary>Raised with (previous, current) when the state changes.</summary>
    public event Action<T, T>? Changed;

    public void ChangeState(T state)
    {
        // A repeated state must not reach the assignments below: a second Dead would overwrite
        // PreviousState with Dead and lose the state to restore.
        if (EqualityComparer<T>.Default.Equals(state, CurrentState))
            return;
        PreviousState = CurrentState;
        CurrentState = state;
        // Raised last, so handlers already see both properties updated.
        Changed?.Invoke(PreviousState, CurrentState);
    }

    /// <summary>
    /// Only one step is remembered, so calls alternate: after Normal to Frozen, the first returns
    /// to Normal and the second to Frozen.
    /// </summary>
    public void RestorePreviousState() => ChangeState(PreviousState);

    public override string ToString() => CurrentState.ToString();
}
