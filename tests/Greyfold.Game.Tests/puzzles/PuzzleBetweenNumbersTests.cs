/*
 * Tests the rolling number drums in a scene built in code, at 50 steps a second. Build makes one
 * drum and one step button per digit of the answer, with a gate that counts how often it is
 * rewarded. Tests either put the player on the buttons, through Step, or call SetAction to look at
 * a single roll. A new roll is taken only when the last one has ended, so both ways wait 0.9
 * seconds for a roll of 0.8.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

public class PuzzleBetweenNumbersTests
{
    /// <summary>
    /// The index is the number pictured, so a test can compare a drum face by reference with the
    /// sprite of the number it should show.
    /// </summary>
    private static readonly Sprite[] Numbers = Enumerable.Range(0, 10)
        .Select(d => Sprite.Create(new Texture(1, 1, name: $"number {d}"), name: $"number {d}")).ToArray();

    private sealed class Stage
    {
        public PuzzleBetweenNumbers Drums = null!;
        public ChangePlayType World = null!;
        public RewardRecorder Target = null!;
        public CameraController Camera = null!;
        public SceneObject Player = null!;
        public List<StepButton> Buttons = [];
    }

    /// <summary>
    /// Drum i stands at x = 2i with its button below it, and both are named by their index, which
    /// ties button to drum. A drum has two faces, 0 for the current number and 1 for the next. The
    /// answer's length decides how many drums there are.
    /// </summary>
    private static Stage Build(HeadlessHost host, string answer, int maxCount)
    {
        var s = new Stage();
        host.LoadScene("drums", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            var root = new SceneObject("Drums");
            for (var i = 0; i < answer.Length; i++)
            {
                var drum = StageFixture.Object(i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(2 * i, 3));
                drum.Transform.SetParent(root.Transform);
                foreach (var face in new[] { "0", "1" })
                    StageFixture.Object(face, new Vector2(2 * i, 3)).AddComponent<SpriteRenderer>().Transform.SetParent(drum.Transform);
            }
            PuzzleFixture.LookPoint(root, new Vector2(1, 6));
            var gate = new SceneObject("Gate");
            s.Target = gate.AddComponent<RewardRecorder>();
            s.Drums = root.AddComponent<PuzzleBetweenNumbers>();
            s.Drums.Answer = answer;
            s.Drums.MaxCount = maxCount;
            s.Drums._Sprite = Numbers;
            s.Drums.Target = gate;
            for (var i = 0; i < answer.Length; i++)
                s.Buttons.Add(ButtonFixture.Step(i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(2 * i, 0), root));
            s.Player = ButtonFixture.Player();
        });
        host.Step(2);
        return s;
    }

    /// <summary>Steps on the buttons of the given drums in turn, each long enough for the roll.</summary>
    private static void Step(HeadlessHost host, Stage s, string drums)
    {
        // Turns the character into a button index, so this works for up to ten drums.
        foreach (var d in drums)
            ButtonFixture.Press(host, s.Player, s.Buttons[d - '0'], 0.9f);
    }

    /// <summary>
    /// With MaxCount 4 a drum has five numbers. Seven steps on the first run 1, 2, 3, 4, 0, 1, 2,
    /// and three on the second give 23. For 04 the first drum is moved to 1 beforehand, so that the
    /// puzzle is not solved when the second reaches 4, but only when four more steps bring the
    /// first round to 0.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Sequences() => new()
    {
        // name, answer, drums stepped on, reading, solved
        { "two rolls of the first and three of the second read 23", "23", "00111", "23", true },
        { "one roll short reads 22", "23", "0011", "22", false },
        { "past 4 a drum rolls back to 0, and round again it solves", "23", "000000" + "0111", "23", true },
        { "a drum rolling round from 4 to 0 completes the answer", "04", "0" + "1111" + "0000", "04", true },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_drums_open_the_gate_when_they_read_the_answer(string what, string answer, string drums, string reading, bool solved)
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, answer, maxCount: 4);

        Step(host, s, drums);

        Assert.True(reading == s.Drums._Answer, $"{what}: read {s.Drums._Answer}");
        Assert.True(solved == s.Drums.Clear, what);
        // The gate is rewarded once for a solved puzzle, not once per roll or per frame.
        Assert.True((solved ? 1 : 0) == s.Target.Rewards, what);
    }

    [Fact]
    public void A_roll_turns_the_drum_for_eight_tenths_and_shows_the_number_and_the_next()
    {
        using var host = StageFixture.Host(1f / 50f);
        // The answer 9 lies above the highest number, 4, so the puzzle cannot be solved and stop
        // the rolls halfway through the test.
        var s = Build(host, "9", maxCount: 4);
        var drum = s.Drums.Panal[0]!;

        s.Drums.SetAction(0);
        host.StepSeconds(0.4f);
        // Half of the eight tenths has passed, so the drum is about halfway through a quarter
        // turn.
        Assert.InRange(drum.LocalEulerAngles.X, 35f, 45f);
        // One drum at a time.
        s.Drums.SetAction(0);
        host.StepSeconds(0.45f);
        Assert.False(s.Drums.Moved);
        // After the roll the drum is set back to no rotation and its faces get new pictures, so
        // the next roll starts from the same pose.
        Assert.Equal(Quaternion.Identity, drum.LocalRotation);
        Assert.Equal([1], s.Drums.Check);
        Assert.Same(Numbers[1], drum.Find("0")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(Numbers[2], drum.Find("1")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite);

        for (var i = 0; i < 3; i++)
        {
            s.Drums.SetAction(0);
            host.StepSeconds(0.9f);
        }
        // At the highest number the next face shows 0.
        Assert.Same(Numbers[0], drum.Find("1")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// Steps on both buttons in grey, then returns to colour so that the two calls with missing
    /// drums are turned down for their index and not for the world.
    /// </summary>
    [Fact]
    public void In_the_grey_world_and_for_a_drum_it_does_not_have_the_buttons_do_nothing()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host, "11", maxCount: 4);
        using var log = new LogCapture();

        s.World.ChangeType();
        Step(host, s, "01");
        s.World.ChangeType();
        s.Drums.SetAction(2);
        s.Drums.SetAction(-1);

        Assert.Equal([0, 0], s.Drums.Check);
        Assert.False(s.Drums.Moved);
        // The indices 2 and -1 together must leave exactly one warning, and the presses in grey
        // none.
        Assert.Single(log.Warnings);
    }
}
