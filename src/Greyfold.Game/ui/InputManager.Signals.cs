using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>Puzzle signals: "1" action released, "2" jump released, "4" up, "5" right, "6" down, "7" left.</summary>
public partial class InputManager
{
    private const float SignalPush = 0.8f;
    private const float SignalStraight = 0.2f;

    /// <summary>The scene's sequence lock, or none.</summary>
    [NonSerialized] public PuzzleInputSignal? _PuzzleInputSignal;

    /// <summary>The scene holds a sequence lock.</summary>
    [NonSerialized] public bool Get_PuzzleInputSignal;

    /// <summary>The direction detector is armed: the next push sends a signal.</summary>
    [NonSerialized] public bool CanSignal = true;

    private enum DirectionRule
    {
        Desktop,
        Joystick,
        ArrowHorizontal,
        ArrowVertical,
    }

    private void SetPuzzleInputSignal(string temp)
    {
        Deliver(temp);
        CanSignal = false;
    }

    private void Deliver(string temp)
    {
        if (Get_PuzzleInputSignal && _PuzzleInputSignal is { IsDestroyed: false } signal)
            signal.InputSignal(temp);
    }

    /// <summary>Turns a newly stored movement into one direction signal per push.</summary>
    private void DetectDirection(Vector2 movement, DirectionRule rule)
    {
        if (!Get_PuzzleInputSignal)
            return;
        // No up or down signal while swimming.
        var m = InWater ? movement with { Y = 0f } : movement;
        if (!CanSignal)
        {
            // The next signal needs the stick or keys back at rest.
            if (m.LengthSquared() < 1e-10f)
                CanSignal = true;
            return;
        }
        var signal = rule switch
        {
            DirectionRule.Desktop => DesktopDirection(m),
            DirectionRule.Joystick => JoystickDirection(m),
            DirectionRule.ArrowHorizontal => ArrowDirection(m.X, "5", "7"),
            _ => ArrowDirection(m.Y, "4", "6"),
        };
        if (signal is not null)
            SetPuzzleInputSignal(signal);
    }

    private static string? DesktopDirection(Vector2 m) =>
        m.Y > SignalPush ? "4"
        : m.X > SignalPush ? "5"
        : m.Y < -SignalPush ? "6"
        : m.X < -SignalPush ? "7"
        : null;

    // Only a straight push counts; a diagonal one sends nothing.
    private static string? JoystickDirection(Vector2 m) =>
        m.Y > SignalPush && MathF.Abs(m.X) < SignalStraight ? "4"
        : MathF.Abs(m.Y) < SignalStraight && m.X > SignalPush ? "5"
        : m.Y < -SignalPush && MathF.Abs(m.X) < SignalStraight ? "6"
        : MathF.Abs(m.Y) < SignalStraight && m.X < -SignalPush ? "7"
        : null;

    // The arrow pad gives full values, so with the arrows kind any push counts.
    private string? ArrowDirection(float value, string positive, string negative)
    {
        var limit = MovementControl == MovementControls.Arrows ? 0f : SignalPush;
        return value > limit ? positive : value < -limit ? negative : null;
    }
}
