using System.Collections;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A wall button pressed with the action button (see <see cref="CharacterClickButton"/>). Once per press it tells
/// the <see cref="IClickButtonReceiver"/> components of <see cref="Target"/>, plays its click and shows its pressed
/// look; after <see cref="AnimDelay"/> the press cycle ends and the character is let go. Receivers read the button's
/// object name: a number ("0", "1", …) or "Reset". The parent carries the reverse-mode sprite, the grandparent the
/// normal-mode one.
/// </summary>
public class ClickButton : Behaviour, IWiringCheck
{
    public const string ButtonSoundPath = "SFX/Button";

    /// <summary>The object name of a button that puts its puzzle back.</summary>
    public const string ResetName = "Reset";

    /// <summary>Length of the press cycle and of the pressed look, seconds.</summary>
    public const float PressTime = 0.5f;

    /// <summary>The object whose components the button drives.</summary>
    public SceneObject? Target;

    /// <summary>The button has been pressed and is in its press cycle.</summary>
    [NonSerialized] public bool clicked;

    /// <summary>The button can be pressed now (the click-number puzzle opens its buttons one by one).</summary>
    public bool CanClickButton = true;

    public Sprite? NormalClickIMG;
    public Sprite? ReverceClickIMG;

    /// <summary>The released looks, taken from the renderers at start.</summary>
    [NonSerialized] public Sprite? NormalReadyIMG;
    [NonSerialized] public Sprite? ReverceReadyIMG;

    /// <summary>The grandparent's (normal) and the parent's (reverse) sprite renderers.</summary>
    [NonSerialized] public SpriteRenderer? NormalRenderer;
    [NonSerialized] public SpriteRenderer? ReverceRenderer;

    public float AnimDelay = PressTime;

    /// <summary>The target has been signalled in this press cycle.</summary>
    [NonSerialized] public bool SignOn;

    [NonSerialized] public bool _OnlyOne;

    [NonSerialized] public AudioClip? _AudioClip;

    private bool warnedName;

    protected override void OnStart()
    {
        _AudioClip = Resources.Load<AudioClip>(ButtonSoundPath);
        if (Target is null || !ShowsLooks(Target))
            return;
        NormalRenderer = Transform.Parent?.Parent?.SceneObject.GetComponent<SpriteRenderer>();
        ReverceRenderer = Transform.Parent?.SceneObject.GetComponent<SpriteRenderer>();
        NormalReadyIMG = NormalRenderer?.Sprite;
        ReverceReadyIMG = ReverceRenderer?.Sprite;
    }

    // A hint and a combination lock show the press themselves; the button keeps its look for them.
    private static bool ShowsLooks(SceneObject target) =>
        !Array.Exists(target.GetComponents<IClickButtonReceiver>(), r => r.ShowsOwnFeedback);

    protected override void OnUpdate()
    {
        if (!CanClickButton || !clicked)
            return;
        if (Target is { IsDestroyed: false } target && !SignOn)
        {
            SignalTarget(target);
            SignOn = true;
            if (ShowsLooks(target))
            {
                SetLooks(NormalClickIMG, ReverceClickIMG);
                StartRoutine(RestoreLooks());
            }
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        }
        AnimDelay -= Time.Delta;
        if (AnimDelay < 0)
        {
            clicked = false;
            SignOn = false;
            AnimDelay = PressTime;
        }
    }

    private IEnumerator RestoreLooks()
    {
        yield return Wait.Seconds(PressTime);
        // Pressed again meanwhile: that press keeps the pressed look.
        if (!clicked)
            SetLooks(NormalReadyIMG, ReverceReadyIMG);
    }

    private void SetLooks(Sprite? normal, Sprite? reverse)
    {
        if (NormalRenderer is { IsDestroyed: false } n)
            n.Sprite = normal;
        if (ReverceRenderer is { IsDestroyed: false } r)
            r.Sprite = reverse;
    }

    /// <summary>Tells every receiver on the target of one press.</summary>
    private void SignalTarget(SceneObject target)
    {
        foreach (var receiver in target.GetComponents<IClickButtonReceiver>())
            receiver.Click(this);
    }

    /// <summary>This button's number, from its object name; false (warned once) when the name is not a number.</summary>
    public bool TryNumber(out int number) => ObjectNumber.TryRead(SceneObject, "Click button", ref warnedName, out number);

    /// <summary>The button is named "Reset": it puts its puzzle back instead of playing a move.</summary>
    public bool IsReset => SceneObject.Name == ResetName;

    public IEnumerable<string> WiringProblems() =>
        TargetWiring.Check<IClickButtonReceiver>(Target, "ClickButton.Target", "a click button drives");
}
