using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// What the game adds to <c>greyfold check</c>: stages not made yet are warnings, the picture lists the game loads
/// by name must exist, a scene with a player keeps it inside level bounds, every localized label fits its plate,
/// and a stage holds its own three stars.
/// </summary>
public static class GameContentChecks
{
    /// <summary>The "Localrize/…" lists the game's code loads by name.</summary>
    public static readonly IReadOnlyList<string> RequiredLists =
    [
        "Localrize/NewBT", "Localrize/Gamepad", "Localrize/Pause", "Localrize/Hidden", "Localrize/Hint", "Localrize/Yes",
        "Localrize/No", "Localrize/Stage", "Localrize/Dunmora", "Localrize/Vantelo", "Localrize/Control", "Localrize/Language",
        "Localrize/Setting", "Localrize/Sound", "Localrize/Word", "Localrize/Link", "Localrize/Quit",
        "Localrize/Intro0", "Localrize/Intro1", "Localrize/Intro2", "Localrize/Intro3", "Localrize/Intro4", "Localrize/Intro5",
    ];

    /// <summary>Stage scenes are named by their number ("01" … "35"); they are made one by one.</summary>
    public static bool IsStageName(string name) => name.Length > 0 && name.All(char.IsAsciiDigit);

    /// <summary>Adds the game's rules to the engine's checks.</summary>
    public static ContentCheckSet Register(ContentCheckSet checks) =>
        checks
            .Register(new BuildOrderCheck(notMadeYet: IsStageName))
            .Register(new PipelineChecks.LocalizedListsCheck(RequiredLists))
            .Register(new LevelBoundsRule())
            .Register(new AdManagerRule())
            .Register(new StoryAnimationRule())
            .Register(new LabelFitRule())
            .Register(new StageStarsRule());
}
