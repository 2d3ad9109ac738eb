using System.Globalization;
using System.Text;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// An order-memory puzzle. Its lights burn in the normal mode; in the reverse mode they go out one a second in a
/// secret order drawn when the level starts, and coming back to colour lights them all again. One click button per
/// light (named by the light's index) must then be pressed in that order: each pressed button fades away, and once
/// all are pressed the order is judged — right releases <see cref="ClearObject"/> and shows it, wrong forgets the
/// entry and brings the buttons back.
/// </summary>
public class PuzzleColorLight : Behaviour, IClickButtonReceiver, IWiringCheck
{
    public const int MaxLights = 10;

    /// <summary>Alpha lost per second by the light going out.</summary>
    public const float LightOffRate = 3f;

    /// <summary>The wait before each light goes out, seconds.</summary>
    public const float LightOffWait = 1f;

    /// <summary>The lights, in index order.</summary>
    public SpriteRenderer?[] ColorLight = [];

    /// <summary>The buttons' faces, one per light in light order; their alpha fades as they are pressed.</summary>
    public SpriteRenderer?[] ColorButton = [];

    /// <summary>The platform released when the order is right.</summary>
    public MovingPlatform? ClearObject;

    /// <summary>The look that shows the released platform.</summary>
    public CameraOtherPosMoved? CameraMoved;

    /// <summary>The secret order: light indices as digits, in the order they go out.</summary>
    [NonSerialized] public string SetOrder = "";

    /// <summary>The digits entered so far.</summary>
    [NonSerialized] public string GetAnswer = "";

    /// <summary>The place in <see cref="SetOrder"/> of the light going out now.</summary>
    [NonSerialized] public int LightOffCount;

    [NonSerialized] public float LightOffDelay = LightOffWait;

    [NonSerialized] public bool Clear;

    /// <summary>The light is fully lit in the normal mode.</summary>
    [NonSerialized] public bool[] LightOn = [];

    /// <summary>The button is still to be pressed.</summary>
    [NonSerialized] public bool[] ButtonOn = [];

    /// <summary>The going-out sequence is armed; <see cref="CompateLightOff"/>: it has finished.</summary>
    [NonSerialized] public bool CanLightOff;
    [NonSerialized] public bool CompateLightOff;

    [NonSerialized] public bool CanBehavior = true;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private bool _warnedButton;

    /// <summary>How many lights take part: the configured lights, at most ten.</summary>
    public int Count => Math.Min(ColorLight.Length, MaxLights);

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        var n = Count;
        LightOn = new bool[n];
        ButtonOn = new bool[n];
        Array.Fill(ButtonOn, true);
        SetOrder = DrawOrder(n, PuzzleRandom.For(this));
        GetAnswer = "";
    }

    /// <summary>A random order of the indices 0 to <paramref name="n"/> − 1 as digits.</summary>
    public static string DrawOrder(int n, SceneRandom random)
    {
        var picks = new List<int>(n);
        while (picks.Count < n)
        {
            var pick = random.Range(0, n);
            if (!picks.Contains(pick))
                picks.Add(pick);
        }
        var text = new StringBuilder(n);
        foreach (var pick in picks)
            text.Append(pick.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    protected override void OnUpdate()
    {
        if (!CanBehavior)
            return;
        var dt = Time.Delta;
        FadeButtons(dt);
        if (_ChangePlayType is { type: ChangePlayType.GameType.reverse })
            GoOut(dt);
        else
            LightUp(dt);
    }

    private void FadeButtons(float dt)
    {
        for (var i = 0; i < ButtonOn.Length && i < ColorButton.Length; i++)
        {
            if (ColorButton[i] is not { IsDestroyed: false } face)
                continue;
            var a = face.Color.A;
            if (ButtonOn[i] && !Clear)
                a = MathF.Min(1f, a + dt);
            else if (!ButtonOn[i] || Clear)
                a = MathF.Max(0f, a - dt);
            face.Color = face.Color.WithAlpha(a);
        }
    }

    private void GoOut(float dt)
    {
        if (CompateLightOff)
            return;
        CanLightOff = false;
        Array.Fill(LightOn, false);
        if (LightOffDelay > 0f)
        {
            LightOffDelay -= dt;
            return;
        }
        if (LightOffCount >= SetOrder.Length)
        {
            CompateLightOff = true;
            return;
        }
        var light = SetOrder[LightOffCount] - '0';
        if (light < ColorLight.Length && ColorLight[light] is { IsDestroyed: false } lamp && lamp.Color.A > 0f)
        {
            lamp.Color = lamp.Color.WithAlpha(MathF.Max(0f, lamp.Color.A - LightOffRate * dt));
            return;
        }
        if (LightOffCount + 1 < SetOrder.Length)
        {
            LightOffCount++;
            LightOffDelay = LightOffWait;
        }
        else
        {
            CompateLightOff = true;
        }
    }

    private void LightUp(float dt)
    {
        for (var i = 0; i < LightOn.Length; i++)
        {
            if (LightOn[i] || ColorLight[i] is not { IsDestroyed: false } lamp)
                continue;
            var a = lamp.Color.A + dt;
            if (a >= 1f)
            {
                a = 1f;
                LightOn[i] = true;
            }
            lamp.Color = lamp.Color.WithAlpha(a);
        }
        if (!CanLightOff && LightOn.Length > 0 && LightOn[0])
        {
            CanLightOff = true;
            CompateLightOff = false;
            LightOffCount = 0;
            LightOffDelay = LightOffWait;
        }
    }

    public bool ShowsOwnFeedback => true;

    /// <summary>A button's press: its number names its light.</summary>
    public void Click(ClickButton button)
    {
        if (button.TryNumber(out var light))
            Actived(light);
    }

    /// <summary>Enters light <paramref name="SetLightOff"/>; ignored once solved and for an index past the lights.</summary>
    public void Actived(int SetLightOff)
    {
        if (SetLightOff < 0 || SetLightOff >= ButtonOn.Length)
        {
            if (!_warnedButton)
            {
                _warnedButton = true;
                Log.Warning($"Colour light button {SetLightOff} names no light of \"{SceneObject.Path}\" (0 to {ButtonOn.Length - 1}); it is ignored.");
            }
            return;
        }
        if (Clear)
            return;
        ButtonOn[SetLightOff] = false;
        GetAnswer += SetLightOff.ToString(CultureInfo.InvariantCulture);
        AnswerCheck();
    }

    private void AnswerCheck()
    {
        if (Array.IndexOf(ButtonOn, true) >= 0)
            return;
        if (GetAnswer == SetOrder)
        {
            ClearObject?.AuthorizeMovement();
            Clear = true;
            CameraMoved?.ScriptActives(true);
            return;
        }
        GetAnswer = "";
        Array.Fill(ButtonOn, true);
    }

    public IEnumerable<string> WiringProblems()
    {
        if (ColorLight.Length == 0)
            yield return "PuzzleColorLight.ColorLight has no lights";
        if (ColorLight.Length > MaxLights)
            yield return $"PuzzleColorLight.ColorLight has {ColorLight.Length} lights; the order is written in digits, so ten at most";
        if (ColorButton.Length != ColorLight.Length)
            yield return $"PuzzleColorLight.ColorButton has {ColorButton.Length} buttons for {ColorLight.Length} lights";
        if (ClearObject is null)
            yield return "PuzzleColorLight.ClearObject is not set";
    }
}
