using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A zone at a pool's edge where a swimming character may jump out of the water.</summary>
public class WaterState : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<CharacterInWater>() is { } swim)
            swim.GroundUp = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<CharacterInWater>() is { } swim)
            swim.GroundUp = false;
    }
}
