/*
 * Measures the physics world's ray queries against a level that is the same on each run. Setup
 * builds the level, draws the ray origins and directions, and steps the world once before anything
 * is timed. The benchmarks then cast those same rays and differ in length, layer mask, trigger
 * handling and whether they ask for the closest hit or all of them. Each returns a count, which
 * keeps the casts from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Bench.HotPaths;

/// <summary>
/// Ray casts against a level's worth of colliders: 300 solid blocks over a 120 × 30 area plus 40 trigger zones.
/// Each call casts the 64 rays a character controller might cast in a few frames (short, downwards and sideways).
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private const int Rays = 64;
    private HeadlessHost? host;
    private PhysicsWorld? world;
    private readonly Vector2[] origins = new Vector2[Rays];
    private readonly Vector2[] directions = new Vector2[Rays];
    /// <summary>
    /// Shared by the RaycastAll benchmarks, so they do not create a list for each ray.
    /// </summary>
    private readonly List<RaycastHit> hits = [];
    private int mask;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions(), 0.02f);
        // The fixed seed makes runs comparable. Blocks, zones and rays draw from this one sequence
        // in turn, so an extra draw for a block also moves the zones and rays that follow.
        var random = new Random(3);
        host.LoadScene("level", _ =>
        {
            var platforms = LayerMask.NameToLayer("Platforms");
            for (var i = 0; i < 300; i++)
            {
                var block = new SceneObject("Block") { Layer = platforms };
                block.Transform.Position = new Vector3(random.NextSingle() * 120, random.NextSingle() * 30, 0);
                // The box vector runs from 1 to about 5 in x and from 0.5 to about 1.5 in y.
                KitColliders.AddBox(block, new Vector2(1 + random.NextSingle() * 4, 0.5f + random.NextSingle()), trigger: false);
            }
            for (var i = 0; i < 40; i++)
            {
                var zone = new SceneObject("Zone");
                zone.Transform.Position = new Vector3(random.NextSingle() * 120, random.NextSingle() * 30, 0);
                KitColliders.AddBox(zone, new Vector2(3, 3), trigger: true);
            }
        });
        for (var i = 0; i < Rays; i++)
        {
            origins[i] = new Vector2(random.NextSingle() * 120, random.NextSingle() * 30);
            // Directions cycle down, right, left; with 64 rays that makes 22 down and 21 each way
            // sideways.
            directions[i] = (i % 3) switch { 0 => -Vector2.UnitY, 1 => Vector2.UnitX, _ => -Vector2.UnitX };
        }
        mask = LayerMask.GetMask("Platforms");
        // The physics world belongs to the loaded scene, so it is fetched after LoadScene.
        world = host.Scene.Physics;
        host.Runtime.MakeCurrent();
        world.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>
    /// One call casts all the rays, and OperationsPerInvoke divides by their number, so the
    /// reported time and memory are per ray.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int ClosestShort()
    {
        var n = 0;
        for (var i = 0; i < Rays; i++)
        {
            if (world!.Raycast(origins[i], directions[i], 1.5f, mask, hitTriggers: false, startInColliders: false).Collider is not null)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Unlike the short cast, this one reaches 40 units, a third of the level's width, and also
    /// accepts triggers and colliders that contain the origin.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int ClosestLong()
    {
        var n = 0;
        for (var i = 0; i < Rays; i++)
        {
            if (world!.Raycast(origins[i], directions[i], 40f, Engine.Physics.DefaultRaycastLayers, hitTriggers: true, startInColliders: true).Collider is not null)
                n++;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int AllLong()
    {
        var n = 0;
        for (var i = 0; i < Rays; i++)
            n += world!.RaycastAll(origins[i], directions[i], 40f, Engine.Physics.DefaultRaycastLayers, hitTriggers: true, startInColliders: false, hits);
        return n;
    }
    /// <summary>
    /// Differs from AllLong only in startInColliders, so the gap between the two is the cost of
    /// reporting colliders around the origin.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int AllLongStartInside()
    {
        var n = 0;
        for (var i = 0; i < Rays; i++)
            n += world!.RaycastAll(origins[i], directions[i], 40f, Engine.Physics.DefaultRaycastLayers, hitTriggers: true, startInColliders: true, hits);
        return n;
    }
}
