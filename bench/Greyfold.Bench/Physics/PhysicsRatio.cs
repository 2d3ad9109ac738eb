/*
 * Compares the step time of our physics layer with the bare library on equal piles from
 * PhysicsScenes. Run calls Measure once as a warm-up and then for five rounds, swapping which side
 * goes first, and prints median times, their ratio and the extra allocation. Measure builds both
 * piles anew, so each round times the same stretch of the fall.
 */
using System.Diagnostics;
using Greyfold.Engine;

namespace Greyfold.Bench.Physics;

/// <summary>Quick comparison without the benchmark runner's long warm-up: prints "ratio: X" (ours / raw).</summary>
internal static class PhysicsRatio
{
    private const int Steps = 150;
    private const int Rounds = 5;

    public static int Run()
    {
        // Warm both paths once so the JIT is out of the way.
        Measure(Steps / 3, true);
        var ours = new List<double>();
        var raw = new List<double>();
        long allocated = 0;
        for (var r = 0; r < Rounds; r++)
        {
            var (o, w, a) = Measure(Steps, rawFirst: r % 2 == 0);
            ours.Add(o);
            raw.Add(w);
            allocated += a;
        }
        ours.Sort();
        raw.Sort();
        // Index 2 of 5 sorted values is the median; the sides are sorted apart, so the two medians
        // may come from different rounds.
        var om = ours[Rounds / 2];
        var rm = raw[Rounds / 2];
        Console.WriteLine($"bodies: {PhysicsScenes.Bodies}, steps: {Steps} x {Rounds} rounds (median)");
        Console.WriteLine($"ours: {om * 1000:F3} ms/step, raw: {rm * 1000:F3} ms/step");
        Console.WriteLine($"our layer allocates {allocated / (double)(Steps * Rounds):F0} bytes/step beyond the library");
        Console.WriteLine($"ratio: {om / rm:F2}");
        return 0;
    }

    private static (double Ours, double Raw, long Extra) Measure(int steps, bool rawFirst)
    {
        using var host = PhysicsScenes.Ours();
        var world = PhysicsScenes.Raw();
        host.Runtime.MakeCurrent();
        // First step builds the shapes: keep it out of the timing on both sides.
        PhysicsScenes.StepOurs(host);
        world.Step(PhysicsScenes.Step);

        GC.Collect();
        double rawTime = 0, oursTime = 0;
        long rawAlloc = 0, oursAlloc = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            // True in exactly one of the two passes: with rawFirst set the raw pile runs in pass 0
            // and ours in pass 1, otherwise the reverse.
            if ((pass == 0) == rawFirst)
            {
                for (var i = 0; i < steps; i++)
                    world.Step(PhysicsScenes.Step);
                rawTime = sw.Elapsed.TotalSeconds / steps;
                rawAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            else
            {
                for (var i = 0; i < steps; i++)
                    PhysicsScenes.StepOurs(host);
                oursTime = sw.Elapsed.TotalSeconds / steps;
                oursAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        // Clamped at zero, so a round in which the raw side allocates more doesn't lower the sum
        // in Run.
        return (oursTime, rawTime, Math.Max(0, oursAlloc - rawAlloc));
    }
}
