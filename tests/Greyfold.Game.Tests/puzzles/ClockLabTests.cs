using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// The clockwork Lab played by keyboard: trigger buttons stood on, the house drawn and the wheel turned at their wall
/// buttons, the water grid climbed on its net, the timer clock's hands set by flipping the world and by its step
/// button.
/// </summary>
public sealed class ClockLabTests
{
    private static PuzzleLab Lab() => new("ClockLab");

    [Fact]
    public void Standing_on_trigger_buttons_runs_the_machine_and_the_lift_and_a_soaked_girl_starts_the_vent()
    {
        using var lab = Lab();
        var machine = PuzzleLab.Find<AutoRotate>("Machine");
        var lift = PuzzleLab.Find<MovingPlatform>("Lift");
        var wind = PuzzleLab.Object("Vent/Wind").GetComponent<BoxCollider>()!;
        var angle = machine.Transform.EulerAngles.Z;
        lab.WalkTo(7f);
        Assert.True(machine.ScriptSign);
        lab.Host.StepSeconds(1f);
        Assert.NotEqual(angle, machine.Transform.EulerAngles.Z);
        lab.WalkTo(9.5f);
        Assert.False(machine.ScriptSign);

        lab.WalkTo(15f);
        Assert.True(lift.CanMove);
        lab.WalkTo(13f);
        Assert.False(lift.CanMove);

        // A girl in no element does nothing on the water button; soaked at the valve, she does.
        Assert.False(wind.Enabled);
        lab.Teleport(23f);
        lab.WalkTo(24f);
        Assert.False(wind.Enabled);
        lab.WalkTo(21.5f);
        Assert.Equal(CharacterStates.ElementalStates.Water, lab.Player.ElementalState.CurrentState);
        lab.WalkTo(24f);
        Assert.True(wind.Enabled);
        Assert.True(PuzzleLab.Object("Vent/Plume").ActiveSelf);
        lab.WalkTo(27f);
        lab.Host.StepSeconds(1.5f);
        Assert.True(lab.Player.Transform.Position.Y > 1f);
    }

    // ---- the house: buttons "0" to "4" stand at 38.4 … 43.2, the reset at 44.8

    private static void Draw(PuzzleLab lab, string presses)
    {
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            lab.WalkTo(press == "R" ? 44.8f : 38.4f + (press[0] - '0') * 1.2f);
            lab.Action();
        }
    }

    public static TheoryData<string, string, int, bool> Strokes() => new()
    {
        { "the house in one stroke", "0 1 2 3 0 2 4 3 1", 8, true },
        { "stranded one segment short", "2 4 3 2 1 0 3 1", 7, false },
        { "a reset and the stroke again", "0 1 2 R 0 1 2 3 0 2 4 3 1", 8, true },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void The_house_is_drawn_at_its_buttons(string what, string presses, int drawn, bool solved)
    {
        using var lab = Lab();
        var line = PuzzleLab.Find<PuzzleDirectLine>("DirectLine");
        var gate = PuzzleLab.Find<MoveType>("LineGate");
        lab.Teleport(37f);
        Draw(lab, presses);
        Assert.True(drawn == line._ClearPoint, what);
        Assert.Equal(solved, line.Clear);
        Assert.Equal(solved, gate.CanAction);
        // In the grey world the buttons do not take a press.
        lab.Flip();
        lab.Host.Step(2);
        Assert.False(PuzzleLab.Object("DirectLine/Button0/Cap/0").GetComponent<BoxCollider>()!.Enabled);
    }

    // ---- the figure wheel: its button stands at 53.4

    public static TheoryData<string, string, bool> Turns() => new()
    {
        { "the shortest solution", "NNRNRNRNNRNN", true },
        { "the last turn left out", "NNRNRNRNNRN", false },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_wheel_turns_by_the_world_at_the_press(string what, string presses, bool solved)
    {
        using var lab = Lab();
        var wheel = PuzzleLab.Find<PuzzleRotation>("FigureWheel");
        var gate = PuzzleLab.Find<MoveType>("WheelGate");
        lab.Teleport(52.5f);
        lab.WalkTo(53.4f);
        foreach (var press in presses)
        {
            if ((press == 'R') != (lab.World.type == ChangePlayType.GameType.reverse))
                lab.Flip();
            lab.Action();
            lab.Host.StepUntil(() => !wheel.CanAction, 120);
        }
        Assert.True(solved == wheel.Clear, what);
        Assert.Equal(solved, gate.CanAction);
    }

    // ---- the water grid: cell n's centre is at (67 + 1.6 × column, 0.8 + 1.6 × (4 − row))

    private static Vector2 Cell(int n) => new(67f + n % 6 * 1.6f, 0.8f + (4 - n / 6) * 1.6f);

    /// <summary>Climbs (or walks, on the bottom row) straight to cell <paramref name="n"/>, one axis at a time.</summary>
    private static void ClimbTo(PuzzleLab lab, int n)
    {
        var target = Cell(n) - new Vector2(0, 0.75f);
        for (var axis = 0; axis < 2; axis++)
        {
            var name = axis == 0 ? "Player1_Horizontal" : "Player1_Vertical";
            for (var i = 0; i < 900; i++)
            {
                var at = lab.Player.Transform.Position.XY();
                var d = axis == 0 ? target.X - at.X : target.Y - at.Y;
                if (MathF.Abs(d) < 0.06f)
                    break;
                lab.Input.SetAxis(name, MathF.Abs(d) < 0.3f ? MathF.Sign(d) * 0.5f : MathF.Sign(d));
                lab.Host.Step();
            }
            lab.Input.SetAxis(name, 0);
            lab.Host.Step(3);
        }
    }

    [Fact]
    public void The_water_grid_is_filled_by_climbing_its_net()
    {
        using var lab = Lab();
        var grid = PuzzleLab.Find<PuzzleWaterCountLine>("WaterCount");
        var gate = PuzzleLab.Find<MoveType>("WaterGate");
        lab.Teleport(64f);
        // Five lines, each started where the last one left her: E from 18, B from 23, A from 15 (walked to over
        // cells no line holds yet), C from 12 and D from 13.
        const string walk = "24 18 24 25 26 27 21 22 28 29  23 17 16 10 11 5 4  3 9 15 9 3 2 1 0  6 12 6 7 8 14  13 19 20";
        foreach (var step in walk.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            ClimbTo(lab, int.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(30, grid._FillLine.Count(c => c!.GetSignal));
        Assert.True(grid.Clear);
        Assert.True(gate.CanAction);
    }

    // ---- the timer clock at (88, 4.2): its silver hand's step button stands at 84

    [Fact]
    public void The_clock_is_set_by_flipping_on_the_gold_marker_and_stepping_off_on_the_silver_one()
    {
        using var lab = Lab();
        var clock = PuzzleLab.Find<PuzzleTimerClock>("TimerClock");
        var gold = PuzzleLab.Find<TimerPin>("TimerClock/Gold");
        var silver = PuzzleLab.Find<TimerPin>("TimerClock/Silver");
        var gate = PuzzleLab.Find<MoveType>("ClockGate");
        lab.Teleport(82.5f);
        Assert.True(gold.CanAction);
        // The gold hand passes its marker in colour; going grey on it sets it.
        lab.Host.StepUntil(() => gold.Transform.LocalEulerAngles.Z is > 265f and < 272f, 1200);
        Assert.False(clock.Claer[0]);
        lab.Host.StepUntil(() => gold.Transform.LocalEulerAngles.Z is > 180f and < 270f, 1200);
        lab.Host.StepUntil(() => gold.Transform.LocalEulerAngles.Z is < 270.5f and > 268f, 1200);
        lab.Flip();
        Assert.True(clock.Claer[0]);

        lab.WalkTo(84f);
        Assert.True(silver.Moved);
        lab.Host.StepUntil(() => silver.Transform.LocalEulerAngles.Z is < 181f and > 170f, 1200);
        lab.WalkTo(82.5f);
        Assert.False(silver.Moved);
        Assert.True(clock.Claer[1]);
        Assert.False(clock.CnaAction);
        Assert.True(gate.CanAction);
    }
}
