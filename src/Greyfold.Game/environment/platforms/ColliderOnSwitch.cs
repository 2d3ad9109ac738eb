using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A switch pressed by platforms: anything on the "Platforms" layer entering its zone takes <see cref="Target"/> away.</summary>
public class ColliderOnSwitch : Behaviour
{
    public SceneObject? Target;

    private int _platforms;

    protected override void OnStart() => _platforms = LayerMask.NameToLayer("Platforms");

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer == _platforms)
            Target?.SetActive(false);
    }
}
