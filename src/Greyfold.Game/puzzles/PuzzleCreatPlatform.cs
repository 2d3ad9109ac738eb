using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Five platforms "0" to "4" that trade places: the click buttons of two platforms pressed one after the other make
/// them swap half a second after the second press. The first choice glows until its partner is chosen. In the grey
/// world the platforms cannot be stood on, and they fade to show it.
/// </summary>
public class PuzzleCreatPlatform : Behaviour, IClickButtonReceiver
{
    public const int Count = 5;

    /// <summary>"No platform chosen" in <see cref="ChangeCount"/>.</summary>
    public const int None = Count;

    public const float SwapDelay = 0.5f;
    public const string SwapSoundPath = "SFX/Stone_move";

    /// <summary>The tint of the first chosen platform while it waits for its partner.</summary>
    public static readonly Color Chosen = new(1f, 0.85f, 0.45f, 1f);

    /// <summary>How solid the platforms look in the grey world, where they cannot be stood on.</summary>
    public const float GreyAlpha = 0.4f;

    [NonSerialized] public SceneObject?[] Platforms = new SceneObject?[Count];

    /// <summary>The first and the second platform chosen; <see cref="None"/> for none.</summary>
    [NonSerialized] public int[] ChangeCount = [None, None];

    /// <summary>0 no choice yet, 1 the first choice made, 2 both made.</summary>
    [NonSerialized] public int CanChange;

    /// <summary>A choice has just been made.</summary>
    [NonSerialized] public bool AnimReady;

    /// <summary>A swap is pending.</summary>
    [NonSerialized] public bool CanAnim;

    [NonSerialized] public float CanAnimDelay = SwapDelay;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public AudioClip? _AudioClip;

    private int platformsLayer;
    private int defaultLayer;
    private bool warnedIndex;
    private readonly Color[] restColor = new Color[Count];

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        for (var n = 0; n < Count; n++)
        {
            Platforms[n] = Transform.Find(n.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
            restColor[n] = Platforms[n]?.GetComponent<SpriteRenderer>()?.Color ?? Color.White;
        }
        ChangeCount = [None, None];
        CanChange = 0;
        CanAnimDelay = SwapDelay;
        platformsLayer = LayerMask.NameToLayer("Platforms");
        defaultLayer = LayerMask.NameToLayer("Default");
        _AudioClip = Resources.Load<AudioClip>(SwapSoundPath);
    }

    public void Click(ClickButton button)
    {
        if (button.TryNumber(out var n))
            SetPlatform(n);
    }

    /// <summary>Chooses platform <paramref name="state"/> (0 to 4). Ignored while a swap is pending.</summary>
    public void SetPlatform(int state)
    {
        if (CanAnim)
            return;
        if (state is < 0 or >= Count)
        {
            if (!warnedIndex)
            {
                warnedIndex = true;
                Log.Warning($"Platform swap \"{SceneObject.Name}\" has no platform {state}; its buttons are named 0 to 4.");
            }
            return;
        }
        if (CanChange == 0 && state != ChangeCount[0])
        {
            ChangeCount[0] = state;
            CanChange = 1;
            AnimReady = true;
        }
        else if (CanChange == 1 && state != ChangeCount[1])
        {
            ChangeCount[1] = state;
            CanChange = 2;
            AnimReady = true;
        }
    }

    protected override void OnUpdate()
    {
        var grey = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        var layer = grey ? defaultLayer : platformsLayer;
        foreach (var platform in Platforms)
        {
            if (platform is { IsDestroyed: false } && platform.Layer != layer)
                platform.Layer = layer;
        }
        ShowChoice(grey);
        if (AnimReady)
        {
            AnimReady = false;
            if (CanChange == 2)
            {
                CanChange = 0;
                CanAnim = true;
            }
        }
        if (!CanAnim)
            return;
        CanAnimDelay -= Time.Delta;
        if (CanAnimDelay > 0)
            return;
        Swap(ChangeCount[0], ChangeCount[1]);
        ChangeCount[0] = ChangeCount[1] = None;
        CanAnimDelay = SwapDelay;
        CanAnim = false;
    }

    private void Swap(int a, int b)
    {
        if (Platforms[a] is not { } first || Platforms[b] is not { } second)
            return;
        var firstAt = first.Transform.Position;
        first.Transform.Position = second.Transform.Position;
        second.Transform.Position = new Vector3(firstAt.X, firstAt.Y, 0);
        (Platforms[a], Platforms[b]) = (second, first);
        (restColor[a], restColor[b]) = (restColor[b], restColor[a]);
        if (a != b)
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    /// <summary>The first choice glows while it waits; every other platform shows its own colour.</summary>
    private void ShowChoice(bool grey)
    {
        for (var n = 0; n < Count; n++)
        {
            if (Platforms[n]?.GetComponent<SpriteRenderer>() is not { } sprite)
                continue;
            var chosen = n == ChangeCount[0] && ChangeCount[1] == None;
            var color = chosen ? Chosen : restColor[n];
            sprite.Color = grey ? color with { A = color.A * GreyAlpha } : color;
        }
    }
}
