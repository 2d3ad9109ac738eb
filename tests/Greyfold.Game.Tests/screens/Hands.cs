using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests.screens;

/// <summary>
/// A player's hands on the input backend only: keys, pad buttons and sticks, and the mouse at window pixels
/// (origin top-left, as a window reports them). Nothing here calls a handler: where a test names a button, only its
/// place on the screen is read, and the click lands wherever the UI's own hit test sends it.
/// </summary>
internal sealed class Hands(HeadlessHost host, ScriptedInput input)
{
    public HeadlessHost Host { get; } = host;

    public ScriptedInput Input { get; } = input;

    /// <summary>The window's size in pixels.</summary>
    public Vector2 Window => Host.Runtime.Ui.ScreenSize;

    /// <summary>A key down for one frame, up the next.</summary>
    public void Tap(KeyCode key)
    {
        Input.Press(key);
        Host.Step();
        Input.Release(key);
        Host.Step();
    }

    public void Tap(params KeyCode[] keys)
    {
        foreach (var key in keys)
            Tap(key);
    }

    /// <summary>
    /// A pad button down for a few frames and up again, then a short rest: a pad's press lasts longer than a frame,
    /// and the menus take one pad move per fifth of a second.
    /// </summary>
    public void Press(PadButton button)
    {
        Input.SetPadButton(button, true);
        Host.Step(3);
        Input.SetPadButton(button, false);
        Host.Step(12);
    }

    public void Press(params PadButton[] buttons)
    {
        foreach (var b in buttons)
            Press(b);
    }

    /// <summary>A press and release of the left button at a window pixel.</summary>
    public void Click(Vector2 windowPixel)
    {
        var screen = new Vector2(windowPixel.X, Window.Y - windowPixel.Y);
        Input.MoveMouse(screen);
        Host.Step();
        Input.TouchDown(screen);
        Host.Step();
        Input.TouchUp();
        Host.Step();
    }

    /// <summary>A click at the centre of where an object is drawn.</summary>
    public void ClickOn(SceneObject target) => Click(PixelOf(target));

    /// <summary>The window pixel at the centre of an object's rectangle.</summary>
    public Vector2 PixelOf(SceneObject target)
    {
        var rect = target.GetComponent<RectTransform>()?.ScreenRect
            ?? throw new InvalidOperationException($"'{target.Path}' has no place on the screen");
        var c = rect.Center;
        return new Vector2(c.X, Window.Y - c.Y);
    }

    public void Wait(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until the condition holds, for at most <paramref name="seconds"/> of game time.</summary>
    public bool WaitFor(Func<bool> condition, float seconds) =>
        Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime));
}
