using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A tutorial zone. Its object name is the hint number; the player walking in asks the guide on
/// <see cref="Target"/> for that hint, and tells a clear-time check there that its puzzle is cleared.
/// </summary>
public class PlayerCheckCollider : Behaviour
{
    public SceneObject? Target;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Target is not { IsDestroyed: false } target)
            return;
        if (target.GetComponent<TutorialGuide>() is { } guide)
        {
            if (int.TryParse(SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hint))
                guide.SetSign(hint);
            else
                Log.Warning($"Tutorial zone '{SceneObject.Path}' is not named by a hint number.");
        }
        target.GetComponent<IPuzzleClearCheck>()?.PuzzleCleared();
    }
}

/// <summary>A check that times a puzzle and wants to know when the player has got past it.</summary>
public interface IPuzzleClearCheck
{
    void PuzzleCleared();
}
