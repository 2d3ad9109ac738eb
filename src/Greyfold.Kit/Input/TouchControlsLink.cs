/*
 * Subscribes to the on-screen controls while enabled and turns their events into calls on one
 * InputManager. Each subscription made in OnEnable stores its own removal in a shared list, which
 * OnDisable runs and empties. Controls left null are skipped.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Feeds the input manager from the on-screen controls: the joystick sets the movement vector, the arrows set each
/// axis, and the jump, action and pause buttons press and release the manager's buttons.
/// </summary>
public class TouchControlsLink : Behaviour
{
    public InputManager? Target;
    public TouchJoystick? Joystick;
    public TouchArrows? Arrows;
    public TouchButton? JumpButton;
    public TouchButton? ActionButton;
    public TouchButton? PauseButton;

    private readonly List<Action> unhook = [];

    protected override void OnEnable()
    {
        // A Target already set is kept; the scene is searched only when it is null. The handlers
        // read the field when an event arrives and do nothing while it is null.
        Target ??= FindObjectOfType<InputManager>();
        if (Joystick is not null)
        {
            Action<Vector2> onMove = v => Target?.SetMovement(v);
            Joystick.ValueChanged += onMove;
            unhook.Add(() => Joystick.ValueChanged -= onMove);
        }
        if (Arrows is not null)
        {
            Action<float, float> onArrows = (x, y) =>
            {
                Target?.SetHorizontalMovement(x);
                Target?.SetVerticalMovement(y);
            };
            Arrows.Changed += onArrows;
            unhook.Add(() => Arrows.Changed -= onArrows);
        }
        // Only down and up are sent. The held state comes from InputButton.Advance, which turns
        // ButtonDown into ButtonPressed on a later update.
        Hook(JumpButton, () => Target?.JumpButtonDown(), () => Target?.JumpButtonUp());
        Hook(ActionButton, () => Target?.ActionButtonDown(), () => Target?.ActionButtonUp());
        Hook(PauseButton, () => Target?.PauseButtonDown(), () => Target?.PauseButtonUp());
    }

    private void Hook(TouchButton? button, Action down, Action up)
    {
        if (button is null)
            return;
        // Kept in locals because removal needs the same delegate that was added; a newly written
        // lambda would not match it.
        Action<TouchButton> onDown = _ => down();
        Action<TouchButton> onUp = _ => up();
        button.Pressed += onDown;
        button.Released += onUp;
        unhook.Add(() =>
        {
            button.Pressed -= onDown;
            button.Released -= onUp;
        });
    }

    protected override void OnDisable()
    {
        foreach (var u in unhook)
            u();
        // Without this, each enable would add to the old entries and the next disable would run
        // spent removals again.
        unhook.Clear();
    }
}
