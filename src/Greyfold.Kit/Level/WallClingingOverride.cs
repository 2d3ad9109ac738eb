using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Marks a wall that characters may not cling to (or cling to differently).</summary>
public class WallClingingOverride : Component
{
    public bool CanWallClingToObject = true;
}
