/*
 * Loads the real Lab scene and plays its clockwork row with scripted axes and buttons, so that
 * wiring, positions and mechanism code are checked together. Row starts the run, waits for the
 * level, sets the girl at the start of the row and offers walking, pressing and lookup by name.
 * The tests walk from left to right, and the x positions in them are places in the scene: moving a
 * button there means changing them here.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.stages;

namespace Greyfold.Game.Tests;

/// <summary>
/// The Lab's clockwork row, past the puzzle row, played by keyboard: the girl presses the wall buttons of the platform swap, the stairs
/// and the dice with the action key and stands on the step buttons of the held mechanisms, the pin ball and the
/// cannon.
/// </summary>
public class MechanismLabTests
{
    /// <summary>
    /// Owns the run and must be disposed with the test. The constructor only returns once the
    /// player stands in the row and has settled.
    /// </summary>
    private sealed class Row : IDisposable
    {
        private readonly ProofRun run = new("Lab");
        public HeadlessHost Host => run.Host;
        public readonly ScriptedInput Input;
        public readonly Kit.Character Player;

        public Row()
        {
            Input = Host.UseScriptedInput(InputMap.LoadDefault(ContentRoot.Find()));
            MultiplayManager.Instance!.Data.bNoAds = true;
            // The level needs time to come up before its player list can be read.
            Host.StepSeconds(3f);
            Player = LevelManager.Instance!.Players[0];
            Player.Controller!.Teleport(new Vector3(695.5f, 4.4f, 0));
            Host.StepSeconds(1f);
        }

        public float X => Player.Transform.Position.X;

        /// <summary>
        /// Walks at full tilt, then at 0.3 within half a unit so as not to overshoot, and stops
        /// within 0.08. It gives up after 1200 steps without failing, so a blocked way shows only
        /// in a later assert.
        /// </summary>
        public void WalkTo(float x)
        {
            for (var i = 0; i < 1200 && MathF.Abs(X - x) > 0.08f; i++)
            {
                Input.SetAxis("Player1_Horizontal", MathF.Abs(X - x) < 0.5f ? MathF.Sign(x - X) * 0.3f : MathF.Sign(x - X));
                Host.Step();
            }
            Input.SetAxis("Player1_Horizontal", 0);
            Host.StepSeconds(0.3f);
        }

        /// <summary>
        /// Holds the key for four steps so that the press is noticed, then leaves 0.7 seconds for
        /// the mechanism to react before the next press.
        /// </summary>
        public void Action()
        {
            Input.Press("Player1_Action");
            Host.Step(4);
            Input.Release("Player1_Action");
            Host.StepSeconds(0.7f);
        }

        public T Find<T>(string name) where T : Component =>
            Host.Find("ClockworkRow")!.Transform.Find(name)!.SceneObject.GetComponent<T>()!;

        public void Dispose() => run.Dispose();
    }

    /// <summary>
    /// The platform positions are taken before the buttons are pressed. After choosing 1 and 3,
    /// each must be exactly where the other was.
    /// </summary>
    [Fact]
    public void The_click_buttons_swap_platforms_step_the_stairs_and_roll_the_dice()
    {
        using var row = new Row();
        var swap = row.Find<PuzzleCreatPlatform>("CreatPlatform");
        var one = swap.Platforms[1]!.Transform.Position;
        var three = swap.Platforms[3]!.Transform.Position;
        row.WalkTo(698.2f);
        row.Action();
        row.WalkTo(700.6f);
        row.Action();
        row.Host.StepSeconds(0.5f);
        Assert.Equal(three, swap.Transform.Find("1")!.Position);
        Assert.Equal(one, swap.Transform.Find("3")!.Position);

        var stairs = row.Find<PuzzleStairs>("Stairs");
        row.WalkTo(716f);
        row.Action();
        row.Action();
        Assert.Equal(2, stairs.Count);

        var dice = row.Find<PuzzleDice>("Dice");
        var front = dice.IMG[0]!.Position;
        row.WalkTo(723f);
        row.Action();
        row.Host.StepUntil(() => !dice.CanAction, 300);
        Assert.True(dice.IMG[0]!.Position.Y > front.Y + 0.4f, "the front face rolled up");
        Assert.Equal(0, LevelManager.Instance!.DeathCount);
    }

    /// <summary>
    /// Here standing on a button is holding it and walking away is letting go, so a WalkTo can
    /// itself be the action under test.
    /// </summary>
    [Fact]
    public void Standing_on_the_step_buttons_moves_the_held_mechanisms_and_fires_the_cannon()
    {
        using var row = new Row();
        var gear = row.Find<PuzzlePositionGear>("PositionGear");
        row.WalkTo(731f);
        row.Host.StepSeconds(5f);
        Assert.Equal(gear.LeftPos, gear.Platform!.Position.XY());

        var board = row.Find<PuzzleHoleBoard>("HoleBoard");
        var at = board.HoleBoard!.Position;
        row.WalkTo(742f);
        row.Host.StepSeconds(2f);
        Assert.True(board.HoleBoard.Position.X > at.X + 0.2f);
        Assert.Equal(at.Y, board.HoleBoard.Position.Y, 3);

        var fit = row.Find<PuzzleSignalFit>("SignalFit");
        row.WalkTo(752.6f);
        row.Host.StepSeconds(1f);
        Assert.Equal(1, fit.MoveCount);
        Assert.True(MathUtil.Angle360(fit.Rotater[1]!.EulerAngles.Z) > 20f);

        var pin = row.Find<PuzzlePinBall>("PinBall");
        var ball = pin.Ball!.Transform;
        Assert.True(pin.BallOn, "the ball rests on the spring");
        var rest = ball.Position.Y;
        row.WalkTo(759f);
        row.Host.StepSeconds(3f);
        Assert.True(pin.AimPower > 2.5f);
        // Stepping off the button releases the spring. The power was over 2.5 by then, and the
        // ball must be more than one unit above its rest height shortly after.
        row.WalkTo(757f);
        row.Host.StepSeconds(0.3f);
        Assert.True(ball.Position.Y > rest + 1f, $"the ball flew up from {rest} to {ball.Position.Y}");

        var cannon = row.Find<Cannon>("Cannon");
        row.WalkTo(767f);
        row.Host.StepSeconds(1f);
        Assert.True(cannon.CanRotate);
        // Leaving the button fires the cannon, and the shot must still be running once the walk is
        // over.
        row.WalkTo(765.5f);
        Assert.NotNull(cannon._CannonPrefab);
        Assert.True(cannon.CanShoot);
    }
}
