/*
 * Writes a tiny content folder with one scene of number puzzles, good and bad, runs ContentChecker
 * over it and compares the complete list of errors.
 */
using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;

namespace Greyfold.Game.Tests;

/// <summary>The content check reports number puzzles with answers they can never read and targets they cannot open.</summary>
public sealed class NumberPuzzleWiringTests
{
    /// <summary>
    /// Lock takes its length from its first answer, 120, so 30 is too short and 3a1 is no number.
    /// GoodLock uses 30 as well, but after 12, and must raise no error. In Drums the 2 fits and the
    /// 5 is above MaxCount 4. Key has seven digits instead of twelve, and Rings has no target. Gate
    /// can be opened and Crate cannot.
    /// </summary>
    private const string Scene = """
        {"objects": [
          {"name": "Gate", "components": [{"type": "MoveType"}]},
          {"name": "Crate", "components": [{"type": "BoxCollider"}]},
          {"name": "Lock", "components": [{"type": "ButtonInputer", "fields": {"PuzzleAnswer": ["120", "30", "3a1"], "Target": ["/Gate", "/Crate"]}}]},
          {"name": "GoodLock", "components": [{"type": "ButtonInputer", "fields": {"PuzzleAnswer": ["12", "30"], "Target": ["/Gate"]}}]},
          {"name": "Chart", "components": [{"type": "CircleNumberChart", "fields": {"_Answer": "", "Target": "/Gate"}}]},
          {"name": "Drums", "components": [{"type": "PuzzleBetweenNumbers", "fields": {"Answer": "25", "MaxCount": 4, "Target": "/Gate"}}]},
          {"name": "Key", "components": [{"type": "PuzzleOpenDoorKey", "fields": {"Answer": "1234567", "Target": "/Crate"}}]},
          {"name": "Rings", "components": [{"type": "PuzzleCircleRotation"}]}
        ]}
        """;

    [Fact]
    public void Answers_that_cannot_be_read_and_targets_that_open_nothing_are_content_errors()
    {
        using var dir = new TempStore();
        TargetWiringTests.Write(dir.Folder, "project.json", """{"tags": ["Player"]}""");
        TargetWiringTests.Write(dir.Folder, "build.json", """["T"]""");
        TargetWiringTests.Write(dir.Folder, "scenes/T.scene.json", Scene);
        // The checker has to know the game's component types before it can judge their fields.
        ComponentTypes.AddAssembly(typeof(ButtonInputer).Assembly);

        var report = ContentChecker.Run(dir.Folder);

        const string At = "content/scenes/T.scene.json: ";
        // The whole list is compared in order, so an extra error, such as one for GoodLock, fails
        // the test just as a missing one does.
        Assert.Equal(
            [
                At + "/Lock: ButtonInputer.PuzzleAnswer[1] \"30\" is not 3 decimal digits like the first",
                At + "/Lock: ButtonInputer.PuzzleAnswer[2] \"3a1\" is not 3 decimal digits like the first",
                At + "/Lock: ButtonInputer.Target[1] \"/Crate\" carries nothing an opened lock starts",
                At + "/Chart: CircleNumberChart._Answer \"\" needs one or more decimal digits",
                At + "/Drums: PuzzleBetweenNumbers.Answer \"25\" needs digits from 0 to MaxCount 4",
                At + "/Key: PuzzleOpenDoorKey.Answer \"1234567\" needs twelve digits from 0 to 5",
                At + "/Key: PuzzleOpenDoorKey.Target \"/Crate\" carries nothing a fitting key opens",
                At + "/Rings: PuzzleCircleRotation.Target is not set",
            ],
            report.Errors.Select(e => e.ToString()));
    }
}
