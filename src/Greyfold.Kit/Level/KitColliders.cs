/*
 * Adds a box collider to an object and configures it in one call; the level manager builds its
 * solid one-way wall this way.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Small helpers for building kit objects in code.</summary>
public static class KitColliders
{
    public static BoxCollider AddBox(SceneObject obj, Vector2 size, bool trigger, Vector2 offset = default)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Offset = offset;
        box.IsTrigger = trigger;
        return box;
    }
}
