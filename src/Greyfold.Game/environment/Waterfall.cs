using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A falling curtain of water. While the player is near (or it was switched on) three ripple lines "0" to "2"
/// stream down it in turn, its foam bubbles churn, and the platforms it holds run; in the grey world the ripples
/// fade away. Its optional child "PlatformCollider" is solid only while the waterfall's own picture (faded by its
/// picture changer) is more than half there.
/// </summary>
public class Waterfall : Behaviour
{
    public const int LineCount = 3;
    public const float BubbleFrameTime = 0.1f;

    /// <summary>The platforms this waterfall switches on and off.</summary>
    public WaterfullPlatform?[] _WaterfullPlatform = [];

    /// <summary>Bubble animation frames, four each.</summary>
    public Sprite?[] Bubble1 = new Sprite?[4];
    public Sprite?[] Bubble2 = new Sprite?[4];

    public SpriteRenderer? _Bubble1;
    public SpriteRenderer? _Bubble2;

    /// <summary>Longest y scale of each ripple line.</summary>
    public float[] MaxWaterLine = [1f, 1f, 1f];

    /// <summary>The ripple lines' x scale.</summary>
    public float ScailX = 1f;

    /// <summary>Growth speed of each line (y scale per second); each run draws it anew within ±0.2.</summary>
    public float[] WaterLineSpeed = [1f, 1f, 1f];

    [NonSerialized] public float[] _WaterLineSpeed = new float[LineCount];
    [NonSerialized] public Transform?[] WaterLine = new Transform?[LineCount];
    [NonSerialized] public SpriteRenderer?[] WaterLineRenderer = new SpriteRenderer?[LineCount];
    [NonSerialized] public float[] WaterLineY = new float[LineCount];
    [NonSerialized] public float[] WaterLineAlpha = new float[LineCount];
    [NonSerialized] public bool[] CanWaterfullPlay = new bool[LineCount];
    [NonSerialized] public SceneObject? PlatformCollider;
    [NonSerialized] public float BubbleDelay;
    [NonSerialized] public float WaterfullDelay;
    [NonSerialized] public int BubbleSpriteCount;
    [NonSerialized] public int WaterfullCount;

    /// <summary>The player is near, or the waterfall was switched on.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public SpriteRenderer? _SpriteRenderer;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _SpriteRenderer = GetComponent<SpriteRenderer>();
        // A scene that lists fewer than three values repeats its last one.
        WaterLineSpeed = Sized(WaterLineSpeed);
        MaxWaterLine = Sized(MaxWaterLine);
        for (var i = 0; i < LineCount; i++)
        {
            WaterLine[i] = Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            WaterLineRenderer[i] = WaterLine[i]?.SceneObject.GetComponent<SpriteRenderer>();
            WaterLineY[i] = 0;
            WaterLineAlpha[i] = 1;
            CanWaterfullPlay[i] = false;
            _WaterLineSpeed[i] = WaterLineSpeed[i];
            WaterLineSpeed[i] = DrawSpeed(i);
            ShowLine(i);
        }
        PlatformCollider = Transform.Find("PlatformCollider")?.SceneObject;
        CanWaterfullPlay[0] = true;
        BubbleDelay = BubbleFrameTime;
        WaterfullDelay = Rng.Range(1f, 1.5f);
        CanAction = false;
        ShowBubbles(false);
    }

    /// <summary>Switches the waterfall on or off, with its bubbles and its platforms.</summary>
    public void SetAction(bool state)
    {
        CanAction = state;
        ShowBubbles(state);
        foreach (var platform in _WaterfullPlatform)
        {
            if (platform is not null)
                platform.CanAction = state;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            SetAction(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            SetAction(false);
    }

    protected override void OnUpdate()
    {
        var shown = _SpriteRenderer is null || _SpriteRenderer.Color.A > 0.5f;
        if (PlatformCollider is { IsDestroyed: false } solid && solid.ActiveSelf != shown)
            solid.SetActive(shown);

        var dt = Time.Delta;
        if (_ChangePlayType is { type: ChangePlayType.GameType.reverse })
        {
            for (var i = 0; i < LineCount; i++)
            {
                WaterLineAlpha[i] = MathF.Max(0f, WaterLineAlpha[i] - dt);
                ShowLine(i);
            }
            return;
        }
        if (!CanAction)
            return;

        WaterfullDelay -= dt;
        if (WaterfullDelay < 0)
        {
            WaterfullDelay = Rng.Range(1f, 1.5f);
            WaterfullCount = (WaterfullCount + 1) % LineCount;
            CanWaterfullPlay[WaterfullCount] = true;
            WaterLineSpeed[WaterfullCount] = DrawSpeed(WaterfullCount);
        }
        for (var i = 0; i < LineCount; i++)
        {
            if (!CanWaterfullPlay[i])
                continue;
            var max = MaxWaterLine[i];
            var speed = WaterLineSpeed[i];
            WaterLineY[i] += speed * dt;
            if (WaterLineY[i] >= max)
            {
                CanWaterfullPlay[i] = false;
                WaterLineY[i] = 0;
            }
            // A line with no length has nothing to fade over.
            if (max > 0)
                WaterLineAlpha[i] -= speed / max * dt;
            if (WaterLineAlpha[i] <= 0)
                WaterLineAlpha[i] = 1;
            ShowLine(i);
        }

        BubbleDelay -= dt;
        if (BubbleDelay < 0)
        {
            BubbleDelay = BubbleFrameTime;
            BubbleSpriteCount = (BubbleSpriteCount + 1) % 4;
            SetFrame(_Bubble1, Bubble1);
            SetFrame(_Bubble2, Bubble2);
        }
    }

    private float DrawSpeed(int i) => Rng.Range(_WaterLineSpeed[i] - 0.2f, _WaterLineSpeed[i] + 0.2f);

    private void ShowLine(int i)
    {
        if (WaterLine[i] is { } line)
            line.LocalScale = new Vector3(ScailX, WaterLineY[i], 1f);
        if (WaterLineRenderer[i] is { } renderer)
            renderer.Color = renderer.Color with { A = WaterLineAlpha[i] };
    }

    private void ShowBubbles(bool state)
    {
        if (_Bubble1 is { } a)
            a.Enabled = state;
        if (_Bubble2 is { } b)
            b.Enabled = state;
    }

    private void SetFrame(SpriteRenderer? renderer, Sprite?[] frames)
    {
        if (renderer is not null && BubbleSpriteCount < frames.Length && frames[BubbleSpriteCount] is { } frame)
            renderer.Sprite = frame;
    }

    private static float At(float[] values, int i) => i < values.Length ? values[i] : values.Length > 0 ? values[^1] : 0f;

    private static float[] Sized(float[] values) =>
        values.Length >= LineCount ? values : [At(values, 0), At(values, 1), At(values, 2)];
}
