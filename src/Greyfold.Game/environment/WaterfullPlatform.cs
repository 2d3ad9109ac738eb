using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A bubbling platform inside a waterfall, there in one world mode only: an <see cref="NormalType.Activity"/>
/// platform in the colour world, an <see cref="NormalType.Unactivity"/> one in the grey world. While its waterfall
/// runs it fades in or out at the world fade's pace and is solid while more than a fifth there; its children
/// "Back" and "Bubble" fade with it.
/// </summary>
public class WaterfullPlatform : Behaviour
{
    /// <summary>Below this alpha the platform lets the player through; above it, it holds her.</summary>
    public const float SolidAlpha = 0.2f;

    public enum NormalType
    {
        Activity = 0,
        Unactivity = 1,
    }

    public NormalType normalType = NormalType.Activity;

    /// <summary>Bubble animation frames.</summary>
    public Sprite?[] Bubble = new Sprite?[4];

    /// <summary>Its waterfall runs (the player is near).</summary>
    public bool CanAction;

    [NonSerialized] public float BubbleDelay = Waterfall.BubbleFrameTime;
    [NonSerialized] public float Alpha = 1f;
    [NonSerialized] public int BubbleSpriteCount;
    [NonSerialized] public SpriteRenderer? _SpriteRenderer;
    [NonSerialized] public SpriteRenderer? BackRenderer;
    [NonSerialized] public SpriteRenderer? BubbleRenderer;
    [NonSerialized] public Collider? _Collider;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    /// <summary>Shown in the current world mode.</summary>
    public bool Shown => (_ChangePlayType?.type ?? ChangePlayType.GameType.normal) == ChangePlayType.GameType.normal
        ? normalType == NormalType.Activity
        : normalType == NormalType.Unactivity;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _SpriteRenderer = GetComponent<SpriteRenderer>();
        BackRenderer = Transform.Find("Back")?.SceneObject.GetComponent<SpriteRenderer>();
        BubbleRenderer = Transform.Find("Bubble")?.SceneObject.GetComponent<SpriteRenderer>();
        _Collider = GetComponent<Collider>();
        // It starts as the world shows it, so a platform of the other world is not seen (or stood on) from afar,
        // before its waterfall first runs.
        Alpha = Shown ? 1f : 0f;
        if (_Collider is not null)
            _Collider.Enabled = Shown;
        ShowAlpha();
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var step = (_ChangePlayType?.ChangeSpeed ?? 1f) * Time.Delta;
        var shown = Shown;
        if (shown)
        {
            Alpha = MathF.Min(1f, Alpha + step);
            if (Alpha > SolidAlpha && _Collider is { Enabled: false } c)
                c.Enabled = true;
        }
        else
        {
            Alpha = MathF.Max(0f, Alpha - step);
            if (Alpha < SolidAlpha && _Collider is { Enabled: true } c)
                c.Enabled = false;
        }
        if (shown || Alpha > 0)
            AdvanceBubbles();
        ShowAlpha();
    }

    private void AdvanceBubbles()
    {
        BubbleDelay -= Time.Delta;
        if (BubbleDelay >= 0)
            return;
        BubbleDelay = Waterfall.BubbleFrameTime;
        BubbleSpriteCount = (BubbleSpriteCount + 1) % 4;
        if (BubbleRenderer is not null && BubbleSpriteCount < Bubble.Length && Bubble[BubbleSpriteCount] is { } frame)
            BubbleRenderer.Sprite = frame;
    }

    private void ShowAlpha()
    {
        SetAlpha(_SpriteRenderer, Alpha);
        SetAlpha(BackRenderer, Alpha);
        // A grey-world platform shows no bubbles of its own.
        SetAlpha(BubbleRenderer, normalType == NormalType.Unactivity ? 0f : Alpha);
    }

    private static void SetAlpha(SpriteRenderer? renderer, float alpha)
    {
        if (renderer is not null)
            renderer.Color = renderer.Color with { A = alpha };
    }
}
