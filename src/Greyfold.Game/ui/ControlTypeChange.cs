using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A control-hint picture: shows the first sprite of its list on whatever sprite holder it has.</summary>
public class ControlTypeChange : Behaviour
{
    public List<ISpriteAsset> CjangeSprites = [];

    protected override void OnStart()
    {
        if (CjangeSprites.Count == 0)
            return;
        // The world sprite renderer and the UI image both take a sprite through the same door.
        foreach (var c in SceneObject.Components)
        {
            if (c is ISpriteTarget target)
                target.SpriteAsset = CjangeSprites[0];
        }
    }
}
