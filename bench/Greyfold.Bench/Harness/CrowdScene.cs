using System.Collections;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Bench.Harness;

/// <summary>
/// A busy scene built in code: a grid of trigger zones, movers with trigger boxes sweeping across them, and
/// behaviours running timed routines. Nothing here is drawn; it stresses the frame loop, the trigger pass and the
/// routine scheduler together.
/// </summary>
public static class CrowdScene
{
    public const string Name = "Crowd";
    public const int Zones = 400;
    public const int Movers = 150;
    public const int Tickers = 300;

    public static void Build(Scene scene)
    {
        var random = new Random(7);
        const int columns = 20;
        for (var i = 0; i < Zones; i++)
        {
            var zone = new SceneObject("Zone" + i);
            zone.Transform.Position = new Vector3((i % columns) * 3f, (i / columns) * 3f, 0);
            KitColliders.AddBox(zone, new Vector2(2, 2), trigger: true);
            zone.AddComponent<BenchZone>();
        }
        for (var i = 0; i < Movers; i++)
        {
            var mover = new SceneObject("Mover" + i);
            mover.Transform.Position = new Vector3(random.NextSingle() * 57, random.NextSingle() * 57, 0);
            KitColliders.AddBox(mover, new Vector2(0.8f, 0.8f), trigger: true);
            var path = mover.AddComponent<MovingPlatform>();
            var dir = i % 2 == 0 ? new Vector3(9, 0, 0) : new Vector3(0, 9, 0);
            path.PathElements = [Vector3.Zero, dir, dir + new Vector3(2, 2, 0)];
            path.Speed = 2f + random.NextSingle() * 3f;
            path.CycleOption = i % 3 == 0 ? MovingPlatform.CycleOptions.Loop : MovingPlatform.CycleOptions.BackAndForth;
        }
        for (var i = 0; i < Tickers; i++)
        {
            var ticker = new SceneObject("Ticker" + i);
            ticker.AddComponent<BenchTicker>().Period = 0.1f + (i % 10) * 0.05f;
        }
    }
}

/// <summary>A zone that counts who goes through it.</summary>
public sealed class BenchZone : Behaviour
{
    [NonSerialized] public int Inside;
    [NonSerialized] public int Visits;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Inside++;
        Visits++;
    }

    protected internal override void OnTriggerExit(Collider other) => Inside--;
}

/// <summary>Two routines: one ticking every frame, one waiting on a cached timer between blinks.</summary>
public sealed class BenchTicker : Behaviour
{
    public float Period = 0.25f;
    [NonSerialized] public int Frames;
    [NonSerialized] public int Blinks;
    private WaitInstruction? wait;

    protected internal override void OnStart()
    {
        // One instance serves every wait: the deadline is kept by the routine.
        wait = Wait.Seconds(Period);
        StartRoutine(EveryFrame());
        StartRoutine(Blink());
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Frames++;
            yield return null;
        }
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            yield return wait;
            Blinks++;
        }
    }
}
