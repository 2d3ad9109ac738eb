using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The story pictures (the intro, the epilogue, the stage-30 ending, a results board's story) play their animation
/// once; the screens that show them wait on the animator until its current state has played to its end.
/// </summary>
public static class StoryAnimation
{
    /// <summary>Shows the picture and plays its animation from the start.</summary>
    public static void Play(SceneObject story)
    {
        story.SetActive(true);
        if (story.GetComponent<Animator>() is { Controller: { } controller } animator)
            animator.Play(controller.DefaultState, 0);
    }

    /// <summary>
    /// The animation's current state has played once (normalized time 1). A picture that is gone or has nothing
    /// to play counts as ended, so a broken scene cannot hold a screen for good (<see cref="Problem"/> says why).
    /// </summary>
    public static bool Ended(SceneObject? story)
    {
        if (story is not { IsDestroyed: false } || Problem(story) is not null)
            return true;
        return story.GetComponent<Animator>()!.NormalizedTime >= 1f;
    }

    /// <summary>Why the picture cannot play its animation, or null when it can.</summary>
    public static string? Problem(SceneObject story)
    {
        if (story.GetComponent<Animator>() is not { } animator)
            return $"'{story.Path}' has no animator";
        if (animator.Controller is not { } controller || controller.FindState(controller.DefaultState) is null)
            return $"the animator of '{story.Path}' has no animation to play";
        return null;
    }
}
