using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The wiring problems of a switch or puzzle that drives the components of one target object, for the content
/// check (<see cref="IWiringCheck"/>): the target is not set, or it carries nothing of the receiving kind.
/// </summary>
public static class TargetWiring
{
    /// <param name="field">The field as a scene file names it, "StepButton.AllTarget".</param>
    /// <param name="drives">What the receivers are, to finish "carries nothing …": "a step button drives".</param>
    public static IEnumerable<string> Check<TReceiver>(SceneObject? target, string field, string drives)
        where TReceiver : class
    {
        if (target is null)
            yield return $"{field} is not set";
        else if (target.GetComponent<TReceiver>() is null)
            yield return $"{field} \"/{target.Path}\" carries nothing {drives}";
    }
}
