using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.stages;

/// <summary>
/// Stage 01 as a new player meets it, through the keyboard: hold Right the whole way (the two low steps are walked
/// up) and tap jump somewhere near the first pit's edge. The tap is a real press of a tenth of a second, not a hold.
/// </summary>
public class FirstPitTests
{
    private const int TapFrames = 6;

    [Theory]
    [InlineData(-0.45f)] // early: a sixth of a second before the edge
    [InlineData(-0.3f)]
    [InlineData(0f)]    // the feet's centre at the edge
    [InlineData(0.3f)]  // a little late, on the last of the ground and the coyote time
    public void HoldingRightAndTappingJumpNearTheEdgeCrossesTheFirstPit(float pressFromEdge)
    {
        using var run = new ProofRun("01");
        var input = run.Host.UseScriptedInput();
        var player = LevelManager.Instance!.Players[0];
        var near = run.Host.Find("Meadow1")!.GetComponent<BoxCollider>()!.Bounds;
        var far = run.Host.Find("Meadow2")!.GetComponent<BoxCollider>()!.Bounds;
        var pressAt = near.Max.X + pressFromEdge;
        var deaths = LevelManager.Instance.DeathCount;

        input.Press(KeyCode.RightArrow);
        var pressedFrame = -1;
        var frame = 0;
        var arrived = run.Host.StepUntil(() =>
        {
            frame++;
            var x = player.Transform.Position.X;
            if (pressedFrame < 0 && x >= pressAt)
            {
                input.Press(KeyCode.Space);
                pressedFrame = frame;
            }
            if (pressedFrame >= 0 && frame == pressedFrame + TapFrames)
                input.Release(KeyCode.Space);
            return x > far.Min.X + 1f && player.Controller!.State.IsGrounded;
        }, maxFrames: 60 * 15);

        Assert.True(pressedFrame >= 0, $"the girl never got near the pit; she stopped at {player.Transform.Position}");
        Assert.True(arrived, $"she did not land beyond the pit; she ended at {player.Transform.Position}");
        Assert.Equal(far.Max.Y, player.Transform.Position.Y, 2);
        Assert.Equal(deaths, LevelManager.Instance.DeathCount);
    }
}
