using System.Numerics;

namespace Greyfold.Engine;

/// <summary>A picture the UI can show; the renderer's sprites implement it.</summary>
public interface ISpriteAsset
{
    /// <summary>The sprite's own size in pixels (what "set native size" uses).</summary>
    Vector2 PixelSize { get; }
}

/// <summary>Anything the UI draws: a coloured rectangle, an image, a text.</summary>
public abstract class Graphic : Component, IColorTarget
{
    public Color color = Color.White;

    /// <summary>Touches that land on it stop here (and go to the nearest pointer handler on it or above it).</summary>
    public bool raycastTarget = true;

    public Color Color { get => color; set => color = value; }

    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();
}

/// <summary>A sprite (or a plain colour when it has none) filling its rectangle.</summary>
public sealed class Image : Graphic, ISpriteTarget
{
    public ISpriteAsset? sprite;

    public ISpriteAsset? Sprite { get => sprite; set => sprite = value; }

    object? ISpriteTarget.SpriteAsset { set => sprite = value as ISpriteAsset; }

    /// <summary>Sizes the rectangle to the sprite's own pixel size (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (sprite is null || RectTransform is not { } rt)
            return;
        rt.SetSizeWithCurrentAnchors(sprite.PixelSize);
    }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A line (or block) of text drawn from an image the text renderer makes; by default it does not catch touches.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public Text() => raycastTarget = false;

    public string Value { get => text; set => text = value ?? ""; }
    public int FontSize { get => fontSize; set => fontSize = Math.Max(1, value); }
}

/// <summary>A rendered text: RGBA8, straight alpha, rows top to bottom.</summary>
public sealed record TextImage(int Width, int Height, byte[] Pixels);

/// <summary>Turns a text into a picture; the text rasterizer of the game implements it.</summary>
public interface ITextRenderer
{
    TextImage Render(string text, int fontSize, Color color);
}

/// <summary>
/// Fades and gates a whole UI subtree: alpha multiplies down the tree, and switching off interactable or
/// blocks-raycasts applies to everything below (unless a group ignores its parents).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }

    /// <summary>What the groups on an object and above it allow, for that object.</summary>
    public static GroupState StateOf(SceneObject obj)
    {
        var state = GroupState.Open;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            // Index loop: this runs for every graphic each frame, and a foreach would box the enumerator.
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    state = state.Apply(g);
                    stop |= g.ignoreParentGroups;
                }
            }
            if (stop || t.SceneObject.GetComponent<Canvas>() is not null)
                break;
        }
        return state;
    }
}

public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static GroupState Open => new(1f, true, true);

    public GroupState Apply(CanvasGroup g) =>
        new(Alpha * Math.Clamp(g.alpha, 0f, 1f), Interactable && g.interactable, BlocksRaycasts && g.blocksRaycasts);
}
