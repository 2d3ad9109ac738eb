/*
 * Solves the number puzzles of the Lab scene through key presses, with answers, buttons and
 * targets as the scene has them. Row wraps a Lab and supplies teleporting, walking, tapping and
 * lookup below NumberRow; button positions are read from the scene, so the puzzles can be moved
 * along the row without touching the tests. The waits after each press follow the length of the
 * puzzle's own movement, since a press during a movement could be lost. Puzzle fields such as
 * _Answer, Check and Count are read only to follow progress.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// The stage player solves the Lab's number row with the keyboard: arrows to walk onto step buttons, X to press a
/// wall button, C to flip the world. Each test puts her in front of one puzzle, and before each wall button.
/// </summary>
public sealed class NumberRowContentTests
{
    /// <summary>
    /// Height of the floor of the row; teleports add a little to it so that she lands on the floor
    /// instead of starting inside it.
    /// </summary>
    private const float RowY = 3.8f;

    private sealed class Row : IDisposable
    {
        public readonly Lab Lab = new();

        public Character Player => Lab.Push.Character;

        public T Find<T>(string path) where T : Component =>
            SceneObject.Find("NumberRow")!.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

        /// <summary>
        /// Teleports just above the floor and waits for her to land. Being set on a step button
        /// counts as standing on it, so the tests start beside those buttons.
        /// </summary>
        public void PutAt(float x)
        {
            Player.GetComponent<CharacterController2D>()!.Teleport(new Vector3(x, RowY + 0.05f, 0));
            Lab.Host.StepSeconds(0.5f);
        }

        /// <summary>Walks to <paramref name="x"/> with the arrow keys and stops there.</summary>
        public void WalkTo(float x)
        {
            // The direction is chosen once, from where she stands now. She stops within 0.05
            // before the goal or anywhere past it, and after 600 steps the key is let go whether
            // she arrived or not.
            var key = x > Player.Transform.Position.X ? KeyCode.RightArrow : KeyCode.LeftArrow;
            Lab.Input.Press(key);
            Lab.Host.StepUntil(() => key == KeyCode.RightArrow ? Player.Transform.Position.X >= x - 0.05f : Player.Transform.Position.X <= x + 0.05f, 600);
            Lab.Input.Release(key);
            Lab.Host.StepSeconds(0.3f);
        }

        /// <summary>
        /// Two steps of holding are enough for a press to be seen. The wait afterwards must cover
        /// the movement the press starts.
        /// </summary>
        public void Tap(KeyCode key, float after = 0.2f)
        {
            Lab.Input.Press(key);
            Lab.Host.Step(2);
            Lab.Input.Release(key);
            Lab.Host.StepSeconds(after);
        }

        public bool Grey => FindWorld().type == ChangePlayType.GameType.reverse;

        private static ChangePlayType FindWorld() => Component.FindObjectOfType<ChangePlayType>()!;

        public void Dispose() => Lab.Dispose();
    }

    /// <summary>
    /// Walks over the buttons so that the first drum is rolled twice and the second four times,
    /// giving 24. Changing buttons lets the last one go; for two presses of the same button she has
    /// to walk 1.4 units off and come back.
    /// </summary>
    [Fact]
    public void Rolling_the_drums_to_two_and_four_raises_the_gate()
    {
        using var row = new Row();
        var drums = row.Find<PuzzleBetweenNumbers>("NumberDrums");
        var gate = drums.Target!;
        var gateY = gate.Transform.Position.Y;
        var button0 = drums.Transform.Find("Buttons/0")!.Position.X;
        var button1 = drums.Transform.Find("Buttons/1")!.Position.X;
        row.PutAt(button0 - 1.5f);

        foreach (var x in new[] { button0, button1, button0, button1, button1 + 1.4f, button1, button1 + 1.4f, button1 })
        {
            row.WalkTo(x);
            // A drum needs eight tenths of a second to roll, so she stays a little longer before
            // the next button.
            row.Lab.Host.StepSeconds(0.9f);
        }

        Assert.Equal("24", drums._Answer);
        Assert.True(drums.Clear);
        row.Lab.Host.StepSeconds(3f);
        Assert.True(gate.Transform.Position.Y > gateY + 3f, "the gate did not rise");
    }

    /// <summary>
    /// In colour a press turns the chart on by one; in grey it pushes out the number at the mark. C
    /// switches between the two, so the taps of C must alternate exactly with the groups of
    /// presses.
    /// </summary>
    [Fact]
    public void The_chart_turns_in_colour_and_pushes_in_grey_and_opens_its_door_at_one_four_eight()
    {
        using var row = new Row();
        var chart = row.Find<CircleNumberChart>("NumberChart");
        var door = chart.Target!.GetComponent<Door>()!;
        row.PutAt(chart.Transform.Find("Buttons/Press")!.Position.X);

        void Press(int times)
        {
            for (var i = 0; i < times; i++)
                row.Tap(KeyCode.X, 0.8f);
        }

        // 1 to the mark and out, on to 4 and out, a wrong 5 out and a reset, then 8.
        Press(1);
        row.Tap(KeyCode.C, 0.4f);
        Press(1);
        row.Tap(KeyCode.C, 0.4f);
        Press(3);
        row.Tap(KeyCode.C, 0.4f);
        Press(1);
        Assert.True(chart.Check[1] && chart.Check[4]);
        row.Tap(KeyCode.C, 0.4f);
        Press(1);
        row.Tap(KeyCode.C, 0.4f);
        Press(1);
        Assert.True(chart.Check[5]);
        row.PutAt(chart.Transform.Find("Buttons/ResetButton")!.Position.X);
        // Reset takes back the pushed numbers but not the turning: the chart stays at 5. The next
        // six presses therefore go 6, 7, 8, 9, 0, 1, and then 3 and 4 more lead to 4 and 8.
        Press(1);
        Assert.DoesNotContain(true, chart.Check);
        Assert.Equal(5, chart.Count);
        row.PutAt(chart.Transform.Find("Buttons/Press")!.Position.X);
        row.Tap(KeyCode.C, 0.4f);
        Press(6);
        row.Tap(KeyCode.C, 0.4f);
        Press(1);
        row.Tap(KeyCode.C, 0.4f);
        Press(3);
        row.Tap(KeyCode.C, 0.4f);
        Press(1);
        row.Tap(KeyCode.C, 0.4f);
        Press(4);
        row.Tap(KeyCode.C, 0.4f);
        Press(1);

        Assert.Equal(8, chart.Count);
        Assert.True(chart.Clear);
        // The door waits for OpenDelay before it moves, and its collider is what blocks the way,
        // so that is what is checked.
        row.Lab.Host.StepSeconds(Door.OpenDelay + 0.6f);
        Assert.False(door.GetComponent<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// The lock holds two codes, one per plank. Dialling the second replaces the first on the
    /// wheels but must leave the first plank down.
    /// </summary>
    [Fact]
    public void Dialling_both_codes_lowers_both_planks_of_the_bridge()
    {
        using var row = new Row();
        var inputer = row.Find<ButtonInputer>("NumberLock");
        var bridge = row.Find<ClearBridge>("LockBridge");
        float Digit(int k) => inputer.Transform.Find($"{k}")!.Position.X;
        row.PutAt(Digit(0) - 1f);

        // Taps at each digit until the lock reads the wanted number. The limit of ten is one full
        // round of the wheel, so a wheel that never gets there ends the loop and fails at the
        // assert that follows.
        void Dial(string code)
        {
            for (var k = 0; k < 3; k++)
            {
                row.PutAt(Digit(k));
                for (var tries = 0; tries < 10 && inputer._CheckNumber[k] != code[k] - '0'; tries++)
                    row.Tap(KeyCode.X, 1.1f);
            }
        }

        Dial("314");
        Assert.Equal([true, false], bridge.Clear);
        // The display reads what was dialled.
        Assert.Equal(4, inputer._NumberChanger[2]!.Shown);
        Dial("270");
        Assert.Equal([true, true], bridge.Clear);
        Assert.Equal([true, true], inputer.Clear);
    }

    /// <summary>
    /// Covers two puzzles: buttons that appear one after the other, and two rings that have to be
    /// stopped upright.
    /// </summary>
    [Fact]
    public void The_trail_raises_its_girders_in_order_and_the_rings_open_their_gate_when_stopped_upright()
    {
        using var row = new Row();
        var steps = new[] { "Step0", "Step1", "Step2" }.Select(row.Find<MoveType>).ToArray();
        var trail = new[] { "Trail0", "Trail1", "Trail2" }.Select(row.Find<PuzzleClickNumber>).ToArray();
        row.PutAt(trail[2].Transform.Position.X);
        row.Lab.Host.StepSeconds(1f);
        // Out of order: the third button is not there yet.
        row.Tap(KeyCode.X, 0.6f);
        Assert.DoesNotContain(steps, s => s.CanAction);

        for (var i = 0; i < 3; i++)
        {
            row.PutAt(trail[i].Transform.Position.X);
            row.Tap(KeyCode.X, 1.2f);
            Assert.True(steps[i].CanAction, $"button {i} did not raise its girder");
        }

        var rings = row.Find<PuzzleCircleRotation>("TurningRings");
        var step = rings.Transform.Find("Buttons/Step")!.Position.X;
        row.PutAt(step - 1.5f);
        row.WalkTo(step);
        // Colour until the green ring points up, then grey while the red one comes round alone, then off.
        Assert.True(row.Lab.Host.StepUntil(() => PuzzleCircleRotation.Upright(rings.Incircle!), 600));
        row.Tap(KeyCode.C, 0f);
        Assert.True(row.Lab.Host.StepUntil(() => PuzzleCircleRotation.Upright(rings.Outcircle!), 900));
        // A teleport leaves the step button at once. Walking off would keep the outer ring turning
        // for a while and carry it past upright.
        row.Player.GetComponent<CharacterController2D>()!.Teleport(new Vector3(step - 2f, RowY + 0.05f, 0));
        row.Lab.Host.Step(3);
        Assert.True(rings.Clear, $"rings at {rings.Incircle!.Transform.LocalEulerAngles.Z:0}° and {rings.Outcircle!.Transform.LocalEulerAngles.Z:0}°");
    }

    /// <summary>
    /// The answer has twelve digits: six teeth cut in colour, then six cut in grey. Two steps at
    /// tooth 0, three at 2 and one at 3 give 203100; in grey one at 1, two at 4 and one at 5 give
    /// 010021.
    /// </summary>
    [Fact]
    public void The_key_cut_to_the_plate_in_both_worlds_opens_the_door()
    {
        using var row = new Row();
        var key = row.Find<PuzzleOpenDoorKey>("KeyCutter");
        float Button(int k) => key.Transform.Find($"Buttons/{k}")!.Position.X;
        var open = key.Target!.Transform.Position.Y;

        var away = Button(0) - 2f;
        void Drop(float x) => row.Player.GetComponent<CharacterController2D>()!.Teleport(new Vector3(x, RowY + 0.4f, 0));

        // Stand for half a second per step, then off to the side before the next tooth.
        void Cut(int point, int steps)
        {
            Drop(Button(point));
            // The extra quarter second puts the end of the stay midway between two cuts: for two
            // steps 1.25 seconds, after the cut at 1.0 and before the one at 1.5.
            row.Lab.Host.StepSeconds(0.5f * steps + 0.25f);
            Drop(away);
            row.Lab.Host.StepSeconds(0.3f);
        }

        foreach (var (point, steps) in new[] { (0, 2), (2, 3), (3, 1) })
            Cut(point, steps);
        Assert.Equal("203100000000", key._Answer);
        // On a button the world cannot flip.
        Drop(Button(1));
        // Shorter than the half second a cut takes, so tooth 1 stays at 0 while the flip is tried.
        row.Lab.Host.StepSeconds(0.25f);
        row.Tap(KeyCode.C, 0f);
        Assert.False(row.Grey);
        Drop(away);
        row.Lab.Host.StepSeconds(0.3f);
        row.Tap(KeyCode.C, 0.4f);
        Assert.True(row.Grey);
        foreach (var (point, steps) in new[] { (1, 1), (4, 2), (5, 1) })
            Cut(point, steps);

        Assert.Equal("203100010021", key._Answer);
        Assert.True(key.Clear);
        row.Lab.Host.StepSeconds(3f);
        Assert.True(key.Target.Transform.Position.Y < open - 2.5f, "the door did not sink");
    }
    /// <summary>
    /// Leaves the drums, the chart and the lock each one press along, then lets her die and come
    /// back. The second comparison uses the same values, so a puzzle that reset itself or moved on
    /// during the respawn would show.
    /// </summary>
    [Fact]
    public void A_fall_into_the_bridge_pit_leaves_every_number_puzzle_as_it_was()
    {
        using var row = new Row();
        var drums = row.Find<PuzzleBetweenNumbers>("NumberDrums");
        var chart = row.Find<CircleNumberChart>("NumberChart");
        var inputer = row.Find<ButtonInputer>("NumberLock");
        var button0 = drums.Transform.Find("Buttons/0")!.Position.X;
        row.PutAt(button0 - 1.5f);
        row.WalkTo(button0);
        row.Lab.Host.StepSeconds(0.9f);
        row.PutAt(chart.Transform.Find("Buttons/Press")!.Position.X);
        row.Tap(KeyCode.X, 0.8f);
        row.PutAt(inputer.Transform.Find("0")!.Position.X);
        row.Tap(KeyCode.X, 1.1f);
        Assert.Equal(("10", 1, 1), (drums._Answer, chart.Count, inputer._CheckNumber[0]));

        var pit = SceneObject.Find("NumberRow")!.Transform.Find("BridgePit")!.Position;
        bool Dead() => row.Player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead;
        row.Player.GetComponent<CharacterController2D>()!.Teleport(new Vector3(pit.X, pit.Y + 1.5f, 0));
        // Death and return are waited for separately; checking only that she is alive would pass
        // before she had even fallen.
        Assert.True(row.Lab.Host.StepUntil(Dead, 300), "she did not die in the pit");
        Assert.True(row.Lab.Host.StepUntil(() => !Dead(), 600), "she did not come back");
        row.Lab.Host.StepSeconds(1f);

        Assert.Equal(("10", 1, 1), (drums._Answer, chart.Count, inputer._CheckNumber[0]));
        Assert.Equal(1, inputer._NumberChanger[0]!.Shown);
        Assert.False(drums.Clear || chart.Clear || inputer.Clear[0] || inputer.Clear[1]);
    }
}
