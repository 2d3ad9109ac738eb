namespace Greyfold.Engine;

/// <summary>Base of every 2D collider.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
