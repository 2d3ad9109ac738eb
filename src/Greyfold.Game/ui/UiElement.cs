using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>UI objects a panel builds in code rather than in its scene.</summary>
public static class UiElement
{
    /// <summary>A child of <paramref name="parent"/> with a rectangle of the size at the position (from its parent's centre).</summary>
    public static SceneObject Create(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }
}
