namespace Greyfold.Kit;

/// <summary>
/// A kind the level flow puts back at every respawn. The level flow's reset table names each such kind on a line
/// of its own, in the order the kinds are reset; a kind that implements this but has no line there is never reset.
/// </summary>
public interface IRespawnReset
{
    /// <summary>Puts the object back as it was when the stage started (or leaves it, past a reached checkpoint).</summary>
    void Initialization();
}
