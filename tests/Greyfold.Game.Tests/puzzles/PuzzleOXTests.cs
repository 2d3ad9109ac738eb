/*
 * Tests a five by five board whose tiles open along a linked path, the roller that steers the
 * cursor over it, and the dinosaur figure that reacts to it. Build makes the scene in code and
 * returns a Stage; OpenTile then sets the cursor down on a tile and presses the click button, so
 * the path tests need no walking. The roller test adds a floor, a roller and a playable character
 * to that scene and moves the cursor through scripted input instead. The nodding test builds its
 * own small scene with a camera, a figure and a player.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class PuzzleOXTests
{
    /// <summary>
    /// Distance between tile centres. The tiles' trigger boxes are 0.4 wide, which leaves a gap of
    /// 0.1 between neighbours, so the cursor's 0.1 box at a tile's centre touches that tile alone.
    /// </summary>
    private const float Cell = 0.5f;

    /// <summary>Row by row, turning at each end: a path through every tile of the grid.</summary>
    private static readonly int[] Snake = [.. Enumerable.Range(0, 5).SelectMany(r => Enumerable.Range(0, 5).Select(c => r * 5 + (r % 2 == 0 ? c : 4 - c)))];

    /// <summary>
    /// The objects a test needs to reach afterwards. Build fills the fields while it makes the
    /// scene, so the null! values are gone before a test reads them.
    /// </summary>
    private sealed class Stage
    {
        public PuzzleOX Cursor = null!;
        public OXBoard[] Tiles = new OXBoard[25];
        public Dinosaur Dinosaur = null!;
        public ChangePlayType Switch = null!;
        public CameraController Camera = null!;
        public ClickButton Open = null!;
        public StepButton Restart = null!;
        public SceneObject Player = null!;
        public Transform Sign = null!;
    }

    /// <summary>
    /// Columns run right and rows run down from tile 0 at the origin: tile 7 is column 2, row 1,
    /// which gives (1, -0.5).
    /// </summary>
    private static Vector2 CellAt(int n) => new(n % 5 * Cell, -(n / 5) * Cell);

    /// <summary>
    /// Leaves the board with tile 0 as its starter and the cursor resting on that tile. The three
    /// frames at the end let the components run before a test looks at their state.
    /// </summary>
    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("ox", _ =>
        {
            s.Switch = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            // The camera sees the board: its collider wakes the tiles' animation.
            s.Camera.SceneObject.Tag = "MainCamera";
            StageFixture.Box(s.Camera.SceneObject, new Vector2(0.2f, 0.2f), trigger: true);

            var dino = StageFixture.Object("Dinosaur", new Vector2(6, 0));
            StageFixture.Object("0", new Vector2(6.5f, 1)).Transform.SetParent(dino.Transform);
            s.Dinosaur = dino.AddComponent<Dinosaur>();
            // Makes this figure the board's reward, which bows when the path is solved. The
            // nodding test leaves the flag unset.
            s.Dinosaur.ClearTarget = true;

            var grid = new SceneObject("OX");
            for (var n = 0; n < 25; n++)
            {
                var tile = StageFixture.Object(n.ToString(CultureInfo.InvariantCulture), CellAt(n), "BOX");
                tile.Transform.SetParent(grid.Transform);
                StageFixture.Box(tile, new Vector2(0.4f, 0.4f), trigger: true);
                tile.AddComponent<SpriteRenderer>();
                StageFixture.Object("Light", CellAt(n)).Transform.SetParent(tile.Transform);
                tile.Transform.Find("Light")!.SceneObject.AddComponent<SpriteRenderer>();
                s.Tiles[n] = tile.AddComponent<OXBoard>();
            }
            // Needs a second loop, because a tile links to later tiles (n + 1 and n + 5) that the
            // first loop has to create beforehand. The links go up, right, down, left and stop at
            // the edges: tile 0 gets 1 and 5, tile 6 gets 1, 7, 11 and 5.
            for (var n = 0; n < 25; n++)
            {
                int r = n / 5, c = n % 5;
                var links = new List<OXBoard>();
                if (r > 0) links.Add(s.Tiles[n - 5]);
                if (c < 4) links.Add(s.Tiles[n + 1]);
                if (r < 4) links.Add(s.Tiles[n + 5]);
                if (c > 0) links.Add(s.Tiles[n - 1]);
                s.Tiles[n].Target = [.. links];
            }
            s.Tiles[0].Starter = true;
            // The two corners bound the cursor's travel. Rows run downwards, so the minimum is the
            // bottom left tile 20 at (0, -2) and the maximum is the top right tile 4 at (2, 0).
            StageFixture.Object("MinPos", CellAt(20)).Transform.SetParent(grid.Transform);
            StageFixture.Object("MaxPos", CellAt(4)).Transform.SetParent(grid.Transform);
            s.Sign = StageFixture.Object("Sign", new Vector2(-1, 1)).Transform;
            s.Sign.SetParent(grid.Transform);
            PuzzleFixture.LookPoint(grid, new Vector2(1, 1));
            var cursor = StageFixture.Object("Cursor", CellAt(0));
            cursor.Transform.SetParent(grid.Transform);
            StageFixture.Box(cursor, new Vector2(0.1f, 0.1f), trigger: true);
            s.Cursor = cursor.AddComponent<PuzzleOX>();
            s.Cursor.Target = dino;
            // Puts the camera's small trigger box over tile 0, where the cursor starts.
            s.Camera.Transform.Position = cursor.Transform.Position;

            // Both buttons are given the cursor object as their target: the click button opens the
            // tile under the cursor, the step button restarts the path. The step button stands at
            // x = 10, well clear of the board.
            s.Open = ButtonFixture.Click("Open", cursor);
            s.Restart = ButtonFixture.Step("Restart", new Vector2(10, 0), cursor);
            s.Player = ButtonFixture.Player();
        });
        host.Step(3);
        return s;
    }

    /// <summary>Brings the cursor over tile <paramref name="n"/> and presses the click button.</summary>
    private static void OpenTile(HeadlessHost host, Stage s, int n)
    {
        // The cursor jumps instead of gliding, so it enters no tile in between. The two frames
        // that follow let the trigger overlap register; without them the press would act on the
        // tile entered before.
        s.Cursor.Transform.Position = CellAt(n).WithZ(0);
        host.Step(2);
        ButtonFixture.Press(host, s.Open);
    }

    private static int OpenCount(Stage s) => s.Tiles.Count(t => t.Open);

    /// <summary>
    /// Name, steps, tiles open at the end, solved. Tile 0 starts open and counts, so the snake
    /// skips it: 24 presses give 25. In the refused case 0, 1 and 2 open, but 6 borders 1 and not
    /// the path's end at 2, so the count stays at 3.
    /// </summary>
    public static TheoryData<string, int[], int, bool> Paths() => new()
    {
        // Opens in turn; -1 is a press of the restart button.
        { "the snake through every tile solves", Snake[1..], 25, true },
        { "near miss: the last tile left closed", Snake[1..^1], 24, false },
        { "a tile linked only from an older tile of the path is refused", [1, 2, 6], 3, false },
        { "a tile far from the path is refused", [12], 1, false },
        { "the restart closes all but tile 0", [5, 6, 1, -1], 1, false },
        { "a restart after a wrong start, then the snake", [5, 6, -1, .. Snake[1..]], 25, true },
        { "solved is final: the restart is ignored", [.. Snake[1..], -1], 25, true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_path_opens_linked_tiles_one_by_one_and_a_full_board_bows_the_dinosaur(
        string what, int[] steps, int open, bool solved)
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host);
        Assert.True(s.Tiles[0].Open);
        // Tiles 1 and 5 border tile 0, while 6 only touches it diagonally and must stay shut.
        Assert.True(s.Tiles[1].CanOpen && s.Tiles[5].CanOpen && !s.Tiles[6].CanOpen);

        foreach (var step in steps)
        {
            if (step < 0)
            {
                // Once the last flip is over.
                host.StepSeconds(1.2f);
                ButtonFixture.Press(host, s.Player, s.Restart, 0.2f);
            }
            else
                OpenTile(host, s, step);
        }
        // Lets the last flip finish, so that the count and the solved flags are read at rest.
        host.StepSeconds(1.2f);

        Assert.True(open == OpenCount(s), $"{what}: {OpenCount(s)} open");
        Assert.True(solved == s.Cursor.Clear, what);
        Assert.Equal(solved, s.Dinosaur.Clear);
        // Neither a path nor a restart may add a starter or lose the one on tile 0.
        Assert.Equal(1, s.Tiles.Count(t => t.Starter));
        if (!solved)
            return;
        Assert.True(s.Camera.CameraMoveOtherPos);
        host.StepSeconds(1f);
        Assert.Equal(Dinosaur.BowAngle, s.Dinosaur.HeadAngle);
    }

    [Fact]
    public void The_cursor_keeps_the_last_tile_it_entered_and_the_sign_marks_the_paths_end()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host);
        OpenTile(host, s, 1);
        host.StepSeconds(1.2f);
        Assert.Equal(CellAt(1), s.Sign.Position.XY());

        // Over tile 2, then off the board: the press still opens tile 2.
        s.Cursor.Transform.Position = CellAt(2).WithZ(0);
        host.Step(2);
        // One unit above the top row, whose boxes end at y = 0.2, so the cursor leaves tile 2
        // without entering another.
        s.Cursor.Transform.Position = new Vector3(0.75f, 1f, 0);
        host.Step(2);
        ButtonFixture.Press(host, s.Open);
        host.StepSeconds(1.2f);
        Assert.True(s.Tiles[2].Open);
        Assert.Equal(CellAt(2), s.Sign.Position.XY());
        // The flip has to end with the tile back at its full height.
        Assert.Equal(1f, s.Tiles[2].Transform.LocalScale.Y);
    }

    [Fact]
    public void Standing_on_the_roller_turns_its_gears_and_moves_the_cursor_sideways_in_colour_and_up_and_down_in_grey()
    {
        using var host = StageFixture.Host(1f / 60f);
        var input = PlayerFixture.Input(host);
        var s = Build(host);
        var platforms = LayerMask.NameToLayer("Platforms");
        var floor = StageFixture.Object("Floor", new Vector2(20, -0.5f));
        floor.Layer = platforms;
        StageFixture.Box(floor, new Vector2(12, 1));
        new SceneObject("InputManager").AddComponent<Kit.InputManager>();
        var rollerObj = StageFixture.Object("Roller", new Vector2(20, 0));
        // The offset lifts the box to y 0 to 1, right on top of the floor, and it spans x 19.4 to
        // 20.6. The player comes from x = 17 and therefore walks into it from the left.
        StageFixture.Box(rollerObj, new Vector2(1.2f, 1f), trigger: true).Offset = new Vector2(0, 0.5f);
        StageFixture.Object("BiganPos", new Vector2(19.8f, 0.1f)).Transform.SetParent(rollerObj.Transform);
        StageFixture.Object("ArrivePos", new Vector2(20.2f, 0.1f)).Transform.SetParent(rollerObj.Transform);
        for (var g = 0; g < 3; g++)
            StageFixture.Object(g.ToString(CultureInfo.InvariantCulture), new Vector2(19.6f + g * 0.4f, 0.3f)).Transform.SetParent(rollerObj.Transform);
        var roller = rollerObj.AddComponent<RollerBoard>();
        roller.Target = s.Cursor;
        var player = PlayerFixture.Add(new Vector2(17, 0));
        host.Step(10);

        // Walk on: she stops on the roller's middle and her walking turns it.
        input.SetAxis("Player1_Horizontal", 1);
        Assert.True(host.StepUntil(() => roller.PlayerOn, 120), "she never stood on the roller");
        host.StepSeconds(1f);
        // The middle between BiganPos at 19.8 and ArrivePos at 20.2; the axis is still held, yet
        // she stays there.
        Assert.InRange(player.Transform.Position.X, 19.9f, 20.1f);
        Assert.True(roller.SoundOn);
        Assert.NotEqual(0f, roller.Gear[0]!.LocalEulerAngles.Z);
        // Measured over the second second, when she is already settled, so the walk up to the
        // roller does not count towards the distance.
        var x = s.Cursor.Transform.Position.X;
        host.StepSeconds(1f);
        Assert.Equal(x + PuzzleOX.CursorSpeed, s.Cursor.Transform.Position.X, 2);
        Assert.Equal(0f, s.Cursor.Transform.Position.Y, 3);

        // The far end holds the cursor; the grey world turns the same push into up and down.
        host.StepSeconds(8f);
        Assert.Equal(CellAt(4).X, s.Cursor.Transform.Position.X, 3);
        // Left is pushed from here on because the cursor is still on the top row: in grey that
        // push means down, the only vertical direction with room. X must keep the value it had at
        // the far end.
        s.Switch.ChangeType();
        input.SetAxis("Player1_Horizontal", -1);
        host.StepSeconds(1f);
        Assert.Equal(-PuzzleOX.CursorSpeed, s.Cursor.Transform.Position.Y, 2);
        Assert.Equal(CellAt(4).X, s.Cursor.Transform.Position.X, 3);
        input.SetAxis("Player1_Horizontal", 0);
        host.Step(3);
        Assert.False(roller.SoundOn);

        // A jump frees her: in the air she walks off again.
        input.SetAxis("Player1_Horizontal", 1);
        input.Press("Player1_Jump");
        host.StepSeconds(1.5f);
        input.Release("Player1_Jump");
        Assert.False(roller.PlayerOn);
        Assert.True(player.Transform.Position.X > 21f, $"she is still at {player.Transform.Position.X}");
        // Leaving the roller must give her back her normal walking speed.
        Assert.Equal(1f, player.FindAbility<CharacterHorizontalMovement>()!.MovementSpeedMultiplier);
    }

    [Fact]
    public void A_figure_that_is_no_reward_nods_after_the_players_facing_while_the_camera_sees_it()
    {
        using var host = StageFixture.Host(1f / 50f);
        Dinosaur dino = null!;
        Character player = null!;
        host.LoadScene("dino", _ =>
        {
            var camera = PuzzleFixture.Camera();
            camera.SceneObject.Tag = "MainCamera";
            // The box gives the camera something to overlap the figure's own trigger with, and
            // that overlap is what sets CanAction below.
            StageFixture.Box(camera.SceneObject, new Vector2(4, 4), trigger: true);
            var obj = StageFixture.Object("Dinosaur", Vector2.Zero);
            StageFixture.Box(obj, new Vector2(1, 1), trigger: true);
            StageFixture.Object("0", new Vector2(0.5f, 1)).Transform.SetParent(obj.Transform);
            dino = obj.AddComponent<Dinosaur>();
            player = PlayerFixture.Add(new Vector2(-10, 0));
        });
        host.Step(3);
        Assert.True(dino.CanAction);

        // Facing left lowers the head to NodAngle and facing right brings it back to 0. Two
        // seconds are enough for the head to reach either end.
        player.Face(false);
        host.StepSeconds(2f);
        Assert.Equal(Dinosaur.NodAngle, dino.HeadAngle);
        player.Face(true);
        host.StepSeconds(2f);
        Assert.Equal(0f, dino.HeadAngle);
        Assert.True(dino.SoundOn);
    }
}
