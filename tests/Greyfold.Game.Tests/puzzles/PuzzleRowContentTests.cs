/*
 * Plays three puzzles of the Lab scene through the character and the input, not by calling the
 * puzzles directly. Each test makes its own Lab, finds its objects by scene name, places the
 * character with PutAt, sends walking or button input and steps the host until the puzzle has
 * reacted. The steps between input and assertion matter, because slides, fades and openings take
 * time.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>The stage player works the Lab's slide tiles, colour light and OX board with the keyboard.</summary>
public sealed class PuzzleRowContentTests
{
    /// <summary>
    /// Teleports the character to dx beside the given object, 0.1 above the floor, and waits a
    /// second so that she has landed before any input. The height comes from the slide tiles
    /// whichever puzzle is used.
    /// </summary>
    private static void PutAt(Lab lab, SceneObject near, float dx)
    {
        // The row's floor is level with the slide tiles' foot.
        var floor = SceneObject.Find("SlideTiles")!.Transform.Position.Y;
        var at = new Vector3(near.Transform.Position.X + dx, floor + 0.1f, 0);
        lab.Push.Character.GetComponent<CharacterController2D>()!.Teleport(at);
        lab.Host.StepSeconds(1f);
    }

    [Fact]
    public void Walking_onto_a_direction_button_slides_a_tile_and_the_gap_takes_its_place()
    {
        using var lab = new Lab();
        var gap = SceneObject.Find("SlideTiles")!.Transform.Find("Tile/15")!.SceneObject.GetComponent<SlideTile>()!;
        // The button whose side of the gap has a tile in the shuffled board.
        var side = Enumerable.Range(0, 4).First(d => gap.Tile[d] is not null);
        // The same index picks the neighbour of the gap and the button's name, so button and tile
        // belong to the same side.
        var tile = gap.Tile[side]!;
        var button = SceneObject.Find("SlideTiles")!.Transform.Find("Buttons/" + side)!.SceneObject;
        // Both positions are value copies taken before the slide, so they still hold the old
        // places when the swap is checked.
        var gapAt = gap.Transform.Position;
        var tileAt = tile.Transform.Position;

        PutAt(lab, button, -1.2f);
        lab.Walk(1f, 20);
        lab.Walk(0f, 1);
        // Waiting for Moved separates a button that was never reached from a slide that ended in
        // the wrong place.
        Assert.True(lab.Host.StepUntil(() => gap.Moved, 60), "the button did not start a slide");
        lab.Host.StepSeconds(1f);

        Assert.Equal(tileAt, gap.Transform.Position);
        Assert.Equal(gapAt, tile.Transform.Position);
    }

    [Fact]
    public void The_action_button_at_a_gem_enters_its_light_and_the_gem_fades()
    {
        using var lab = new Lab();
        var puzzle = SceneObject.Find("ColorLight")!.GetComponent<PuzzleColorLight>()!;
        var gem = SceneObject.Find("ColorLight")!.Transform.Find("Buttons/B2")!.SceneObject;

        PutAt(lab, gem, 0f);
        lab.Input.Press("Player1_Action");
        lab.Host.Step(3);
        lab.Input.Release("Player1_Action");
        // Gives the fade time to end, since the alpha is compared with exactly 0. Gem 1 must keep
        // its alpha of 1.
        lab.Host.StepSeconds(1.2f);

        Assert.Equal("2", puzzle.GetAnswer);
        Assert.Equal(0f, puzzle.ColorButton[2]!.Color.A);
        Assert.Equal(1f, puzzle.ColorButton[1]!.Color.A);
    }

    [Fact]
    public void On_the_roller_the_arrow_keys_bring_the_cursor_to_a_linked_tile_and_the_action_button_opens_it()
    {
        using var lab = new Lab();
        var board = SceneObject.Find("OXBoard")!.Transform;
        var cursor = board.Find("Cursor")!.SceneObject.GetComponent<PuzzleOX>()!;
        var roller = board.Find("Roller")!.SceneObject.GetComponent<RollerBoard>()!;
        var tile1 = board.Find("1")!.SceneObject.GetComponent<OXBoard>()!;

        // A hop onto the drum, walking on.
        PutAt(lab, roller.SceneObject, -1.2f);
        lab.Walk(1f, 6);
        lab.Input.Press("Player1_Jump");
        lab.Host.Step(10);
        lab.Input.Release("Player1_Jump");
        Assert.True(lab.Host.StepUntil(() => roller.PlayerOn, 120), $"she did not step onto the roller; she is at {lab.Push.Character.Transform.Position}");
        var start = cursor.Transform.Position.X;
        // The cursor is driven by her walking on the roller. If it never travels 0.5 within the
        // limit, the TargetBoard check below fails.
        lab.Host.StepUntil(() => cursor.Transform.Position.X >= start + 0.5f, 600);
        lab.Walk(0f, 30);
        Assert.Same(tile1, cursor.TargetBoard);

        lab.Input.Press("Player1_Action");
        lab.Host.Step(3);
        lab.Input.Release("Player1_Action");
        lab.Host.StepSeconds(1.5f);
        Assert.True(tile1.Open);
        Assert.True(tile1.Starter);
        // Only x and y are compared, so the sign may lie at another depth than the tile.
        Assert.Equal(tile1.Transform.Position.XY(), board.Find("Sign")!.Position.XY());
    }
}
