using System.Numerics;
using BenchmarkDotNet.Attributes;
using Greyfold.Bench.Harness;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Bench.HotPaths;

/// <summary>
/// One fixed step of a scene holding 1,000 colliders and no bodies, so the step is the catch-up plus the trigger
/// pass: 500 zones in a grid and 500 small trigger boxes, half of them sliding by hand each step (enters and exits).
/// </summary>
[MemoryDiagnoser]
public class TriggerPassBench
{
    private const int Zones = 500;
    private const int Visitors = 500;
    private HeadlessHost? host;
    private PhysicsWorld? world;
    private Transform[] moving = [];
    private int step;

    /// <summary>Whether half the visitors move each step (false: everything stays put, only stays are reported).</summary>
    [Params(false, true)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions(), 0.02f);
        var movers = new List<Transform>();
        host.LoadScene("triggers", _ =>
        {
            const int columns = 25;
            for (var i = 0; i < Zones; i++)
            {
                var zone = new SceneObject("Zone");
                zone.Transform.Position = new Vector3((i % columns) * 3f, (i / columns) * 3f, 0);
                KitColliders.AddBox(zone, new Vector2(2, 2), trigger: true);
                zone.AddComponent<BenchZone>();
            }
            for (var i = 0; i < Visitors; i++)
            {
                var v = new SceneObject("Visitor");
                v.Transform.Position = new Vector3((i % columns) * 3f + 0.5f, (i / columns) * 3f + (i % 3), 0);
                KitColliders.AddBox(v, new Vector2(0.5f, 0.5f), trigger: true);
                if (i % 2 == 0)
                    movers.Add(v.Transform);
            }
        });
        moving = [.. movers];
        world = host.Scene.Physics;
        host.Runtime.MakeCurrent();
        world.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Step()
    {
        host!.Runtime.MakeCurrent();
        if (Moving)
        {
            // Back and forth across a zone edge over eight steps.
            var dx = (step++ & 4) == 0 ? 0.4f : -0.4f;
            foreach (var t in moving)
                t.LocalPosition += new Vector3(dx, 0, 0);
        }
        world!.Step(0.02f);
    }
}
