using System.Collections;
using BenchmarkDotNet.Attributes;
using Greyfold.Engine;

namespace Greyfold.Bench.HotPaths;

/// <summary>
/// A frame of a scene running 10,000 routines (100 objects × 100): a share tick every frame, the rest wait on
/// timers of various lengths. Nothing else is in the scene, so the frame is the scheduler's.
/// </summary>
[MemoryDiagnoser]
public class RoutineBench
{
    public const int Objects = 100;
    public const int PerObject = 100;
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions());
        host.LoadScene("routines", _ =>
        {
            for (var i = 0; i < Objects; i++)
                new SceneObject("Runner").AddComponent<RoutineRunner>();
        });
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        var rt = host!.Runtime;
        rt.Tick(1f / 60f);
    }
}

/// <summary>Starts its routines on start: one in four yields every frame, the others wait on shared timers.</summary>
public sealed class RoutineRunner : Behaviour
{
    private static readonly WaitInstruction[] Timers = [Wait.Seconds(0.05f), Wait.Seconds(0.5f), Wait.FixedStep];

    [NonSerialized] public long Ticks;

    protected internal override void OnStart()
    {
        for (var i = 0; i < RoutineBench.PerObject; i++)
            StartRoutine(i % 4 == 0 ? EveryFrame() : Waiting(Timers[(i % 4) - 1]));
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }

    private IEnumerator Waiting(WaitInstruction wait)
    {
        while (true)
        {
            yield return wait;
            Ticks++;
        }
    }
}
