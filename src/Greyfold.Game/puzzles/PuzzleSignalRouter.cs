using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The input manager's side of the puzzle signals: it finds the scene's sequence lock, forwards button releases
/// ("1" action, "2" jump) and turns movement into one direction signal per push ("4" up, "5" right, "6" down,
/// "7" left). The input manager owns one and feeds it; it decides itself when a reading counts (game mode, control
/// type, wall jumps).
/// </summary>
public sealed class PuzzleSignalRouter
{
    public const string ActionReleased = "1";
    public const string JumpReleased = "2";
    public const string ModeToggled = "3";
    public const string Up = "4";
    public const string Right = "5";
    public const string Down = "6";
    public const string Left = "7";

    private const float Push = 0.8f;
    private const float Straight = 0.2f;

    /// <summary>The scene's lock, or none.</summary>
    public PuzzleInputSignal? _PuzzleInputSignal;

    /// <summary>The scene holds a lock.</summary>
    public bool Get_PuzzleInputSignal;

    /// <summary>The direction detector is armed: the next push sends a signal.</summary>
    public bool CanSignal = true;

    /// <summary>The primary movement last stored.</summary>
    public Vector2 Movement;

    /// <summary>Routing at scene start: the first active lock of the scene, if any.</summary>
    public void Find()
    {
        _PuzzleInputSignal = Component.FindObjectOfType<PuzzleInputSignal>();
        Get_PuzzleInputSignal = _PuzzleInputSignal is not null;
    }

    /// <summary>Every release of the action button; does not depend on the detector.</summary>
    public void ActionButtonReleased() => Deliver(ActionReleased);

    /// <summary>Every release of the jump button.</summary>
    public void JumpButtonReleased() => Deliver(JumpReleased);

    /// <summary>Keyboard and pad reading: up is tested first and the other axis is not looked at.</summary>
    public void SetDesktopMovement(Vector2 move, bool inWater = false)
    {
        if (!Store(move, inWater))
            return;
        var m = Movement;
        if (m.Y > Push)
            SetPuzzleInputSignal(Up);
        else if (m.X > Push)
            SetPuzzleInputSignal(Right);
        else if (m.Y < -Push)
            SetPuzzleInputSignal(Down);
        else if (m.X < -Push)
            SetPuzzleInputSignal(Left);
    }

    /// <summary>Touch joystick: only a straight push counts, a diagonal one sends nothing.</summary>
    public void SetJoystickMovement(Vector2 move, bool inWater = false)
    {
        if (!Store(move, inWater))
            return;
        var m = Movement;
        if (m.Y > Push && MathF.Abs(m.X) < Straight)
            SetPuzzleInputSignal(Up);
        else if (MathF.Abs(m.Y) < Straight && m.X > Push)
            SetPuzzleInputSignal(Right);
        else if (m.Y < -Push && MathF.Abs(m.X) < Straight)
            SetPuzzleInputSignal(Down);
        else if (MathF.Abs(m.Y) < Straight && m.X < -Push)
            SetPuzzleInputSignal(Left);
    }

    /// <summary>Touch arrows, horizontal value; with the arrows kind of controls any push counts.</summary>
    public void SetHorizontalArrow(float value, bool arrowsKind)
    {
        if (!Store(new Vector2(value, Movement.Y), false))
            return;
        var limit = arrowsKind ? 0f : Push;
        if (value > limit)
            SetPuzzleInputSignal(Right);
        else if (value < -limit)
            SetPuzzleInputSignal(Left);
    }

    /// <summary>Touch arrows, vertical value.</summary>
    public void SetVerticalArrow(float value, bool arrowsKind, bool inWater = false)
    {
        if (!Store(new Vector2(Movement.X, value), inWater))
            return;
        var limit = arrowsKind ? 0f : Push;
        var v = Movement.Y;
        if (v > limit)
            SetPuzzleInputSignal(Up);
        else if (v < -limit)
            SetPuzzleInputSignal(Down);
    }

    /// <summary>Stores the movement; true when the armed detector should test it.</summary>
    private bool Store(Vector2 move, bool inWater)
    {
        // No up or down signal while swimming.
        Movement = inWater ? move with { Y = 0f } : move;
        if (!Get_PuzzleInputSignal)
            return false;
        if (CanSignal)
            return true;
        // One signal per push: the stick or keys must come back to rest first.
        if (Movement.LengthSquared() < 1e-10f)
            CanSignal = true;
        return false;
    }

    private void SetPuzzleInputSignal(string temp)
    {
        Deliver(temp);
        CanSignal = false;
    }

    private void Deliver(string temp)
    {
        if (_PuzzleInputSignal is { IsAlive: true } signal)
            signal.InputSignal(temp);
    }
}
