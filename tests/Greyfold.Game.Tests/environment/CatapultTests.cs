using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class CatapultTests
{
    private const float Frame = 1f / 60f;

    private sealed class Stage
    {
        public ChangePlayType World = null!;
        public AudioController Audio = null!;
        public Catapult Catapult = null!;
        public CatapultPlatform Pad = null!;
        public Rider Rider = null!;
        public CharacterPush Push = null!;
        public PushType OtherBlock = null!;
    }

    /// <summary>
    /// A catapult with the template's proportions on a long floor (top y = 0): the arm's pivot at (0, 0.8), its pad
    /// two units to the left of it, its crank (a fixed 0.4 × 1 block) at x = −3.3; the rider beside the crank,
    /// and a loose block at x = 6 that has nothing to do with the catapult.
    /// </summary>
    private static Stage Build(HeadlessHost host, Vector2? rider = null)
    {
        var s = new Stage();
        host.LoadScene("Catapult", _ =>
        {
            s.World = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            s.Audio = SwingBuilders.Audio(host);
            Rider.Ground("Floor", Vector2.Zero, new Vector2(60, 1));
            s.Catapult = CarrierBuilders.Catapult(Vector2.Zero);
            s.Pad = s.Catapult.SceneObject.GetComponentInChildren<CatapultPlatform>()!;
            s.OtherBlock = CarrierBuilders.FixedBlock("Block", new Vector2(6f, 0.5f));
            s.Rider = Rider.At(rider ?? new Vector2(-2.85f, 0));
            s.Push = s.Rider.Character.SceneObject.AddComponent<CharacterPush>();
        });
        host.Step(3);
        return s;
    }

    private static float ArmZ(Stage s) => s.Catapult.Top!.Transform.LocalEulerAngles.Z;

    /// <summary>Faces the crank (on the left), grabs it and cranks with the horizontal input for a while.</summary>
    private static void Crank(HeadlessHost host, Stage s, float input, float seconds)
    {
        if (s.Push.g_PushBox is null)
        {
            s.Rider.Input.SetHorizontalMovement(-1);
            host.Step(4);
            s.Rider.Input.SetHorizontalMovement(0);
            s.Rider.Input.ActionButtonDown();
            host.Step(3);
            Assert.Same(s.Catapult.Crank, s.Push.g_PushBox);
        }
        s.Rider.Input.SetHorizontalMovement(input);
        host.StepSeconds(seconds);
        s.Rider.Input.SetHorizontalMovement(0);
        // The arm is held to its range at the start of each colour-world frame.
        host.Step();
    }

    private static void LetGoAndStepOnThePad(HeadlessHost host, Stage s)
    {
        if (s.Push.g_PushBox is not null)
        {
            s.Rider.Input.ActionButtonUp();
            host.Step(2);
            Assert.Null(s.Push.g_PushBox);
        }
        // Put down on the lowered pad, as a hop onto it would.
        var pad = s.Pad.Transform.Position;
        s.Rider.Controller.Teleport(new Vector3(pad.X, pad.Y + 0.3f, 0));
        Assert.True(host.StepUntil(() => s.Pad.PlayerOn && s.Rider.Controller.State.IsGrounded, 60));
    }

    [Fact]
    public void Pushing_the_crank_winds_the_arm_down_and_the_power_up_to_their_limits_and_pulling_lets_it_out()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Assert.Equal(Catapult.RestAngle, ArmZ(s), 1);
        var wheel = s.Catapult.Wheel[0]!.Transform;

        Crank(host, s, -1, 1f);
        Assert.InRange(s.Catapult.HorizontalPower, -0.001f - 0.0021f, -0.001f - 0.0019f);
        Assert.InRange(ArmZ(s), 325f, 335f);
        Assert.InRange(wheel.LocalEulerAngles.Z, 90f, 110f);

        Crank(host, s, -1, 5f);
        Assert.Equal(Catapult.MaxPower, s.Catapult.HorizontalPower, 6);
        Assert.Equal(Catapult.WoundAngle, ArmZ(s), 1);

        Crank(host, s, 1, 6f);
        Assert.Equal(Catapult.MinPower, s.Catapult.HorizontalPower, 6);
        Assert.Equal(Catapult.RestAngle, ArmZ(s), 1);
    }

    [Fact]
    public void Only_its_own_crank_winds_it_and_only_in_the_colour_world()
    {
        using var host = StageFixture.Host(Frame);
        // Beside the loose block: holding and pushing it leaves the catapult alone.
        var s = Build(host, new Vector2(6.55f, 0));
        s.Rider.Input.SetHorizontalMovement(-1);
        host.Step(4);
        s.Rider.Input.ActionButtonDown();
        host.StepSeconds(2f);
        Assert.Same(s.OtherBlock.SceneObject, s.Push.g_PushBox);
        Assert.Equal(Catapult.MinPower, s.Catapult.HorizontalPower);
        Assert.Equal(Catapult.RestAngle, ArmZ(s), 1);

        using var host2 = StageFixture.Host(Frame);
        var t = Build(host2);
        t.World.type = ChangePlayType.GameType.reverse;
        Crank(host2, t, -1, 1f);
        Assert.Equal(Catapult.MinPower, t.Catapult.HorizontalPower);
    }

    [Fact]
    public void It_does_not_fire_while_the_player_still_pushes_its_crank_even_in_the_grey_world()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Crank(host, s, -1, 2f);
        var power = s.Catapult.HorizontalPower;
        var arm = ArmZ(s);

        s.World.type = ChangePlayType.GameType.reverse;
        host.StepSeconds(0.5f);
        Assert.False(s.Catapult.CanReset);
        Assert.Equal(power, s.Catapult.HorizontalPower);
        Assert.Equal(arm, ArmZ(s), 1);

        // Letting go fires it, empty: the arm snaps up and the winding is gone at the next colour-world frame.
        s.Rider.Input.ActionButtonUp();
        host.StepSeconds(0.5f);
        Assert.True(s.Catapult.CanReset);
        Assert.Equal(Catapult.RestAngle, ArmZ(s), 1);
        Assert.False(SwingBuilders.OneShotPlaying(s.Audio, CatapultPlatform.SoundPath));
        s.World.type = ChangePlayType.GameType.normal;
        host.Step();
        Assert.Equal(Catapult.MinPower, s.Catapult.HorizontalPower);
    }

    /// <summary>Winds for the given seconds, steps on the pad, flips; the sideways speed of the flight and where it lands.</summary>
    private static (float Sideways, float Landing, bool Sound) Throw(float windSeconds, float? power = null)
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Crank(host, s, -1, windSeconds);
        LetGoAndStepOnThePad(host, s);
        if (power is { } p)
            s.Catapult.HorizontalPower = p;
        var x0 = s.Rider.Feet.X;
        s.World.type = ChangePlayType.GameType.reverse;
        Assert.True(host.StepUntil(() => s.Rider.AngleJump.JumpOn, 10));
        var sound = SwingBuilders.OneShotPlaying(s.Audio, CatapultPlatform.SoundPath);
        host.Step(10);
        var sideways = s.Rider.Controller.ForcesApplied.X;
        Assert.True(host.StepUntil(() => !s.Rider.AngleJump.JumpOn, 300));
        host.StepUntil(() => s.Rider.Controller.State.IsGrounded, 120);
        return (sideways, s.Rider.Feet.X - x0, sound);
    }

    [Fact]
    public void A_fully_wound_catapult_throws_ten_times_as_fast_sideways_as_an_unwound_one()
    {
        var full = Throw(5f);
        Assert.True(full.Sound);
        Assert.Equal(-8f * CarrierBuilders.PadAngle * Catapult.MaxPower, full.Sideways, 3);
        Assert.True(full.Landing > 5f, $"landed {full.Landing} away");

        // The pad is only in reach with the arm down; the least power on it throws at a tenth of the speed.
        var unwound = Throw(5f, Catapult.MinPower);
        Assert.Equal(full.Sideways / 10f, unwound.Sideways, 3);
        Assert.True(unwound.Landing < full.Landing / 4f);

        // Down but not all the way wound: in between.
        var partly = Throw(4f);
        Assert.Equal(-8f * CarrierBuilders.PadAngle * (Catapult.MinPower - 4f * Catapult.WindRate), partly.Sideways, 2);
        Assert.InRange(partly.Landing, unwound.Landing, full.Landing);
    }

    [Fact]
    public void The_respawn_reset_unwinds_it_raises_the_arm_and_drops_a_pending_shot()
    {
        using var host = StageFixture.Host(Frame);
        var s = Build(host);
        Crank(host, s, -1, 5f);
        LetGoAndStepOnThePad(host, s);
        s.Pad.CanAction = true;

        s.Catapult.Initialization();
        Assert.Equal(Catapult.MinPower, s.Catapult.HorizontalPower);
        Assert.Equal(Catapult.RestAngle, ArmZ(s), 1);
        Assert.False(s.Pad.CanAction || s.Pad.PlayerOn);
        Assert.Contains(LevelManager.RespawnPasses, p => p.Kind == typeof(Catapult));
    }
}
