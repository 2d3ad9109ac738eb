/*
 * Checks a puzzle in which four lights go out in a secret order while the world is grey, and four
 * buttons must then be pressed in that order. The order is the puzzle's own, held as a string of
 * digits in SetOrder, so the tests read it from there and express their presses as places in it.
 * Build sets up the lights, the button faces, a platform to release and a camera look; Press sends
 * presses by button name and returns the entry as it then stands. The tests cover the light show,
 * the judging of entries and a second try after a wrong one.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class PuzzleColorLightTests
{
    private sealed class Stage
    {
        public PuzzleColorLight Puzzle = null!;
        public ChangePlayType Switch = null!;
        public CameraController Camera = null!;
        public MovingPlatform Platform = null!;
        public SpriteRenderer[] Lights = new SpriteRenderer[4];
        public SpriteRenderer[] Faces = new SpriteRenderer[4];
        public Dictionary<string, ClickButton> Buttons = [];
    }

    private static Stage Build(HeadlessHost host)
    {
        var s = new Stage();
        host.LoadScene("lights", _ =>
        {
            s.Switch = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Camera = PuzzleFixture.Camera();
            var platform = StageFixture.Object("Platform", new Vector2(5, 0));
            s.Platform = platform.AddComponent<MovingPlatform>();
            s.Platform.ScriptActivated = true;
            var look = new SceneObject("Look").AddComponent<CameraOtherPosMoved>();
            look.Target = platform;
            look.ScriptActive = true;
            look.OneTime = true;
            look.WaitTime = 3f;
            var puzzle = new SceneObject("ColorLight");
            s.Puzzle = puzzle.AddComponent<PuzzleColorLight>();
            for (var i = 0; i < 4; i++)
            {
                s.Lights[i] = StageFixture.Object("Light" + i, new Vector2(i, 2)).AddComponent<SpriteRenderer>();
                s.Faces[i] = StageFixture.Object("Face" + i, new Vector2(i, 0)).AddComponent<SpriteRenderer>();
            }
            s.Puzzle.ColorLight = [.. s.Lights];
            s.Puzzle.ColorButton = [.. s.Faces];
            s.Puzzle.ClearObject = s.Platform;
            s.Puzzle.CameraMoved = look;
            // "7" and "x" have no light to stand for; they are there to be pressed and refused.
            foreach (var name in new[] { "0", "1", "2", "3", "7", "x" })
                s.Buttons[name] = ButtonFixture.Click(name, puzzle);
        });
        host.Step(2);
        return s;
    }

    /// <summary>
    /// The result is the entry after the last press, so an entry that was judged wrong and cleared
    /// comes back empty.
    /// </summary>
    private static string Press(HeadlessHost host, Stage s, params string[] names)
    {
        foreach (var name in names)
            ButtonFixture.Press(host, s.Buttons[name]);
        return s.Puzzle.GetAnswer;
    }

    /// <summary>
    /// With SetOrder "2031", place 0 gives "2" and place 3 gives "1": the name of the button whose
    /// light goes out at that place.
    /// </summary>
    private static string Digit(Stage s, int place) => s.Puzzle.SetOrder[place].ToString();

    [Fact]
    public void In_the_grey_world_the_lights_go_out_one_a_second_in_the_secret_order_and_colour_lights_them_again()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host);
        var order = s.Puzzle.SetOrder;
        // Sorted, the digits must read 0123, so each light occurs exactly once whatever the order.
        Assert.Equal("0123", string.Concat(order.Order()));

        s.Switch.ChangeType();
        var wentOut = new List<int>();
        var times = new List<float>();
        var t = 0f;
        // Four lights at no more than 1.5 s each need 6 s. The 10 s limit ends the loop if a light
        // fails to go out, and the order check below then fails.
        while (wentOut.Count < 4 && t < 10f)
        {
            host.Step();
            t += 1f / 50f;
            for (var i = 0; i < 4; i++)
            {
                // A light that is out stays at zero alpha in later frames, so it is noted the
                // first time only, together with the time.
                if (s.Lights[i].Color.A == 0f && !wentOut.Contains(i))
                {
                    wentOut.Add(i);
                    times.Add(t);
                }
            }
        }
        // Equality here also proves that four lights were recorded, which the indexing of times
        // below relies on.
        Assert.Equal(order, string.Concat(wentOut));
        Assert.InRange(times[0], 1.2f, 1.5f);
        for (var k = 1; k < 4; k++)
            Assert.InRange(times[k] - times[k - 1], 1.2f, 1.5f);
        host.Step();
        Assert.True(s.Puzzle.CompateLightOff);

        // Back in the normal world the lights return to full within 1.1 s, and the puzzle is ready
        // to run the show again.
        s.Switch.ChangeType();
        host.StepSeconds(1.1f);
        Assert.All(s.Lights, l => Assert.Equal(1f, l.Color.A));
        Assert.True(s.Puzzle.CanLightOff);
    }

    /// <summary>
    /// In the twice-pressed case the entry ends empty rather than holding the digit of o3. It was
    /// therefore not judged at the fourth press but once all four buttons had been pressed, and by
    /// then it had five digits.
    /// </summary>
    public static TheoryData<string, string[], bool, string> Sequences() => new()
    {
        // "o0".."o3" stand for the buttons of the lights in the order they go out.
        { "the order solves", ["o0", "o1", "o2", "o3"], true, "" },
        { "near miss: the last two swapped", ["o0", "o1", "o3", "o2"], false, "" },
        { "nothing is judged before every button is pressed", ["o0", "o2"], false, "o0o2" },
        { "a button pressed twice spoils the entry", ["o0", "o0", "o1", "o2", "o3"], false, "" },
        { "names past the lights are refused", ["7", "x", "o0", "o1", "o2", "o3"], true, "" },
        { "solved is final", ["o0", "o1", "o2", "o3", "o1", "o0"], true, "" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_buttons_must_follow_the_order_and_the_right_one_releases_the_platform_once(
        string what, string[] presses, bool solved, string entered)
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host);
        // "o1" becomes the digit at place 1 of this run's order; "7" and "x" pass through
        // unchanged.
        string Name(string p) => p.StartsWith('o') ? Digit(s, p[1] - '0') : p;

        var answer = Press(host, s, [.. presses.Select(Name)]);

        Assert.True(solved == s.Puzzle.Clear, what);
        Assert.Equal(solved, s.Platform.CanMove);
        // The expected entry is cut into pairs, so "o0o2" becomes the digits at places 0 and 2.
        // For a solved puzzle both sides are empty, since the entry left behind is not under test.
        Assert.Equal(string.Concat(entered.Chunk(2).Select(c => Name(new string(c)))), solved ? "" : answer);
        if (solved)
        {
            Assert.True(s.Camera.CameraMoveOtherPos);
            // One camera move, even in the case that presses more buttons after solving.
            Assert.Equal(1, s.Puzzle.CameraMoved!.MovedCount);
        }
        // Pressed buttons fade away; a spoiled entry brings them all back, a solved one never.
        host.StepSeconds(1.1f);
        var shown = s.Faces.Count(f => f.Color.A == 1f);
        var gone = s.Faces.Count(f => f.Color.A == 0f);
        // Solved leaves all four faces gone. A half-made entry of two presses leaves two gone and
        // two shown, and a spoiled one shows all four again.
        var (expectShown, expectGone) = solved ? (0, 4) : entered.Length > 0 ? (2, 2) : (4, 0);
        Assert.Equal((expectShown, expectGone), (shown, gone));
    }

    [Fact]
    public void A_wrong_entry_can_be_followed_by_the_right_one()
    {
        using var host = StageFixture.Host(1f / 50f);
        var s = Build(host);
        var o = Enumerable.Range(0, 4).Select(k => Digit(s, k)).ToArray();
        // The first two are swapped, so this full entry is wrong; the buttons must come back for
        // the right one to be pressed straight after.
        Press(host, s, o[1], o[0], o[2], o[3]);
        Assert.False(s.Puzzle.Clear);
        Press(host, s, o);
        Assert.True(s.Puzzle.Clear);
        Assert.True(s.Platform.CanMove);
    }
}
