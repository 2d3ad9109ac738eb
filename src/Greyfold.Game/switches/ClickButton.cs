using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A wall button pressed with the action button (see <see cref="CharacterClickButton"/>). Once per press it
/// signals the components of <see cref="Target"/> it recognises, passing its own object name (as a number where the
/// target takes one), plays its click and shows its pressed look; after <see cref="AnimDelay"/> the press cycle ends
/// and the character is let go. The parent carries the reverse-mode sprite, the grandparent the normal-mode one.
/// </summary>
public class ClickButton : Behaviour
{
    public const string ButtonSoundPath = "SFX/Button";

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

    // Kinds a button drives by name until their classes are part of the game.
    private static readonly string[] NamedKinds =
    [
        "PuzzleColorLight", "ButtonInputer", "PuzzleDice", "PuzzleRotation", "DirectLine", "PuzzPipeLine",
        "PuzzleBlockSlide", "PuzzleStairs", "PuzzleCreatPlatform", "PuzzleBombLine", "PuzzleOX", "PuzzleDirectLine",
        "PuzzleWaterCountLine", "PuzzleInfinityCubeA", "AscendingTerrain", "PuzzleSlideTile", "CircleNumberChart",
    ];

    private static int warnedMissingKinds;
    private static readonly ConcurrentDictionary<string, byte> WarnedNames = new();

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

    // A hint and a combination lock show their own feedback; the button keeps its look for them.
    private static bool ShowsLooks(SceneObject target) =>
        target.GetComponent<Hint>() is null && TargetCalls.Of(target, "ButtonInputer").Count == 0;

    protected override void OnUpdate()
    {
        if (!CanClickButton || !clicked)
            return;
        if (Target is { IsAlive: true } target && !SignOn)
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
        if (NormalRenderer is { IsAlive: true } n)
            n.Sprite = normal;
        if (ReverceRenderer is { IsAlive: true } r)
            r.Sprite = reverse;
    }

    /// <summary>Calls every operation of the target's components that a press means, in a fixed order.</summary>
    public void SignalTarget(SceneObject target)
    {
        WarnMissingKindsOnce();
        var name = SceneObject.Name;
        foreach (var c in TargetCalls.Of(target, "PuzzleColorLight"))
            WithNumber(c, "Actived");
        foreach (var c in TargetCalls.Of(target, "ButtonInputer"))
            WithNumber(c, "ConfirmInput");
        foreach (var c in TargetCalls.Of(target, "PuzzleDice"))
            TargetCalls.Invoke(c, "ActionOn", name);
        foreach (var c in TargetCalls.Of(target, "PuzzleRotation"))
            TargetCalls.Invoke(c, "ActionOn");
        foreach (var c in TargetCalls.Of(target, "DirectLine"))
            TargetCalls.Invoke(c, "SignForLight", name);
        foreach (var c in TargetCalls.Of(target, "PuzzPipeLine"))
            WithNumber(c, "SetAction");
        foreach (var c in TargetCalls.Of(target, "PuzzleBlockSlide"))
            WithNumber(c, "MoveSignal");
        foreach (var c in TargetCalls.Of(target, "PuzzleStairs"))
            TargetCalls.Invoke(c, "SetCount");
        foreach (var c in TargetCalls.Of(target, "PuzzleCreatPlatform"))
            WithNumber(c, "SetPlatform");
        foreach (var c in TargetCalls.Of(target, "PuzzleBombLine"))
            WithNumber(c, "Signal");
        foreach (var c in TargetCalls.Of(target, "PuzzleOX"))
            TargetCalls.Invoke(c, "CheckClick");
        foreach (var mover in target.GetComponents<MoveType>())
            mover.SetAction();
        foreach (var hint in target.GetComponents<Hint>())
            hint.ClickHint();
        foreach (var c in TargetCalls.Of(target, "PuzzleDirectLine"))
            TargetCalls.Invoke(c, "Reset");
        foreach (var c in TargetCalls.Of(target, "PuzzleWaterCountLine"))
            TargetCalls.Invoke(c, "Reset");
        foreach (var c in TargetCalls.Of(target, "PuzzleInfinityCubeA"))
            TargetCalls.Invoke(c, "SetMove", name);
        foreach (var c in TargetCalls.Of(target, "AscendingTerrain"))
            WithNumber(c, "SetAction");
        foreach (var c in TargetCalls.Of(target, "PuzzleSlideTile"))
            TargetCalls.Invoke(c, "ResetPosition");
        foreach (var c in TargetCalls.Of(target, "CircleNumberChart"))
            TargetCalls.Invoke(c, name == "Reset" ? "Reset" : "UpPanel");
        foreach (var sdoku in target.GetComponents<PuzzleSdoku>())
        {
            if (name == "Reset")
                sdoku.Reset();
            else
                sdoku.SetAction(true);
        }
    }

    // Targets that take a number read it from the button's name; a button that is not named by a number skips them.
    private void WithNumber(Component c, string method)
    {
        if (int.TryParse(SceneObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            TargetCalls.Invoke(c, method, n);
            return;
        }
        if (WarnedNames.TryAdd($"{SceneObject.Path}/{method}", 0))
            Log.Warning($"Click button \"{SceneObject.Path}\" is not named by a number; {c.GetType().Name}.{method} is skipped.");
    }

    private static void WarnMissingKindsOnce()
    {
        if (Interlocked.Exchange(ref warnedMissingKinds, 1) == 1)
            return;
        var assembly = typeof(ClickButton).Assembly;
        var missing = NamedKinds.Where(k => assembly.GetType("Greyfold.Game." + k) is null).ToList();
        if (missing.Count > 0)
            Log.Warning($"Click buttons do not drive these kinds yet: {string.Join(", ", missing)}.");
    }
}
