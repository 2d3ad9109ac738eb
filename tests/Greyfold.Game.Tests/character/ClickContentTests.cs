/*
 * Checks the click button against the real Lab stage instead of a built scene. The test puts a
 * button where the player already stands, aims it at the sudoku and presses the action key twice:
 * once with a numbered name for a turn, once with the reset name.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>The stage player presses a wall button wired to the Lab's sudoku: a turn, then a reset.</summary>
public sealed class ClickContentTests
{
    [Fact]
    public void The_stage_player_turns_the_sudoku_through_a_click_button()
    {
        using var lab = new Lab();
        var sudoku = SceneObject.Find("Sudoku")!.GetComponent<PuzzleSdoku>()!;
        var piece = SceneObject.Find("Sudoku")!.Transform.Find("Pieces")!.Children[0];
        var pieceStart = piece.Position;
        var player = lab.Push.Character;
        Assert.NotNull(player.FindAbility<CharacterClickButton>());

        var button = new SceneObject("0") { Tag = CharacterClickButton.ButtonTag };
        // Raised by 0.75, the one-unit zone covers heights 0.25 to 1.25 above the player's
        // position, so no walking is needed.
        button.Transform.Position = player.Transform.Position + new Vector3(0, 0.75f, 0);
        var zone = button.AddComponent<BoxCollider>();
        zone.Size = Vector2.One;
        zone.IsTrigger = true;
        button.AddComponent<ClickButton>().Target = sudoku.SceneObject;
        lab.Host.Step(3);

        lab.Input.Press("Player1_Action");
        lab.Host.Step(3);
        Assert.Equal(CharacterStates.MovementStates.Click, player.MovementState.CurrentState);
        // CanAction is true while the turn is being played and false again once it has ended.
        Assert.True(sudoku.CanAction);

        lab.Host.StepSeconds(1.5f);
        Assert.False(sudoku.CanAction);
        Assert.NotEqual(pieceStart, piece.Position);
        Assert.Equal(CharacterStates.MovementStates.Idle, player.MovementState.CurrentState);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, player.ConditionState.CurrentState);

        // The same button named "Reset" puts the pieces back instead of playing a turn.
        button.Name = ClickButton.ResetName;
        // The button was renamed in place, so its name has to be read at the press. The key must
        // go up first for the second press to count.
        lab.Input.Release("Player1_Action");
        lab.Host.Step(2);
        lab.Input.Press("Player1_Action");
        lab.Host.Step(3);
        // Unlike a turn, a reset leaves CanAction false.
        Assert.False(sudoku.CanAction);
        lab.Host.StepSeconds(1f);
        Assert.Equal(pieceStart, piece.Position);
    }
}
