using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// An activation zone: whatever object a collider entering it belongs to is switched on, and switched off again
/// when a collider of it leaves. It does not look at tags or layers.
/// </summary>
public class ActiveSwitch : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Switch(other.SceneObject, true);

    protected override void OnTriggerExit(Collider other) => Switch(other.SceneObject, false);

    // The first component of each kind only: an object carries at most one of each in the stages.
    private static void Switch(SceneObject target, bool state)
    {
        target.GetComponent<ObjectAbillity>()?.SetBehavior(state);
        if (target.GetComponent<SpriteChangeType>() is { } sprite)
            sprite.CanChange = state;
        if (target.GetComponent<WavyChangeType>() is { } wavy)
            wavy.CanChange = state;
    }
}
