using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Places a UI object inside its parent's rectangle. The anchors pick a point (or a stretch region) of the parent;
/// the object's pivot sits at that point plus <see cref="AnchoredPosition"/>. The scene object's Transform keeps the
/// pivot as its local position (relative to the parent's pivot), so moving the Transform moves the element and is
/// taken over as the new anchored position. Transform scale (button pulses) scales around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    [NonSerialized] private bool placed;
    [NonSerialized] private Vector2 written;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Place(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Place(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Place(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Place(); } }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }
        set
        {
            anchoredPosition = value;
            Place();
        }
    }

    /// <summary>The canvas this element belongs to (nearest above, or on this object).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    private bool IsCanvasRoot => SceneObject.GetComponent<Canvas>() is not null;

    /// <summary>Size in the parent's units.</summary>
    public Vector2 Size
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { } c)
                return c.Size;
            return ParentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle relative to the pivot, in the object's own units (before its scale).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            var p = IsCanvasRoot ? new Vector2(0.5f) : pivot;
            return new Rect(-size.X * p.X, -size.Y * p.Y, size.X, size.Y);
        }
    }

    private Vector2 ParentSize => Parent() switch
    {
        RectTransform rt => rt.Size,
        Canvas c => c.Size,
        _ => Vector2.Zero,
    };

    private Component? Parent()
    {
        var p = Transform.Parent?.SceneObject;
        if (p is null)
            return null;
        return (Component?)p.GetComponent<Canvas>() ?? p.GetComponent<RectTransform>();
    }

    /// <summary>The local position the anchors and pivot give for an anchored position of 0.</summary>
    private Vector2 AnchorReference()
    {
        var parent = Parent();
        Vector2 parentSize, parentPivot;
        switch (parent)
        {
            case Canvas c:
                parentSize = c.Size;
                parentPivot = new Vector2(0.5f);
                break;
            case RectTransform rt:
                parentSize = rt.Size;
                parentPivot = rt.IsCanvasRoot ? new Vector2(0.5f) : rt.pivot;
                break;
            default:
                return Vector2.Zero;
        }
        var parentMin = -parentSize * parentPivot;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentMin + parentSize * a;
    }

    /// <summary>Takes over a move of the Transform made by someone else, then re-places the pivot.</summary>
    internal void Sync()
    {
        if (IsCanvasRoot)
            return;
        var local = Transform.LocalPosition;
        if (placed && local.XY() != written)
            anchoredPosition = local.XY() - AnchorReference();
        Place();
    }

    private void Place()
    {
        if (SceneObject is null || IsCanvasRoot)
            return;
        var target = AnchorReference() + anchoredPosition;
        var local = Transform.LocalPosition;
        if (local.X != target.X || local.Y != target.Y)
            Transform.LocalPosition = new Vector3(target.X, target.Y, local.Z);
        written = target;
        placed = true;
    }

    /// <summary>Syncs every element from the canvas down to this one, so world positions are current.</summary>
    internal void SyncChain()
    {
        var chain = new List<RectTransform>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectTransform>() is { } rt)
                chain.Add(rt);
            if (t.SceneObject.GetComponent<Canvas>() is not null)
                break;
        }
        for (var i = chain.Count - 1; i >= 0; i--)
            chain[i].Sync();
    }

    /// <summary>Resizes the element to <paramref name="size"/> keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        sizeDelta = size - ParentSize * (anchorMax - anchorMin);
        Place();
    }

    /// <summary>The element's corners in canvas space (scale and rotation of it and its parents applied).</summary>
    public Rect CanvasRect
    {
        get
        {
            SyncChain();
            return CanvasRectUnsynced();
        }
    }

    internal Rect CanvasRectUnsynced()
    {
        var canvas = Canvas;
        var r = Rect;
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = new Vector2(r.X, r.Y);
        pts[1] = new Vector2(r.XMax, r.Y);
        pts[2] = new Vector2(r.X, r.YMax);
        pts[3] = new Vector2(r.XMax, r.YMax);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            var world = Transform.TransformPoint(new Vector3(p, 0));
            var c = canvas is null ? world.XY() : canvas.WorldToCanvas(world);
            minX = MathF.Min(minX, c.X);
            minY = MathF.Min(minY, c.Y);
            maxX = MathF.Max(maxX, c.X);
            maxY = MathF.Max(maxY, c.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The element's rectangle in window pixels.</summary>
    public Rect ScreenRect => Canvas is { } c ? c.CanvasToScreen(CanvasRect) : CanvasRect;
}
