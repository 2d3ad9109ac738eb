using System.Collections;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// One wall button of a trail that must be pressed in order: only the current button is visible and takes presses.
/// Pressed, it fades away and hands over to <see cref="Target"/>, the next button, which fades in and takes presses
/// once it is fully there. Each button drives its own target through its <see cref="ClickButton"/>; this component
/// only orders the buttons, and lets the player go after the press.
/// </summary>
/// <remarks>
/// Sits on the wall button object next to its <see cref="ClickButton"/> and a <see cref="SpriteChangeType"/>, whose
/// <see cref="SpriteChangeType.MainAlpha"/> it drives.
/// </remarks>
public class PuzzleClickNumber : Behaviour
{
    public const string ButtonSoundPath = "SFX/Button";

    /// <summary>How long after a press the player is let go.</summary>
    public const float ReleaseDelay = 0.5f;

    /// <summary>The next button of the trail; none for the last.</summary>
    public PuzzleClickNumber? Target;

    /// <summary>This is the current button of the trail (set on the first button only).</summary>
    public bool CanClick;

    /// <summary>How much of the button shows.</summary>
    [NonSerialized] public float Alpha;

    [NonSerialized] public SpriteChangeType? _SpriteChangeType;
    [NonSerialized] public ClickButton? _ClickButton;
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>The handover sound has been played.</summary>
    [NonSerialized] public bool SoundOn;

    [NonSerialized] public Character? _character;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _character = LevelManager.Instance is { Players.Count: > 0 } level ? level.Players[0] : FindObjectOfType<Character>();
        _SpriteChangeType = GetComponent<SpriteChangeType>();
        _ClickButton = GetComponent<ClickButton>();
        if (_ClickButton is not null)
            _ClickButton.CanClickButton = CanClick;
        Alpha = 0f;
        _AudioClip = Resources.Load<AudioClip>(ButtonSoundPath);
        _SpriteChangeType?.SetAlpha(Alpha);
    }

    protected override void OnUpdate()
    {
        // Taken once the button has told its own target (it does so in its first frame of the press).
        if (_ClickButton is { clicked: true } button && CanClick && (button.SignOn || button.Target is null))
        {
            CanClick = false;
            button.CanClickButton = false;
            StartRoutine(LetGo(button));
            if (Target is { IsDestroyed: false } next)
            {
                next.CanClick = true;
                if (!SoundOn)
                {
                    SoundOn = true;
                    AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
                }
            }
        }

        var dt = Time.Delta;
        if (CanClick)
        {
            Alpha = MathF.Min(Alpha + dt, 1f);
            if (Alpha >= 1f)
            {
                SoundOn = false;
                if (_ClickButton is not null)
                    _ClickButton.CanClickButton = true;
            }
        }
        else
        {
            Alpha = MathF.Max(Alpha - dt, 0f);
        }
        _SpriteChangeType?.SetAlpha(Alpha);
    }

    /// <summary>The button stops taking presses at once, so its own press cycle never ends it: this one does.</summary>
    private IEnumerator LetGo(ClickButton button)
    {
        yield return Wait.Seconds(ReleaseDelay);
        button.clicked = false;
        button.SignOn = false;
        button.AnimDelay = ClickButton.PressTime;
        _character ??= LevelManager.Instance is { Players.Count: > 0 } level ? level.Players[0] : FindObjectOfType<Character>();
        if (_character is not { IsDestroyed: false } character)
            yield break;
        // Only the pressing pose is let go: a player who died meanwhile stays dead.
        if (character.MovementState.CurrentState == CharacterStates.MovementStates.Click)
        {
            character.UnFreeze();
            character.MovementState.ChangeState(CharacterStates.MovementStates.Idle);
        }
    }
}
