using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit.Tests;

public sealed class ControllerTests
{
    [Fact]
    public void TheCharacterRestsOnTheGroundAndWalksOverTheSeamUntilTheStep()
    {
        using var f = new KitFixture(new Vector3(-2, 0.5f, 0));
        f.Host.Step(30);
        Assert.True(f.Controller.State.IsGrounded);
        Assert.Equal(0f, f.Position.Y, 3);

        f.Move(1);
        f.Host.Step(240);
        // The box's right side stops at the step's left face (x = 5.5), the seam at x = 0 did not stop it.
        Assert.Equal(KitTestScene.StepX - 0.25f, f.Position.X, 2);
        Assert.True(f.Controller.State.IsCollidingRight);
        Assert.Equal(0f, f.Position.Y, 3);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(1f)]
    [InlineData(1.8f)]
    public void AJumpPeaksAtItsHeight(float height)
    {
        using var f = new KitFixture(new Vector3(2, 0, 0));
        f.Host.Step(10);
        f.Player.FindAbility<CharacterJump>()!.JumpHeight = height;
        f.Hold("Jump");
        var peak = 0f;
        for (var i = 0; i < 180; i++)
        {
            f.Host.Step();
            peak = MathF.Max(peak, f.Position.Y);
        }
        // Sampled once a frame, so the top can be missed by at most v·dt²-ish; 2 % is plenty.
        Assert.InRange(peak, height * 0.98f, height * 1.001f);
        Assert.True(f.Controller.State.IsGrounded);
    }

    // A thin plank at any height along the body stops a character walking into it; with four side rays over a tall
    // box some heights fell between two rays and the character walked into the plank.
    [Theory]
    [InlineData(0.35f)]
    [InlineData(0.55f)]
    [InlineData(0.75f)]
    [InlineData(1.0f)]
    [InlineData(1.2f)]
    public void AThinPlankAtBodyHeightStopsTheCharacter(float bottom)
    {
        using var f = new KitFixture(new Vector3(-6, 0, 0));
        f.Controller.BoxCollider.Size = new Vector2(0.5f, 1.5f);
        f.Controller.BoxCollider.Offset = new Vector2(0, 0.75f);
        var plank = new SceneObject("Plank") { Layer = LayerMask.NameToLayer("Platforms") };
        plank.Transform.Position = new Vector3(-3.5f, bottom + 0.1f, 0);
        KitColliders.AddBox(plank, new Vector2(2, 0.2f), trigger: false);
        f.Host.Step(5);

        f.Move(1);
        f.Host.Step(90);

        Assert.Equal(-4.5f - 0.25f, f.Position.X, 2);
        Assert.True(f.Controller.State.IsCollidingRight);
    }

    [Fact]
    public void OneWayPlatformsLetTheCharacterJumpThroughAndLandOnTop()
    {
        var under = KitTestScene.OneWayPosition with { Y = 0 };
        using var f = new KitFixture(under);
        f.Player.FindAbility<CharacterJump>()!.JumpHeight = 2.5f;
        f.Hold("Jump");
        f.Host.Step(150);
        Assert.True(f.Controller.State.IsGrounded);
        Assert.Equal(KitTestScene.OneWayTop, f.Position.Y, 2);
        Assert.Equal("OneWay", f.Controller.StandingOn?.Name);
    }

    [Fact]
    public void TheCharacterRidesTheMovingPlatform()
    {
        using var f = new KitFixture(KitTestScene.MovingPlatformPosition + new Vector3(0, 0.5f, 0));
        var platform = f.Host.Find("MovingPlatform")!.Transform;
        f.Host.Step(20);
        var offset = f.Position.X - platform.Position.X;
        f.Host.Step(120);
        Assert.True(platform.Position.X > KitTestScene.MovingPlatformPosition.X + 1.5f);
        Assert.True(f.Controller.State.IsGrounded);
        Assert.Equal(offset, f.Position.X - platform.Position.X, 2);
        Assert.Equal(platform.Position.Y + 0.15f, f.Position.Y, 2);
    }

    [Fact]
    public void ACharacterParentedToItsCarrierIsNotCarriedTwice()
    {
        using var f = new KitFixture(KitTestScene.MovingPlatformPosition + new Vector3(0, 0.5f, 0));
        var platform = f.Host.Find("MovingPlatform")!.Transform;
        f.Host.Step(10);
        f.Player.Transform.SetParent(platform);
        var offset = f.Position.X - platform.Position.X;
        f.Host.Step(90);
        Assert.Equal(offset, f.Position.X - platform.Position.X, 2);
    }

    /// <summary>Slides its object at <see cref="Velocity"/> while <see cref="Running"/>.</summary>
    private sealed class Slider : Behaviour
    {
        public Vector2 Velocity;
        public bool Running = true;

        protected override void OnUpdate()
        {
            if (Running)
                Transform.Position += new Vector3(Velocity * Time.Delta, 0);
        }
    }

    // A carrier whose solid top is a child of it (a cube on a ring): the character is parented to the carrier, not
    // to the collider it stands on, and rides it through a fast rise and a sideways glide without being carried a
    // second time off its edge.
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(-1.2f, 3f)]
    [InlineData(1.5f, -1f)]
    public void ACharacterParentedToTheCarrierOfItsGroundRidesItWhereverItGoes(float vx, float vy)
    {
        using var f = new KitFixture(new Vector3(-10, 0, 0));
        var carrier = new SceneObject("Carrier");
        carrier.Transform.Position = new Vector3(-10, 2, 0);
        var top = new SceneObject("Top") { Layer = LayerMask.NameToLayer("Platforms") };
        top.Transform.SetParent(carrier.Transform, worldPositionStays: false);
        KitColliders.AddBox(top, new Vector2(1, 1), trigger: false, offset: new Vector2(0, -0.5f));
        f.Controller.Teleport(new Vector3(-10, 2.01f, 0));
        f.Host.Step(10);
        Assert.Same(top, f.Controller.StandingOn);
        f.Player.Transform.SetParent(carrier.Transform);
        var slider = carrier.AddComponent<Slider>();
        slider.Velocity = new Vector2(vx, vy);

        for (var i = 0; i < 90; i++)
        {
            f.Host.Step();
            var local = carrier.Transform.InverseTransformPoint(f.Position);
            Assert.True(MathF.Abs(local.X) < 0.01f, $"slid to {local.X:0.###} at frame {i}");
            Assert.InRange(local.Y, -0.01f, 0.03f);
        }
        slider.Running = false;
        f.Player.Transform.SetParent(null);
        var at = f.Position;
        f.Host.Step(30);
        Assert.True(f.Controller.State.IsGrounded);
        Assert.Equal(at.X, f.Position.X, 3);
    }

    /// <summary>Rocks its object about its own position: ±<see cref="Amplitude"/> degrees, one full rock in 2 s.</summary>
    private sealed class Rocker : Behaviour
    {
        public const float Amplitude = 15f;
        private float time;

        protected override void OnUpdate()
        {
            time += Time.Delta;
            Transform.LocalRotation = MathUtil.Euler(0, 0, Amplitude * MathF.Sin(time * MathF.PI));
        }
    }

    [Fact]
    public void TheCharacterStaysWhereItStandsOnAPlankRockingUpIntoItsFeetAndAwayFromThem()
    {
        using var f = new KitFixture(new Vector3(-10, 0, 0));
        var plank = new SceneObject("Plank") { Layer = LayerMask.NameToLayer("MovingPlatforms") };
        plank.Transform.Position = new Vector3(-10, 2, 0);
        KitColliders.AddBox(plank, new Vector2(4, 0.2f), trigger: false, offset: new Vector2(0, -0.1f));
        f.Controller.Teleport(new Vector3(-8.8f, 2.01f, 0));
        f.Host.Step(10);
        Assert.True(f.Controller.State.IsGrounded);
        plank.AddComponent<Rocker>();
        var start = plank.Transform.InverseTransformPoint(f.Position);

        // Four rocks: the character's end of the plank rises into its feet at up to ~0.5 units a second.
        for (var i = 0; i < 480; i++)
        {
            f.Host.Step();
            Assert.True(f.Controller.State.IsGrounded, $"in the air at frame {i}");
            var local = plank.Transform.InverseTransformPoint(f.Position);
            Assert.True(MathF.Abs(local.X - start.X) < 0.05f, $"slid to {local.X:0.###} at frame {i}");
            // Resting on a corner of its box lifts the feet at most a quarter box width × tan(15°).
            Assert.InRange(local.Y, -0.01f, 0.08f);
        }
    }

    [Fact]
    public void TheBoxCanBeResizedAndTheRaysFollow()
    {
        using var f = new KitFixture(new Vector3(2, 0, 0));
        f.Controller.BoxCollider.Size = new Vector2(0.5f, 0.5f);
        f.Controller.BoxCollider.Offset = new Vector2(0, 0.25f);
        f.Host.Step(10);
        Assert.Equal(0f, f.Position.Y, 3);
        f.Controller.BoxCollider.Size = new Vector2(2f, 1f);
        f.Controller.BoxCollider.Offset = new Vector2(0, 0.5f);
        f.Move(1);
        f.Host.Step(200);
        Assert.Equal(KitTestScene.StepX - 1f, f.Position.X, 2);
    }
}
