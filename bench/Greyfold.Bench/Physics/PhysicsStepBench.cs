/*
 * Benchmarks 50 steps of the 500-box pile per invocation, through our layer and on the bare
 * library. The setups build a fresh pile before each iteration, because stepping changes the scene
 * and a settled pile costs differently from a falling one. BenchmarkDotNet divides by
 * OperationsPerInvoke, so the report reads per step.
 */
using BenchmarkDotNet.Attributes;
using Greyfold.Engine;
using nkast.Aether.Physics2D.Dynamics;

namespace Greyfold.Bench.Physics;

/// <summary>Cost of a fixed step through our layer against the bare library with the same 500 bodies.</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int StepsPerInvoke = 50;
    private HeadlessHost? host;
    private World? raw;

    [IterationSetup(Target = nameof(Ours))]
    public void SetupOurs()
    {
        host?.Dispose();
        host = PhysicsScenes.Ours();
    }

    [IterationSetup(Target = nameof(Raw))]
    public void SetupRaw() => raw = PhysicsScenes.Raw();

    /// <summary>
    /// Clearing the field after disposal keeps the next SetupOurs from disposing the same host
    /// again.
    /// </summary>
    [IterationCleanup(Target = nameof(Ours))]
    public void CleanupOurs()
    {
        host?.Dispose();
        host = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = StepsPerInvoke)]
    public void Raw()
    {
        for (var i = 0; i < StepsPerInvoke; i++)
            raw!.Step(PhysicsScenes.Step);
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void Ours()
    {
        host!.Runtime.MakeCurrent();
        for (var i = 0; i < StepsPerInvoke; i++)
            PhysicsScenes.StepOurs(host);
    }
}
