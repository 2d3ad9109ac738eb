/*
 * Tests slides and ice through a Rider in small scenes built from code, on a headless host stepped
 * at 60 frames a second. The slide tests go through BuildSlide and WalkOntoSlide, which return
 * once the slide has taken her; from there they follow the ride, a jump off it or a reset. The ice
 * tests use BuildIce, which lets her settle on a slope of a given angle before its push is
 * measured. Directions are mirrored with a sign of 1 or -1, so one set of checks serves left and
 * right.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

public class SlideAndIceTests
{
    /// <summary>
    /// Fixes how frames convert to time: a limit of 120 frames is 2 seconds, and 0.2 seconds is 12
    /// frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The fields are filled inside the LoadScene callback and can be used once BuildSlide has
    /// returned. Slide is the zone in the scene, while Sliding is the ability on the character that
    /// rides it.
    /// </summary>
    private sealed class SlideStage
    {
        public Sliding Slide = null!;
        public Rider Rider = null!;
        public CharacterSliding Sliding = null!;
    }

    /// <summary>
    /// A ledge (top y = 3) on the start side, a slide zone over the drop carrying to a point on the far floor
    /// (top y = 0) eight units away, nothing in between. Mirrored for a slide to the left.
    /// </summary>
    private static SlideStage BuildSlide(HeadlessHost host, bool goRight = true)
    {
        // Multiplying x by this mirrors the scene. To the right, the ledge ends at x = -4, the
        // floor begins at 4 and the target at 4.5 lies just inside it; to the left the signs are
        // swapped.
        var side = goRight ? 1f : -1f;
        var s = new SlideStage();
        host.LoadScene("Slide", _ =>
        {
            Rider.Ground("Ledge", new Vector2(-7f * side, 3f), new Vector2(6, 1));
            Rider.Ground("Floor", new Vector2(8f * side, 0f), new Vector2(8, 1));
            s.Slide = SlideBuilders.Slide(new Vector2(0, 2.5f), new Vector2(8, 4), new Vector2(4.5f * side, 0), goRight);
            s.Rider = Rider.At(new Vector2(-5f * side, 3f));
            s.Sliding = s.Rider.Character.SceneObject.AddComponent<CharacterSliding>();
            // The sliding ability is added to a character that already exists, so its abilities
            // are refreshed afterwards to take it in.
            s.Rider.Character.RefreshAbilities();
        });
        host.Step(3);
        return s;
    }

    /// <summary>Walks off the ledge into the slide's zone until it takes her.</summary>
    private static (SlideStage Stage, float Side) WalkOntoSlide(HeadlessHost host, bool goRight)
    {
        var s = BuildSlide(host, goRight);
        var side = goRight ? 1f : -1f;
        s.Rider.Input.SetHorizontalMovement(side);
        // She starts one unit from the edge, so two seconds is ample, and a slide that never takes
        // her fails here. The input is then released so that later movement comes from the slide
        // and not from walking.
        Assert.True(host.StepUntil(() => s.Slide.PlayerOnPlatfoem, 120));
        s.Rider.Input.SetHorizontalMovement(0);
        return (s, side);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_onto_a_slide_carries_her_to_its_end_at_its_speed_where_she_walks_again(bool goRight)
    {
        using var host = StageFixture.Host(Frame);
        var (s, side) = WalkOntoSlide(host, goRight);
        var expected = goRight ? CharacterStates.CharacterConditions.SlidingRight : CharacterStates.CharacterConditions.SlidingLeft;
        Assert.Equal(expected, s.Rider.Character.ConditionState.CurrentState);
        Assert.Equal(CharacterStates.MovementStates.Sliding, s.Rider.Character.MovementState.CurrentState);

        // Carried in a straight line at its speed, no gravity pulling her off it.
        var a = s.Rider.Feet.XY();
        host.StepSeconds(0.5f);
        var b = s.Rider.Feet.XY();
        Assert.Equal(s.Slide.Speed * 0.5f, Vector2.Distance(a, b), 1);
        var towards = Vector2.Normalize(s.Slide.TargetPos!.Position.XY() - a);
        // A dot product above 0.999 keeps her course within about 2.6 degrees of the line to the
        // target, so a fall under gravity would bend it too far.
        Assert.True(Vector2.Dot(Vector2.Normalize(b - a), towards) > 0.999f);
        Assert.Equal(b, s.Slide.PlayerControlPanel!.Position.XY());

        Assert.True(host.StepUntil(() => !s.Slide.PlayerOnPlatfoem, 240));
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Rider.Character.ConditionState.CurrentState);
        Assert.True(s.Slide.Ended);
        // Still inside the zone, she is not taken again: she walks off the way she came.
        s.Rider.Input.SetHorizontalMovement(side);
        host.StepSeconds(0.3f);
        Assert.False(s.Slide.PlayerOnPlatfoem);
        // Multiplying by the side makes the speed positive in the direction she walks, so the same
        // limit works for both slides.
        Assert.True(side * s.Rider.Controller.Speed.X > 2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jump_off_the_slide_drifts_its_way_until_she_lands(bool goRight)
    {
        using var host = StageFixture.Host(Frame);
        var (s, side) = WalkOntoSlide(host, goRight);
        host.StepSeconds(0.4f);

        s.Rider.Input.JumpButtonDown();
        host.Step(3);
        s.Rider.Input.JumpButtonUp();
        Assert.Equal(CharacterStates.MovementStates.Jumping, s.Rider.Character.MovementState.CurrentState);
        // The drift is a sideways force with the sign of the slide, checked three frames into the
        // jump while she is still in the air.
        Assert.Equal(side * CharacterSliding.JumpDrift, s.Rider.Controller.ForcesApplied.X, 3);
        Assert.False(s.Slide.PlayerOnPlatfoem);

        // Touching ground is not enough by itself: her condition must be Normal again too, within
        // ten seconds.
        Assert.True(host.StepUntil(() => s.Rider.Controller.State.IsGrounded && s.Rider.Character.ConditionState.CurrentState == CharacterStates.CharacterConditions.Normal, 600));
        Assert.NotEqual(CharacterStates.MovementStates.Sliding, s.Rider.Character.MovementState.CurrentState);
    }

    [Fact]
    public void The_respawn_reset_lets_go_of_a_rider()
    {
        using var host = StageFixture.Host(Frame);
        var (s, _) = WalkOntoSlide(host, true);

        // Called directly while she is being carried, to show that the reset alone frees her. The
        // two checks on RespawnPasses then make sure that slides and ice are both registered for a
        // respawn.
        s.Slide.Initialization();
        Assert.False(s.Slide.PlayerOnPlatfoem);
        Assert.Equal(CharacterStates.CharacterConditions.Normal, s.Rider.Character.ConditionState.CurrentState);
        Assert.Contains(LevelManager.RespawnPasses, p => p.Kind == typeof(Sliding));
        Assert.Contains(LevelManager.RespawnPasses, p => p.Kind == typeof(IceAngleForce));
    }

    private static (IceAngleForce Ice, Rider Rider) BuildIce(HeadlessHost host, float angle)
    {
        IceAngleForce ice = null!;
        Rider rider = null!;
        host.LoadScene("Ice", _ =>
        {
            ice = SlideBuilders.Ice(Vector2.Zero, angle);
            rider = Rider.At(new Vector2(0, 0.05f));
        });
        // She is placed 0.05 above the ice, and these frames let her drop onto it so that contact
        // is made before the push is read.
        host.Step(20);
        return (ice, rider);
    }

    [Theory]
    [InlineData(10f, 0.5f)]
    [InlineData(20f, 1f)]
    [InlineData(340f, 1f)]
    [InlineData(350f, 0.5f)]
    public void An_ice_slope_pushes_her_towards_plus_x_by_a_twentieth_per_degree_of_tilt(float angle, float push)
    {
        using var host = StageFixture.Host(Frame);
        var (ice, rider) = BuildIce(host, angle);
        Assert.True(ice.CanAction);
        // Angles above 180 count as a tilt the other way: 340 is 20 degrees from level, and 20 /
        // 20 gives 1, the same push and sign as for 20.
        Assert.Equal(push, ice.AddForce, 3);
        Assert.Equal(push, ice._SurfaceModifier!.AddedForce.X, 3);
        Assert.Equal(IceAngleForce.IceFriction, ice._SurfaceModifier.Friction);

        // Up the slope or down it, she drifts towards +x.
        var x = rider.Feet.X;
        host.StepSeconds(1.5f);
        // The least drift asked for grows with the push: 0.125 units at 0.5 and 0.25 units at 1,
        // over a second and a half.
        Assert.True(rider.Feet.X - x > push * 0.25f, $"drifted {rider.Feet.X - x}");

        // Off it, the push is gone.
        rider.Controller.Teleport(new Vector3(0, 6, 0));
        host.Step(3);
        Assert.False(ice.CanAction);
        Assert.Equal(Vector2.Zero, ice._SurfaceModifier.AddedForce);
        // Leaving the ice has already cleared the flag, so it is set by hand to prove that
        // Initialization clears it as well.
        ice.CanAction = true;
        ice.Initialization();
        Assert.False(ice.CanAction);
    }

    [Fact]
    public void Flat_ice_does_not_push_but_is_slow_to_get_going_on()
    {
        using var ground = StageFixture.Host(Frame);
        Rider onGround = null!;
        ground.LoadScene("Ground", _ =>
        {
            Rider.Ground("Floor", Vector2.Zero, new Vector2(20, 1));
            onGround = Rider.At(Vector2.Zero);
        });
        ground.Step(5);

        // A second host runs the ice beside the plain ground. They are stepped separately, so both
        // need the same 0.2 seconds after the input for their speeds to be comparable.
        using var host = StageFixture.Host(Frame);
        var (ice, onIce) = BuildIce(host, 0f);
        host.StepSeconds(1f);
        Assert.Equal(0f, ice.AddForce);
        // A full second without input has to leave her at x = 0, which shows that level ice adds
        // no push before its grip is measured.
        Assert.Equal(0f, onIce.Feet.X, 3);

        onGround.Input.SetHorizontalMovement(1);
        onIce.Input.SetHorizontalMovement(1);
        ground.StepSeconds(0.2f);
        host.StepSeconds(0.2f);
        Assert.True(onIce.Controller.Speed.X < onGround.Controller.Speed.X * 0.6f,
            $"on ice {onIce.Controller.Speed.X}, on ground {onGround.Controller.Speed.X}");
    }
}
