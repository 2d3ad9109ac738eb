using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Lets the player hurry a story picture that plays inside a stage (the ending): while the action or jump button
/// (keyboard or pad), the mouse button or a touch is held, the animation runs three times as fast and the skip
/// icon in the corner pulses. The main menu's stories are hurried by its own skip buttons and pad navigation.
/// </summary>
public class StoryFastForward : Behaviour
{
    public const float FastSpeed = 3f;

    /// <summary>The icon that pulses while the story is hurried (the picture's child "Skip" when not set).</summary>
    public SceneObject? SkipIcon;

    [NonSerialized]
    public bool _Held;

    [NonSerialized]
    public float _Scale = 1.2f;

    [NonSerialized]
    public bool _Growing = true;

    private static readonly string[] HoldButtons = ["Player1_Action", "Player1_Jump", "Submit"];

    protected override void OnStart() => SkipIcon ??= Transform.Find("Skip")?.SceneObject;

    protected override void OnUpdate()
    {
        _Held = HoldPressed();
        if (GetComponent<Animator>() is { } animator)
            animator.Speed = _Held ? FastSpeed : 1f;
        Pulse(Time.UnscaledDelta);
    }

    protected override void OnDisable()
    {
        _Held = false;
        if (GetComponent<Animator>() is { } animator)
            animator.Speed = 1f;
    }

    private static bool HoldPressed()
    {
        var input = Input.State;
        foreach (var button in HoldButtons)
        {
            if (input.HasButton(button) && input.GetButton(button))
                return true;
        }
        return input.GetMouseButton(0) || input.TouchCount > 0;
    }

    private void Pulse(float dt)
    {
        if (!_Held)
        {
            _Scale = 1.2f;
            _Growing = true;
        }
        else if (_Growing)
        {
            _Scale += dt;
            _Growing = _Scale <= 1.6f;
        }
        else
        {
            _Scale -= dt;
            _Growing = _Scale < 1.2f;
        }
        if (SkipIcon is { IsDestroyed: false } icon)
            icon.Transform.LocalScale = new Vector3(_Scale, _Scale, 1);
    }
}
