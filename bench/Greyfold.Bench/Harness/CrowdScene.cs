using System.Collections;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Bench.Harness;

/// <summary>
/// A busy scene built in code: a grid of trigger zones, movers with trigger boxes sweeping across them, and
/// behaviours running timed routines. Nothing here is drawn; it stresses the frame loop, the trigger pass and the
/// routine scheduler together. "Crowd4" and "Crowd16" are the same crowd four and sixteen times over, spread over
/// an area as many times larger, so each object has as much to do as in the first: their frame times against
/// "Crowd" show whether the cost grows faster than the number of objects.
/// </summary>
public static class CrowdScene
{
    public const string Name = "Crowd";
    public const int Zones = 400;
    public const int Movers = 150;
    public const int Tickers = 300;

    public static readonly int[] Scales = [1, 4, 16];

    public static string NameOf(int scale) => scale == 1 ? Name : Name + scale.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The scale a crowd scene's name stands for, or 0 when the name is not a crowd's.</summary>
    public static int ScaleOf(string scene)
    {
        foreach (var s in Scales)
        {
            if (NameOf(s) == scene)
                return s;
        }
        return 0;
    }

    public static void Build(Scene scene) => Build(scene, 1);

    public static void Build(Scene scene, int scale)
    {
        var random = new Random(7);
        var side = (int)MathF.Round(MathF.Sqrt(scale));
        var columns = 20 * side;
        var extent = 57f * side;
        for (var i = 0; i < Zones * scale; i++)
        {
            var zone = new SceneObject("Zone" + i);
            zone.Transform.Position = new Vector3((i % columns) * 3f, (i / columns) * 3f, 0);
            KitColliders.AddBox(zone, new Vector2(2, 2), trigger: true);
            zone.AddComponent<BenchZone>();
        }
        for (var i = 0; i < Movers * scale; i++)
        {
            var mover = new SceneObject("Mover" + i);
            mover.Transform.Position = new Vector3(random.NextSingle() * extent, random.NextSingle() * extent, 0);
            KitColliders.AddBox(mover, new Vector2(0.8f, 0.8f), trigger: true);
            var path = mover.AddComponent<MovingPlatform>();
            var dir = i % 2 == 0 ? new Vector3(9, 0, 0) : new Vector3(0, 9, 0);
            path.PathElements = [Vector3.Zero, dir, dir + new Vector3(2, 2, 0)];
            path.Speed = 2f + random.NextSingle() * 3f;
            path.CycleOption = i % 3 == 0 ? MovingPlatform.CycleOptions.Loop : MovingPlatform.CycleOptions.BackAndForth;
        }
        for (var i = 0; i < Tickers * scale; i++)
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
