using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>
/// The player stands on each moving, tilting or swinging surface for ten seconds: carried by it, grounded on
/// every frame, never sinking into it and not drifting across it.
/// </summary>
public class RidingTests
{
    private const float Frame = 1f / 60f;
    private const float RideSeconds = 10f;

    /// <summary>How far the feet may wander along the surface while riding.</summary>
    private const float Drift = 0.05f;

    /// <summary>How deep a bottom corner may sit in the surface.</summary>
    private const float Sink = 0.01f;

    private sealed record Ride(float MaxAlong, float MaxAbove, int FramesInAir, int FramesSunk, float SurfaceTravel);

    /// <summary>
    /// Rides for ten seconds, measuring the feet in the surface's own frame after every frame: how far along it they
    /// wandered, how high above its top they rose, and on how many frames the rider was in the air or a bottom
    /// corner sat inside it.
    /// </summary>
    private static Ride RideOn(HeadlessHost host, Rider rider, BoxCollider surface, Action? everyFrame = null)
    {
        var start = OnSurface(rider, surface);
        var startAt = surface.Transform.Position;
        float maxAlong = 0, maxAbove = 0, travel = 0;
        int inAir = 0, sunk = 0;
        for (var i = 0; i < (int)(RideSeconds / Frame); i++)
        {
            everyFrame?.Invoke();
            host.Step();
            var local = OnSurface(rider, surface);
            maxAlong = MathF.Max(maxAlong, MathF.Abs(local.X - start.X));
            maxAbove = MathF.Max(maxAbove, local.Y);
            if (!rider.Controller.State.IsGrounded)
                inAir++;
            var (left, right) = rider.BottomCorners();
            var up = new Vector2(0, Sink);
            if (surface.OverlapPoint(left + up) || surface.OverlapPoint(right + up))
                sunk++;
            travel = MathF.Max(travel, Vector3.Distance(surface.Transform.Position, startAt));
        }
        return new Ride(maxAlong, maxAbove, inAir, sunk, travel);
    }

    // The feet relative to the middle of the surface's top face, in the surface's frame.
    private static Vector2 OnSurface(Rider rider, BoxCollider surface) =>
        surface.Transform.InverseTransformPoint(rider.Feet).XY() - surface.Offset - new Vector2(0, surface.Size.Y / 2);

    private static void AssertSteady(Ride ride, float maxTilt)
    {
        Assert.Equal(0, ride.FramesInAir);
        Assert.Equal(0, ride.FramesSunk);
        Assert.True(ride.MaxAlong < Drift, $"the feet wandered {ride.MaxAlong:0.###} along the surface");
        // Resting on its uphill corner, the middle of the feet stands up to a quarter box width × tan(tilt) above.
        var lift = 0.25f * MathF.Tan(maxTilt * MathUtil.Deg2Rad) + Sink;
        Assert.True(ride.MaxAbove < lift, $"the feet rose {ride.MaxAbove:0.###} above the surface");
    }

    [Fact]
    public void Standing_on_a_seesaw_as_it_tilts_to_its_limit_and_holds()
    {
        using var host = StageFixture.Host(Frame);
        SeesawType seesaw = null!;
        Rider rider = null!;
        host.LoadScene("Seesaw", _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            seesaw = SwingBuilders.Seesaw(new Vector2(0, 1));
            rider = Rider.At(new Vector2(0.8f, 1));
        });
        host.Step(2);
        var plank = seesaw.Transform.Find("Plank")!.SceneObject.GetComponent<BoxCollider>()!;

        var ride = RideOn(host, rider, plank);

        Assert.Equal(seesaw.MaxAngle, seesaw.Transform.EulerAngles.Z, 0);
        AssertSteady(ride, 20f);
    }

    [Fact]
    public void Riding_a_pendulum_platform_through_its_swings()
    {
        using var host = StageFixture.Host(Frame);
        PendulumType pendulum = null!;
        Rider rider = null!;
        ChangePlayType world = null!;
        host.LoadScene("Pendulum", _ =>
        {
            world = new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            world.type = ChangePlayType.GameType.reverse;
            pendulum = SwingBuilders.Pendulum(new Vector2(0, 6));
            pendulum.reverseColliderType = PendulumType.ReverseColliderType.Platform;
            rider = Rider.At(new Vector2(-5, 0));
            Rider.Ground("Floor", new Vector2(-5, 0), new Vector2(2, 1));
        });
        // The platform fades in; the rider is put on it at the bottom of a swing.
        host.StepSeconds(1.5f);
        var platform = pendulum.Platform!.GetComponent<BoxCollider>()!;
        Assert.True(platform.Enabled);
        host.StepUntil(() => MathF.Abs(pendulum.Platform.Transform.Position.X) < 0.1f);
        rider.Controller.Teleport(pendulum.Platform.Transform.Position + new Vector3(0, 0.01f, 0));
        Assert.True(host.StepUntil(() => rider.Controller.State.IsGrounded, 30));

        var ride = RideOn(host, rider, platform);

        Assert.True(ride.SurfaceTravel > 1f, $"the platform swung only {ride.SurfaceTravel:0.##}");
        AssertSteady(ride, 6f);
    }

    [Fact]
    public void Riding_a_rolling_log_from_limit_to_limit()
    {
        using var host = StageFixture.Host(Frame);
        LogType log = null!;
        Rider rider = null!;
        host.LoadScene("Log", _ =>
        {
            new SceneObject("ChangePlayType").AddComponent<ChangePlayType>();
            log = SwingBuilders.Log(new Vector2(0, 0), left: -1f, right: 2f);
            rider = Rider.At(new Vector2(0, 0.6f));
        });
        host.Step(5);
        var body = log.Transform.Find("Body")!.SceneObject.GetComponent<BoxCollider>()!;

        // Pushing left rolls the log right, to its right limit and a frame's step past it.
        var ride = RideOn(host, rider, body, () => rider.Input.SetHorizontalMovement(-1));

        Assert.InRange(log.Transform.Position.X, 2f, 2f + LogType.RollSpeed * Frame + 1e-4f);
        AssertSteady(ride, 0f);
    }

    [Fact]
    public void Riding_the_height_following_platform_down_as_it_sinks_under_the_rider()
    {
        using var host = StageFixture.Host(Frame);
        MovementHelper helper = null!;
        Rider rider = null!;
        host.LoadScene("Helper", _ =>
        {
            // Stations every 0.5 up and 0.5 across: standing on it, the rider is always in the band above its
            // station, so it glides down the diagonal at 0.3 a second.
            helper = SwingBuilders.Helper(Vector2.Zero, step: 0.5f, zone: new Vector2(14, 12));
            for (var i = 1; i <= 9; i++)
                helper.Transform.Find("Pos" + i)!.LocalPosition = new Vector3(-0.5f * i, 0.5f * i, 0);
            helper.Transform.Find("Platform")!.LocalPosition = new Vector3(-3.5f, 3.5f, 0);
            rider = Rider.At(new Vector2(-3.5f, 3.51f));
        });
        Assert.True(host.StepUntil(() => rider.Controller.State.IsGrounded, 30));
        var platform = helper.Platform!.GetComponent<BoxCollider>()!;

        var ride = RideOn(host, rider, platform);

        Assert.InRange(ride.SurfaceTravel, 2.8f, 3.05f);
        AssertSteady(ride, 0f);
    }
}
