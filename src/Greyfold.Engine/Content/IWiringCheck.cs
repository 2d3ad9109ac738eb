namespace Greyfold.Engine;

/// <summary>
/// A component that can tell from its loaded scene what in its wiring keeps it from working: a target that is not
/// set, or one that carries nothing the component drives. The scenes check asks every such component of every scene
/// file and reports each problem with the file and the object's path, so a broken link fails the content check
/// instead of doing nothing in play.
/// </summary>
public interface IWiringCheck
{
    /// <summary>One sentence per problem; none when the wiring is sound. Runs on a scene that is never started.</summary>
    IEnumerable<string> WiringProblems();
}
