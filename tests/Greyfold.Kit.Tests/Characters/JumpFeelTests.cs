using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit.Tests;

/// <summary>
/// What makes the jump forgiving: low ledges are walked up, a tap is still a real jump, a press just after leaving
/// an edge or just before landing still jumps. Driven through the scripted input, on the kit course.
/// </summary>
public sealed class JumpFeelTests
{
    // Open ground right of the spawn, clear of the course's step at x = 5.5.
    private const float LedgeX = 2.5f;

    private static SceneObject AddSolid(string name, Vector2 centre, Vector2 size, bool dynamic = false)
    {
        var obj = new SceneObject(name) { Layer = LayerMask.NameToLayer("Platforms") };
        obj.Transform.Position = new Vector3(centre, 0);
        KitColliders.AddBox(obj, size, trigger: false);
        if (dynamic)
            obj.AddComponent<RigidBody>().BodyType = RigidBodyType.Dynamic;
        return obj;
    }

    [Theory]
    [InlineData(0.2f, false, true)]   // below the threshold: walked up
    [InlineData(0.25f, false, true)]  // at it
    [InlineData(0.35f, false, false)] // above it: a wall
    [InlineData(0.2f, true, false)]   // a low ledge under a low ceiling: no room to stand on it
    public void ALowLedgeIsWalkedUpAndAHigherOneStopsTheCharacter(float height, bool lowCeiling, bool climbs)
    {
        using var f = new KitFixture(new Vector3(0, 0, 0));
        AddSolid("Ledge", new Vector2(LedgeX + 1.5f, height / 2), new Vector2(3, height));
        if (lowCeiling)
            AddSolid("Ceiling", new Vector2(LedgeX + 1.5f, height + 0.9f), new Vector2(3, 0.2f));
        f.Host.Step(5);

        WalksOnto(f, "Ledge", height, climbs);
    }

    // A girl-sized box (1.5 tall, step 0.42, side rays ~0.15 apart) walking at a slab that hangs above the ground,
    // like a jumper's top a hair over its base: the lowest ray passes under the slab and a higher one meets it first.
    [Theory]
    [InlineData(0.05f, 0.25f, true)]  // a jumper's top 0.05 over the ground: walked up
    [InlineData(0.2f, 0.4f, true)]    // first met by the third ray, top still within the step
    [InlineData(0.0f, 0.42f, true)]   // standing on the ground, at the step height
    [InlineData(0.35f, 0.55f, false)] // top above the step: a wall
    [InlineData(0.9f, 1.1f, false)]   // a thin plank at body height
    public void ASlabHangingJustAboveTheGroundIsWalkedUpWhileHigherPlanksBlock(float bottom, float top, bool climbs)
    {
        using var f = new KitFixture(new Vector3(0, 0, 0));
        f.Controller.BoxCollider.Size = new Vector2(0.5f, 1.5f);
        f.Controller.BoxCollider.Offset = new Vector2(0, 0.75f);
        f.Controller.MaxStepHeight = 0.42f;
        AddSolid("Slab", new Vector2(LedgeX + 1.5f, (bottom + top) / 2), new Vector2(3, top - bottom));
        f.Host.Step(5);

        WalksOnto(f, "Slab", top, climbs);
    }

    // Walks right from x 0 at the block starting at LedgeX: either stands on its top or stops at its face.
    private static void WalksOnto(KitFixture f, string block, float top, bool climbs)
    {
        f.Move(1);
        f.Host.Step(80);

        if (climbs)
        {
            Assert.True(f.Position.X > LedgeX + 0.5f, $"stopped at x {f.Position.X}");
            Assert.True(f.Controller.State.IsGrounded, $"in the air at {f.Position}");
            Assert.Equal(top, f.Position.Y, 3);
            Assert.Equal(block, f.Controller.StandingOn?.Name);
        }
        else
        {
            Assert.Equal(LedgeX - 0.25f, f.Position.X, 2);
            Assert.Equal(0f, f.Position.Y, 3);
            Assert.True(f.Controller.State.IsCollidingRight);
        }
    }

    [Fact]
    public void ALowPushableCrateIsPushedNotClimbed()
    {
        using var f = new KitFixture(new Vector3(0, 0, 0));
        var crate = AddSolid("Crate", new Vector2(LedgeX + 0.1f, 0.1f), new Vector2(0.2f, 0.2f), dynamic: true);
        f.Host.Step(5);

        f.Move(1);
        f.Host.Step(90);

        Assert.Equal(0f, f.Position.Y, 2);
        Assert.True(crate.Transform.Position.X > LedgeX + 0.5f, $"the crate was not pushed: {crate.Transform.Position}, player {f.Position}");
    }

    [Theory]
    [InlineData(1, 0.80f, 0.83f)]    // a tap still rises most of the way
    [InlineData(1000, 0.98f, 1.001f)] // held to the top: the full height
    public void AnEarlyReleaseJumpsLowerButNeverBelowTheMinimum(int holdFrames, float low, float high)
    {
        using var f = new KitFixture(new Vector3(2, 0, 0));
        var jump = f.Player.FindAbility<CharacterJump>()!;
        jump.JumpHeight = 0.6f;
        jump.JumpMinimumHeightFraction = 0.75f;
        f.Host.Step(10);

        f.Hold("Jump");
        var peak = 0f;
        for (var i = 0; i < 120; i++)
        {
            if (i == holdFrames)
                f.Release("Jump");
            f.Host.Step();
            peak = MathF.Max(peak, f.Position.Y);
        }

        // Full rise 0.6; a cut at 0.75 of it halves the speed left, which adds a quarter of the rest: 0.8125 × 0.6.
        Assert.InRange(peak, 0.6f * low, 0.6f * high);
        Assert.True(f.Controller.State.IsGrounded);
    }

    [Fact]
    public void ReleasingOnTheWayDownChangesNothing()
    {
        using var f = new KitFixture(new Vector3(2, 0, 0));
        f.Player.FindAbility<CharacterJump>()!.JumpHeight = 0.6f;
        f.Host.Step(10);
        f.Hold("Jump");
        f.Host.StepUntil(() => f.Controller.ForcesApplied.Y < 0, 120);
        var falling = f.Controller.ForcesApplied.Y;

        f.Release("Jump");
        f.Host.Step();

        Assert.True(f.Controller.ForcesApplied.Y < falling, "the fall was slowed by the release");
    }

    // Walks off the end of a raised block and presses jump some frames after the feet left it.
    [Theory]
    [InlineData(2, true)]   // within the coyote time
    [InlineData(12, false)] // 0.2 s later: falling
    public void AJumpJustAfterWalkingOffAnEdgeStillCounts(int framesAfter, bool jumps)
    {
        using var f = new KitFixture();
        // Right of the grip point, over the end of the course's ground.
        AddSolid("Shelf", new Vector2(18, 3), new Vector2(2, 1));
        f.Controller.Teleport(new Vector3(17.5f, 3.5f, 0));
        f.Host.Step(20);
        Assert.True(f.Controller.State.IsGrounded, $"not on the shelf: {f.Position}");

        f.Move(1);
        Assert.True(f.Host.StepUntil(() => !f.Controller.State.IsGrounded, 120));
        f.Host.Step(framesAfter);
        f.Hold("Jump");
        f.Host.Step();

        Assert.Equal(jumps, f.Controller.ForcesApplied.Y > 0);
    }

    // Drops from a height; the jump is tapped some frames before the landing frame.
    [Theory]
    [InlineData(4, true)]   // within the buffer: jumps on landing
    [InlineData(20, false)] // a third of a second early: forgotten
    public void APressJustBeforeLandingJumpsOnLanding(int framesEarly, bool jumps)
    {
        int LandingFrame()
        {
            using var dry = new KitFixture(new Vector3(2, 2, 0));
            var n = 0;
            while (!dry.Controller.State.IsGrounded && n < 300)
            {
                dry.Host.Step();
                n++;
            }
            return n;
        }

        var landing = LandingFrame();
        using var f = new KitFixture(new Vector3(2, 2, 0));
        for (var n = 0; n < landing - framesEarly; n++)
            f.Host.Step();
        f.Tap("Jump");
        f.Host.Step(framesEarly + 5);

        var risen = f.Position.Y > 0.05f;
        Assert.Equal(jumps, risen);
    }
}
