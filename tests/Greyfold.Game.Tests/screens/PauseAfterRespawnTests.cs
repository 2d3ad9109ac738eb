using Greyfold.Engine;
using Greyfold.Kit;
using PcControl = Greyfold.Kit.GameManager.PcControlType;

namespace Greyfold.Game.Tests.screens;

/// <summary>
/// A pit death in stage 01, then pause presses around the respawn, played through the input backend. Once the
/// girl froze for good (walk and jump dead, flip and pause alive): the pause button was read twice, by the stage
/// and by the girl's own pause ability, so one press paused and unpaused at once; and a pause opened while the last
/// one was still fading out stopped the clock twice and gave it back once.
/// </summary>
public class PauseAfterRespawnTests
{
    private static readonly Dictionary<string, Action<PlayedStage>> Sequences = new()
    {
        // As it was seen: Escape right after the respawn, arrows, Return on the middle button, Escape, Escape, C, C.
        ["reported"] = s =>
        {
            RightAfterTheRespawn(s);
            s.Hands.Tap(KeyCode.Escape);
            s.Hands.Tap(KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.LeftArrow);
            s.Hands.Tap(KeyCode.Return);
            s.Hands.Tap(KeyCode.Escape, KeyCode.Escape, KeyCode.C, KeyCode.C);
        },
        ["pause while she is still gone"] = s =>
        {
            s.Hands.Wait(0.5f);
            s.Hands.Tap(KeyCode.Escape);
            s.Hands.Wait(1f);
            s.Hands.Tap(KeyCode.Escape);
            RightAfterTheRespawn(s);
        },
        ["pause again while the last one fades out"] = s =>
        {
            RightAfterTheRespawn(s);
            s.Hands.Tap(KeyCode.Escape);
            s.Hands.Wait(0.6f);
            s.Hands.Tap(KeyCode.Escape, KeyCode.Escape, KeyCode.Escape);
        },
        ["resume with Return, pause with the mouse, resume with Escape"] = s =>
        {
            RightAfterTheRespawn(s);
            s.Hands.Tap(KeyCode.Escape);
            s.Hands.Tap(KeyCode.Return);
            s.Hands.ClickOn(s.At("ButtonRT"));
            s.Hands.Wait(0.2f);
            s.Hands.Tap(KeyCode.Escape);
        },
        ["flip while paused"] = s =>
        {
            RightAfterTheRespawn(s);
            s.Hands.Tap(KeyCode.Escape);
            s.Hands.Tap(KeyCode.C);
            s.Hands.Tap(KeyCode.Backspace);
            s.Hands.Tap(KeyCode.C);
        },
    };

    public static TheoryData<string> Names => new(Sequences.Keys);

    private static void RightAfterTheRespawn(PlayedStage s) =>
        Assert.True(s.Hands.WaitFor(() => !s.PlayerDead, 3f), "she never came back from the pit");

    [Theory]
    [MemberData(nameof(Names))]
    public void After_a_pit_death_and_any_pausing_the_girl_walks_again(string sequence)
    {
        using var s = new PlayedStage();
        s.FallIntoTheFirstPit();

        Sequences[sequence](s);
        RightAfterTheRespawn(s);
        s.Hands.Wait(1.2f);

        if (s.Gui.PauseOn)
        {
            // A sequence may end paused: one more press of pause must bring the game back.
            s.Hands.Tap(KeyCode.Escape);
            s.Hands.Wait(0.7f);
        }
        Assert.Equal(CGame.GameMode.Play, s.Mode);
        Assert.Equal(1f, Time.Scale);
        Assert.False(GameManager.Require().Paused);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Player.ConditionState.CurrentState);
        var x = s.Player.Transform.Position.X;
        s.Hands.Input.Press(KeyCode.RightArrow);
        s.Hands.Wait(0.6f);
        s.Hands.Input.Release(KeyCode.RightArrow);
        Assert.True(s.Player.Transform.Position.X > x + 0.5f, $"she did not walk: x {x} → {s.Player.Transform.Position.X}");
    }

    [Fact]
    public void On_a_pad_start_around_the_respawn_never_freezes_her()
    {
        using var s = new PlayedStage(control: PcControl.Xbox);
        s.FallIntoTheFirstPit();
        RightAfterTheRespawn(s);

        s.Hands.Press(PadButton.Start, PadButton.DpadLeft, PadButton.DpadRight, PadButton.South);
        s.Hands.Press(PadButton.Start, PadButton.Start, PadButton.North, PadButton.North);
        s.Hands.Wait(1.2f);

        Assert.Equal(CGame.GameMode.Play, s.Mode);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Player.ConditionState.CurrentState);
        var x = s.Player.Transform.Position.X;
        s.Hands.Input.SetPadButton(PadButton.DpadRight, true);
        s.Hands.Wait(0.6f);
        s.Hands.Input.SetPadButton(PadButton.DpadRight, false);
        Assert.True(s.Player.Transform.Position.X > x + 0.5f, $"she did not walk: x {x} → {s.Player.Transform.Position.X}");
    }
}
