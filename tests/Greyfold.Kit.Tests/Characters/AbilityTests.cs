/*
 * Puts a character at a chosen spot of the kit's test scene, drives it by scripted input or touch
 * calls, and checks ladder, grip, jump pad and button behaviour frame by frame. Each test builds
 * and disposes its own KitFixture, so no state passes between them. Input takes effect only as the
 * host steps, so checks come after enough frames for it to be seen.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit.Tests;

public sealed class AbilityTests
{
    [Fact]
    public void TheLadderHoldsTheClimberAndJumpingLetsGo()
    {
        using var f = new KitFixture(KitTestScene.LadderPosition with { Y = 0 });
        var ladder = f.Player.FindAbility<CharacterLadder>()!;
        f.Host.Step(5);
        Assert.True(ladder.CollidingWithLadder);

        f.Move(0, 1);
        f.Host.Step(30);
        Assert.True(ladder.IsClimbing);
        Assert.False(f.Controller.IsGravityActive);
        Assert.True(f.Position.Y > 0.5f);

        // Still: the climber hangs where it is.
        f.Move(0, 0);
        // Two frames let the released direction take effect before the height is sampled;
        // otherwise the last of the climb would count as drift.
        f.Host.Step(2);
        var y = f.Position.Y;
        f.Host.Step(30);
        Assert.Equal(y, f.Position.Y, 3);

        f.Tap("Jump");
        // No Step comes between the tap and these checks, so they rely on Tap advancing the host
        // itself.
        Assert.False(ladder.IsClimbing);
        Assert.True(f.Controller.IsGravityActive);
        f.Host.Step(120);
        Assert.True(f.Controller.State.IsGrounded);
    }

    [Fact]
    public void ClimbingToTheTopLeavesTheCharacterOnTheLadderPlatform()
    {
        using var f = new KitFixture(KitTestScene.LadderPosition with { Y = 0 });
        var ladder = f.Player.FindAbility<CharacterLadder>()!;
        f.Move(0, 1);
        f.Host.Step(240);
        f.Move(0, 0);
        // With up released, the character has 60 frames to settle, so the platform must really
        // carry it.
        f.Host.Step(60);
        Assert.False(ladder.IsClimbing);
        Assert.Equal("LadderPlatform", f.Controller.StandingOn?.Name);
    }

    [Fact]
    public void AGripHoldsUntilLetGoAndTheResetStartsTheRegripDelay()
    {
        using var f = new KitFixture(KitTestScene.GripPosition + new Vector3(0, -0.7f, 0));
        var grip = f.Player.FindAbility<CharacterGrip>()!;
        var point = f.Host.Find("Grip")!.GetComponent<Grip>()!;
        f.Host.Step(5);
        Assert.True(grip.IsGripping);
        var held = f.Position;
        f.Host.Step(60);
        Assert.Equal(held, f.Position);

        // The reset is called on the grip point, not on the ability, yet it must also free the
        // character: gravity returns and rotation is identity at once, before another frame runs.
        // Only Ready waits, and is back within 1.1 s.
        point.Initialization();
        Assert.False(grip.IsGripping);
        Assert.False(point.Ready);
        Assert.True(f.Controller.IsGravityActive);
        Assert.Equal(Quaternion.Identity, f.Player.Transform.Rotation);
        f.Host.StepSeconds(1.1f);
        Assert.True(point.Ready);
    }

    [Fact]
    public void TheJumpPadThrowsTheCharacterToItsHeight()
    {
        using var f = new KitFixture(KitTestScene.JumpPadPosition + new Vector3(0, 0.5f, 0));
        var peak = 0f;
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step();
            // The character falls back within the loop, so the highest sample is kept rather than
            // the last position.
            peak = MathF.Max(peak, f.Position.Y);
        }
        Assert.InRange(peak, 3f, 3.5f);
    }

    [Fact]
    public void TouchButtonsSetStatesThatTheCharacterSeesOnce()
    {
        using var f = new KitFixture(new Vector3(2, 0, 0));
        var im = Component.FindObjectOfType<InputManager>()!;
        // Pressed after the characters ran this frame: still seen as down on the next one.
        im.JumpButtonDown();
        f.Host.Step();
        Assert.Equal(ButtonStates.ButtonDown, im.JumpButton.CurrentState);
        Assert.Equal(CharacterStates.MovementStates.Jumping, f.Player.MovementState.CurrentState);
        // Each step moves the button on by one state: down, then pressed while held; after the
        // release, up for one frame, then off.
        f.Host.Step();
        Assert.Equal(ButtonStates.ButtonPressed, im.JumpButton.CurrentState);
        im.JumpButtonUp();
        f.Host.Step();
        Assert.Equal(ButtonStates.ButtonUp, im.JumpButton.CurrentState);
        f.Host.Step();
        Assert.Equal(ButtonStates.Off, im.JumpButton.CurrentState);
    }
}
