using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// What the game adds to <c>greyfold check</c>: stages not made yet are warnings (until <see cref="AllStagesBuilt"/>),
/// a stage that exists has its proof, its exit and its own three stars, the picture lists the game loads by name
/// must exist, a scene with a player keeps it inside level bounds and every localized label fits its plate.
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
        "Localrize/Ending0", "Localrize/Ending1", "Localrize/Ending2", "Localrize/Epilogue0", "Localrize/Epilogue1", "Localrize/Epilogue2",
    ];

    /// <summary>
    /// Stages are still being made: a stage the build lists without a scene or a proof is only a warning. Set it to
    /// true once the last stage has landed, so that a missing stage fails the check.
    /// </summary>
    public const bool AllStagesBuilt = true;

    /// <summary>Stage scenes are named by their number ("01" … "35"); they are made one by one.</summary>
    public static bool IsStageName(string name) => name.Length > 0 && name.All(char.IsAsciiDigit);

    /// <summary>The stage number of a stage scene file ("…/07.scene.json" is 7), or null for any other scene.</summary>
    public static int? StageNumber(string file)
    {
        var name = Path.GetFileName(file);
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        if (dot > 0)
            name = name[..dot];
        return IsStageName(name) && int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : null;
    }

    /// <summary>A stage name the build may list before its scene exists.</summary>
    private static bool NotMadeYet(string name) => !AllStagesBuilt && IsStageName(name);

    /// <summary>Adds the game's rules to the engine's checks.</summary>
    public static ContentCheckSet Register(ContentCheckSet checks) =>
        checks
            .Register(new BuildOrderCheck(notMadeYet: NotMadeYet))
            .Register(new StageProofCheck())
            .Register(new PipelineChecks.LocalizedListsCheck(RequiredLists))
            .Register(new LevelBoundsRule())
            .Register(new AdManagerRule())
            .Register(new StoryAnimationRule())
            .Register(new LabelFitRule())
            .Register(new StageStarsRule())
            .Register(new StageExitRule());
}
