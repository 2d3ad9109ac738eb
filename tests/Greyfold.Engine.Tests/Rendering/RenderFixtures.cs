/*
 * Gives the rendering tests a common sprite, a way to place it in a scene, and a way to read the
 * draw order back as names. DrawOrder builds a new RenderList on each call, so it reflects the
 * runtime as it stands then.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Rendering;

internal static class RenderFixtures
{
    /// <summary>
    /// Must stay above Box: static initialisers run in textual order, and Box is made from this
    /// texture.
    /// </summary>
    public static readonly Texture Tex = Texture.Solid(100, 50, Color.White, "tex");

    /// <summary>A 1 x 0.5 unit sprite at 100 pixels per unit, centred pivot.</summary>
    public static readonly Sprite Box = Sprite.Create(Tex);

    public static SpriteRenderer AddSprite(string name, Vector3 pos, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Box;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    public static string[] DrawOrder(GameRuntime runtime)
    {
        var list = new RenderList();
        list.Build(runtime);
        var names = new string[list.Count];
        for (var i = 0; i < list.Count; i++)
            names[i] = list[i].Name;
        return names;
    }
}
