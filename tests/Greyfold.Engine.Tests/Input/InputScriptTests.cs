using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Input;

public sealed class InputScriptTests
{
    private const string Map = """
        {
          "axes": [ { "name": "Player1_Horizontal", "positiveKeys": ["RightArrow"], "negativeKeys": ["LeftArrow"] } ],
          "buttons": [ { "name": "Player1_Jump", "keys": ["Space"] } ]
        }
        """;

    [Fact]
    public void ParsesTimesActionsAndComments()
    {
        var s = InputScript.Parse("""
            # walk right, hop twice
            0.5   hold    Player1_Horizontal 1   # forced axis
            +1    tap     Player1_Jump
            +0.5  tap     Player1_Jump 0.25
            3     release Player1_Horizontal
            4     end
            """);
        Assert.Equal(4, s.EndTime);
        Assert.Equal(
            [(0.5, InputScriptAction.Hold), (1.5, InputScriptAction.Press), (1.5, InputScriptAction.Release), (2.0, InputScriptAction.Press), (2.25, InputScriptAction.Release), (3.0, InputScriptAction.Release)],
            s.Events.Select(e => (e.Time, e.Action)));
        Assert.True(s.Events[2].NextFrame);
    }

    [Theory]
    [InlineData("x hold A 1", "expected a time")]
    [InlineData("1 jump A", "unknown action")]
    [InlineData("1 hold A", "hold needs a value")]
    [InlineData("2 press A\n1 release A", "goes back")]
    [InlineData("1 hold A fast", "expected a number")]
    [InlineData("1 press", "needs an input name")]
    public void BrokenLinesNameTheLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "proof.inputs"));
        Assert.Contains("proof.inputs:", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<(int frame, string what)> Seen = [];

        protected internal override void OnUpdate()
        {
            if (Engine.Input.GetButtonDown("Player1_Jump"))
                Seen.Add((Time.Frame, "jump"));
            if (Engine.Input.GetKeyDown(KeyCode.Return))
                Seen.Add((Time.Frame, "return"));
            if (Engine.Input.GetAxisRaw("Player1_Horizontal") > 0.5f && Seen.All(s => s.what != "walk"))
                Seen.Add((Time.Frame, "walk"));
        }
    }

    [Fact]
    public void TheRunnerPlaysEventsOnTheirFramesAndStopsAtTheEnd()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.UseScriptedInput(InputMap.Parse(Map));
        Recorder r = null!;
        host.LoadScene("t", _ => r = new SceneObject("r").AddComponent<Recorder>());
        var frames = ReplayRunner.Run(host, InputScript.Parse("""
            0.2  hold Player1_Horizontal 1
            0.5  tap  Player1_Jump
            0.7  tap  Return
            1.0  end
            """));
        Assert.Equal(10, frames);
        Assert.Equal([(3, "walk"), (6, "jump"), (8, "return")], r.Seen);
    }

    [Fact]
    public void AReplayInTheFrameLoopSetsTheFrameTimeAndEndsTheRun()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.UseScriptedInput(InputMap.Parse(Map));
        Recorder r = null!;
        host.LoadScene("t", _ => r = new SceneObject("r").AddComponent<Recorder>());
        var replay = ReplayRunner.Start(host.Runtime, InputScript.Parse("""
            0.05  tap  Player1_Jump
            0.25  end
            """), frameTime: 0.05f);

        // The window measures its own frame time; a replay plays at its own, so it runs as it does headless.
        var frames = 0;
        while (host.Runtime.Loop.RunFrame(0.5f))
            frames++;

        Assert.Equal(5, frames);
        Assert.Equal(5, replay.FramesFed);
        Assert.Equal(0.25, host.Clock.Now, 1e-6);
        Assert.Equal([(2, "jump")], r.Seen);
    }
}
