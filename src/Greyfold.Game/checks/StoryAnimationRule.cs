/*
 * Walks each component of each object in the scene and picks out the ones that carry a story
 * picture. Pictures that are set go through Require, which turns the problem text from
 * StoryAnimation.Problem into a report. A missing picture is an error only on the last regular
 * stage's exit.
 */
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Every story picture has an animation to play (the screens wait for it to end): the last stage's ending, a
/// results board's story and the main menu's intro and epilogue.
/// </summary>
public sealed class StoryAnimationRule : ISceneRule
{
    public string Name => "story animations";

    public void Check(Scene scene, string file, ContentCheckContext context)
    {
        foreach (var obj in scene.AllObjects())
        {
            foreach (var component in obj.Components)
            {
                switch (component)
                {
                    // Has to stay ahead of the general FinishLevel case, which would also match
                    // this exit and pass its null picture on to Require, where null is accepted.
                    case FinishLevel { ClaerNumber: FinishLevel.LastRegularStage, EpilogueImage: null } exit:
                        context.Report(file, "$", $"\"{exit.SceneObject.Path}\" ends the last stage but has no ending picture (EpilogueImage)");
                        break;
                    case FinishLevel exit:
                        Require(exit.EpilogueImage, "the ending", file, context);
                        break;
                    case ScoreBoard board:
                        Require(board.StoryImage, "the results board's story", file, context);
                        break;
                    case MainMenu menu:
                        Require(menu.IntroImage, "the intro", file, context);
                        Require(menu.EpilogueImage, "the epilogue", file, context);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// A null story passes without a report, so an exit of another stage, a board or a menu may
    /// leave its picture unset. A null from Problem means there is nothing to report.
    /// </summary>
    private static void Require(SceneObject? story, string what, string file, ContentCheckContext context)
    {
        if (story is not null && StoryAnimation.Problem(story) is { } problem)
            context.Report(file, "$", $"{what} cannot play: {problem}");
    }
}
